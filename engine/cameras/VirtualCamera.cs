using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Cameras;

/// <summary>
/// A virtual camera: a wish for where the real camera should be. It is live while enabled; among several
/// enabled ones the highest priority wins, and among equals the one enabled last. A follow-offset body on
/// the same object moves it to an offset from its follow target; a look-at target turns it; a noise
/// component shakes the state it hands the brain.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private static readonly List<VirtualCamera> _enabled = new();
    private static long _enableCounter;

    public int priority = 10;
    public float fieldOfView = 60f;
    public Vector3 worldUp = Vector3.UnitY;

    /// <summary>Seconds to turn most of the way toward the look-at target; 0 turns at once.</summary>
    public float lookAtDamping;

    private long _enabledOrder;
    private FollowOffset? _body;
    private CameraNoise? _noise;
    private bool _hasAim;
    private Quaternion _aim;

    public Transform? Follow { get; set; }

    public Transform? LookAt { get; set; }

    /// <summary>The last state computed for the brain, noise included.</summary>
    public CameraState State { get; private set; }

    public FollowOffset? Body => _body != null ? _body : _body = GetComponent<FollowOffset>();

    public CameraNoise? Noise => _noise != null ? _noise : _noise = GetComponent<CameraNoise>();

    /// <summary>The live virtual camera, or none.</summary>
    public static VirtualCamera? Live
    {
        get
        {
            VirtualCamera? best = null;
            for (var i = 0; i < _enabled.Count; i++)
            {
                var c = _enabled[i];
                if (c == null)
                {
                    continue;
                }

                if (best is null || c.priority > best.priority || (c.priority == best.priority && c._enabledOrder > best._enabledOrder))
                {
                    best = c;
                }
            }

            return best;
        }
    }

    public static int EnabledCount => _enabled.Count;

    static VirtualCamera()
    {
        Host.Host.AddResetHook(static () =>
        {
            _enabled.Clear();
            _enableCounter = 0;
        });
    }

    protected override void OnCreate()
    {
        _body = GetComponent<FollowOffset>();
        _noise = GetComponent<CameraNoise>();
        State = new CameraState(Transform.Position, Transform.Rotation, fieldOfView);
    }

    protected override void OnEnable()
    {
        _enabledOrder = ++_enableCounter;
        if (!_enabled.Contains(this))
        {
            _enabled.Add(this);
        }

        _body ??= GetComponent<FollowOffset>();
        _noise ??= GetComponent<CameraNoise>();
        _body?.ResetDamping();
        _hasAim = false;
    }

    protected override void OnDisable() => _enabled.Remove(this);

    protected override void OnDestroy() => _enabled.Remove(this);

    /// <summary>Moves and turns this camera for the frame and computes the state it hands the brain.</summary>
    internal CameraState UpdateState(float deltaTime)
    {
        // Bodies and noise may be added after the camera itself.
        if (_body is null || _body.IsDestroyed)
        {
            _body = GetComponent<FollowOffset>();
        }

        if (_noise is null || _noise.IsDestroyed)
        {
            _noise = GetComponent<CameraNoise>();
        }

        var t = Transform;
        var follow = Follow;
        if (follow != null && _body != null && _body.Enabled)
        {
            t.Position = _body.Solve(follow, deltaTime);
        }

        var lookAt = LookAt;
        if (lookAt != null)
        {
            var direction = lookAt.Position - t.Position;
            if (direction.LengthSquared() > 1e-8f)
            {
                var goal = Rotations.LookRotation(direction, worldUp);
                if (!_hasAim || lookAtDamping <= 1e-4f || deltaTime <= 0f)
                {
                    _aim = goal;
                }
                else
                {
                    _aim = Quaternion.Slerp(_aim, goal, 1f - MathF.Exp(-4.6f * deltaTime / lookAtDamping));
                }

                _hasAim = true;
                t.Rotation = _aim;
            }
        }

        var position = t.Position;
        var rotation = t.Rotation;
        if (_noise != null && _noise.Enabled)
        {
            _noise.Sample(deltaTime, out var positionOffset, out var rotationOffset);
            position += Vector3.Transform(positionOffset, rotation);
            rotation = Quaternion.Normalize(rotation * rotationOffset);
        }

        State = new CameraState(position, rotation, fieldOfView);
        return State;
    }

    public override string ToString() => $"{Name} (VirtualCamera)";
}
