using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Showcases.Humanoids;

/// <summary>Runs a showcase scene's steps at set times of scaled game time after the scene starts.</summary>
public sealed class ShowcaseScript : Behaviour
{
    private readonly List<(float Time, Action Step)> _steps = new();
    private float _elapsed;
    private int _next;

    /// <summary>Seconds of scaled game time since the scene started.</summary>
    public float Elapsed => _elapsed;

    /// <summary>Adds a step; steps run in the order of their times.</summary>
    public ShowcaseScript At(float time, Action step)
    {
        var i = _steps.Count;
        while (i > 0 && _steps[i - 1].Time > time)
        {
            i--;
        }

        _steps.Insert(i, (time, step));
        return this;
    }

    protected override void OnStart() => RunDue();

    protected override void OnUpdate()
    {
        _elapsed += Time.DeltaTime;
        RunDue();
    }

    private void RunDue()
    {
        while (_next < _steps.Count && _steps[_next].Time <= _elapsed)
        {
            _steps[_next++].Step();
        }
    }
}
