using System.Numerics;
using Jitter2.Dynamics;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Physics;

/// <summary>
/// What the physics world keeps for one <see cref="Rigidbody"/> while the body is in the world: the
/// library body, the colliders that make it up, its frame (centre of mass), the poses written to and read
/// from its transform, and its place in the parents-first order. The component holds the record's handle;
/// its settings (mass, drag, kinematic, interpolation, group) stay on the component and are read from there.
/// A frozen body is held still as a resting kinematic library body until something wakes it; its velocities wait
/// here. Continuous collision is switched per step: only a body that is fast, or was pushed a moment
/// ago, is swept.
/// </summary>
internal sealed class BodyState : PhysicsRecord
{
    public Rigidbody Owner = null!;
    public RigidBody Body = null!;

    /// <summary>The colliders of this body: enabled colliders on its object and below, down to the next body.</summary>
    public readonly List<ColliderState> Colliders = new(2);

    /// <summary>The centre of mass in the body's frame (the library body's origin sits there).</summary>
    public Vector3 ComBody;

    /// <summary>The frame (centre of mass, inertia, shape placement) must be worked out again before use.</summary>
    public bool FrameDirty;

    public Vector3 PreviousPosition;
    public Quaternion PreviousRotation = Quaternion.Identity;
    public Vector3 CurrentPosition;
    public Quaternion CurrentRotation = Quaternion.Identity;

    /// <summary>The pose last written to (or read from) the transform: a transform showing another pose was moved by game code.</summary>
    public Vector3 WrittenPosition;
    public Quaternion WrittenRotation = Quaternion.Identity;
    public int SyncedVersion = -1;
    public Vector3 SyncedScale;

    // Parents-first order.
    public int Depth;
    public Transform? SortParent;
    public int Sequence;

    public int JointCount;

    /// <summary>Held still (a resting kinematic library body) by the ragdoll budget or game code; thawed by a push or a wake-up.</summary>
    public bool Frozen;
    public Vector3 FrozenVelocity;
    public Vector3 FrozenAngularVelocity;

    /// <summary>Fixed steps left during which the body is swept continuously after a push.</summary>
    public int PushedSteps;

    /// <summary>The pose the body had when it entered the world: its joints' rest pose.</summary>
    public Vector3 EnteredPosition;
    public Quaternion EnteredRotation = Quaternion.Identity;

    public Transform Transform => Owner.Transform;

    /// <summary>True while the library simulates the body (dynamic, not kinematic, not frozen).</summary>
    public bool IsSimulated => !Owner.IsKinematic && !Frozen;

    /// <summary>The body is swept continuously this step: its mode asks for it and it is fast or just pushed.</summary>
    public bool WantsCcd(float speedSquared) =>
        Owner.CollisionDetectionMode != CollisionDetectionMode.Discrete && IsSimulated
        && (PushedSteps > 0 || speedSquared > Physics.ContinuousCollisionSpeed * Physics.ContinuousCollisionSpeed);

    /// <summary>Bodies of one non-zero ragdoll group never touch or trigger each other.</summary>
    public static bool SameRagdoll(BodyState a, BodyState b)
    {
        var group = a.Owner.RagdollGroup;
        return group != 0 && group == b.Owner.RagdollGroup;
    }

    /// <summary>How far a limb's tip reaches from its centre of mass, for the speed at which a turning body counts as fast.</summary>
    private const float TurnReach = 0.3f;

    /// <summary>The square of the faster of the body's speed and its turning speed at <see cref="TurnReach"/>.</summary>
    public static float SweepSpeedSquared(RigidBody body) =>
        MathF.Max(((Vector3)body.Velocity).LengthSquared(), ((Vector3)body.AngularVelocity).LengthSquared() * (TurnReach * TurnReach));

    /// <summary>Both bodies belong to ragdolls that the budget keeps, different ones.</summary>
    public static bool TwoRagdolls(BodyState a, BodyState b) => a.Owner.InBudget && b.Owner.InBudget;

    /// <summary>Makes a pooled record ready for <paramref name="owner"/>.</summary>
    public void Reset(Rigidbody owner, RigidBody body)
    {
        Owner = owner;
        Body = body;
        Colliders.Clear();
        ComBody = Vector3.Zero;
        FrameDirty = false;
        PreviousPosition = CurrentPosition = WrittenPosition = EnteredPosition = Vector3.Zero;
        PreviousRotation = CurrentRotation = WrittenRotation = EnteredRotation = Quaternion.Identity;
        SyncedVersion = -1;
        SyncedScale = Vector3.Zero;
        Depth = 0;
        SortParent = null;
        Sequence = 0;
        JointCount = 0;
        Frozen = false;
        FrozenVelocity = FrozenAngularVelocity = Vector3.Zero;
        PushedSteps = 0;
    }

    /// <summary>Drops the references of a released record, so that the pool keeps no scene objects alive.</summary>
    public void Clear()
    {
        Owner = null!;
        Body = null!;
        Colliders.Clear();
        SortParent = null;
    }
}
