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

    // Tricks that overlap (a second jump begun before the first trick is over) each keep their own
    // callback and timers, so each trick's end comes once, at its own time.
    private const int Slots = 4;

    private PlayerAgent _playerAgent = null!;
    private readonly Trick[] _tricks = new Trick[Slots];
    private int _started;

    /// <summary>Whether a trick is playing (from its start to its exit trigger).</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var trick in _tricks)
            {
                if (trick is { Playing: true })
                {
                    return true;
                }
            }

            return false;
        }
    }

    protected override void OnCreate()
    {
        _playerAgent = GetComponent<PlayerAgent>()!;
        for (var i = 0; i < Slots; i++)
        {
            _tricks[i] = new Trick(this);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var trick in _tricks)
        {
            if (trick != null)
            {
                Tweens.Kill(trick);
            }
        }
    }

    protected override void OnUpdate()
    {
        foreach (var trick in _tricks)
        {
            if (trick.CrossFadeFrame >= 0 && Time.FrameCount > trick.CrossFadeFrame)
            {
                trick.CrossFadeFrame = -1;
                Tweens.DelayedCall(crossFadeDuration, trick.Measure, ignoreTimeScale: true).SetTarget(trick);
            }
        }
    }

    /// <summary>Plays a random trick: <paramref name="onTrickStarted"/> at once, <paramref name="onTrickEnded"/> when it is over, then the exit trigger.</summary>
    public void PlayTrick(Action? onTrickStarted, Action? onTrickEnded)
    {
        var n = SharedRandom.Range(0, TrickStates.Length);
        _playerAgent.CharacterAnimator.CrossFade(TrickStates[n], crossFadeDuration, 0);
        var trick = FreeSlot();
        trick.Playing = true;
        trick.Order = ++_started;
        trick.OnEnded = onTrickEnded;
        onTrickStarted?.Invoke();
        // A frame from now the cross-fade has begun: the real-time wait before the trick is measured starts then.
        trick.CrossFadeFrame = Time.FrameCount;
    }

    // A slot not playing; with every slot taken (more tricks at once than ever happen) the oldest ends now.
    private Trick FreeSlot()
    {
        Trick oldest = _tricks[0];
        foreach (var trick in _tricks)
        {
            if (!trick.Playing)
            {
                return trick;
            }

            if (trick.Order < oldest.Order)
            {
                oldest = trick;
            }
        }

        oldest.End();
        return oldest;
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

    // One trick's timers (tweens whose target is the trick) and callback; its end kills its timers, so a
    // slot taken again starts clean.
    private sealed class Trick
    {
        private readonly PlayerTrickHandler _handler;

        public Trick(PlayerTrickHandler handler)
        {
            _handler = handler;
            Measure = MeasureNow;
            EndAtTime = EndIfPlaying;
        }

        public bool Playing;
        public int Order;
        public int CrossFadeFrame = -1;
        public Action? OnEnded;
        public readonly Action Measure;
        public readonly Action EndAtTime;

        private void MeasureNow()
        {
            if (!Playing)
            {
                return;
            }

            Tweens.DelayedCall(_handler.RemainingTime(), EndAtTime, ignoreTimeScale: true).SetTarget(this);
        }

        private void EndIfPlaying()
        {
            if (Playing)
            {
                End();
            }
        }

        /// <summary>Ends the trick: its callback, then the exit trigger unless a later trick is playing.</summary>
        public void End()
        {
            var ended = OnEnded;
            OnEnded = null;
            Playing = false;
            CrossFadeFrame = -1;
            Tweens.Kill(this);
            ended?.Invoke();
            if (!_handler.LaterTrickPlaying(Order))
            {
                _handler._playerAgent.CharacterAnimator.SetTrigger(EndTrick);
            }
        }
    }

    private bool LaterTrickPlaying(int order)
    {
        foreach (var trick in _tricks)
        {
            if (trick.Playing && trick.Order > order)
            {
                return true;
            }
        }

        return false;
    }
}
