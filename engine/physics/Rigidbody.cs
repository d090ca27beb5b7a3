using System.Numerics;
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
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // The centre of mass in the body's frame as last worked out, kept while the body is out of the world.
    private Vector3 _lastComBody;

    // The world that holds this body while it is enabled, and the body's record there.
    private PhysicsWorld? _world;
    private PhysicsHandle _handle;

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
            var state = State;
            if (state is null)
            {
                return;
            }

            BodySync.Thaw(state, resume: false);

            if (value)
            {
                _velocity = Vector3.Zero;
                _angularVelocity = Vector3.Zero;
                _world!.Sync.BecomeKinematic(state);
            }
            else
            {
                _world!.Sync.BecomeDynamic(state, _velocity, _angularVelocity);
                _velocity = Vector3.Zero;
                _angularVelocity = Vector3.Zero;
            }
        }
    }

    /// <summary>
    /// Discrete, or continuous: a continuous body is swept through each step, but only while it is
    /// dynamic and either fast (<see cref="Physics.ContinuousCollisionSpeed"/>) or just pushed (its
    /// velocity set within the last <see cref="Physics.ContinuousStepsAfterPush"/> steps); at rest it
    /// costs what a discrete body costs.
    /// </summary>
    public CollisionDetectionMode CollisionDetectionMode
    {
        get => _collisionDetectionMode;
        set
        {
            _collisionDetectionMode = value;
            var state = State;
            if (state is not null)
            {
                state.Body.EnableCcd = state.WantsCcd(((Vector3)state.Body.Velocity).LengthSquared());
            }
        }
    }

    /// <summary>True while the body is held still (see <see cref="Freeze"/>).</summary>
    public bool IsFrozen => State is { Frozen: true };

    /// <summary>
    /// Holds a dynamic body still where it is: it costs nothing to simulate and dynamic bodies meet it as
    /// solid ground. Setting a velocity, adding a force or <see cref="WakeUp"/> hands it back to the
    /// simulation. Does nothing to a kinematic body or one outside the world.
    /// </summary>
    public void Freeze()
    {
        if (State is { } state)
        {
            BodySync.Freeze(state);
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
            var state = State;
            if (state is not null)
            {
                BodySync.RestartBlend(state);
            }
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
            MarkFrameDirty();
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

            var com = FlushedFrame()?.ComBody ?? _lastComBody;
            var s = Transform.LossyScale;
            return new Vector3(SafeDivide(com.X, s.X), SafeDivide(com.Y, s.Y), SafeDivide(com.Z, s.Z));
        }
        set
        {
            _centerOfMass = value;
            _centerOfMassSet = true;
            MarkFrameDirty();
        }
    }

    internal bool CenterOfMassSet => _centerOfMassSet;

    /// <summary>Part of a ragdoll that the <see cref="RagdollBudget"/> keeps.</summary>
    internal bool InBudget { get; set; }

    internal Vector3 CenterOfMassLocal => _centerOfMass;

    /// <summary>The centre of mass in world space (of the simulated pose for a dynamic body).</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            var state = FlushedFrame();
            if (state is not null && !_isKinematic)
            {
                return state.Body.Position;
            }

            var t = Transform;
            var com = state?.ComBody ?? _lastComBody;
            return t.Position + Vector3.Transform(com, t.Rotation);
        }
    }

    public void ResetCenterOfMass()
    {
        _centerOfMassSet = false;
        MarkFrameDirty();
    }

    /// <summary>Linear velocity in m/s, set directly (a push sets the velocity of one body).</summary>
    public Vector3 Velocity
    {
        get => SimulatedState is { } state ? (state.Frozen ? Vector3.Zero : state.Body.Velocity) : _velocity;
        set
        {
            if (SimulatedState is { } state)
            {
                if (state.Frozen)
                {
                    BodySync.Thaw(state, resume: false);
                }

                state.Body.Velocity = value;
                if (value != Vector3.Zero)
                {
                    state.Body.SetActivationState(true);
                    Pushed(state);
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
        get => SimulatedState is { } state ? (state.Frozen ? Vector3.Zero : state.Body.AngularVelocity) : _angularVelocity;
        set
        {
            if (SimulatedState is { } state)
            {
                if (state.Frozen)
                {
                    BodySync.Thaw(state, resume: false);
                }

                state.Body.AngularVelocity = value;
                if (value != Vector3.Zero)
                {
                    state.Body.SetActivationState(true);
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
            var state = State;
            if (state is not null)
            {
                state.Body.AffectedByGravity = value;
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
            ApplyDamping();
        }
    }

    /// <summary>Angular drag per second (default 0.05), applied like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0f, value);
            ApplyDamping();
        }
    }

    /// <summary>Frozen motion along or about the world axes.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            var state = State;
            if (state is not null)
            {
                state.Body.AllowedMotion = BodyRegistry.ToMotionAxes(value);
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
            if (SimulatedState is { } state)
            {
                _world!.Frames.Flush(state);
                var body = state.Body;
                return body.Position - Vector3.Transform(state.ComBody, (Quaternion)body.Orientation);
            }

            return Transform.Position;
        }
        set
        {
            Transform.Position = value;
            Teleport();
        }
    }

    /// <summary>The body's rotation: the simulated pose for a dynamic body, else the transform's. Setting it teleports.</summary>
    public Quaternion Rotation
    {
        get => SimulatedState is { } state ? state.Body.Orientation : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            Teleport();
        }
    }

    /// <summary>True when the dynamic body has come to rest and is not simulated until something wakes it.</summary>
    public bool IsSleeping => SimulatedState is { Frozen: false } state && !state.Body.IsActive;

    /// <summary>Wakes a sleeping body; a frozen one is thawed at rest.</summary>
    public void WakeUp()
    {
        if (State is { } state)
        {
            BodySync.Thaw(state, resume: false);
            state.Body.SetActivationState(true);
        }
    }

    public void Sleep()
    {
        if (State is { Frozen: false } state)
        {
            state.Body.SetActivationState(false);
        }
    }

    /// <summary>Adds a force, acceleration, impulse or velocity change at the centre of mass (dynamic bodies only).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var state = SimulatedState;
        if (state is null)
        {
            return;
        }

        BodySync.Thaw(state, resume: true);
        var body = state.Body;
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
                Pushed(state);
                break;
            case ForceMode.VelocityChange:
                body.Velocity = (Vector3)body.Velocity + force;
                body.SetActivationState(true);
                Pushed(state);
                break;
        }
    }

    /// <summary>A push: a continuous body is swept for the next few steps whatever its speed.</summary>
    private static void Pushed(BodyState state)
    {
        state.PushedSteps = Physics.ContinuousStepsAfterPush;
        if (state.WantsCcd(0f))
        {
            state.Body.EnableCcd = true;
        }
    }

    /// <summary>The world's record of this body while it is in a live world; null otherwise.</summary>
    internal BodyState? State => _world?.BodyOf(_handle);

    /// <summary>The record while the library simulates this body (enabled, in the world, dynamic).</summary>
    private BodyState? SimulatedState => _isKinematic ? null : State;

    protected override void OnEnable()
    {
        var world = PhysicsWorld.Instance;
        _world = world;
        _handle = world.Registry.AddBody(this, _velocity, _angularVelocity);
        if (!_isKinematic)
        {
            // The library body carries them from here on.
            _velocity = Vector3.Zero;
            _angularVelocity = Vector3.Zero;
        }
    }

    protected override void OnDisable()
    {
        var state = State;
        if (state is not null)
        {
            if (!_isKinematic)
            {
                _velocity = state.Body.Velocity;
                _angularVelocity = state.Body.AngularVelocity;
            }

            _lastComBody = state.ComBody;
            _world!.Registry.RemoveBody(state);
        }

        _world = null;
        _handle = default;
    }

    private void MarkFrameDirty()
    {
        var state = State;
        if (state is not null)
        {
            _world!.Frames.MarkDirty(state);
        }
    }

    /// <summary>The record with its frame worked out, or null when the body is not in a world.</summary>
    private BodyState? FlushedFrame()
    {
        var state = State;
        if (state is not null)
        {
            _world!.Frames.Flush(state);
        }

        return state;
    }

    private void ApplyDamping()
    {
        var state = State;
        if (state is not null)
        {
            BodyRegistry.ApplyDamping(state);
        }
    }

    private void Teleport()
    {
        var state = State;
        if (state is not null)
        {
            _world!.Sync.TeleportToTransform(state);
        }
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
