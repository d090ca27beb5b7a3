using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;

namespace Skyrail.Game.Flow;

/// <summary>
/// Owns the global time scale. Slow motion is a slowness factor s (time scale 1 / s); every change is
/// a short tween in real time from the current scale, and a new change replaces the one in progress.
/// </summary>
public class TimeManager : Behaviour
{
    public static TimeManager? instance;

    /// <summary>Seconds of real time of a change when the caller gives none.</summary>
    public float changeSlowMoDuration = 0.5f;

    public Ease changeSlowMoEase = Ease.OutExpo;

    /// <summary>Fraction (0..1) of the rider's fail delay after which the death slow motion begins.</summary>
    public float playerDeathWhenToPlaySlowMo;

    public float playerDeathSlowMoSlowness = 1f;

    private Tween _slowMoTween;
    private readonly Action _playDeathSlowMo;

    static TimeManager()
    {
        Host.AddResetHook(static () => instance = null);
    }

    public TimeManager()
    {
        _playDeathSlowMo = () => ChangeSlowMo(playerDeathSlowMoSlowness);
    }

    protected override void OnCreate() => instance = this;

    /// <summary>Eases the time scale to 1 / <paramref name="slowness"/> over <paramref name="duration"/> seconds of real time (default <see cref="changeSlowMoDuration"/>).</summary>
    public void DoSlowMo(float slowness, float? duration = null) => ChangeSlowMo(slowness, duration);

    /// <summary>Back to normal speed over <see cref="changeSlowMoDuration"/>.</summary>
    public void StopSlowMo() => ChangeSlowMo(1f);

    /// <summary>Starts the death slow motion after <see cref="playerDeathWhenToPlaySlowMo"/> × <paramref name="delay"/> seconds of real time.</summary>
    public void PlayPlayerDeathSlowMo(float delay) =>
        Tweens.DelayedCall(playerDeathWhenToPlaySlowMo * delay, _playDeathSlowMo, ignoreTimeScale: true);

    private void ChangeSlowMo(float slowness, float? duration = null)
    {
        _slowMoTween.Kill(false);
        if (slowness > 1f) GameManager.instance?.Sounds.Cue(GameSound.SlowMotion);
        var change = Tweens.To(static () => Time.TimeScale, static v => Time.TimeScale = v, 1f / slowness, duration ?? changeSlowMoDuration)
            .SetEase(changeSlowMoEase);
        _slowMoTween = Tweens.Sequence().Append(change).SetUpdate(true);
    }
}
