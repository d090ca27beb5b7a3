using System.Numerics;
using BenchmarkDotNet.Attributes;
using OvrinTemplate;
using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Combat;
using Skyrail.Game.Scene.Humanoids;

namespace Skyrail.Bench;

/// <summary>
/// One headless frame with 30 of the rider's bullets in flight with their trails: a pistol inside a
/// ring of walls keeps 30 flying (each wall hit leaves a pooled puff, the trail shrinks and the bullet
/// goes back to its pool; a new shot replaces it), so every frame runs 30 swept segment tests, the
/// trails, the shrinks, the puffs and the gun's muzzle and shell effects. The goal is 0 B per frame.
/// </summary>
[MemoryDiagnoser]
public class CombatBenchmarks
{
    private const float Frame = 1f / 60f;
    private const int InFlight = 30;
    private const int Walls = 12;
    private const float WallDistance = 30f;

    private Host _host = null!;
    private Gun _gun = null!;
    private Pooler _bullets = null!;
    private int _shot;

    [GlobalSetup]
    public void Setup()
    {
        _host = Host.Create(new HostOptions { LogToConsole = false });

        // Built as one template, so the pools are set up before their creation steps run.
        EngineObject.Instantiate(new Template("Combat Range", BuildRange));
        _gun = EngineObject.Instantiate(HumanoidGuns.Deagle, Vector3.Zero, Quaternion.Identity).GetComponent<Gun>()!;
        _bullets = PoolerHandler.GetPooler(HumanoidGuns.RiderBulletPoolerTag)!;
        _host.Step(Frame);
        for (var i = 0; i < 600; i++)
        {
            CombatFrame();
        }
    }

    private static GameObject BuildRange()
    {
        var root = new GameObject("Combat Range");
        var pools = new GameObject("Pools");
        pools.Transform.SetParent(root.Transform, false);
        pools.AddComponent<PoolerHandler>();
        AddPool(pools.Transform, HumanoidGuns.RiderBulletPoolerTag, GunEffects.RiderBullet, 48);
        AddPool(pools.Transform, GunEffects.SurfaceHitPoolerTag, GunEffects.SurfaceHit, 48);

        for (var i = 0; i < Walls; i++)
        {
            var angle = MathF.Tau * i / Walls;
            var wall = new GameObject("Wall");
            wall.Transform.SetParent(root.Transform, false);
            wall.Transform.Position = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * WallDistance;
            wall.Transform.Rotation = Rotations.LookRotation(-wall.Transform.Position);
            wall.AddComponent<BoxCollider>().Size = new Vector3(2f * WallDistance * MathF.Tan(MathF.PI / Walls) + 1f, 20f, 1f);
        }

        return root;
    }

    [Benchmark(Description = "frame with 30 bullets in flight with trails")]
    public void CombatFrame()
    {
        var flying = 0;
        var pooled = _bullets.pooledObjects;
        for (var i = 0; i < pooled.Count; i++)
        {
            if (pooled[i].ImTaken && !pooled[i].GetComponent<Bullet>()!.HasHit)
            {
                flying++;
            }
        }

        for (; flying < InFlight; flying++)
        {
            var angle = _shot++ * 2.399963f;
            _gun.SetCanShoot(1);
            _gun.Shoot(new Vector3(MathF.Sin(angle), 0.1f * MathF.Cos(angle * 3f), MathF.Cos(angle)) * WallDistance);
        }

        _host.Step(Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Quit();

    private static void AddPool(Transform parent, string tag, Template template, int atStart)
    {
        var go = new GameObject(tag + " Pool");
        go.Transform.SetParent(parent, false);
        var pooler = go.AddComponent<Pooler>();
        pooler.poolerTag = tag;
        pooler.objectToPool = template;
        pooler.spawnAtAwake = atStart;
    }
}
