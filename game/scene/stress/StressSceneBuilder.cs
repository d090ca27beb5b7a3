using System.Numerics;
using OvrinTemplate;
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Resources;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Automation;
using Skyrail.Game.Combat;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Game.Scene.Humanoids;

namespace Skyrail.Game.Scene.Stress;

/// <summary>
/// The stress scene: the game scene building the stress level's record (content/Stress) through the
/// game's own level path, ridden by the level's own rider with its own cameras, plus what a full level
/// holds at its busiest: twenty more enemies standing ahead of the rider with one shot dead every 1.5 s
/// and standing again 9 s later, 200 spinning coins along the roads, 30 bullets in flight with trails,
/// and muzzle, blood and coin effects. <see cref="StressScript"/> starts the run and plays the rest.
/// </summary>
public static class StressSceneBuilder
{
    public const int BuildIndex = 150;

    /// <summary>Registers the scene with <paramref name="enemies"/> standing enemies in the group (the benchmarks scale it).</summary>
    public static void Register(int enemies = StressDesign.Enemies) => SceneManager.Register(BuildIndex, "Stress", () => Build(Math.Max(StressDesign.EnemiesPerRow, enemies)));

    /// <summary>The stress level's record, or null (the game's current level is built instead) when it cannot be played.</summary>
    public static LevelInfo? LoadLevel()
    {
        if (!Resources.TryLoad<LevelInfo>(StressDesign.LevelPath, out var level, out var error) || error is not null)
        {
            Log.Error($"{StressDesign.LevelPath}: {error ?? "could not be read"}; the stress scene rides the game's level instead.");
            return null;
        }

        var problems = LevelCheck.Check(level!.Content);
        if (problems.Count > 0)
        {
            Log.Error($"{StressDesign.LevelPath}: {string.Join("; ", problems)}; the stress scene rides the game's level instead.");
            return null;
        }

        return level;
    }

    private static void Build(int enemies)
    {
        var level = LoadLevel();
        GameSceneBuilder.Build(level);
        var root = new GameObject("Stress");

        var script = root.AddComponent<StressScript>();
        // The level's waves are shot as a player would, with real bullets from the rider's guns.
        root.AddComponent<ScriptedShooter>();
        var roads = Roads(level?.Content);
        script.roads = roads;
        BuildGround(root.Transform, roads);

        script.enemies = new HumanoidRagdollHandler[enemies];
        for (var i = 0; i < script.enemies.Length; i++)
        {
            var enemy = EngineObject.Instantiate(HumanoidTemplates.Enemy, new Vector3(0f, roads[0].Height, roads[0].From + StressDesign.EnemyGroupAhead), Rotations.FromEuler(0f, 180f, 0f));
            script.enemies[i] = enemy.GetComponent<HumanoidRagdollHandler>()!;
        }

        script.coins = BuildCoins(root.Transform, roads);
        script.gun = BuildGun(root.Transform);
        script.blood = Effect(root.Transform, "Blood", new Color(0.7f, 0.02f, 0.05f), new Color(0.45f, 0f, 0.02f), speed: 2f, life: 0.5f, size: 0.1f, gravity: 1f);
        script.coinSparkle = Effect(root.Transform, "Coin Sparkle", StressDesign.Coin, Color.White, speed: 1.5f, life: 0.4f, size: 0.15f, gravity: 0f);
    }

    /// <summary>
    /// Each stage's road as a stretch along +Z (the stress level's roads run straight along it): where it
    /// starts and ends and its height. A level of no stage gives the default straight road.
    /// </summary>
    internal static StressScript.Road[] Roads(LevelContent? content)
    {
        var stages = content?.Stages;
        if (stages is null || stages.Count == 0)
        {
            var fallback = new LevelContent();
            return [new StressScript.Road(0f, fallback.roadLength, 0f)];
        }

        var roads = new StressScript.Road[stages.Count];
        for (var i = 0; i < roads.Length; i++)
        {
            var points = stages[i].road.points;
            var first = points.Count > 0 ? points[0] : Vector3.Zero;
            var last = points.Count > 0 ? points[^1] : Vector3.Zero;
            roads[i] = new StressScript.Road(MathF.Min(first.Z, last.Z), MathF.Max(first.Z, last.Z), first.Y);
        }

        return roads;
    }

    /// <summary>The roads' decks carry no bodies: one box under the whole track, its top at the first road's height, for the dead to land on.</summary>
    private static void BuildGround(Transform parent, StressScript.Road[] roads)
    {
        var from = roads[0].From;
        var to = roads[^1].To;
        var ground = new GameObject("Stress Ground");
        ground.Transform.SetParent(parent, false);
        ground.Transform.Position = new Vector3(0f, roads[0].Height - 0.5f, (from + to) * 0.5f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(24f, 1f, to - from + 60f);
    }

    /// <summary>The game's own coins in rows across each road from its start, off the riding line: each spins itself and waits to be picked up.</summary>
    private static Transform[] BuildCoins(Transform parent, StressScript.Road[] roads)
    {
        var coins = new Transform[StressDesign.Coins];
        var perRoad = (StressDesign.Coins + roads.Length - 1) / roads.Length;
        var columns = StressDesign.CoinColumns;
        for (var i = 0; i < coins.Length; i++)
        {
            var road = roads[i / perRoad];
            var k = i % perRoad;
            var z = road.From + StressDesign.CoinsFrom + (k / columns.Length) * StressDesign.CoinRowSpacing;
            var coin = EngineObject.Instantiate(Level.CoinTemplates.Coin, parent).Transform;
            coin.Position = new Vector3(columns[k % columns.Length], road.Height + 0.8f, MathF.Min(z, road.To));
            coins[i] = coin;
        }

        return coins;
    }

    /// <summary>
    /// The pistol that keeps the bullets in the air, and room made in the pools it draws on (its bullets
    /// and their surface-hit puffs) for all that are out at once, so that they do not grow in play; each
    /// new puff is played once and cleared, so that its particles' room is made now too.
    /// </summary>
    private static Gun BuildGun(Transform parent)
    {
        var holder = new GameObject("Stress Gun");
        holder.Transform.SetParent(parent, false);
        var gun = HumanoidGuns.Equip(HumanoidGuns.Deagle, holder.Transform);
        Reserve(HumanoidGuns.RiderBulletPoolerTag, StressDesign.BulletsReserved);
        Reserve(GunEffects.SurfaceHitPoolerTag, StressDesign.SurfaceHitsReserved);
        return gun;
    }

    private static void Reserve(string tag, int count)
    {
        var pooler = PoolerHandler.GetPooler(tag);
        if (pooler == null || pooler.pooledObjects.Count >= count)
        {
            return;
        }

        foreach (var copy in pooler.GetObjects(count - pooler.pooledObjects.Count))
        {
            if (copy.GetComponent<ParticleSystem>() is { } effect)
            {
                effect.Play();
                effect.Clear();
            }

            pooler.ClearObject(copy.GetComponent<Poolable>()!);
        }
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
