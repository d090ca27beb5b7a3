using System.Numerics;
using Jitter2;
using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using EngineHost = Skyrail.Engine.Host.Host;

namespace Skyrail.Engine.Physics;

/// <summary>
/// The physics of one host: a library world stepped once per fixed step (single-threaded, with
/// substeps), and the records it keeps for the scene's bodies, colliders and joints, which the components
/// reach through handles. Created on first use and attached to the running host; a new host starts a new
/// world, and the handles into the old one find nothing from then on.
/// A fixed step runs, each part in its own class: flush structural changes (<see cref="BodyFrames"/>,
/// <see cref="JointSet"/>); follow transforms (<see cref="BodySync"/>: static colliders that moved,
/// kinematic bodies, dynamic bodies teleported by game code); step; project joints; write the dynamic
/// poses back; the trigger pass (<see cref="TriggerPass"/>: exits, then enters); solid contact
/// notifications (<see cref="ContactDispatch"/>); the ragdoll budget (<see cref="RagdollSet"/>). Queries live in <see cref="PhysicsQueries"/>, bodies and
/// colliders entering and leaving in <see cref="BodyRegistry"/>.
/// </summary>
internal sealed class PhysicsWorld : IFrameSystem, IDisposable
{
    /// <summary>The smallest half size or radius a shape is given, so that degenerate sizes stay solvable.</summary>
    public const float MinimumExtent = 1e-4f;

    private static PhysicsWorld? _current;

    private readonly EngineHost? _host;
    private bool _disposed;
    private float _dampingStep;

    static PhysicsWorld() => EngineHost.AddResetHook(ResetCurrent);

    private PhysicsWorld(EngineHost? host)
    {
        _host = host;
        Simulation = new World
        {
            BroadPhaseFilter = new CollisionFilter(),
            SubstepCount = Physics.SubstepCount,
            Gravity = Physics.Gravity,

            // The library's default solver takes touching bodies in an order that differs from one
            // process to the next, so a run and its replay drifted apart (a ragdoll by centimetres).
            SolveMode = SolveMode.Deterministic,
        };
        LibraryReserve.Reserve(Simulation);
        Frames = new BodyFrames(this);
        Registry = new BodyRegistry(this);
        Sync = new BodySync(this);
        Joints = new JointSet(this);
        Triggers = new TriggerPass(this);
        Contacts = new ContactDispatch();
        Queries = new PhysicsQueries(this);
        Ragdolls = new RagdollSet();
        _dampingStep = Time.FixedDeltaTime;
        host?.AddSystem(FrameOrder.PhysicsPoses, this);
        host?.AddSystem(FrameOrder.PhysicsStep, this);
    }

    /// <summary>The world of the running host, created when first needed.</summary>
    public static PhysicsWorld Instance
    {
        get
        {
            var host = EngineHost.Current;
            if (_current is null || _current._disposed || !ReferenceEquals(_current._host, host))
            {
                _current?.Dispose();
                _current = new PhysicsWorld(host);
            }

            return _current;
        }
    }

    /// <summary>The world of the running host if one exists.</summary>
    public static PhysicsWorld? Existing =>
        _current is not null && !_current._disposed && ReferenceEquals(_current._host, EngineHost.Current) ? _current : null;

    /// <summary>The library world.</summary>
    public World Simulation { get; }

    public HandleTable<BodyState> BodyTable { get; } = new(64);

    public HandleTable<ColliderState> ColliderTable { get; } = new(256);

    public HandleTable<JointState> JointTable { get; } = new(32);

    public BodyRegistry Registry { get; }

    public BodyFrames Frames { get; }

    public BodySync Sync { get; }

    public JointSet Joints { get; }

    public TriggerPass Triggers { get; }

    public ContactDispatch Contacts { get; }

    public PhysicsQueries Queries { get; }

    public RagdollSet Ragdolls { get; }

    public bool IsDisposed => _disposed;

    /// <summary>
    /// Bytes the library allocated on this thread inside its steps, continuous-collision switches, the
    /// freezing and thawing of bodies, switching a body to kinematic and taking bodies, shapes and joints
    /// out of the world, since the world began: its contact, island and tree pools grow to new
    /// high-water marks now and then (a new pair of shapes touching for the first time), which our own
    /// per-frame code must not be blamed for.
    /// </summary>
    public long LibraryAllocatedBytes { get; set; }

    /// <summary>Counts what is allocated until the returned scope ends as the library's: <c>using (world.CountingLibrary()) { ... }</c>.</summary>
    public LibraryAllocations CountingLibrary() => new(this);

    /// <summary>The record of a body in this world, or null once it left or the world was released.</summary>
    public BodyState? BodyOf(PhysicsHandle handle) => _disposed ? null : BodyTable.Get(handle);

    /// <summary>The record of a collider in this world (also while its pairs settle), or null.</summary>
    public ColliderState? ColliderOf(PhysicsHandle handle) => _disposed ? null : ColliderTable.Get(handle);

    /// <summary>The record of a joint in this world, or null.</summary>
    public JointState? JointOf(PhysicsHandle handle) => _disposed ? null : JointTable.Get(handle);

    public void Run(FramePhase phase)
    {
        if (phase == FramePhase.FixedStep)
        {
            Step(Time.FixedDeltaTime);
        }
        else if (phase == FramePhase.Input)
        {
            if (!_disposed)
            {
                Sync.ShowInterpolatedPoses();
            }
        }
    }

    /// <summary>
    /// Releases the library world. The records stay as they are; every handle into this world finds
    /// nothing from now on, so objects that outlive their host never reach into the released world.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _host?.RemoveSystem(FramePhase.Input, this);
        _host?.RemoveSystem(FramePhase.FixedStep, this);
        Simulation.Dispose();
    }

    /// <summary>One fixed step of <paramref name="dt"/> scaled seconds.</summary>
    internal void Step(float dt)
    {
        if (_disposed || !(dt > 0f))
        {
            return;
        }

        Flush(buildJoints: true);
        Sync.SyncFromTransforms();
        if (dt != _dampingStep)
        {
            _dampingStep = dt;
            var bodies = Registry.Bodies;
            for (var i = 0; i < bodies.Count; i++)
            {
                BodyRegistry.ApplyDamping(bodies[i]);
            }
        }

        Contacts.BeginStep();
        using (CountingLibrary())
        {
            Simulation.Step(dt, false);
        }

        Joints.Project();
        var alpha = Math.Clamp(Time.FixedAccumulator / dt, 0f, 1f);
        Sync.WriteBack(alpha);
        Triggers.Run();
        Contacts.Dispatch();
        Triggers.ReleaseSettledColliders();
        Ragdolls.Run(dt);
    }

    /// <summary>Applies structural changes: body frames (centre of mass, inertia, shape placement), body order, joints.</summary>
    internal void Flush(bool buildJoints)
    {
        Frames.FlushAll();
        Registry.SortIfNeeded();
        if (buildJoints || Joints.Pending)
        {
            Joints.BuildPending();
        }
    }

    internal void SetGravity(Vector3 gravity) => Simulation.Gravity = gravity;

    internal void SetSubstepCount(int count) => Simulation.SubstepCount = count;

    private static void ResetCurrent()
    {
        _current?.Dispose();
        _current = null;
    }
}

/// <summary>
/// A stretch of calls into the physics library whose allocations on this thread count as the library's
/// (<see cref="PhysicsWorld.LibraryAllocatedBytes"/>) when it ends; without a world it counts nothing.
/// </summary>
internal readonly ref struct LibraryAllocations
{
    private readonly PhysicsWorld? _world;
    private readonly long _before;

    public LibraryAllocations(PhysicsWorld? world)
    {
        _world = world;
        _before = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Dispose()
    {
        if (_world is not null)
        {
            _world.LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - _before;
        }
    }
}
