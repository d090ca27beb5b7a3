using System.Numerics;
using System.Text.RegularExpressions;
using Skyrail.Engine.Core;
using Skyrail.Engine.Input;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Automation;
using Skyrail.Game;
using Skyrail.Game.Combat;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Game.Scene;
using Skyrail.Tests.Game.Support;
using Xunit;

namespace Skyrail.Tests.Game.Automation;

/// <summary>
/// The autoplay in the real game scene on shipped records: it wins through the touch screen alone and
/// keeps to a person's limits while it does.
/// </summary>
public class AutoPlayerTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A tap as the touch screen saw it: when it began (real seconds), where, and whether the rider was aiming.</summary>
    private readonly record struct Tap(double At, Vector2 Where, bool Aiming, double AimingSince);

    private sealed record Played(bool Won, List<Tap> Taps, AutoPlayer Player, string Line, List<RedBarrel> Barrels);

    private static Played Play(int record, int seed = SharedRandom.DefaultSeed)
    {
        var run = GameRun.Start(settings: () =>
        {
            GameEntry.StartLevel = record;
            GameEntry.Script = ScriptedRun.AutoPlay;
        });
        SharedRandom.Seed(seed);
        var taps = new List<Tap>();
        var aimingSince = double.NaN;
        for (var i = 0; i < 60 * 300 && GameManager.LastResult is null; i++)
        {
            run.Host.Step(Frame);
            var shooting = GameManager.playerAgent?.StateMachine.GetCurrent<PlayerShootingState>();
            var aiming = shooting is { CanControlAim: true };
            aimingSince = aiming ? (double.IsNaN(aimingSince) ? Time.UnscaledTime : aimingSince) : double.NaN;
            foreach (var touch in Touchscreen.ActiveTouches)
            {
                if (touch.Phase == TouchPhase.Began)
                {
                    taps.Add(new Tap(Time.UnscaledTime, touch.ScreenPosition, aiming, aimingSince));
                }
            }
        }

        Assert.NotNull(GameManager.LastResult);
        var player = AutoPlayer.Current!;
        var won = GameManager.LastResult!.StartsWith("result=won", StringComparison.Ordinal);
        var barrels = new List<RedBarrel>();
        EngineObject.FindObjectsOfType(barrels, includeInactive: true);
        return new Played(won, taps, player, player.ResultLine(won), barrels);
    }

    /// <summary>
    /// Record 2 runs two waves; record 6 stands a red barrel among the first wave of its second jump, where
    /// one shot takes the wave.
    /// </summary>
    [Theory]
    [InlineData(2, 5, false)]
    [InlineData(6, 7, true)]
    public void The_autoplay_wins_by_taps_no_faster_than_a_person(int record, int enemies, bool barrelShot)
    {
        var played = Play(record);

        Assert.True(played.Won, played.Line);
        Assert.Matches(new Regex($"^autoplay record={record} result=won coins=[1-9][0-9]* kills={enemies} headshots=[0-9]+ seconds=[0-9]+\\.[0-9]$"), played.Line);

        var shots = played.Taps.FindAll(t => t.Aiming);
        Assert.True(shots.Count >= (barrelShot ? enemies - 2 : enemies), $"{shots.Count} taps for {enemies} enemies");
        for (var i = 0; i < shots.Count; i++)
        {
            Assert.True(shots[i].At - shots[i].AimingSince >= 0.25 - 1e-6, $"tap {i} came {shots[i].At - shots[i].AimingSince:0.000} s after the aim began");
            if (i > 0)
            {
                Assert.True(shots[i].At - shots[i - 1].At >= 1d / 3d - 1e-6, $"taps {i - 1} and {i} are {shots[i].At - shots[i - 1].At:0.000} s apart");
            }
        }

        Assert.Equal(barrelShot, played.Barrels.Exists(b => b.Exploded));
    }

    /// <summary>The aim error comes from the seed: a run with the same seed taps the same places at the same times.</summary>
    [Fact]
    public void A_run_with_the_same_seed_taps_the_same()
    {
        var first = Play(2, seed: 5).Taps;
        var again = Play(2, seed: 5).Taps;

        Assert.NotEmpty(first);
        Assert.Equal(first, again);
    }
}
