using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Showcases.Effects;

/// <summary>Flies its object round a figure loop about where it started, so a trail on it has something to draw.</summary>
public sealed class ShowcaseOrbit : Behaviour
{
    public float radius = 2f;

    /// <summary>Radians per second.</summary>
    public float speed = 3f;

    private Vector3 _centre;
    private float _angle;

    protected override void OnStart() => _centre = Transform.LocalPosition;

    protected override void OnUpdate()
    {
        _angle += speed * Time.DeltaTime;
        Transform.LocalPosition = _centre + new Vector3(MathF.Cos(_angle) * radius, MathF.Sin(2f * _angle) * 0.5f, MathF.Sin(_angle) * radius);
    }
}
