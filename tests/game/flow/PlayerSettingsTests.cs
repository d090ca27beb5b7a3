using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Storage;
using Skyrail.Game.Cameras;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Game.Scene;
using Skyrail.Game.Scene.UI;
using Skyrail.Game.Track;
using Skyrail.Tests.Game.Support;
using Skyrail.Tests.Game.Track;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Game.Flow;

/// <summary>
/// The player's settings: each one missing, damaged in the file or stored out of its range falls back to
/// its default with at most one log line, and is kept across a restart when set; the panel changes them
/// from the menu and Esc closes it; and each setting that changes play does so (steering by finger and
/// by keys at the sensitivity, the aim help's reach, no shake under reduced motion).
/// </summary>
public sealed class PlayerSettingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyrail-prefs-" + Guid.NewGuid().ToString("N"));

    public PlayerSettingsTests()
    {
        TestHost.Create();
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        Settings.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    public static TheoryData<string> Keys() => new(PlayerSettings.All.Select(s => s.Key));

    private static PlayerSettings.Setting Of(string key) => PlayerSettings.All.Single(s => s.Key == key);

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_missing_or_damaged_value_is_the_default_with_one_log_line_and_a_set_one_survives_a_restart(string key)
    {
        var setting = Of(key);
        var other = setting.Default == setting.Max ? setting.Min : setting.Max;

        // Missing: the default, without a word.
        using (var log = Log.Capture())
        {
            Settings.Open(_folder);
            Assert.Equal(setting.Default, PlayerSettings.Get(setting));
            Assert.Empty(log.Lines);
        }

        // Not a whole number in the file: the store drops it with its line; the setting is its default.
        File.WriteAllText(Path.Combine(_folder, Settings.FileName), $"{{ \"{key}\": \"loud\", \"coin_amount\": 7 }}");
        using (var log = Log.Capture())
        {
            Settings.Open(_folder);
            Assert.Equal(setting.Default, PlayerSettings.Get(setting));
            Assert.Equal(7, Settings.GetInt("coin_amount"));
            Assert.Single(log.Lines, l => l.Contains(key, StringComparison.Ordinal));
        }

        // A whole number outside the range: the default, one line however often it is read.
        foreach (var outside in new[] { setting.Min - 1, setting.Max + 1, int.MinValue })
        {
            TestHost.Create();
            File.WriteAllText(Path.Combine(_folder, Settings.FileName), $"{{ \"{key}\": {outside} }}");
            using var log = Log.Capture();
            Settings.Open(_folder);
            Assert.Equal(setting.Default, PlayerSettings.Get(setting));
            Assert.Equal(setting.Default, PlayerSettings.Get(setting));
            var line = Assert.Single(log.Lines);
            Assert.Contains($"\"{key}\" holds {outside}", line);
        }

        // Set and read back by a new session on the same folder.
        PlayerSettings.Set(setting, other);
        TestHost.Create();
        Settings.Open(_folder);
        Assert.Equal(other, PlayerSettings.Get(setting));
        PlayerSettings.Set(setting, setting.Max + 50);
        Assert.Equal(setting.Max, PlayerSettings.Get(setting));
    }

    [Fact]
    public void The_panel_opens_from_the_menu_changes_and_stores_each_setting_takes_every_tap_and_Esc_closes_it_and_the_shop()
    {
        var run = GameRun.Start();
        run.Wait(GameSceneDesign.FadeDuration);
        var panel = SettingsPanel.Instance!;
        Assert.False(panel.IsOpen);

        Ui.Tap(run, "Menu Panel/" + SettingsPanel.ButtonName);
        Assert.True(panel.IsOpen);
        string Row(PlayerSettings.Setting s, string part) => $"{SettingsPanel.ObjectName}/Plate/{s.Label} {part}";
        string Value(PlayerSettings.Setting s) => Ui.Find(Row(s, "Value")).GetComponent<Skyrail.Engine.UI.TextLabel>()!.Text;

        Ui.Tap(run, Row(PlayerSettings.SteerSensitivity, "More"));
        Ui.Tap(run, Row(PlayerSettings.MusicVolume, "Less"));
        Ui.Tap(run, Row(PlayerSettings.AimHelp, "More"));
        Ui.Tap(run, Row(PlayerSettings.ReducedMotion, "Less"));
        Assert.Equal((125, 90, 2, 1), (Settings.GetInt("steer_sensitivity"), Settings.GetInt("music_volume"), Settings.GetInt("aim_help"), Settings.GetInt("reduced_motion")));
        Assert.Equal(("125%", "90%", "GENEROUS", "ON"), (Value(PlayerSettings.SteerSensitivity), Value(PlayerSettings.MusicVolume), Value(PlayerSettings.AimHelp), Value(PlayerSettings.ReducedMotion)));
        Assert.Equal(0.9f, Skyrail.Engine.Audio.Audio.Volumes.Music, 4);

        // The cover takes a tap on the start button's place: no run starts under the panel.
        Ui.Tap(run, "Menu Panel/Start Button");
        Assert.Equal(GameManager.GameStatus.Menu, GameManager.gameStatus);

        PauseManager.EscapePressed();
        Assert.False(panel.IsOpen);

        Ui.Tap(run, "Menu Panel/Shop Button");
        run.Wait(0.6f);
        Assert.True(panel.shop!.IsOpen);
        PauseManager.EscapePressed();
        Assert.False(panel.shop.IsOpening);
        run.Wait(1.5f);
        Assert.False(panel.shop.IsOpen);

        // Nothing left open, Esc does what it did: nothing in the menu.
        PauseManager.EscapePressed();
        Assert.False(PauseManager.IsPaused);
        Ui.Tap(run, "Menu Panel/Start Button");
        Assert.Equal(GameManager.GameStatus.Play, GameManager.gameStatus);
    }

    public static TheoryData<string, int> Steering() => new()
    {
        { "finger", 100 },
        { "finger", 200 },
        { "keys", 100 },
        { "keys", 50 },
    };

    [Theory]
    [MemberData(nameof(Steering))]
    public void Steering_by_finger_or_held_keys_goes_as_far_as_the_sensitivity_says(string by, int sensitivity)
    {
        using var ride = RideRun.Level($"[{RideRun.Road(0, 800)}]", settings: () => PlayerSettings.Set(PlayerSettings.SteerSensitivity, sensitivity));
        ride.Seconds(0.5f);
        var mover = GameManager.playerAgent!.PlayerMoveHandler;
        var before = mover.xPosNormalized;
        if (by == "finger")
        {
            // A tenth of the screen's width: half the road at the designers' speed.
            ride.Drag(new Vector2(0.5f, 0.3f), 0.04f, 0.2f);
        }
        else
        {
            // Held for a tenth of a second: 0.03 of the screen's width dragged.
            KeyboardSteering.Hold(left: false, down: true);
            ride.Seconds(0.1f);
            KeyboardSteering.Hold(left: false, down: false);
        }

        ride.Seconds(0.2f);
        var dragged = by == "finger" ? 0.04f : KeyboardSteering.ViewportPerSecond * 0.1f;
        var expected = dragged * mover.movingInputSpeed * sensitivity / 100f;
        var moved = mover.xPosNormalized - before;
        Assert.True(MathF.Abs(moved - expected) < 0.004f, $"moved {moved}, expected {expected}");
    }

    [Fact]
    public void Aim_help_sets_the_reach_of_a_tap_and_reduced_motion_keeps_the_camera_still()
    {
        PlayerSettings.Set(PlayerSettings.AimHelp, 0);
        Assert.Equal(0f, TapAssist.Radius);
        PlayerSettings.Set(PlayerSettings.AimHelp, 1);
        Assert.Equal(TapAssist.RadiusOfScreenHeight, TapAssist.Radius);
        PlayerSettings.Set(PlayerSettings.AimHelp, 2);
        Assert.True(TapAssist.Radius > TapAssist.RadiusOfScreenHeight);

        foreach (var reduced in new[] { false, true })
        {
            using var ride = RideRun.Level($"[{RideRun.Road(0, 800)}]", settings: () => PlayerSettings.Set(PlayerSettings.ReducedMotion, reduced ? 1 : 0));
            ride.Seconds(0.5f);
            VirtualCameraManager.Shake(new ShakeInfo(intensity: 3f, duration: 0.5f, smoothFinishDuration: 0.2f));
            Assert.Equal(!reduced, VirtualCameraManager.instance!.ShakeSeq.IsActive());
        }
    }
}
