/*
 * Times physics work in a headless host, with two benchmark classes that share no state. The first
 * builds ten jointed ragdolls to suit the selected mode, lets them settle, then alters bone
 * rotations or hip velocities just before a single host step. The second lays out a road, coins
 * and a rider, and times queries against them and a step in which the rider advances. Setup has to
 * run first in both, because it creates the host and fills the fields the measured methods use.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;

namespace Skyrail.Bench;

/// <summary>
/// One frame that runs exactly one fixed physics step (0.02 s, 4 substeps, single thread) with ten
/// 11-body humanoid-shaped ragdolls (hips, spine, chest, head, upper and lower arms and legs; box and
/// capsule colliders; ten character joints each) standing on a static ground: all kinematic and still,
/// all kinematic and animated (every bone turned a little each step, as the animator does), and all
/// dynamic and awake (each hips nudged every step so that none goes to sleep) with discrete or with
/// continuous contacts.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int RagdollCount = 10;
    private const float Step = 0.02f;

    private Host _host = null!;
    private readonly List<Rigidbody> _hips = new();
    private readonly List<Transform> _bones = new();
    private int _frame;

    public enum Mode
    {
        KinematicStill,
        KinematicAnimated,
        Dynamic,
        DynamicContinuous,
    }

    [Params(Mode.KinematicStill, Mode.KinematicAnimated, Mode.Dynamic, Mode.DynamicContinuous)]
    public Mode Bodies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = Host.Create(new HostOptions { LogToConsole = false });
        _hips.Clear();
        _bones.Clear();
        var ground = new GameObject("Ground").AddComponent<BoxCollider>();
        ground.Size = new Vector3(100f, 1f, 100f);
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        for (var i = 0; i < RagdollCount; i++)
        {
            BuildRagdoll(new Vector3((i % 5) * 2f - 4f, 0f, (i / 5) * 2f));
        }

        // Settle: the joints are built, dynamic ragdolls have fallen onto the ground.
        _host.StepFrames(100, Step);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Quit();

    [Benchmark(Description = "one fixed step, 10 ragdolls of 11 bodies")]
    public void FixedStep()
    {
        _frame++;
        if (Bodies == Mode.KinematicAnimated)
        {
            // The angle stays within 0.02 rad and repeats after about 63 calls. It is set as a
            // local rotation, so turns add up along a chain: a head ends up turned by three times
            // the angle relative to its hips.
            var angle = MathF.Sin(_frame * 0.1f) * 0.02f;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
            for (var i = 0; i < _bones.Count; i++)
            {
                _bones[i].LocalRotation = turn;
            }
        }
        else if (Bodies is Mode.Dynamic or Mode.DynamicContinuous)
        {
            for (var i = 0; i < _hips.Count; i++)
            {
                var v = _hips[i].Velocity;
                _hips[i].Velocity = new Vector3(v.X, v.Y + 0.05f, v.Z);
            }
        }

        _host.Step(Step);
    }

    /// <summary>
    /// Works outwards from the hips, because AddBody looks up the parent's Rigidbody for the joint.
    /// Offsets below the hips are relative to the parent: a lower leg's origin ends at 1 - 0.32 -
    /// 0.42 = 0.26 m.
    /// </summary>
    private void BuildRagdoll(Vector3 at)
    {
        var kinematic = Bodies is Mode.KinematicStill or Mode.KinematicAnimated;
        var hips = Bone("Hips", null, at + new Vector3(0f, 1f, 0f), new Vector3(0.3f, 0.2f, 0.2f), kinematic, null);
        _hips.Add(hips.GetComponent<Rigidbody>()!);
        var spine = Bone("Spine", hips, new Vector3(0f, 0.22f, 0f), new Vector3(0.28f, 0.22f, 0.18f), kinematic, Vector3.UnitY);
        var chest = Bone("Chest", spine, new Vector3(0f, 0.24f, 0f), new Vector3(0.34f, 0.24f, 0.2f), kinematic, Vector3.UnitY);
        Bone("Head", chest, new Vector3(0f, 0.3f, 0f), new Vector3(0.2f, 0.24f, 0.22f), kinematic, Vector3.UnitY);
        for (var side = -1; side <= 1; side += 2)
        {
            var upperArm = Limb("UpperArm", chest, new Vector3(side * 0.3f, 0.08f, 0f), kinematic, new Vector3(side, 0f, 0f));
            Limb("LowerArm", upperArm, new Vector3(side * 0.28f, 0f, 0f), kinematic, new Vector3(side, 0f, 0f));
            var upperLeg = Limb("UpperLeg", hips, new Vector3(side * 0.1f, -0.32f, 0f), kinematic, -Vector3.UnitY);
            Limb("LowerLeg", upperLeg, new Vector3(0f, -0.42f, 0f), kinematic, -Vector3.UnitY);
        }
    }

    private Transform Bone(string name, Transform? parent, Vector3 offset, Vector3 size, bool kinematic, Vector3? axis)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = offset;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        // Half the box's height puts the joint at its lower face, 0.11 m below the origin for the
        // spine. The hips' fallback axis goes unused, as they get no joint.
        AddBody(go, kinematic, parent, axis ?? Vector3.UnitY, size.Y / 2f);
        return go.Transform;
    }

    private Transform Limb(string name, Transform parent, Vector3 offset, bool kinematic, Vector3 along)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = offset;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.06f;
        capsule.Height = 0.36f;
        capsule.Direction = MathF.Abs(along.X) > 0.5f ? 0 : 1;
        // Shifts the capsule out from the joint at the limb's origin; for an upper arm, 0.14 is
        // half the way to the lower arm.
        capsule.Center = along * 0.14f;
        AddBody(go, kinematic, parent, along, 0f);
        return go.Transform;
    }

    private void AddBody(GameObject go, bool kinematic, Transform? parent, Vector3 axis, float anchorDown)
    {
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 5f;
        body.IsKinematic = kinematic;
        // The kinematic modes share the speculative setting with DynamicContinuous; only Dynamic
        // gets discrete contacts.
        body.CollisionDetectionMode = Bodies == Mode.Dynamic ? CollisionDetectionMode.Discrete : CollisionDetectionMode.ContinuousSpeculative;
        // The hips are the root, so they get no joint and stay out of the animated bones, which
        // number 11 per ragdoll.
        if (parent is null)
        {
            return;
        }

        _bones.Add(go.Transform);
        var joint = go.AddComponent<CharacterJoint>();
        joint.connectedBody = parent.GameObject.GetComponent<Rigidbody>();
        joint.anchor = -Vector3.Normalize(axis) * anchorDown;
        joint.axis = axis;
        // Picks a swing axis perpendicular to the joint axis: x for the vertical spine and legs, z
        // for the sideways arms.
        joint.swingAxis = MathF.Abs(axis.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitZ;
    }
}

/// <summary>
/// Queries and the trigger pass in a level-sized scene: 300 static boxes (road pieces, obstacles),
/// 200 static trigger coins along the road, and a kinematic rider of 12 colliders that moves every step.
/// A bullet's segment test, a camera ray, an explosion's buffered sphere overlap, and one fixed step
/// (mostly the trigger pass).
/// </summary>
[MemoryDiagnoser]
public class PhysicsQueryBenchmarks
{
    private const float Step = 0.02f;
    private readonly Collider[] _overlaps = new Collider[10];
    private Host _host = null!;
    private Transform _rider = null!;
    private float _z;

    [GlobalSetup]
    public void Setup()
    {
        _host = Host.Create(new HostOptions { LogToConsole = false });
        for (var i = 0; i < 300; i++)
        {
            var piece = new GameObject($"Road{i}").AddComponent<BoxCollider>();
            piece.Size = new Vector3(6f, 0.5f, 4f);
            // Integer division gives 100 rows, spaced 4 m apart like the pieces' length, so each
            // of the three columns runs unbroken from z = -2 to 398 with its top at y = 0.
            piece.Transform.Position = new Vector3((i % 3 - 1) * 8f, -0.25f, i / 3 * 4f);
        }

        for (var i = 0; i < 200; i++)
        {
            var coin = new GameObject($"Coin{i}").AddComponent<SphereCollider>();
            coin.Radius = 0.3f;
            coin.IsTrigger = true;
            // One coin every 2 m, cycling through x = -1.5, 0 and 1.5. The rider is about 0.55 m
            // wide and stays at x = 0, so it meets the middle coins, 6 m or 12 steps apart.
            coin.Transform.Position = new Vector3((i % 3 - 1) * 1.5f, 0.5f, 5f + i * 2f);
        }

        var rider = new GameObject("Rider");
        var body = rider.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        for (var i = 0; i < 12; i++)
        {
            var part = new GameObject($"Part{i}");
            part.Transform.SetParent(rider.Transform, false);
            part.Transform.LocalPosition = new Vector3((i % 3 - 1) * 0.2f, 0.2f + i * 0.15f, 0f);
            part.AddComponent<BoxCollider>().Size = new Vector3(0.15f, 0.15f, 0.15f);
        }

        _rider = rider.Transform;
        _host.StepFrames(10, Step);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Quit();

    /// <summary>
    /// Drops 2 m while going 1.5 m forward, so it crosses the road's top at z = 100.75, inside a
    /// middle piece.
    /// </summary>
    [Benchmark(Description = "segment test, 1.5 m (a bullet's frame)")]
    public bool Linecast() =>
        Skyrail.Engine.Physics.Physics.Linecast(new Vector3(0.3f, 1f, 100f), new Vector3(0.3f, -1f, 101.5f), out _);

    /// <summary>
    /// The ray falls 0.1 per unit of z, so from 5 m up it reaches y = 0 at z = 50 and x = 2.7, just
    /// inside the middle column's edge at x = 3.
    /// </summary>
    [Benchmark(Description = "ray cast, hits the road 50 m ahead")]
    public bool Raycast() =>
        Skyrail.Engine.Physics.Physics.Raycast(new Ray(new Vector3(0.2f, 5f, 0f), new Vector3(0.05f, -0.1f, 1f)), out _, 100f);

    /// <summary>
    /// Three middle road pieces and four coins, at z = 57 to 63, lie within reach, fewer than the
    /// buffer's 10 slots.
    /// </summary>
    [Benchmark(Description = "sphere overlap, 4 m, buffer of 10")]
    public int OverlapSphere() =>
        Skyrail.Engine.Physics.Physics.OverlapSphereNonAlloc(new Vector3(0f, 0.5f, 60f), 4f, _overlaps);

    [Benchmark(Description = "fixed step with the rider moving through the coins")]
    public void FixedStep()
    {
        // Runs up to 400.5 and then returns to 0, so the rider keeps meeting coins however long
        // the measurement lasts.
        _z = _z > 400f ? 0f : _z + 0.5f;
        _rider.Position = new Vector3(0f, 0f, _z);
        _host.Step(Step);
    }
}
