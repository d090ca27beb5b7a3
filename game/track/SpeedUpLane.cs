using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Track;

/// <summary>
/// A glowing speed strip on a road (tag "SpeedUp", with a trigger volume). It glows in
/// <see cref="toEmissionColor"/> while a skate is on it and goes dark when one leaves.
/// </summary>
public class SpeedUpLane : Behaviour
{
    public const string SpeedUpTag = "SpeedUp";
    public const string EmissionColorProperty = "_EmissionColor";

    /// <summary>The glow while a skate is on the lane.</summary>
    public Color toEmissionColor = new(0.2f, 2.4f, 3f);

    private MeshRenderer? _meshRenderer;

    /// <summary>The strip that glows: the renderer on this object or below it, or one the level builder gives.</summary>
    public MeshRenderer? Renderer
    {
        get => _meshRenderer;
        set => _meshRenderer = value;
    }

    protected override void OnCreate() => _meshRenderer ??= GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>();

    /// <summary>Glows (true) or goes dark (false), on the renderer's own material copy.</summary>
    public void HandleOnTop(bool status)
    {
        if (_meshRenderer == null)
        {
            return;
        }

        _meshRenderer.Material.SetColor(EmissionColorProperty, status ? toEmissionColor : new Color(0f, 0f, 0f, 1f));
    }
}
