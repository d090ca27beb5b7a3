using System.Numerics;
using Skyrail.Engine.Core;

namespace Skyrail.Engine.UI;

/// <summary>
/// The drawing settings of a UI element: named float and colour properties and a set of keywords the shader
/// reads. Keywords can be declared mutually exclusive in pairs (enabling one disables the other), as the
/// text labels do for "OUTLINE_ON"/"OUTLINE_OFF" and "UNDERLAY_ON"/"UNDERLAY_OFF".
/// </summary>
public sealed class UIMaterial
{
    private readonly List<(string Name, Vector4 Value)> _properties = new(8);
    private readonly List<string> _keywords = new(4);
    private readonly List<(string A, string B)> _exclusive = new(2);

    public UIMaterial(string name = "")
    {
        Name = name ?? "";
    }

    public string Name { get; set; }

    /// <summary>Increases with every change, so a renderer can keep what it derived from the settings.</summary>
    public int Version { get; private set; }

    public int KeywordCount => _keywords.Count;

    public string GetKeyword(int index) => _keywords[index];

    public bool HasProperty(string name) => IndexOf(name) >= 0;

    public void SetFloat(string name, float value) => Set(name, new Vector4(value, 0f, 0f, 0f));

    /// <summary>The float property, or 0 when it was never set.</summary>
    public float GetFloat(string name)
    {
        var i = IndexOf(name);
        return i < 0 ? 0f : _properties[i].Value.X;
    }

    public void SetColor(string name, Color value) => Set(name, value.ToVector4());

    /// <summary>The colour property, or transparent black when it was never set.</summary>
    public Color GetColor(string name)
    {
        var i = IndexOf(name);
        return i < 0 ? Color.Clear : Color.FromVector4(_properties[i].Value);
    }

    public void EnableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        for (var i = 0; i < _exclusive.Count; i++)
        {
            var (a, b) = _exclusive[i];
            if (string.Equals(a, keyword, StringComparison.Ordinal))
            {
                _keywords.Remove(b);
            }
            else if (string.Equals(b, keyword, StringComparison.Ordinal))
            {
                _keywords.Remove(a);
            }
        }

        if (!IsKeywordEnabled(keyword))
        {
            _keywords.Add(keyword);
        }

        Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword))
        {
            Version++;
        }
    }

    public bool IsKeywordEnabled(string keyword)
    {
        for (var i = 0; i < _keywords.Count; i++)
        {
            if (string.Equals(_keywords[i], keyword, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Declares two keywords as alternatives: enabling either disables the other.</summary>
    public void DeclareExclusiveKeywords(string a, string b)
    {
        _exclusive.Add((a, b));
        if (IsKeywordEnabled(a) && IsKeywordEnabled(b))
        {
            _keywords.Remove(a);
        }
    }

    /// <summary>A separate material with the same properties, keywords and keyword pairs.</summary>
    public UIMaterial Clone()
    {
        var copy = new UIMaterial(Name);
        copy._properties.AddRange(_properties);
        copy._keywords.AddRange(_keywords);
        copy._exclusive.AddRange(_exclusive);
        return copy;
    }

    private void Set(string name, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(name);
        var i = IndexOf(name);
        if (i < 0)
        {
            _properties.Add((name, value));
        }
        else
        {
            _properties[i] = (name, value);
        }

        Version++;
    }

    private int IndexOf(string name)
    {
        for (var i = 0; i < _properties.Count; i++)
        {
            if (string.Equals(_properties[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }
}
