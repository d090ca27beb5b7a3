using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Rendering;

/// <summary>
/// Draws something with a material. <see cref="SharedMaterial"/> is the material asset, possibly
/// held by many renderers; reading <see cref="Material"/> makes (once) and returns this renderer's own
/// copy, so edits through it never reach the shared one. The renderer draws its own copy when it has
/// one, else the shared material. Enabled renderers on active objects are listed in
/// <see cref="RenderRegistry"/>; subclasses that override the enable steps must call the base ones.
/// </summary>
public abstract class Renderer : Behaviour, ISwapBackListItem
{
    private int _registrySlot = -1;

    int ISwapBackListItem.ListSlot
    {
        get => _registrySlot;
        set => _registrySlot = value;
    }
    private Material? _sharedMaterial;
    private Material? _instance;

    /// <summary>The material asset. Assigning it drops this renderer's own copy.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _instance = null;
        }
    }

    /// <summary>
    /// This renderer's own material: on first read, a copy of the shared material (or a plain lit
    /// material when there is none) named "… (Instance)". Assigning makes the given material this
    /// renderer's own, as it is.
    /// </summary>
    public Material Material
    {
        get
        {
            if (_instance is null)
            {
                _instance = _sharedMaterial is not null
                    ? new Material(_sharedMaterial) { Name = _sharedMaterial.Name + " (Instance)" }
                    : new Material("Default (Instance)");
            }

            return _instance;
        }
        set => _instance = value;
    }

    /// <summary>True once this renderer has its own material.</summary>
    public bool HasMaterialInstance => _instance is not null;

    /// <summary>The material drawn: the renderer's own copy if it has one, else the shared material.</summary>
    public Material? DrawMaterial => _instance ?? _sharedMaterial;

    /// <summary>
    /// True when the drawing backend drew this renderer in the last frame (it passed the camera's
    /// frustum and fog-distance tests). Always false headless. Written by the backend.
    /// </summary>
    public bool IsVisible { get; set; }

    /// <summary>The box around what is drawn, in world space.</summary>
    public abstract Bounds Bounds { get; }

    protected override void OnEnable() => RenderRegistry.Add(this);

    protected override void OnDisable() => RenderRegistry.Remove(this);

    protected override void OnDestroy() => RenderRegistry.Remove(this);
}
