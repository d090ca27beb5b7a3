using System.Numerics;
using OvrinTemplate.Utilities;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Player;

/// <summary>
/// The ragdoll of a humanoid, on the object that carries its animator. While alive the animator moves the
/// bones and their bodies follow (kinematic); switched to ragdoll, the bodies are simulated and the
/// animator stops. Also answers where the body's centre of mass is, which body is the hips and which
/// body is nearest to a point.
/// </summary>
public class HumanoidRagdollHandler : Behaviour
{
    /// <summary>Collect <see cref="bones"/> by name under <see cref="pelvis"/> when created.</summary>
    public bool getBonesByName = true;

    /// <summary>Root of the searched skeleton subtree (included in the search).</summary>
    public Transform? pelvis;

    /// <summary>The ragdoll bones: collected and pruned when <see cref="getBonesByName"/>, else as set on the template.</summary>
    public List<Transform> bones = new();

    /// <summary>The text a bone's name must contain to be collected (exact, case-sensitive).</summary>
    public string bonesContainsName = "";

    private readonly (List<Rigidbody> Rigidbodies, List<Collider> Colliders, List<CharacterJoint> Joints) _ragdollInfos = (new(), new(), new());
    private Animator? _animator;
    private bool _ragdollActiveness;
    private RagdollHandle _budget;

    /// <summary>Item 1: the bones' bodies; item 2: their first colliders; item 3: their joints; each in bone order.</summary>
    public (List<Rigidbody> Rigidbodies, List<Collider> Colliders, List<CharacterJoint> Joints) RagdollInfos => _ragdollInfos;

    /// <summary>The mass-weighted mean of the world centres of mass of the bodies.</summary>
    public Vector3 CenterOfMass => RigidbodyUtilities.GetRbsCenterOfMass(_ragdollInfos.Rigidbodies);

    /// <summary>The first body (the pelvis's own when the pelvis carries one).</summary>
    public Rigidbody HipsRigidbody => _ragdollInfos.Rigidbodies[0];

    /// <summary>What a head's collider is named with: a bullet hitting it is a headshot.</summary>
    public const string HeadPartName = "Head";

    private Transform? _head;

    /// <summary>The body part whose collider is named with <see cref="HeadPartName"/>, found on first use; none when there is none.</summary>
    public Transform? Head
    {
        get
        {
            if (_head != null)
            {
                return _head;
            }

            var colliders = _ragdollInfos.Colliders;
            for (var i = 0; i < colliders.Count; i++)
            {
                var collider = colliders[i];
                if (collider != null && collider.GameObject.Name.Contains(HeadPartName, StringComparison.Ordinal))
                {
                    return _head = collider.Transform;
                }
            }

            return null;
        }
    }

    /// <summary>True in ragdoll mode. Written only through <see cref="OpenCloseRagdoll"/>.</summary>
    public bool RagdollActiveness
    {
        get => _ragdollActiveness;
        private set
        {
            var wasActive = _ragdollActiveness;
            _ragdollActiveness = value;
            var bodies = _ragdollInfos.Rigidbodies;
            for (var i = 0; i < bodies.Count; i++)
            {
                var body = bodies[i];
                // Dead bodies may be swept: thrown limbs otherwise sink into the ground before they are pushed
                // out. The physics sweeps only the fast and the just hit, so a body at rest costs no more.
                body.CollisionDetectionMode = value ? CollisionDetectionMode.ContinuousDynamic : CollisionDetectionMode.ContinuousSpeculative;
                body.IsKinematic = !value;
            }

            if (_animator != null)
            {
                _animator.Enabled = !value;
            }

            // The dead are kept within the physics budget: frozen once settled or out of view, only a few at once simulated.
            if (value && !wasActive && bodies.Count > 0)
            {
                _budget = RagdollBudget.Track(bodies);
            }
            else if (!value && wasActive)
            {
                RagdollBudget.Untrack(_budget);
                _budget = default;
            }
        }
    }

    /// <summary>True hands the bodies to the simulation and stops the animator; false makes them follow the animation.</summary>
    public void OpenCloseRagdoll(bool status) => RagdollActiveness = status;

    /// <summary>The body whose world position is nearest to <paramref name="pos"/>; the earlier one on a tie.</summary>
    public Rigidbody GetClosestRigidBody(Vector3 pos)
    {
        var bodies = _ragdollInfos.Rigidbodies;
        var closest = bodies[0];
        var best = Vector3.DistanceSquared(closest.Position, pos);
        for (var i = 1; i < bodies.Count; i++)
        {
            var distance = Vector3.DistanceSquared(bodies[i].Position, pos);
            if (distance < best)
            {
                best = distance;
                closest = bodies[i];
            }
        }

        return closest;
    }

    /// <summary>True while the ragdoll is frozen by the physics budget (settled, out of view, or over the budget).</summary>
    public bool IsFrozen => _ragdollActiveness && RagdollBudget.IsFrozen(_budget);

    protected override void OnDestroy()
    {
        RagdollBudget.Untrack(_budget);
        _budget = default;
    }

    protected override void OnCreate()
    {
        _animator = GetComponent<Animator>();
        SetRagdollVariables();
    }

    private void SetRagdollVariables()
    {
        if (getBonesByName)
        {
            bones.Clear();
            if (pelvis != null)
            {
                CollectByName(pelvis!);
            }
        }

        var (rigidbodies, colliders, joints) = _ragdollInfos;
        foreach (var bone in bones)
        {
            if (bone.TryGetComponent<Rigidbody>(out var body))
            {
                rigidbodies.Add(body);
            }

            if (bone.TryGetComponent<Collider>(out var collider))
            {
                colliders.Add(collider);
            }

            if (bone.TryGetComponent<CharacterJoint>(out var joint))
            {
                joints.Add(joint);
            }
        }

        RagdollActiveness = false;

        if (getBonesByName)
        {
            bones.RemoveAll(static bone =>
                bone.GetComponent<Rigidbody>() == null && bone.GetComponent<Collider>() == null && bone.GetComponent<CharacterJoint>() == null);
        }
    }

    /// <summary>Depth first, a parent before its children, active objects only.</summary>
    private void CollectByName(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (t.GameObject.Name.Contains(bonesContainsName, StringComparison.Ordinal))
        {
            bones.Add(t);
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            CollectByName(t.GetChild(i));
        }
    }
}
