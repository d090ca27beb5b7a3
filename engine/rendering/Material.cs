using Skyrail.Engine.Core;

namespace Skyrail.Engine.Rendering;

/// <summary>
/// How a surface looks: a shader kind, named colour, float and texture properties, keywords and a
/// render queue. The standard properties are "_BaseColor" (main colour, white by default),
/// "_EmissionColor" (added light, black by default) and the texture "_BaseMap"; the sky uses
/// "_TopColor", "_HorizonColor", "_BottomColor" and the float "_Exponent". Any other name may be set
/// and read back (the UI's text materials keep their outline and underlay settings here).
/// A material is shared by every renderer that holds it; a renderer's own copy comes from
/// <see cref="Renderer.Material"/>.
/// </summary>
public sealed class Material
{
    public const string BaseColorProperty = "_BaseColor";
    public const string EmissionColorProperty = "_EmissionColor";
    public const string BaseMapProperty = "_BaseMap";
    public const string TopColorProperty = "_TopColor";
    public const string HorizonColorProperty = "_HorizonColor";
    public const string BottomColorProperty = "_BottomColor";
    public const string ExponentProperty = "_Exponent";

    private static int _nextId;

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private Color _baseColor = Color.White;
    private Color _emissionColor = Color.Black;
    private Texture2D? _baseMap;
    private bool _baseColorSet;
    private bool _emissionSet;
    private bool _baseMapSet;
    private ShaderKind _shader;
    private int _renderQueue;

    public Material(string name, ShaderKind shader = ShaderKind.Lit)
    {
        Name = name;
        _shader = shader;
        _renderQueue = Rendering.RenderQueue.For(shader);
        Id = Interlocked.Increment(ref _nextId);
        if (shader == ShaderKind.Sky)
        {
            _colors[TopColorProperty] = new Color(0.25f, 0.45f, 0.85f);
            _colors[HorizonColorProperty] = new Color(0.75f, 0.85f, 0.95f);
            _colors[BottomColorProperty] = new Color(0.45f, 0.45f, 0.5f);
            _floats[ExponentProperty] = 1f;
        }
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, queue, properties and keywords (textures are shared).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        _shader = source._shader;
        _renderQueue = source._renderQueue;
        _baseColor = source._baseColor;
        _emissionColor = source._emissionColor;
        _baseMap = source._baseMap;
        _baseColorSet = source._baseColorSet;
        _emissionSet = source._emissionSet;
        _baseMapSet = source._baseMapSet;
        foreach (var pair in source._colors)
        {
            _colors.Add(pair.Key, pair.Value);
        }

        foreach (var pair in source._floats)
        {
            _floats.Add(pair.Key, pair.Value);
        }

        foreach (var pair in source._textures)
        {
            _textures.Add(pair.Key, pair.Value);
        }

        foreach (var keyword in source._keywords)
        {
            _keywords.Add(keyword);
        }

        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; set; }

    // The material's number among the draw materials (see DrawMaterials), valid for one version.
    internal int DrawId = -1;
    internal int DrawIdVersion;
    internal int DrawIdGeneration;

    /// <summary>A number unique to this material in the process.</summary>
    public int Id { get; }

    /// <summary>Changes on every edit.</summary>
    public int Version { get; private set; }

    /// <summary>Changing the shader moves the material to that shader's queue.</summary>
    public ShaderKind Shader
    {
        get => _shader;
        set
        {
            _shader = value;
            _renderQueue = Rendering.RenderQueue.For(value);
            Version++;
        }
    }

    /// <summary>Draw-order bucket; see <see cref="Rendering.RenderQueue"/>.</summary>
    public int RenderQueue
    {
        get => _renderQueue;
        set
        {
            _renderQueue = value;
            Version++;
        }
    }

    /// <summary>Blended over the opaque scene (the Transparent shader, or any queue from <see cref="Rendering.RenderQueue.Transparent"/> up).</summary>
    public bool IsTransparent => _shader == ShaderKind.Transparent || _renderQueue >= Rendering.RenderQueue.Transparent;

    /// <summary>The main colour, "_BaseColor".</summary>
    public Color Color
    {
        get => _baseColor;
        set => SetColor(BaseColorProperty, value);
    }

    /// <summary>"_EmissionColor".</summary>
    public Color EmissionColor
    {
        get => _emissionColor;
        set => SetColor(EmissionColorProperty, value);
    }

    /// <summary>The base map, "_BaseMap".</summary>
    public Texture2D? MainTexture
    {
        get => _baseMap;
        set => SetTexture(BaseMapProperty, value);
    }

    /// <summary>True for the standard properties of the material's shader and for any property that has been set.</summary>
    public bool HasProperty(string name)
    {
        switch (name)
        {
            case BaseColorProperty:
                return _shader != ShaderKind.Sky || _baseColorSet;
            case BaseMapProperty:
                return _shader != ShaderKind.Sky || _baseMapSet;
            case EmissionColorProperty:
                return _shader == ShaderKind.Lit || _emissionSet;
        }

        return _colors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name);
    }

    public void SetColor(string name, Color value)
    {
        switch (name)
        {
            case BaseColorProperty:
                _baseColor = value;
                _baseColorSet = true;
                break;
            case EmissionColorProperty:
                _emissionColor = value;
                _emissionSet = true;
                break;
            default:
                _colors[name] = value;
                break;
        }

        Version++;
    }

    /// <summary>The colour property <paramref name="name"/>; a colour never set reads as transparent black.</summary>
    public Color GetColor(string name) => name switch
    {
        BaseColorProperty => _baseColor,
        EmissionColorProperty => _emissionColor,
        _ => _colors.TryGetValue(name, out var c) ? c : Color.Clear,
    };

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Version++;
    }

    /// <summary>The float property <paramref name="name"/>; a float never set reads as 0.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetTexture(string name, Texture2D? texture)
    {
        if (name == BaseMapProperty)
        {
            _baseMap = texture;
            _baseMapSet = true;
        }
        else
        {
            _textures[name] = texture;
        }

        Version++;
    }

    public Texture2D? GetTexture(string name) =>
        name == BaseMapProperty ? _baseMap : _textures.TryGetValue(name, out var t) ? t : null;

    public void EnableKeyword(string keyword)
    {
        if (_keywords.Add(keyword))
        {
            Version++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword))
        {
            Version++;
        }
    }

    public void SetKeyword(string keyword, bool enabled)
    {
        if (enabled)
        {
            EnableKeyword(keyword);
        }
        else
        {
            DisableKeyword(keyword);
        }
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>The enabled keywords (no particular order).</summary>
    public IReadOnlyCollection<string> Keywords => _keywords;

    /// <summary>A sky material: a vertical gradient from <paramref name="bottom"/> through <paramref name="horizon"/> to <paramref name="top"/>.</summary>
    public static Material CreateSky(string name, Color top, Color horizon, Color bottom, float exponent = 1f)
    {
        var sky = new Material(name, ShaderKind.Sky);
        sky.SetColor(TopColorProperty, top);
        sky.SetColor(HorizonColorProperty, horizon);
        sky.SetColor(BottomColorProperty, bottom);
        sky.SetFloat(ExponentProperty, exponent);
        return sky;
    }

    public override string ToString() => Name;
}
