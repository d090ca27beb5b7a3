using System.Numerics;
using OvrinTemplate;
using OvrinTemplate.Extensions;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;

namespace Skyrail.Game.Enemies;

/// <summary>
/// Aiming at the rider: a marker hangs over the head, the spine's aim rises to full and its aim point
/// follows the rider's body, and the body turns (yaw only) to face the rider. All of it in real time,
/// so enemies keep their pace while the jump runs in slow motion.
/// </summary>
public sealed class EnemyTriggeredState : EnemyState
{
    public const string AimTrigger = "Aim";

    private readonly int _aimId = Animator.StringToHash(AimTrigger);
    private readonly Func<float> _getWeight;
    private readonly Action<float> _setWeight;
    /// <summary>
    /// Null until Enter finds a source on the constraint; while it is null, Update turns only the
    /// body.
    /// </summary>
    private Transform? _spineAimSourceObject;
    private EnemyTarget? _enemyTarget;

    public EnemyTriggeredState(EnemyAgent enemyAgent)
        : base(enemyAgent)
    {
        // The constraint is looked up on each call, not when the state is built. The
        // null-forgiving access relies on Enter starting the tween only after its null check.
        _getWeight = () => enemyAgent.spineAimConstraint!.weight;
        _setWeight = w => enemyAgent.spineAimConstraint!.weight = w;
    }

    /// <summary>The marker this enemy holds while aiming, or none.</summary>
    public EnemyTarget? EnemyTarget => _enemyTarget;

    public override EnemyStateId GetId() => EnemyStateId.Triggered;

    public override void Enter()
    {
        var variables = enemyAgent.Variables;
        var pooler = PoolerHandler.GetPooler(variables.enemyTargetPoolerTag);
        _enemyTarget = pooler != null ? pooler.GetObject<EnemyTarget>(true) : null;

        var head = enemyAgent.HumanoidRagdollHandler?.Head;
        if (head == null)
        {
            Log.Error($"Enemy '{enemyAgent.Name}': no ragdoll collider named with \"{HumanoidRagdollHandler.HeadPartName}\"; it cannot aim");
            return;
        }

        if (_enemyTarget != null)
        {
            _enemyTarget.SetPosAndPlay(head);
        }

        var constraint = enemyAgent.spineAimConstraint;
        if (constraint != null)
        {
            Tweens.To(_getWeight, _setWeight, 1f, variables.toAimDuration)
                .SetEase(variables.toAimEase)
                .SetUpdate(true)
                .SetTarget(constraint);
        }

        var animator = enemyAgent.Animator;
        if (animator != null)
        {
            animator.SetTrigger(_aimId);
        }

        // Placing the source on the rider at once means the rising weight bends the spine towards
        // the rider from the start; Update only has to follow from there.
        _spineAimSourceObject = constraint?.GetSource(0);
        if (_spineAimSourceObject != null && RiderCentre(out var centre))
        {
            _spineAimSourceObject.Position = centre;
        }
    }

    public override void Update()
    {
        if (!RiderCentre(out var centre))
        {
            return;
        }

        var variables = enemyAgent.Variables;
        var dt = Time.UnscaledDeltaTime;
        var source = _spineAimSourceObject;
        if (source != null)
        {
            var parent = source.Parent;
            var local = parent != null ? parent.InverseTransformPoint(centre) : centre;
            source.LocalPosition = SlerpVectors(source.LocalPosition, local, TurnFactor(variables.toPlayerAimRotSpeed, dt));
        }

        var root = enemyAgent.Transform;
        var rider = GameManager.playerAgent!.Transform.Position;
        var q = root.Rotation;
        var e = q.ClampEuler();
        var direction = root.Position.GetDir(rider);
        var yaw = Rotations.LookRotation(direction).ClampEuler().Y;
        var target = Rotations.FromEuler(e.X, yaw, e.Z);
        root.Rotation = Quaternion.Slerp(q, target, TurnFactor(variables.toPlayerRotSpeed, dt));
    }

    public override void Exit()
    {
        Tweens.Kill(enemyAgent.Transform, false);
        if (_enemyTarget != null)
        {
            _enemyTarget.BackToPool();
            // Forgetting the marker keeps a repeated Exit from returning it to the pool twice.
            _enemyTarget = null;
        }
    }

    private static bool RiderCentre(out Vector3 centre)
    {
        var rider = GameManager.playerAgent;
        if (rider == null || rider.HumanoidRagdollHandler == null || rider.HumanoidRagdollHandler.RagdollInfos.Rigidbodies.Count == 0)
        {
            centre = default;
            return false;
        }

        centre = rider.HumanoidRagdollHandler.CenterOfMass;
        return true;
    }

    /// <summary>
    /// The share of the way left that a turn at <paramref name="rate"/> (per second) closes in <paramref name="dt"/>
    /// seconds: the same turn over the same time whatever the frame rate, where rate × dt would turn faster
    /// at low frame rates.
    /// </summary>
    internal static float TurnFactor(float rate, float dt) => rate > 0f && dt > 0f ? 1f - MathF.Exp(-rate * dt) : 0f;

    /// <summary>From <paramref name="a"/> towards <paramref name="b"/> by <paramref name="t"/>: the angle and the length each interpolated.</summary>
    internal static Vector3 SlerpVectors(Vector3 a, Vector3 b, float t)
    {
        var la = a.Length();
        var lb = b.Length();
        // A vector of almost no length has no usable direction, and dividing by its length could
        // give NaN, so a straight blend is used.
        if (la < 1e-6f || lb < 1e-6f)
        {
            return Vector3.Lerp(a, b, t);
        }

        var da = a / la;
        var db = b / lb;
        // Rounding can push the dot product just past 1, where Acos returns NaN.
        var dot = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        var angle = MathF.Acos(dot);
        // For a = (2, 0, 0), b = (0, 4, 0) and t = 0.5, the length is 3 and the turn 45 degrees
        // about Z, giving about (2.12, 2.12, 0).
        var length = la + (lb - la) * t;
        if (angle < 1e-5f)
        {
            return Vector3.Normalize(Vector3.Lerp(da, db, t)) * length;
        }

        var axis = Vector3.Cross(da, db);
        // Nearly equal directions have already returned, so a vanishing cross product here means
        // opposite ones.
        if (axis.LengthSquared() < 1e-12f)
        {
            // Opposite directions: turn about any axis square to them.
            axis = Vector3.Cross(da, MathF.Abs(da.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }

        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t);
        return Vector3.Transform(da, turn) * length;
    }
}
