using Skyrail.Engine.Animation;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;
using Skyrail.Game.Player;

namespace Skyrail.Game.Track;

/// <summary>
/// Plays one of the rider's six trick animations ("Trick0".."Trick5", tagged "Trick", left by the
/// "ExitTrick" trigger) during a jump and tells the caller when it starts and ends. Its waits run in
/// real time, so slow motion does not stretch the trick's timing.
/// </summary>
public class PlayerTrickHandler : Behaviour
{
    public const string TrickTag = "Trick";

    public static readonly int EndTrick = Animator.StringToHash("ExitTrick");

    private static readonly string[] TrickStates = ["Trick0", "Trick1", "Trick2", "Trick3", "Trick4", "Trick5"];

    /// <summary>The cross-fade into a trick (a fraction of the current state's length), and the real-time wait before the trick is measured.</summary>
    public float crossFadeDuration = 0.25f;

    /// <summary>The whole trick's time when the animator gives none.</summary>
    public float trickDuration = 1.2f;

    private PlayerAgent _playerAgent = null!;
    private Action? _onTrickEnded;
    private Action _measure = null!;
    private Action _afterCrossFade = null!;
    private Action _end = null!;
    private int _crossFadeFrame = -1;

    /// <summary>Whether a trick is playing (from its start to its exit trigger).</summary>
    public bool IsPlaying { get; private set; }

    protected override void OnCreate()
    {
        _playerAgent = GetComponent<PlayerAgent>()!;
        _afterCrossFade = () => Tweens.DelayedCall(crossFadeDuration, _measure, ignoreTimeScale: true).SetTarget(this);
        _measure = () => Tweens.DelayedCall(RemainingTime(), _end, ignoreTimeScale: true).SetTarget(this);
        _end = EndTheTrick;
    }

    protected override void OnDestroy() => Tweens.Kill(this);

    protected override void OnUpdate()
    {
        if (_crossFadeFrame >= 0 && Time.FrameCount > _crossFadeFrame)
        {
            _crossFadeFrame = -1;
            _afterCrossFade();
        }
    }

    /// <summary>Plays a random trick: <paramref name="onTrickStarted"/> at once, <paramref name="onTrickEnded"/> when it is over, then the exit trigger.</summary>
    public void PlayTrick(Action? onTrickStarted, Action? onTrickEnded)
    {
        var n = SharedRandom.Range(0, TrickStates.Length);
        _playerAgent.CharacterAnimator.CrossFade(TrickStates[n], crossFadeDuration, 0);
        IsPlaying = true;
        _onTrickEnded = onTrickEnded;
        onTrickStarted?.Invoke();
        // A frame from now the cross-fade has begun: the real-time wait before the trick is measured starts then.
        _crossFadeFrame = Time.FrameCount;
    }

    /// <summary>
    /// What is left of the trick: the state the layer is moving into while in transition, else the
    /// current one, if it is a trick; the fallback when that gives no finite time above 0.
    /// </summary>
    internal float RemainingTime()
    {
        var animator = _playerAgent.CharacterAnimator;
        var info = animator.IsInTransition(0) ? animator.GetNextAnimatorStateInfo(0) : animator.GetCurrentAnimatorStateInfo(0);
        var fallback = MathF.Max(0f, trickDuration - crossFadeDuration);
        if (!info.IsTag(TrickTag) || !(info.Length > 0.1f))
        {
            return fallback;
        }

        var remaining = info.Length * (1f - info.NormalizedTime) / info.Speed;
        return float.IsFinite(remaining) && remaining > 0f ? remaining : fallback;
    }

    private void EndTheTrick()
    {
        var ended = _onTrickEnded;
        _onTrickEnded = null;
        IsPlaying = false;
        ended?.Invoke();
        _playerAgent.CharacterAnimator.SetTrigger(EndTrick);
    }
}
