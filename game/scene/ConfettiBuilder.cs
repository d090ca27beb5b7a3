using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Scene;

/// <summary>
/// The success confetti: a burst in front of the camera, one child system per colour, in real time so
/// that the success slow motion does not hold it back.
/// </summary>
public static class ConfettiBuilder
{
    public static readonly Vector3 LocalPosition = new(0f, -3f, 8f);

    public static readonly Color[] Colors =
    [
        new(1f, 0.3f, 0.55f),
        new(1f, 0.85f, 0.2f),
        new(0.3f, 0.85f, 1f),
        new(0.45f, 1f, 0.5f),
    ];

    public static ParticleSystem Build(Transform camera)
    {
        var root = new GameObject("Confetti");
        root.Transform.SetParent(camera, false);
        root.Transform.LocalPosition = LocalPosition;

        // The cone's axis (+Z) points up, leaning back from the camera a little.
        root.Transform.LocalRotation = Rotations.FromEuler(new Vector3(-80f, 0f, 0f));
        var main = Configure(root.AddComponent<ParticleSystem>(), Colors[0]);
        for (var i = 1; i < Colors.Length; i++)
        {
            var child = new GameObject("Confetti " + i);
            child.Transform.SetParent(root.Transform, false);
            Configure(child.AddComponent<ParticleSystem>(), Colors[i]);
        }

        return main;
    }

    private static ParticleSystem Configure(ParticleSystem p, Color color)
    {
        p.playOnAwake = false;
        p.looping = false;
        p.duration = 0.2f;
        p.useUnscaledTime = true;
        p.simulationSpace = ParticleSimulationSpace.World;
        p.startLifetime = new FloatRange(2.2f, 3.2f);
        p.startSpeed = new FloatRange(7f, 12f);
        p.startSize = new FloatRange(0.12f, 0.24f);
        p.startColor = new ColorRange(color, (color * 0.8f).WithAlpha(1f));
        p.gravityModifier = 0.8f;
        p.sprite = ParticleSprite.Square;
        p.shape.kind = ParticleShapeKind.Cone;
        p.shape.angle = 38f;
        p.shape.radius = 0.6f;
        p.emission.rateOverTime = 0f;
        p.emission.bursts = [new ParticleBurst(0f, 45)];
        p.maxParticles = 60;
        return p;
    }
}
