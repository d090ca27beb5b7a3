using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Player;
using Skyrail.Game.Scene.Humanoids;

namespace Skyrail.Game.Scene.Stress;

/// <summary>
/// The stress scene: the game scene as the game builds it, plus what a full level holds at its busiest:
/// five stages of road with a ramp and two speed lanes each (placeholders of their final size), the
/// rider riding along them, twenty enemies standing ahead with one shot dead every 1.5 s and standing
/// again 9 s later, 200 spinning coins, 30 bullets in flight with trails, and muzzle, blood and coin
/// effects. <see cref="StressScript"/> plays it.
/// </summary>
public static class StressSceneBuilder
{
    public const int BuildIndex = 150;

    public static void Register() => SceneManager.Register(BuildIndex, "Stress", Build);

    private static void Build()
    {
        GameSceneBuilder.Build();
        var root = new GameObject("Stress");

        var script = root.AddComponent<StressScript>();
        BuildStages(root.Transform);

        script.rider = HumanoidTemplates.PlaceRider(Vector3.Zero, 0f);
        script.enemies = new HumanoidRagdollHandler[StressDesign.Enemies];
        for (var i = 0; i < script.enemies.Length; i++)
        {
            var enemy = EngineObject.Instantiate(HumanoidTemplates.Enemy, new Vector3(0f, 0f, StressDesign.EnemyGroupAhead), Rotations.FromEuler(0f, 180f, 0f));
            script.enemies[i] = enemy.GetComponent<HumanoidRagdollHandler>()!;
        }

        script.coins = BuildCoins(root.Transform);
        script.bullets = BuildBullets(root.Transform);
        script.muzzle = Effect(root.Transform, "Muzzle", new Color(1f, 0.85f, 0.4f), new Color(1f, 0.5f, 0.1f), speed: 2.5f, life: 0.12f, size: 0.12f, gravity: 0f);
        script.blood = Effect(root.Transform, "Blood", new Color(0.7f, 0.02f, 0.05f), new Color(0.45f, 0f, 0.02f), speed: 2f, life: 0.5f, size: 0.1f, gravity: 1f);
        script.coinSparkle = Effect(root.Transform, "Coin Sparkle", StressDesign.Coin, Color.White, speed: 1.5f, life: 0.4f, size: 0.15f, gravity: 0f);
    }

    /// <summary>Per stage: a ramp at its end and two speed lanes before it; one ground under the whole road for the dead to land on.</summary>
    private static void BuildStages(Transform parent)
    {
        var ramps = new MeshBuilder();
        var lanes = new MeshBuilder();
        var ramp = StressDesign.RampSize;
        for (var s = 0; s < StressDesign.Stages; s++)
        {
            var start = s * StressDesign.StageLength;
            var foot = start + StressDesign.StageLength - ramp.Z;
            AddWedge(ramps, new Vector3(0f, 0f, foot), ramp, StressDesign.Ramp);
            var laneStart = start + 6f;
            for (var side = -1; side <= 1; side += 2)
            {
                var x = side * StressDesign.LaneOffset;
                lanes.AddGround(x - StressDesign.LaneWidth * 0.5f, x + StressDesign.LaneWidth * 0.5f, laneStart, laneStart + StressDesign.LaneLength, 0.015f, StressDesign.Lane);
            }
        }

        AddRenderer(parent, "Ramps", ramps.Build("Stress Ramps"), new Material("Stress Ramps"));
        AddRenderer(parent, "Speed Lanes", lanes.Build("Stress Speed Lanes"), new Material("Stress Speed Lanes", ShaderKind.Unlit));

        var length = StressDesign.Stages * StressDesign.StageLength;
        var ground = new GameObject("Stress Ground");
        ground.Transform.SetParent(parent, false);
        ground.Transform.Position = new Vector3(0f, -0.5f, length * 0.5f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(24f, 1f, length + 60f);
    }

    /// <summary>A ramp rising along +Z from its foot at <paramref name="foot"/> to its lip, <paramref name="size"/> wide, high and long.</summary>
    private static void AddWedge(MeshBuilder mesh, Vector3 foot, Vector3 size, Color color)
    {
        var x0 = foot.X - size.X * 0.5f;
        var x1 = foot.X + size.X * 0.5f;
        var z0 = foot.Z;
        var z1 = foot.Z + size.Z;
        var y = size.Y;
        var slope = Vector3.Normalize(new Vector3(0f, size.Z, -size.Y));
        var dark = (color * 0.7f).WithAlpha(1f);
        mesh.AddQuad(new(x0, 0f, z0), new(x0, y, z1), new(x1, y, z1), new(x1, 0f, z0), slope, color, color);
        mesh.AddQuad(new(x1, 0f, z1), new(x1, y, z1), new(x0, y, z1), new(x0, 0f, z1), Vector3.UnitZ, dark, dark);
        mesh.AddQuad(new(x1, 0f, z0), new(x1, y, z1), new(x1, y, z1), new(x1, 0f, z1), Vector3.UnitX, dark, color);
        mesh.AddQuad(new(x0, 0f, z1), new(x0, y, z1), new(x0, y, z1), new(x0, 0f, z0), -Vector3.UnitX, dark, color);
    }

    /// <summary>Coins in rows along the five stages, each its own object with one shared mesh.</summary>
    private static Transform[] BuildCoins(Transform parent)
    {
        var builder = new MeshBuilder();
        var size = StressDesign.CoinSize;
        builder.AddBox(new Vector3(0f, -size.Y * 0.5f, 0f), size, (StressDesign.Coin * 0.85f).WithAlpha(1f), StressDesign.Coin);
        var mesh = builder.Build("Stress Coin");
        var material = new Material("Stress Coin");
        var coins = new Transform[StressDesign.Coins];
        var perStage = StressDesign.Coins / StressDesign.Stages;
        for (var i = 0; i < coins.Length; i++)
        {
            var stage = i / perStage;
            var k = i % perStage;
            var lane = k % 4 - 1.5f;
            var z = stage * StressDesign.StageLength + 4f + (k / 4) * 2.5f;
            var coin = AddRenderer(parent, "Coin", mesh, material);
            coin.Position = new Vector3(lane * 1.6f, 0.8f, z);
            coins[i] = coin;
        }

        return coins;
    }

    private static TrailRenderer[] BuildBullets(Transform parent)
    {
        var builder = new MeshBuilder();
        builder.AddBox(new Vector3(0f, -0.03f, 0f), new Vector3(0.06f, 0.06f, 0.2f), StressDesign.Bullet, StressDesign.Bullet);
        var mesh = builder.Build("Stress Bullet");
        var material = new Material("Stress Bullet", ShaderKind.Unlit);
        var bullets = new TrailRenderer[StressDesign.Bullets];
        for (var i = 0; i < bullets.Length; i++)
        {
            var bullet = AddRenderer(parent, "Bullet", mesh, material);
            var trail = bullet.GameObject.AddComponent<TrailRenderer>();
            trail.time = 0.12f;
            trail.startWidth = 0.06f;
            trail.endWidth = 0f;
            trail.minVertexDistance = 0.2f;
            trail.maxPoints = 32;
            trail.useUnscaledTime = true;
            trail.startColor = StressDesign.Bullet;
            trail.endColor = StressDesign.Bullet.WithAlpha(0f);
            bullets[i] = trail;
        }

        return bullets;
    }

    /// <summary>A burst effect that the script moves and fires (world space, no emission of its own).</summary>
    private static ParticleSystem Effect(Transform parent, string name, Color from, Color to, float speed, float life, float size, float gravity)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var system = go.AddComponent<ParticleSystem>();
        system.simulationSpace = ParticleSimulationSpace.World;
        system.emission.rateOverTime = 0f;
        system.shape.kind = ParticleShapeKind.Sphere;
        system.shape.radius = 0.05f;
        system.startSpeed = new FloatRange(speed * 0.5f, speed);
        system.startLifetime = new FloatRange(life * 0.7f, life);
        system.startSize = new FloatRange(size * 0.6f, size);
        system.startColor = new ColorRange(from, to);
        system.gravityModifier = gravity;
        system.maxParticles = 256;
        return system;
    }

    private static Transform AddRenderer(Transform parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return go.Transform;
    }
}
