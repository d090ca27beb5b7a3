using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Combat;

namespace Skyrail.Game.Scene.Humanoids;

/// <summary>
/// What the guns send out and leave behind: the pooled bullets (a glowing slug with a shrinking streak,
/// no collider: bullets find what they hit by their own segment test), the pooled puff where a bullet
/// hits something that takes no damage, and each gun's muzzle flash and ejected shell. The bullets and
/// their streaks run in real time; the flashes, shells and puffs belong to the world and slow with it.
/// </summary>
public static class GunEffects
{
    /// <summary>Units per real second of the rider's bullets: the fastest in the game.</summary>
    public const float RiderBulletSpeed = 90f;

    /// <summary>Units per real second of the enemies' bullets: slower, so the rider's last moment can be seen.</summary>
    public const float EnemyBulletSpeed = 40f;

    /// <summary>Real seconds that a point of a bullet's streak lives.</summary>
    public const float TrailTime = 0.07f;

    /// <summary>
    /// Copies made when the pools are built: enough for the heaviest moment of a level, so no copy is made
    /// while playing (the autoplay of the twenty records keeps up to 18 rider bullets and 10 surface hits
    /// alive at once).
    /// </summary>
    public const int RiderBulletsAtStart = 24;
    public const int EnemyBulletsAtStart = 8;
    public const int SurfaceHitsAtStart = 14;

    public const string SurfaceHitPoolerTag = "BulletNoHitSurfaceHit";
    public const string MuzzleFlashName = "Muzzle Flash";
    public const string ShellName = "Shell";

    public static readonly Color RiderBulletColor = new(1f, 0.88f, 0.45f);
    public static readonly Color EnemyBulletColor = new(1f, 0.45f, 0.3f);
    public static readonly Color FlashColor = new(1f, 0.8f, 0.35f);
    public static readonly Color ShellColor = new(0.85f, 0.65f, 0.25f);
    public static readonly Color DustColor = new(0.78f, 0.74f, 0.68f);

    public static readonly Template RiderBullet = new("Rider Bullet", () => BuildBullet("Rider Bullet", RiderBulletSpeed, RiderBulletColor));

    public static readonly Template EnemyBullet = new("Enemy Bullet", () => BuildBullet("Enemy Bullet", EnemyBulletSpeed, EnemyBulletColor));

    public static readonly Template SurfaceHit = new("Bullet Surface Hit", BuildSurfaceHit);

    private static GameObject BuildBullet(string name, float speed, Color color)
    {
        var root = new GameObject(name) { Layer = Physics.IgnoreRaycastLayer };
        var bullet = root.AddComponent<Bullet>();
        bullet.moveSpeed = speed;
        var material = new Material(name, ShaderKind.Unlit) { Color = color };
        HumanoidBuilder.AddMesh("Slug", root.Transform, HumanoidShape.Box, new Vector3(0.035f, 0.035f, 0.16f), Vector3.Zero, Vector3.Zero, material, Physics.IgnoreRaycastLayer);
        var trail = root.AddComponent<TrailRenderer>();
        trail.time = TrailTime;
        trail.useUnscaledTime = true;
        trail.startWidth = 0.05f;
        trail.endWidth = 0f;
        trail.minVertexDistance = 0.2f;
        trail.maxPoints = 32;
        trail.startColor = color;
        trail.endColor = color.WithAlpha(0f);
        trail.material = new Material(name + " Trail", ShaderKind.Unlit) { Color = Color.White };
        return root;
    }

    private static GameObject BuildSurfaceHit()
    {
        var root = new GameObject("Bullet Surface Hit") { Layer = Physics.IgnoreRaycastLayer };
        var p = root.AddComponent<ParticleSystem>();
        Burst(p, 0.35f, new FloatRange(2f, 4f), new FloatRange(0.08f, 0.16f), DustColor, 10, 40f);
        p.gravityModifier = 0.6f;
        return root;
    }

    /// <summary>The flash at the muzzle and the shell thrown to the right, as children of the gun.</summary>
    public static (ParticleSystem Muzzle, ParticleSystem Shell) AddTo(Transform gun, Vector3 muzzle, Vector3 ejection)
    {
        var flash = new GameObject(MuzzleFlashName);
        flash.Transform.SetParent(gun, false);
        flash.Transform.LocalPosition = muzzle;
        flash.Layer = gun.GameObject.Layer;
        var m = flash.AddComponent<ParticleSystem>();
        Burst(m, 0.06f, new FloatRange(0.5f, 1.5f), new FloatRange(0.12f, 0.2f), FlashColor, 4, 12f);
        m.simulationSpace = ParticleSimulationSpace.Local;

        var shell = new GameObject(ShellName);
        shell.Transform.SetParent(gun, false);
        shell.Transform.LocalPosition = ejection;
        shell.Transform.LocalEulerAngles = new Vector3(-30f, 90f, 0f);
        shell.Layer = gun.GameObject.Layer;
        var s = shell.AddComponent<ParticleSystem>();
        Burst(s, 0.6f, new FloatRange(1.5f, 2.5f), FloatRange.Constant(0.03f), ShellColor, 1, 15f);
        s.gravityModifier = 1f;
        s.sprite = ParticleSprite.Square;
        return (m, s);
    }

    private static void Burst(ParticleSystem p, float lifetime, FloatRange speed, FloatRange size, Color color, int count, float angle)
    {
        p.playOnAwake = false;
        p.looping = false;
        p.duration = ParticleSystem.MinimumDuration;
        p.useUnscaledTime = false;
        p.simulationSpace = ParticleSimulationSpace.World;
        p.startLifetime = FloatRange.Constant(lifetime);
        p.startSpeed = speed;
        p.startSize = size;
        p.startColor = ColorRange.Constant(color);
        p.shape.kind = ParticleShapeKind.Cone;
        p.shape.angle = angle;
        p.shape.radius = 0.01f;
        p.emission.rateOverTime = 0f;
        p.emission.bursts = [new ParticleBurst(0f, count)];
        p.maxParticles = count;
    }
}
