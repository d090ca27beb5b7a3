using System.Numerics;
using OvrinTemplate.Extensions;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Economy;
using Skyrail.Game.Track;

namespace Skyrail.Game.Player;

/// <summary>
/// The rider's particle effects: the wind lines while it rides fast on a spline, the skates' landing
/// dust and rocket flames, and the crack where it smashes into an obstacle.
/// <para>
/// The wind lines follow the speed every frame: they play from <see cref="speedNormalizedToPlayWindLines"/>
/// of the speed range up while the follower follows, and stop and vanish otherwise. A jump's take-off and
/// every state change except into riding on a spline stop them too, letting the lines already out finish.
/// </para>
/// <para>It also tells the rider's animator whether it rides a spline ("Carrying"), for the arms' layer.</para>
/// </summary>
public class PlayerEffectsHandler : Behaviour
{
    /// <summary>Normalized riding speed (0..1) from which the wind lines show.</summary>
    public float speedNormalizedToPlayWindLines = 0.75f;

    public ParticleSystem? windLines;

    /// <summary>The effect placed where the rider meets an obstacle.</summary>
    public ParticleSystem? crackVFX;

    /// <summary>World units by which the crack is pulled towards the camera, so the obstacle does not hide it.</summary>
    public float crackVFXToCamMultiplier = 0.5f;

    /// <summary>The rider's animation switch "Carrying": true while it rides a spline in the moving state.</summary>
    public static readonly int CarryingId = Animator.StringToHash("Carrying");

    private PlayerAgent _playerAgent = null!;
    private bool? _hasCarrying;
    private PlayerSkatesManager? _skates;
    private PlayerStateMachine? _listenedMachine;
    private PlayerParent? _listenedParent;
    private readonly Action<PlayerState?> _onStateChanged;
    private readonly Action<bool> _onJump;

    public PlayerEffectsHandler()
    {
        _onStateChanged = OnStateChanged;
        _onJump = OnJump;
    }

    protected override void OnCreate() => _playerAgent = GetComponent<PlayerAgent>()!;

    protected override void OnStart()
    {
        _playerAgent ??= GetComponent<PlayerAgent>()!;
        if (_playerAgent == null)
        {
            return;
        }

        _listenedMachine = _playerAgent.StateMachine;
        _listenedMachine.onStateChanged += _onStateChanged;
        _listenedParent = _playerAgent.PlayerParent;
        if (_listenedParent != null)
        {
            _listenedParent.onJumpBeginOrEnd += _onJump;
        }
    }

    protected override void OnDestroy()
    {
        if (_listenedMachine != null)
        {
            _listenedMachine.onStateChanged -= _onStateChanged;
        }

        if (_listenedParent != null)
        {
            _listenedParent.onJumpBeginOrEnd -= _onJump;
        }
    }

    protected override void OnUpdate()
    {
        var parent = _playerAgent?.PlayerParent;
        if (parent == null)
        {
            return;
        }

        UpdateCarrying();
        if (windLines == null)
        {
            return;
        }

        var status = parent.FollowSpeedNormalized >= speedNormalizedToPlayWindLines && parent.IsFollowing;
        windLines.PlayOrStop(status, clearIfStopped: true, dontPlayIfPlaying: true);
    }

    /// <summary>
    /// Plays the crack effect where the rider met the obstacle <paramref name="other"/>: on the obstacle's
    /// bounds at the point nearest to the rider's body part nearest to it, pulled a little towards the
    /// camera from there.
    /// </summary>
    public void PlayCrackVFX(Collider other)
    {
        if (crackVFX == null || other == null)
        {
            return;
        }

        var target = other.Transform.Position;
        var colliders = _playerAgent.HumanoidRagdollHandler.RagdollInfos.Colliders;
        var nearest = Transform.Position;
        var best = float.PositiveInfinity;
        for (var i = 0; i < colliders.Count; i++)
        {
            var position = colliders[i].Transform.Position;
            var distance = Vector3.DistanceSquared(position, target);
            if (distance < best)
            {
                best = distance;
                nearest = position;
            }
        }

        var bounds = other.Bounds;
        var onSurface = Vector3.Clamp(nearest, bounds.Min, bounds.Max);
        // Pulled from where the effect goes, not from wherever it last played.
        var toCamera = Camera.Main is { } camera ? camera.Transform.Position - onSurface : Vector3.Zero;
        var length = toCamera.Length();
        var pull = length > 1e-6f ? toCamera / length : Vector3.Zero;
        crackVFX.Transform.Position = onSurface + pull * crackVFXToCamMultiplier;
        crackVFX.Play();
    }

    /// <summary>Plays the landing effect of every skate.</summary>
    public void PlayLandedVfx()
    {
        foreach (var skate in Skates)
        {
            skate.PlayLandingVfx();
        }
    }

    /// <summary>Plays (true) or stops (false) the rocket flame under every skate; a playing flame is not restarted.</summary>
    public void PlayStopRocketVfx(bool status)
    {
        foreach (var skate in Skates)
        {
            skate.HandleRocketVfx(status);
        }
    }

    private void OnStateChanged(PlayerState? playerState)
    {
        if (playerState is PlayerMovingState && _playerAgent.PlayerParent.IsFollowing)
        {
            return;
        }

        StopWindLines();
    }

    private void OnJump(bool status)
    {
        if (status)
        {
            StopWindLines();
        }
    }

    // The arms' layer holds the pistols only while the rider rides a spline; in the air, standing or
    // fallen the layer fades out so that the tricks, idles and falls move the arms.
    private void UpdateCarrying()
    {
        var animator = _playerAgent.CharacterAnimator;
        if (animator != null && (_hasCarrying ??= animator.HasParameter(CarryingId)) == true)
        {
            var carrying = _playerAgent.StateMachine.CurrentState == PlayerStateId.Moving && _playerAgent.PlayerParent.IsFollowing;
            animator.SetBool(CarryingId, carrying);
        }
    }

    private void StopWindLines() => windLines?.PlayOrStop(false, clearIfStopped: false);

    // Found on first use: the skates' manager is added to the rider after this handler.
    private Skate[] Skates => (_skates ??= GetComponent<PlayerSkatesManager>()) is { } manager ? manager.Skates : [];
}
