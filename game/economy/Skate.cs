using System.Numerics;
using OvrinTemplate.Extensions;
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Track;

namespace Skyrail.Game.Economy;

/// <summary>
/// One of the rider's skates: its trigger contacts (speed lanes and ramps, through its forwarder), its
/// own material copies that the shop's look dresses, and its rocket and landing effects.
/// The skate rides with the track follower, which moves it once a frame, and the physics steps test its
/// trigger where each frame left it: a long frame (a hitch, a first-use compile) can carry it clean over a
/// ramp's foot trigger between two steps. So before each step it also looks along the way it came since
/// the step before, and a ramp's trigger crossed on that way counts as entered.
/// </summary>
public class Skate : Behaviour
{
    public const string BaseMapProperty = "_BaseMap";

    /// <summary>The owner, set by the owner when it is created.</summary>
    public PlayerSkatesManager? playerSkatesManager;

    /// <summary>The skate's trigger collider, which reports its contacts.</summary>
    public CollisionMsgSender? collisionMsgSender;

    public ParticleSystem? rocketVfx;
    public ParticleSystem? landingVfx;

    private readonly List<Material> _materials = new(4);
    private readonly List<MeshRenderer> _renderers = new(8);
    private Action<Collider> _enter = null!;
    private Action<Collider> _exit = null!;

    // Hits along the way since the last step; shared, as everything here runs on the main thread.
    private static readonly RaycastHit[] _wayHits = new RaycastHit[16];
    private BoxCollider? _trigger;
    private Vector3 _lastStepCentre;
    private bool _steppedBefore;

    // The ramp trigger the skate is in, as the steps report it; and the one found on the way this step,
    // whose own report from this step's test is then not counted a second time.
    private Collider? _insideRamp;
    private Collider? _rampOnTheWay;

    public void Init(PlayerSkatesManager manager) => playerSkatesManager = manager;

    protected override void OnCreate()
    {
        GetComponentsInChildren(_renderers);
        foreach (var renderer in _renderers)
        {
            _materials.Add(renderer.Material);
        }

        collisionMsgSender ??= GetComponent<CollisionMsgSender>();
        _trigger = GetComponent<BoxCollider>();
        _enter = OnEnter;
        _exit = OnExit;
        if (collisionMsgSender != null)
        {
            collisionMsgSender.onTriggerEnter += _enter;
            collisionMsgSender.onTriggerExit += _exit;
        }
    }

    protected override void OnDestroy()
    {
        if (collisionMsgSender != null)
        {
            collisionMsgSender.onTriggerEnter -= _enter;
            collisionMsgSender.onTriggerExit -= _exit;
        }
    }

    /// <summary>Puts <paramref name="texture"/> on every material of this skate's own copies.</summary>
    public void ChangeMaterialsTexture(Texture2D texture)
    {
        foreach (var material in _materials)
        {
            material.SetTexture(BaseMapProperty, texture);
        }
    }

    /// <summary>Plays the rocket flame (not restarted while playing) or stops it, letting its particles finish.</summary>
    public void HandleRocketVfx(bool status) => rocketVfx?.PlayOrStop(status, clearIfStopped: false, dontPlayIfPlaying: true);

    public void PlayLandingVfx() => landingVfx?.Play();

    protected override void OnFixedUpdate()
    {
        _rampOnTheWay = null;
        if (_trigger == null)
        {
            return;
        }

        var centre = Transform.TransformPoint(_trigger.Center);
        var from = _lastStepCentre;
        var stepped = _steppedBefore;
        _lastStepCentre = centre;
        _steppedBefore = true;
        var manager = playerSkatesManager;
        if (!stepped || manager == null || manager.IsRiderDead)
        {
            return;
        }

        // Within its own length the boxes of two steps cover the way between them: the step's test sees
        // everything crossed.
        var way = centre - from;
        var length = way.Length();
        if (!(length > _trigger.Size.Z) || !float.IsFinite(length))
        {
            return;
        }

        var hits = Physics.RaycastNonAlloc(new Ray(from, way / length), _wayHits, length, Physics.AllLayers, QueryTriggerInteraction.Collide);
        for (var i = 0; i < hits; i++)
        {
            var other = _wayHits[i].Collider;
            if (other != null && !ReferenceEquals(other, _insideRamp) && other.CompareTag(Ramp.RampTag))
            {
                _rampOnTheWay = other;
                ReachRamp(other, manager);
                break;
            }
        }

        Array.Clear(_wayHits, 0, hits);
    }

    private void OnEnter(Collider other)
    {
        var manager = playerSkatesManager;
        if (manager == null || manager.IsRiderDead)
        {
            return;
        }

        if (other.CompareTag(SpeedUpLane.SpeedUpTag))
        {
            var lane = other.GetComponent<SpeedUpLane>();
            lane?.HandleOnTop(true);
            manager.Agent.PlayerSpeedHandler.OnSpeedLane(true, lane);
        }
        else if (other.CompareTag(Ramp.RampTag))
        {
            _insideRamp = other;
            // Found on the way before this step's test, which now reports the skate inside it: taken already.
            if (!ReferenceEquals(other, _rampOnTheWay))
            {
                ReachRamp(other, manager);
            }
        }
    }

    private static void ReachRamp(Collider ramp, PlayerSkatesManager manager)
    {
        var info = ramp.GetComponent<SplineInfo>();
        if (info != null)
        {
            manager.OnRamp(info);
        }
    }

    private void OnExit(Collider other)
    {
        if (ReferenceEquals(other, _insideRamp))
        {
            _insideRamp = null;
        }

        var manager = playerSkatesManager;
        if (manager == null || !other.CompareTag(SpeedUpLane.SpeedUpTag))
        {
            return;
        }

        other.GetComponent<SpeedUpLane>()?.HandleOnTop(false);
        manager.Agent.PlayerSpeedHandler.OnSpeedLane(false, null);
    }
}
