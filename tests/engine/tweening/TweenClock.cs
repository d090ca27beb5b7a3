using Skyrail.Engine.Tweening;

namespace Skyrail.Tests.Engine.Tweening;

/// <summary>Drives the scheduler directly, in steps of a fixed size, and keeps the time it has played.</summary>
internal sealed class TweenClock(float step = 0.25f)
{
    public double Time { get; private set; }

    public float Step { get; } = step;

    /// <summary>Runs <paramref name="frames"/> updates; real time advances by <paramref name="unscaledStep"/> (default: the same as scaled).</summary>
    public void Run(int frames = 1, float? unscaledStep = null)
    {
        for (var i = 0; i < frames; i++)
        {
            Time += Step;
            Tweens.Update(Step, unscaledStep ?? Step);
        }
    }

    /// <summary>Runs until <paramref name="seconds"/> of scaled time have been played.</summary>
    public void RunTo(double seconds)
    {
        while (Time + 1e-9 < seconds)
        {
            Run();
        }
    }
}
