/*
 * Starts the game with a script name set in GameEntry.Script, lets it run for a few seconds and
 * checks the panel then shown, the current record and, for a name the game does not know, the
 * error logged.
 */
using Skyrail.Game.Automation;
using Skyrail.Game;
using Skyrail.Game.Flow;
using Skyrail.Tests.Game.Support;
using Xunit;

namespace Skyrail.Tests.Game.Automation;

/// <summary>The launch scripts that the pictures of each panel are taken with play through the real touches.</summary>
public class ScriptedRunTests
{
    [Theory]
    [InlineData("game", "Game Panel", 1)]
    [InlineData("success", "Success Panel", 1)]
    [InlineData("fail", "Fail Panel", 1)]
    [InlineData("next", "Menu Panel", 2)]
    public void A_script_reaches_its_panel(string script, string panel, int record)
    {
        var run = GameRun.Start(settings: () => GameEntry.Script = script);

        run.Wait(4f);

        Assert.True(Ui.Shown(panel));
        Assert.Equal(record, GameManager.CurrentLevelInfo!.recordNumber);
        // The name sits in a static property, so the run has to clear it or it would linger after
        // the script has played.
        Assert.Null(GameEntry.Script);
    }

    [Fact]
    public void An_unknown_script_is_reported_and_the_game_plays_normally()
    {
        using var log = new ErrorCapture();
        var run = GameRun.Start(settings: () => GameEntry.Script = "dance");
        run.Wait(2f);

        Assert.Contains("\"dance\"", log.Single());
        Assert.True(Ui.Shown("Menu Panel"));
    }
}
