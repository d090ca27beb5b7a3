using Skyrail.Game.Enemies;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;

namespace Skyrail.App;

/// <summary>A moment of a run that --at saves the --screenshot picture at.</summary>
internal enum RunMoment
{
    /// <summary>The first frame a tap can shoot.</summary>
    Aim,

    /// <summary>The frame after the first kill.</summary>
    Kill,

    /// <summary>One second after a lost run's end.</summary>
    Fail,

    /// <summary>One second after a won run's end.</summary>
    Win,
}

/// <summary>
/// Watches a run, frame by frame, for its <see cref="RunMoment"/>: after each frame <see cref="AfterFrame"/>
/// says whether the next frame is the one to keep, or why it will never come.
/// </summary>
internal sealed class RunMomentWatch : IDisposable
{
    public static readonly string[] Names = ["aim", "kill", "fail", "win"];

    /// <summary>Real seconds from a run's end to its fail or win picture.</summary>
    public const float AfterEndSeconds = 1f;

    private readonly RunMoment _moment;
    private readonly Action<string> _onEnded;
    private string? _result;
    private float _sinceEnd;

    public RunMomentWatch(RunMoment moment)
    {
        _moment = moment;
        _onEnded = line => _result ??= line;
        GameManager.RunEnded += _onEnded;
    }

    public static RunMoment? Find(string name)
    {
        var i = Array.IndexOf(Names, name);
        return i < 0 ? null : (RunMoment)i;
    }

    public static string NameOf(RunMoment moment) => Names[(int)moment];

    /// <summary>Why the moment cannot come any more (the run ended the other way), or none.</summary>
    public string? Never { get; private set; }

    /// <summary>Called after each frame of <paramref name="frameSeconds"/>: true when the next frame is the moment's picture.</summary>
    public bool AfterFrame(float frameSeconds)
    {
        switch (_moment)
        {
            case RunMoment.Aim:
                // The frame that turned aiming on has been drawn already: the next one is the first drawn with it on.
                return AimIsOn() || EndedWithout("aiming");
            case RunMoment.Kill:
                return AnyKill() || EndedWithout("a kill");
            default:
                if (_result is null)
                {
                    return false;
                }

                var won = _result.StartsWith("result=won", StringComparison.Ordinal);
                if (won != (_moment == RunMoment.Win))
                {
                    Never = $"the run was {(won ? "won" : "lost")} ({_result}), so --at {NameOf(_moment)} never came";
                    return true;
                }

                _sinceEnd += frameSeconds;
                return _sinceEnd >= AfterEndSeconds - 1e-4f;
        }
    }

    public void Dispose() => GameManager.RunEnded -= _onEnded;

    private bool EndedWithout(string what)
    {
        if (_result is null)
        {
            return false;
        }

        Never = $"the run ended ({_result}) without {what}, so --at {NameOf(_moment)} never came";
        return true;
    }

    private static bool AimIsOn()
    {
        var agent = GameManager.playerAgent;
        return agent != null
            && agent.StateMachine.CurrentState == PlayerStateId.Shooting
            && agent.StateMachine.GetState<PlayerShootingState>() is { CanControlAim: true };
    }

    private static bool AnyKill()
    {
        var enemies = StageManager.instance?.CurrentStage?.CurrentMiniStageInfo?.EnemyAgents;
        if (enemies is null)
        {
            return false;
        }

        foreach (var enemy in enemies)
        {
            if (enemy != null && enemy.IsDead)
            {
                return true;
            }
        }

        return false;
    }
}
