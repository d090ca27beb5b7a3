using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Rendering;

/// <summary>
/// A directional light: parallel rays along its object's forward (+Z) axis, of
/// <see cref="color"/> times <see cref="intensity"/>. The scene is lit by the first enabled light.
/// </summary>
public sealed class Light : Behaviour
{
    public Color color = Color.White;
    public float intensity = 1f;

    /// <summary>The way the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The light that lights the scene: the first enabled one, or null.</summary>
    public static Light? Main
    {
        get
        {
            var lights = RenderRegistry.Lights;
            return lights.Length > 0 ? lights[0] : null;
        }
    }

    protected override void OnEnable() => RenderRegistry.Add(this);

    protected override void OnDisable() => RenderRegistry.Remove(this);

    protected override void OnDestroy() => RenderRegistry.Remove(this);
}
