using System.Numerics;
using Jitter2.Dynamics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Physics;

/// <summary>
/// A physics body on a scene object. Its colliders are the enabled colliders on its object and on child
/// objects down to the next rigidbody. A dynamic body is simulated and writes its pose to its transform
/// after every fixed step (blended between the last two steps when <see cref="Interpolation"/> says so);
/// moving the transform of a dynamic body teleports it. A kinematic body follows its transform (moved by
/// game code or the animator) at each fixed step; it is not moved by forces or contacts, carries no
/// velocity of its own, and pushes dynamic bodies out of its way.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private bool _isKinematic;
    private CollisionDetectionMode _collisionDetectionMode;
    private RigidbodyInterpolation _interpolation;
    private float _mass = 1f;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private RigidbodyConstraints _constraints;
    private Vector3 _centerOfMass;
    private bool _centerOfMassSet;
    private int _ragdollGroup;

    // Velocities while the body is not simulated (kinematic, or not in the world).
    internal Vector3 _velocity;
    internal Vector3 _angularVelocity;

    // Bookkeeping of the physics world that holds this body.
    internal PhysicsWorld? _world;
    internal RigidBody? _body;
    internal readonly List<Collider> _colliders = new(2);
    internal Vector3 _comBody;
    internal bool _frameDirty;
    internal Vector3 _previousPosition;
    internal Quaternion _previousRotation = Quaternion.Identity;
    internal Vector3 _currentPosition;
    internal Quaternion _currentRotation = Quaternion.Identity;
    internal Vector3 _writtenPosition;
    internal Quaternion _writtenRotation = Quaternion.Identity;
    internal int _syncedVersion = -1;
    internal Vector3 _syncedScale;
    internal int _depth;
    internal Transform? _sortParent;
    internal int _sequence;
    internal int _jointCount;
    internal Vector3 _enteredPosition;
    internal Quaternion _enteredRotation = Quaternion.Identity;

    /// <summary>
    /// Kinematic bodies follow their transform; dynamic ones are simulated. Switching to kinematic zeroes
    /// the velocities; switching to dynamic starts from the transform's current pose with the velocities
    /// set while kinematic (zero unless set).
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            _world?.AfterKinematicChange(this);
        }
    }

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => _collisionDetectionMode;
        set
        {
            _collisionDetectionMode = value;
            if (_body is not null)
            {
                _body.EnableCcd = value != CollisionDetectionMode.Discrete;
            }
        }
    }

    public RigidbodyInterpolation Interpolation
    {
        get => _interpolation;
        set
        {
            if (_interpolation == value)
            {
                return;
            }

            _interpolation = value;
            // Start blending from the pose the transform shows now.
            _previousPosition = _currentPosition;
            _previousRotation = _currentRotation;
        }
    }

    /// <summary>Mass in kilograms (default 1); the inertia follows the colliders' shapes.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Warning($"Rigidbody on '{GameObject.Name}': mass {value} is not a positive number; it stays {_mass}.");
                return;
            }

            _mass = value;
            _world?.MarkFrameDirty(this);
        }
    }

    /// <summary>
    /// The centre of mass in the object's local space. Computed from the colliders (volume-weighted)
    /// until it is set; <see cref="ResetCenterOfMass"/> returns to the computed one.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get
        {
            if (_centerOfMassSet)
            {
                return _centerOfMass;
            }

            _world?.FlushFrame(this);
            var s = Transform.LossyScale;
            return new Vector3(SafeDivide(_comBody.X, s.X), SafeDivide(_comBody.Y, s.Y), SafeDivide(_comBody.Z, s.Z));
        }
        set
        {
            _centerOfMass = value;
            _centerOfMassSet = true;
            _world?.MarkFrameDirty(this);
        }
    }

    internal bool CenterOfMassSet => _centerOfMassSet;

    internal Vector3 CenterOfMassLocal => _centerOfMass;

    /// <summary>The centre of mass in world space (of the simulated pose for a dynamic body).</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            _world?.FlushFrame(this);
            if (IsSimulated)
            {
                return _body!.Position;
            }

            var t = Transform;
            return t.Position + Vector3.Transform(_comBody, t.Rotation);
        }
    }

    public void ResetCenterOfMass()
    {
        _centerOfMassSet = false;
        _world?.MarkFrameDirty(this);
    }

    /// <summary>Linear velocity in m/s, set directly (a push sets the velocity of one body).</summary>
    public Vector3 Velocity
    {
        get => IsSimulated ? _body!.Velocity : _velocity;
        set
        {
            if (IsSimulated)
            {
                _body!.Velocity = value;
                if (value != Vector3.Zero)
                {
                    _body.SetActivationState(true);
                }
            }
            else
            {
                _velocity = value;
            }
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => IsSimulated ? _body!.AngularVelocity : _angularVelocity;
        set
        {
            if (IsSimulated)
            {
                _body!.AngularVelocity = value;
                if (value != Vector3.Zero)
                {
                    _body.SetActivationState(true);
                }
            }
            else
            {
                _angularVelocity = value;
            }
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (_body is not null)
            {
                _body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>Linear drag per second (0 = none): each fixed step scales the velocity by 1 / (1 + drag × step).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0f, value);
            _world?.ApplyDamping(this);
        }
    }

    /// <summary>Angular drag per second (default 0.05), applied like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0f, value);
            _world?.ApplyDamping(this);
        }
    }

    /// <summary>Frozen motion along or about the world axes.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (_body is not null)
            {
                _body.AllowedMotion = PhysicsWorld.ToMotionAxes(value);
            }
        }
    }

    /// <summary>
    /// Bodies that share a non-zero group never collide with or trigger each other (the bodies of one
    /// ragdoll, and what the character carries).
    /// A character joint puts its two bodies in one group, creating one when neither has a group yet.
    /// </summary>
    public int RagdollGroup
    {
        get => _ragdollGroup;
        set => _ragdollGroup = value;
    }

    /// <summary>The body's position: the simulated pose for a dynamic body, else the transform's. Setting it teleports.</summary>
    public Vector3 Position
    {
        get
        {
            if (IsSimulated)
            {
                _world!.FlushFrame(this);
                return _body!.Position - Vector3.Transform(_comBody, (Quaternion)_body.Orientation);
            }

            return Transform.Position;
        }
        set
        {
            Transform.Position = value;
            _world?.TeleportToTransform(this);
        }
    }

    /// <summary>The body's rotation: the simulated pose for a dynamic body, else the transform's. Setting it teleports.</summary>
    public Quaternion Rotation
    {
        get => IsSimulated ? _body!.Orientation : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            _world?.TeleportToTransform(this);
        }
    }

    /// <summary>True when the dynamic body has come to rest and is not simulated until something wakes it.</summary>
    public bool IsSleeping => IsSimulated && !_body!.IsActive;

    public void WakeUp() => _body?.SetActivationState(true);

    public void Sleep() => _body?.SetActivationState(false);

    /// <summary>Adds a force, acceleration, impulse or velocity change at the centre of mass (dynamic bodies only).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsSimulated)
        {
            return;
        }

        var body = _body!;
        switch (mode)
        {
            case ForceMode.Force:
            {
                Jitter2.LinearMath.JVector f = force;
                body.AddForce(f);
                break;
            }

            case ForceMode.Acceleration:
            {
                Jitter2.LinearMath.JVector f = force * _mass;
                body.AddForce(f);
                break;
            }

            case ForceMode.Impulse:
                body.Velocity = (Vector3)body.Velocity + force / _mass;
                body.SetActivationState(true);
                break;
            case ForceMode.VelocityChange:
                body.Velocity = (Vector3)body.Velocity + force;
                body.SetActivationState(true);
                break;
        }
    }

    /// <summary>True while the library simulates this body (enabled, in the world, dynamic).</summary>
    internal bool IsSimulated => _body is not null && !_isKinematic;

    protected override void OnEnable() => PhysicsWorld.Instance.AddBody(this);

    protected override void OnDisable() => _world?.RemoveBody(this);

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
