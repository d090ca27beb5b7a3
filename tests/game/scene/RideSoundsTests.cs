using Skyrail.Engine.Audio;
using Skyrail.Engine.Core;
using Skyrail.Game.Flow;
using Skyrail.Game.Scene;
using Skyrail.Game.Scene.Sound;
using Skyrail.Tests.Game.Support;
using Skyrail.Tests.Game.Track;
using Xunit;
using AudioPlayer = Skyrail.Engine.Audio.Audio;

namespace Skyrail.Tests.Game.Scene;

/// <summary>
/// The sounds between the cues, through a run of one jump: the menu's music in the menu, the ride's
/// music and the wheels while riding (the wheels higher and louder when faster), wind instead of the
/// wheels in the air, lowered in the slow motion; all of it at nothing while paused; each loop made
/// so it goes round without a seam.
/// </summary>
public class RideSoundsTests
{
    private const string Wave = """ "miniStages": [{ "holder": { "distance": 40 }, "enemies": [[3, 0, 0]] }] """;

    private static readonly string OneJump =
        $$"""[{ "road": { "points": [[0, 6, 0], [0, 6, 120]] }, "speedLanes": [{ "from": 10, "to": 90, "x": 0 }], "ramps": [{ "distance": 100, "width": 6, {{Wave}} }] }, { "road": { "points": [[0, 6, 150], [0, 6, 300]] } }]""";

    private static NullSoundBackend Heard => Assert.IsType<NullSoundBackend>(AudioPlayer.Backend);

    private static RideSounds Sounds => Skyrail.Engine.Scenes.EngineObject.FindObjectOfType<RideSounds>()!;

    private static (float Menu, float Ride, float Rolling, float Wind) Volumes() =>
        (Sounds.VolumeOf(GameLoop.MenuMusic), Sounds.VolumeOf(GameLoop.RideMusic), Sounds.VolumeOf(GameLoop.Rolling), Sounds.VolumeOf(GameLoop.Wind));

    [Fact]
    public void The_menu_the_ride_and_the_flight_each_sound_their_own_loops_and_a_pause_silences_them()
    {
        using var ride = RideRun.Level(OneJump, start: false);
        ride.Seconds(GameSceneDesign.FadeDuration + 0.5f);
        Assert.Equal((RideSounds.MenuMusicVolume, 0f, 0f, 0f), Volumes());

        Ui.Tap(ride.Run, "Menu Panel/Start Button");
        ride.Seconds(0.6f);
        var (menu, music, rolling, wind) = Volumes();
        Assert.Equal((0f, RideSounds.RideMusicVolume, 0f), (menu, music, wind));
        Assert.InRange(rolling, RideSounds.RollingSlowest, RideSounds.RollingFastest);
        var slowPitch = Sounds.PitchOf(GameLoop.Rolling);
        var slowSpeed = RideRun.Parent.FollowSpeedNormalized;

        // The audio is given what the moment asks, loop by loop.
        var loop = Sounds.LoopOf(GameLoop.Rolling);
        Assert.Equal(rolling, AudioPlayer.LoopVolume(loop));

        // Faster along the road: higher and louder.
        Assert.True(ride.Until(() => RideRun.Parent.FollowSpeedNormalized > slowSpeed + 0.2f || !RideRun.Parent.IsFollowing, 10f));
        Assert.True(RideRun.Parent.IsFollowing, "the rider left the road before the speed lane sped it up");
        ride.Seconds(0.3f);
        Assert.True(Sounds.PitchOf(GameLoop.Rolling) > slowPitch);
        Assert.True(Sounds.VolumeOf(GameLoop.Rolling) > rolling);

        // In the air: wind, no wheels; in the slow motion the wind sinks.
        Assert.True(ride.Until(() => !RideRun.Parent.IsFollowing, 15f));
        ride.Seconds(0.5f);
        Assert.Equal(0f, Sounds.VolumeOf(GameLoop.Rolling));
        Assert.True(Sounds.VolumeOf(GameLoop.Wind) > 0f);
        Assert.True(ride.Until(() => Time.TimeScale < 0.5f, 5f));
        ride.Seconds(0.5f);
        Assert.Equal(RideSounds.SlowMotionWindVolume, Sounds.VolumeOf(GameLoop.Wind), 3);
        Assert.True(Sounds.PitchOf(GameLoop.Wind) < 0.7f);

        // Paused, every loop is at nothing in the audio; resumed, they come back.
        PauseManager.EscapePressed();
        ride.Seconds(0.1f);
        for (var i = 0; i < GameLoops.Count; i++)
        {
            Assert.Equal(0f, Heard.LoopVolume(Sounds.LoopOf((GameLoop)i).Value - 1));
        }

        PauseManager.EscapePressed();
        ride.Seconds(0.1f);
        Assert.True(AudioPlayer.LoopVolume(Sounds.LoopOf(GameLoop.Wind)) > 0f);

        // The run's end: the music fades away.
        GameManager.Fail();
        ride.Seconds(1f);
        Assert.Equal((0f, 0f, 0f, 0f), Volumes());
    }

    public static TheoryData<GameLoop> Loops => new(Enum.GetValues<GameLoop>());

    [Theory]
    [MemberData(nameof(Loops))]
    public void Each_loop_is_heard_does_not_clip_and_goes_round_without_a_seam(GameLoop loop)
    {
        var clip = GameLoops.Make(loop);
        Assert.InRange(clip.Seconds, 1f, 12f);
        Assert.True(clip.Rms > 0.02f, $"{loop} is too quiet: rms {clip.Rms}");
        Assert.InRange(clip.Peak, 0.3f, 0.95f);

        // Where it comes round, the step from its last sample to its first is no bigger than its usual steps.
        var s = clip.Samples;
        var usual = 0f;
        for (var i = 1; i < s.Length; i++)
        {
            usual = MathF.Max(usual, MathF.Abs(s[i] - s[i - 1]));
        }

        Assert.True(MathF.Abs(s[0] - s[^1]) <= usual, $"{loop} jumps by {MathF.Abs(s[0] - s[^1])} where it loops");
    }
}
