/*
 * Describes a barrel and its blast as two separate templates, each backed by a private builder
 * that assembles a new object from the constants here. The barrel never refers to the explosion
 * template: it carries only the pooler tag, so that string is the link between the two. Both
 * particle systems of the explosion go through one shared setup method, and what differs between
 * them is passed in or set afterwards.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Combat;
using Skyrail.Game.Player;
using Skyrail.Game.Scene.Humanoids;

namespace Skyrail.Game.Scene.Level;

/// <summary>
/// The red barrel that levels place on their roads, and its blast effect. A barrel's solid body stops
/// bullets and is reached by blasts; a slightly larger trigger around it meets the rider riding into it.
/// </summary>
public static class BarrelTemplates
{
    public const string ExplosionPoolerTag = "Explosion";
    public const int ExplosionsAtStart = 4;
    public const float Radius = 0.42f;
    public const float Height = 1.1f;

    public static readonly Color BarrelRed = new(0.82f, 0.1f, 0.08f);
    public static readonly Color BarrelBand = new(0.95f, 0.9f, 0.85f);
    public static readonly Color Fire = new(1f, 0.62f, 0.18f);
    public static readonly Color Smoke = new(0.3f, 0.28f, 0.3f);

    public static readonly Template Barrel = new("Red Barrel", BuildBarrel);

    public static readonly Template Explosion = new("Explosion", BuildExplosion);

    private static GameObject BuildBarrel()
    {
        var root = new GameObject("Red Barrel") { Tag = PlayerAgent.ObstacleTag };
        var red = new Material("Red Barrel") { Color = BarrelRed };
        var band = new Material("Red Barrel Band") { Color = BarrelBand };
        HumanoidBuilder.AddMesh("Body", root.Transform, HumanoidShape.Cylinder, new Vector3(Radius, Height, 0f), new Vector3(0f, Height * 0.5f, 0f), Vector3.Zero, red, 0);
        // The band's radius is 0.42 * 1.03 = 0.4326, a little outside the body, or the red surface
        // would hide it.
        HumanoidBuilder.AddMesh("Band", root.Transform, HumanoidShape.Cylinder, new Vector3(Radius * 1.03f, Height * 0.12f, 0f), new Vector3(0f, Height * 0.62f, 0f), Vector3.Zero, band, 0);

        // Raising the centre by half the height makes the capsule span y = 0 to 1.1, so the root's
        // origin is the barrel's foot.
        var body = root.AddComponent<CapsuleCollider>();
        body.Radius = Radius;
        body.Height = Height;
        body.Center = new Vector3(0f, Height * 0.5f, 0f);
        // The box is 0.42 * 2.2 = 0.924 wide and reaches 0.462 from the axis, 0.042 beyond the
        // capsule, so contact is reported before the solid body is met.
        var contact = root.AddComponent<BoxCollider>();
        contact.IsTrigger = true;
        contact.Size = new Vector3(Radius * 2.2f, Height, Radius * 2.2f);
        contact.Center = new Vector3(0f, Height * 0.5f, 0f);

        var barrel = root.AddComponent<RedBarrel>();
        barrel.explosionPoolerTag = ExplosionPoolerTag;
        return root;
    }

    private static GameObject BuildExplosion()
    {
        var root = new GameObject("Explosion") { Layer = Physics.IgnoreRaycastLayer };
        var fire = root.AddComponent<ParticleSystem>();
        Burst(fire, 0.45f, new FloatRange(4f, 9f), new FloatRange(0.5f, 1.1f), Fire, 40);
        var smokeObject = new GameObject("Smoke") { Layer = Physics.IgnoreRaycastLayer };
        smokeObject.Transform.SetParent(root.Transform, false);
        var smoke = smokeObject.AddComponent<ParticleSystem>();
        Burst(smoke, 1.2f, new FloatRange(1f, 3f), new FloatRange(0.8f, 1.6f), Smoke, 24);
        // Negative gravity makes the smoke rise. Burst leaves this value alone, so the fire keeps
        // its default.
        smoke.gravityModifier = -0.2f;
        return root;
    }

    /// <summary>
    /// Sets up a one-shot puff: the rate is zero and a single burst at time 0 emits everything. The
    /// particle cap equals the burst's count, so none are cut off, and with playOnAwake off the
    /// system waits for a call to play it.
    /// </summary>
    private static void Burst(ParticleSystem p, float lifetime, FloatRange speed, FloatRange size, Color color, int count)
    {
        p.playOnAwake = false;
        p.looping = false;
        p.duration = ParticleSystem.MinimumDuration;
        p.simulationSpace = ParticleSimulationSpace.World;
        p.startLifetime = FloatRange.Constant(lifetime);
        p.startSpeed = speed;
        p.startSize = size;
        p.startColor = ColorRange.Constant(color);
        p.shape.kind = ParticleShapeKind.Sphere;
        p.shape.radius = 0.3f;
        p.emission.rateOverTime = 0f;
        p.emission.bursts = [new ParticleBurst(0f, count)];
        p.maxParticles = count;
    }
}
