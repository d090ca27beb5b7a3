using System.Numerics;
using OvrinTemplate;
using Skyrail.Engine.Audio;
using Skyrail.Engine.Core;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Storage;
using Skyrail.Game.Combat;
using Skyrail.Game.Economy;
using Skyrail.Game.Flow;
using Skyrail.Game.Scene;
using Skyrail.Game.Scene.Humanoids;
using Skyrail.Game.Scene.Level;
using Skyrail.Game.Scene.Sound;
using Skyrail.Game.Scene.UI;
using Skyrail.Tests.Game.Support;
using Xunit;
using AudioPlayer = Skyrail.Engine.Audio.Audio;

namespace Skyrail.Tests.Game.Scene;

/// <summary>
/// The game's sounds: each recipe makes a sound that is heard and does not clip; in the game scene each
/// moment asks for its own sound once (the silent backend counts); the load's warm-up is never heard;
/// the menu's switch mutes, is stored, and is honoured.
/// </summary>
public class SoundPlayerTests
{
    /// <summary>High above the level's city, where nothing else stands.</summary>
    private static readonly Vector3 Range = new(0f, 1000f, 0f);

    private static NullSoundBackend Heard => Assert.IsType<NullSoundBackend>(AudioPlayer.Backend);

    private static int Plays(GameSound sound) => Heard.PlaysOf(SoundPlayer.IdOf(sound).Value - 1);

    public static TheoryData<GameSound> Sounds => new(Enum.GetValues<GameSound>());

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Each_sound_is_heard_does_not_clip_and_is_short(GameSound sound)
    {
        var clip = GameSounds.Make(sound);
        Assert.InRange(clip.Seconds, 0.03f, 1.5f);
        Assert.True(clip.Rms > 0.02f, $"{sound} is too quiet to hear: rms {clip.Rms}");
        Assert.InRange(clip.Peak, 0.3f, 0.96f);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));

        // Its loudness is at the start, not in a click at the end.
        var tail = clip.Samples.AsSpan(clip.Samples.Length - clip.SampleRate / 100);
        var tailPeak = 0f;
        foreach (var s in tail)
        {
            tailPeak = MathF.Max(tailPeak, MathF.Abs(s));
        }

        Assert.True(tailPeak < 0.1f, $"{sound} ends at {tailPeak}");
    }

    [Fact]
    public void The_sounds_are_made_once_and_the_warm_up_at_load_is_not_heard()
    {
        var run = GameRun.Start();
        var clips = AudioPlayer.Clips.Count;
        Assert.True(SoundPlayer.SoundsMade);
        Assert.All(Enum.GetValues<GameSound>(), s => Assert.False(SoundPlayer.IdOf(s).IsNone));

        // The warm-up fires, kills and blows up a barrel out of sight while the scene fades in.
        run.Wait(GameSceneDesign.FadeDuration);
        Assert.Null(EngineObject.FindObjectOfType<FirstUseWarmUp>());
        Assert.Equal(0, Heard.TotalPlays);

        // The next scene makes nothing new and is heard again once its own warm-up is over.
        Manager.RestartLevel();
        run.StepThroughReload();
        Assert.Equal(clips, AudioPlayer.Clips.Count);
        run.Wait(GameSceneDesign.FadeDuration);
        Assert.False(AudioPlayer.Quiet);
        Assert.Equal(0, Heard.TotalPlays);
    }

    private static GameManager Manager => GameManager.instance!;

    private static void FireInto(string targetName)
    {
        var box = new GameObject(targetName);
        box.Transform.Position = Range + new Vector3(0f, 0f, 5f);
        box.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        box.AddComponent<Combat.HitRecorder>();
        var bullet = PoolerHandler.GetPooler(HumanoidGuns.RiderBulletPoolerTag)!.GetObject<Bullet>()!;
        bullet.Transform.Position = Range;
        bullet.Transform.Rotation = Quaternion.Identity;
        bullet.Shot(null, -Vector3.UnitZ);
    }

    /// <summary>A moment of the game, what it should sound like, and what it must not sound like.</summary>
    public static TheoryData<string, GameSound, GameSound?> Moments => new()
    {
        { "a tap on START", GameSound.Click, null },
        { "a won run", GameSound.Win, GameSound.Loss },
        { "a lost run", GameSound.Loss, GameSound.Win },
        { "a pistol shot", GameSound.Shot, null },
        { "a bullet in a body", GameSound.Hit, GameSound.Headshot },
        { "a bullet in a head", GameSound.Headshot, GameSound.Hit },
        { "a barrel shot twice", GameSound.Explosion, null },
        { "a coin touched twice", GameSound.Coin, null },
        { "a jump's landing", GameSound.Landing, null },
        { "slowing down, then back to speed", GameSound.SlowMotion, null },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Each_moment_asks_for_its_sound_once(string moment, GameSound expected, GameSound? notExpected)
    {
        var run = GameRun.Start();
        run.Wait(GameSceneDesign.FadeDuration);
        if (moment != "a tap on START")
        {
            Ui.Tap(run, "Menu Panel/Start Button");
        }

        Heard.ClearCounts();
        switch (moment)
        {
            case "a tap on START":
                Ui.Tap(run, "Menu Panel/Start Button");
                Assert.Equal(GameManager.GameStatus.Play, GameManager.gameStatus);
                break;
            case "a won run":
                GameManager.Success();
                GameManager.Success();
                break;
            case "a lost run":
                GameManager.Fail();
                break;
            case "a pistol shot":
                var gun = EngineObject.Instantiate(HumanoidGuns.Deagle, Range, Quaternion.Identity).GetComponent<Gun>()!;
                run.Host.Step();
                gun.Shoot(Range + new Vector3(0f, 0f, 30f));
                gun.Shoot(Range + new Vector3(0f, 0f, 30f));
                break;
            case "a bullet in a body":
                FireInto("Target Box");
                break;
            case "a bullet in a head":
                FireInto("Head Box");
                break;
            case "a barrel shot twice":
                var barrel = EngineObject.Instantiate(BarrelTemplates.Barrel, Range, Quaternion.Identity).GetComponent<RedBarrel>()!;
                barrel.Explode();
                barrel.Explode();
                break;
            case "a coin touched twice":
                var coin = EngineObject.Instantiate(CoinTemplates.Coin, Range, Quaternion.Identity).GetComponent<Coin>()!;
                coin.Collected();
                coin.Collected();
                break;
            case "a jump's landing":
                var parent = GameManager.playerAgent!.PlayerParent;
                parent.RaiseJumpBeginOrEnd(true);
                run.Host.Step();
                parent.RaiseJumpBeginOrEnd(false);
                break;
            case "slowing down, then back to speed":
                TimeManager.instance!.DoSlowMo(4f);
                run.Wait(0.3f);
                TimeManager.instance!.StopSlowMo();
                break;
        }

        run.Wait(GameSceneDesign.DelayBeforeEnd + 0.5f);
        Assert.Equal(1, Plays(expected));
        if (notExpected is { } quiet)
        {
            Assert.Equal(0, Plays(quiet));
        }
    }

    [Fact]
    public void The_menu_switch_mutes_is_stored_and_the_next_session_starts_muted()
    {
        var folder = Path.Combine(Path.GetTempPath(), "skyrail-sound-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var path = "Menu Panel/" + MuteButton.ObjectName;
            var run = GameRun.Start(dataDir: folder);
            run.Wait(GameSceneDesign.FadeDuration);
            var caption = Ui.Find(path).GetComponentInChildren<Skyrail.Engine.UI.TextLabel>()!;
            Assert.Equal(MuteButton.SoundOnCaption, caption.Text);

            // Muting: its own click is not heard, and neither is the rest of the run.
            Heard.ClearCounts();
            Ui.Tap(run, path);
            Assert.True(AudioPlayer.Muted);
            Assert.Equal(MuteButton.SoundOffCaption, caption.Text);
            Ui.Tap(run, "Menu Panel/Start Button");
            GameManager.Success();
            run.Wait(GameSceneDesign.DelayBeforeEnd + 0.5f);
            Assert.Equal(0, Heard.TotalPlays);

            // The switch was written to the settings file at once.
            Settings.Open(folder);
            Assert.Equal(1, Settings.GetInt(AudioPlayer.MutedKey));

            // A new session on that folder starts muted; the switch turned back on is heard with its click.
            run = GameRun.Start(dataDir: folder);
            run.Wait(GameSceneDesign.FadeDuration);
            caption = Ui.Find(path).GetComponentInChildren<Skyrail.Engine.UI.TextLabel>()!;
            Assert.Equal(MuteButton.SoundOffCaption, caption.Text);
            Heard.ClearCounts();
            Ui.Tap(run, path);
            Assert.False(AudioPlayer.Muted);
            Assert.Equal(MuteButton.SoundOnCaption, caption.Text);
            Assert.Equal(1, Plays(GameSound.Click));

            // Thrown elsewhere (the window's M key), the caption follows.
            AudioPlayer.ToggleMute();
            run.Host.Step();
            Assert.Equal(MuteButton.SoundOffCaption, caption.Text);
        }
        finally
        {
            Settings.Reset();
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
    }
}
