using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;

namespace Skyrail.Game.Scene.Humanoids;

/// <summary>
/// The rider's own effects, each a particle system made once with the rider and played again and again
/// (none is pooled or made while riding): the wind lines that stream past a fast rider, the crack where
/// it smashes into an obstacle, and on each skate the rocket flame and the landing dust. They are sized
/// to read on a phone held upright (540x960) from the follow camera a few metres behind the rider.
/// </summary>
public static class RiderEffects
{
    public const string WindLinesName = "Wind Lines";
    public const string CrackName = "Crack";
    public const string RocketFlameName = "Rocket Flame";
    public const string LandingDustName = "Landing Dust";

    /// <summary>Where the wind lines start, in the rider's space: ahead of it and off to its sides and above, so they frame it rather than cover it.</summary>
    public static readonly Vector3[] WindLineEmitters =
    [
        new(-1.9f, 0.4f, 9f), new(1.9f, 0.4f, 9f),
        new(-2.3f, 1.8f, 9f), new(2.3f, 1.8f, 9f),
        new(-1.2f, 3.1f, 9f), new(1.2f, 3.1f, 9f),
    ];

    /// <summary>
    /// The rider's threshold of normalized speed for the wind lines: half way up its speed range, which a
    /// rider reaches on the levels' lanes (from the bottom of the range, three quarters would take most
    /// of a lane's length).
    /// </summary>
    public const float WindLinesFromSpeed = 0.5f;

    /// <summary>Metres per second at which the lines rush back past the rider.</summary>
    public const float WindLineSpeed = 30f;

    public static readonly Color WindLineColor = new(1f, 1f, 1f, 0.85f);
    public static readonly Color FlameCore = new(1f, 0.95f, 0.7f);
    public static readonly Color FlameEdge = new(1f, 0.45f, 0.08f);
    public static readonly Color DustColor = new(0.82f, 0.78f, 0.72f, 0.8f);
    public static readonly Color ShardColor = new(0.35f, 0.33f, 0.32f);
    public static readonly Color ShardLight = new(0.85f, 0.82f, 0.78f);
    public static readonly Color CrackFlashColor = new(1f, 0.97f, 0.85f, 0.9f);

    /// <summary>
    /// The wind lines below the rider's object: a silent parent (so one play, stop or clear takes all of
    /// them) over one narrow stream per emitter of <see cref="WindLineEmitters"/>, simulated in the
    /// rider's space so they keep their place around it at any speed.
    /// </summary>
    public static ParticleSystem AddWindLines(Transform rider)
    {
        var root = Child(WindLinesName, rider, Vector3.Zero, Physics.IgnoreRaycastLayer);
        var lines = root.AddComponent<ParticleSystem>();
        Quiet(lines);
        lines.looping = true;
        lines.emission.enabled = false;
        lines.maxParticles = 1;

        for (var i = 0; i < WindLineEmitters.Length; i++)
        {
            var emitter = Child($"{WindLinesName} {i}", root.Transform, WindLineEmitters[i], Physics.IgnoreRaycastLayer);
            // Facing backwards along the track.
            emitter.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
            var p = emitter.AddComponent<ParticleSystem>();
            Quiet(p);
            p.looping = true;
            p.simulationSpace = ParticleSimulationSpace.Local;
            p.startLifetime = new FloatRange(0.35f, 0.5f);
            p.startSpeed = new FloatRange(WindLineSpeed * 0.85f, WindLineSpeed * 1.15f);
            p.startSize = new FloatRange(0.06f, 0.09f);
            p.startColor = ColorRange.Constant(WindLineColor);
            p.colourOverLifetime = new Gradient(
                [new GradientColorKey(0f, Color.White)],
                [new GradientAlphaKey(0f, 0f), new GradientAlphaKey(0.25f, 1f), new GradientAlphaKey(0.8f, 1f), new GradientAlphaKey(1f, 0f)]);
            p.shape.kind = ParticleShapeKind.Cone;
            p.shape.angle = 0f;
            p.shape.radius = 0.7f;
            p.emission.rateOverTime = 9f;
            p.maxParticles = 8;
            p.renderMode = ParticleRenderMode.Stretched;
            p.lengthScale = 1f;
            p.velocityScale = 0.09f;
        }

        return lines;
    }

    /// <summary>
    /// The crack below the rider's object, in world space so that it stays on the obstacle while the
    /// rider falls away: a white flash with shards flying off it and a puff of dust.
    /// </summary>
    public static ParticleSystem AddCrack(Transform rider)
    {
        var root = Child(CrackName, rider, Vector3.Zero, Physics.IgnoreRaycastLayer);
        var flash = root.AddComponent<ParticleSystem>();
        Burst(flash, 1, FloatRange.Constant(0.25f), FloatRange.Constant(0f), FloatRange.Constant(1.8f), CrackFlashColor);
        flash.sizeOverLifetime = AnimationCurve.Linear(0f, 0.5f, 1f, 1.3f);
        flash.colourOverLifetime = Fade(0.2f);

        var shards = Child(CrackName + " Shards", root.Transform, Vector3.Zero, Physics.IgnoreRaycastLayer).AddComponent<ParticleSystem>();
        Burst(shards, 24, new FloatRange(0.6f, 1.1f), new FloatRange(3f, 7f), new FloatRange(0.1f, 0.22f), ShardColor);
        shards.startColor = new ColorRange(ShardColor, ShardLight);
        shards.shape.kind = ParticleShapeKind.Sphere;
        shards.shape.radius = 0.2f;
        shards.gravityModifier = 1.2f;
        shards.sprite = ParticleSprite.Square;
        shards.colourOverLifetime = Fade(0.7f);

        var dust = Child(CrackName + " Dust", root.Transform, Vector3.Zero, Physics.IgnoreRaycastLayer).AddComponent<ParticleSystem>();
        Burst(dust, 8, new FloatRange(0.6f, 0.9f), new FloatRange(0.6f, 1.4f), new FloatRange(0.5f, 0.8f), DustColor);
        dust.shape.kind = ParticleShapeKind.Sphere;
        dust.shape.radius = 0.3f;
        dust.sizeOverLifetime = AnimationCurve.Linear(0f, 0.7f, 1f, 1.8f);
        dust.colourOverLifetime = Fade(0.25f);
        return flash;
    }

    /// <summary>
    /// The flame out of a skate's rocket at <paramref name="nozzle"/> (skate space), blowing backwards:
    /// a short, bright jet that stays on the skate, each puff shrinking and reddening as it goes.
    /// </summary>
    public static ParticleSystem AddRocketFlame(Transform skate, Vector3 nozzle)
    {
        var go = Child(RocketFlameName, skate, nozzle, skate.GameObject.Layer);
        go.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        var p = go.AddComponent<ParticleSystem>();
        Quiet(p);
        p.looping = true;
        p.simulationSpace = ParticleSimulationSpace.Local;
        p.startLifetime = new FloatRange(0.14f, 0.22f);
        p.startSpeed = new FloatRange(4.5f, 5.5f);
        p.startSize = new FloatRange(0.3f, 0.4f);
        p.startColor = ColorRange.Constant(FlameCore);
        p.colourOverLifetime = new Gradient(
            [new GradientColorKey(0f, Color.White), new GradientColorKey(0.2f, Color.White), new GradientColorKey(0.55f, FlameEdge), new GradientColorKey(1f, new Color(0.8f, 0.15f, 0.05f))],
            [new GradientAlphaKey(0f, 1f), new GradientAlphaKey(0.75f, 0.9f), new GradientAlphaKey(1f, 0f)]);
        p.sizeOverLifetime = AnimationCurve.Linear(0f, 0.8f, 1f, 0.3f);
        p.shape.kind = ParticleShapeKind.Cone;
        p.shape.angle = 8f;
        p.shape.radius = 0.02f;
        p.emission.rateOverTime = 120f;
        p.maxParticles = 32;
        return p;
    }

    /// <summary>The puff of dust kicked up round a skate when the rider lands, left behind on the road (world space).</summary>
    public static ParticleSystem AddLandingDust(Transform skate)
    {
        var go = Child(LandingDustName, skate, new Vector3(0f, -0.05f, 0f), skate.GameObject.Layer);
        // Facing up, so the cone opens upwards and outwards from the road.
        go.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        var p = go.AddComponent<ParticleSystem>();
        Burst(p, 12, new FloatRange(0.45f, 0.7f), new FloatRange(0.8f, 2f), new FloatRange(0.18f, 0.3f), DustColor);
        p.shape.kind = ParticleShapeKind.Cone;
        p.shape.angle = 70f;
        p.shape.radius = 0.12f;
        p.gravityModifier = 0.15f;
        p.sizeOverLifetime = AnimationCurve.Linear(0f, 0.6f, 1f, 1.8f);
        p.colourOverLifetime = Fade(0.3f);
        return p;
    }

    private static GameObject Child(string name, Transform parent, Vector3 localPosition, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary>Played only when asked; runs in game time, so slow motion slows it with the world.</summary>
    private static void Quiet(ParticleSystem p)
    {
        p.playOnAwake = false;
        p.useUnscaledTime = false;
        p.gravityModifier = 0f;
    }

    private static void Burst(ParticleSystem p, int count, FloatRange lifetime, FloatRange speed, FloatRange size, Color color)
    {
        Quiet(p);
        p.looping = false;
        p.duration = ParticleSystem.MinimumDuration;
        p.simulationSpace = ParticleSimulationSpace.World;
        p.startLifetime = lifetime;
        p.startSpeed = speed;
        p.startSize = size;
        p.startColor = ColorRange.Constant(color);
        p.shape.kind = ParticleShapeKind.None;
        p.emission.rateOverTime = 0f;
        p.emission.bursts = [new ParticleBurst(0f, count)];
        p.maxParticles = count;
    }

    /// <summary>Full colour, fading out from <paramref name="from"/> of the life to nothing at its end.</summary>
    private static Gradient Fade(float from) =>
        new([new GradientColorKey(0f, Color.White)], [new GradientAlphaKey(0f, 1f), new GradientAlphaKey(from, 1f), new GradientAlphaKey(1f, 0f)]);
}
