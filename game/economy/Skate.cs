using OvrinTemplate.Extensions;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Track;

namespace Skyrail.Game.Economy;

/// <summary>
/// One of the rider's skates: its trigger contacts (speed lanes and ramps, through its forwarder), its
/// own material copies that the shop's look dresses, and its rocket and landing effects.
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

    public void Init(PlayerSkatesManager manager) => playerSkatesManager = manager;

    protected override void OnCreate()
    {
        GetComponentsInChildren(_renderers);
        foreach (var renderer in _renderers)
        {
            _materials.Add(renderer.Material);
        }

        collisionMsgSender ??= GetComponent<CollisionMsgSender>();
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
            var info = other.GetComponent<SplineInfo>();
            if (info != null)
            {
                manager.OnRamp(info);
            }
        }
    }

    private void OnExit(Collider other)
    {
        var manager = playerSkatesManager;
        if (manager == null || !other.CompareTag(SpeedUpLane.SpeedUpTag))
        {
            return;
        }

        other.GetComponent<SpeedUpLane>()?.HandleOnTop(false);
        manager.Agent.PlayerSpeedHandler.OnSpeedLane(false, null);
    }
}
