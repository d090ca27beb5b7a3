/*
 * Drives the static Audio class against three kinds of backend: the silent one it starts with, a
 * FakeDevice that lists its calls, and a second NullSoundBackend opened as if it were a device.
 * Because that state is shared, the constructor starts a new host before each test and Dispose
 * closes the audio after it. Backends know sounds by slot, which is the SoundId's value less one,
 * hence the subtractions throughout. Audio is written with its full name because the short one
 * would mean this test namespace.
 */
using Skyrail.Engine.Audio;
using Skyrail.Engine.Core;
using Skyrail.Engine.Storage;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Audio;

/// <summary>
/// Playing through the audio: the silent backend hears every play, the stored mute switch and the
/// quiet flag drop them, a device that cannot open leaves the game silent with one log line, and a
/// device that opens is given every sound added before.
/// </summary>
public sealed class AudioTests : IDisposable
{
    /// <summary>
    /// A sound of 0.05 s added before each test, so that every test has a valid id to play.
    /// </summary>
    private readonly SoundId _beep;

    public AudioTests()
    {
        TestHost.Create();
        _beep = Skyrail.Engine.Audio.Audio.Add(new SoundSynth(0.05f).Tone(0f, 0.05f, 880f, 880f, 1f).ToClip("beep"));
    }

    public void Dispose() => Skyrail.Engine.Audio.Audio.Close();

    /// <summary>
    /// Looked up afresh at each use, since a new host or a device can replace the backend; the type
    /// check fails the test if something else is in place.
    /// </summary>
    private static NullSoundBackend Silent => Assert.IsType<NullSoundBackend>(Skyrail.Engine.Audio.Audio.Backend);

    /// <summary>A device that opens (or not, or throws) and remembers what it was given.</summary>
    private sealed class FakeDevice(Func<bool> open) : ISoundBackend
    {
        /// <summary>
        /// Kept in the order of arrival, so tests can check sequence as well as content.
        /// </summary>
        public readonly List<string> Calls = new();

        public bool TryOpen(out string reason)
        {
            // Set before open runs, so a refusal has its reason ready. When open throws, this text
            // never reaches the caller and the log has to take its reason from the exception.
            reason = "no card in this box";
            return open();
        }

        public void Load(int slot, SoundClip clip) => Calls.Add($"load {slot} {clip.Name}");

        public void Play(int slot, float volume) => Calls.Add($"play {slot} {volume}");

        public void StopAll() => Calls.Add("stop");

        public void Close() => Calls.Add("close");
    }

    /// <summary>
    /// Of four plays two count: a volume of 7 is cut to 1 but still played, while the empty id and
    /// an id never added are dropped without throwing.
    /// </summary>
    [Fact]
    public void A_new_host_plays_on_the_silent_backend_which_counts_each_play_once()
    {
        Assert.True(Skyrail.Engine.Audio.Audio.IsSilent);
        Assert.Equal(Skyrail.Engine.Audio.Audio.Clips.Count, Silent.LoadedCount);

        Skyrail.Engine.Audio.Audio.Play(_beep, 0.5f);
        Skyrail.Engine.Audio.Audio.Play(_beep, 7f);
        Skyrail.Engine.Audio.Audio.Play(SoundId.None);
        Skyrail.Engine.Audio.Audio.Play(new SoundId(100_000));

        Assert.Equal(2, Silent.PlaysOf(_beep.Value - 1));
        Assert.Equal(2, Silent.TotalPlays);
        Assert.Equal(1f, Silent.LastVolume);
    }

    [Fact]
    public void Muting_is_stored_honoured_at_once_and_stops_what_plays()
    {
        Assert.False(Skyrail.Engine.Audio.Audio.Muted);
        // ToggleMute returns the new state, so true means now muted.
        Assert.True(Skyrail.Engine.Audio.Audio.ToggleMute());
        Assert.Equal(1, Settings.GetInt(Skyrail.Engine.Audio.Audio.MutedKey));
        // Sounds already playing are cut off as well, which is more than dropping later plays.
        Assert.Equal(1, Silent.Stops);
        Skyrail.Engine.Audio.Audio.Play(_beep);
        Assert.Equal(0, Silent.TotalPlays);

        Assert.False(Skyrail.Engine.Audio.Audio.ToggleMute());
        Assert.Equal(0, Settings.GetInt(Skyrail.Engine.Audio.Audio.MutedKey));
        Skyrail.Engine.Audio.Audio.Play(_beep);
        Assert.Equal(1, Silent.TotalPlays);

        // A stored value is read at every play: a store opened on a muted file mutes at once.
        Settings.SetInt(Skyrail.Engine.Audio.Audio.MutedKey, 1);
        Skyrail.Engine.Audio.Audio.Play(_beep);
        Assert.Equal(1, Silent.TotalPlays);
    }

    [Fact]
    public void The_quiet_flag_drops_plays_until_it_is_cleared_or_a_new_host_starts()
    {
        Skyrail.Engine.Audio.Audio.Quiet = true;
        Skyrail.Engine.Audio.Audio.Play(_beep);
        Assert.Equal(0, Silent.TotalPlays);

        // Quiet is left set on purpose, to show that the new host clears it. The beep still plays
        // afterwards, so added sounds outlive a change of host.
        TestHost.Create();
        Assert.False(Skyrail.Engine.Audio.Audio.Quiet);
        Skyrail.Engine.Audio.Audio.Play(_beep);
        Assert.Equal(1, Silent.TotalPlays);
    }

    public static TheoryData<string> MissingDevices => ["refuses", "no library"];

    [Theory]
    [MemberData(nameof(MissingDevices))]
    public void A_device_that_cannot_open_leaves_the_game_silent_after_one_log_line(string how)
    {
        // The two rows cover both ways to fail: a plain false, and an exception such as a missing
        // native library raises.
        var device = new FakeDevice(() => how == "refuses" ? false : throw new DllNotFoundException("libsound.so"));
        using var log = Log.Capture();

        // Open must turn the exception into false; if it let it through, the game would stop for
        // want of sound.
        Assert.False(Skyrail.Engine.Audio.Audio.Open(device));
        Skyrail.Engine.Audio.Audio.Play(_beep);
        Skyrail.Engine.Audio.Audio.Play(_beep);

        // The two plays come before this check, so it also proves that playing without a device
        // adds no further lines.
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("No audio device (", line);
        Assert.Contains(how == "refuses" ? "no card in this box" : "libsound.so", line);
        Assert.EndsWith("the game runs silent.", line);
        Assert.True(Skyrail.Engine.Audio.Audio.IsSilent);
        // A device that failed to open is neither loaded nor closed, and both plays go to the
        // silent backend instead.
        Assert.Empty(device.Calls);
        Assert.Equal(2, Silent.TotalPlays);
    }

    [Fact]
    public void A_device_that_opens_gets_every_sound_added_and_each_play_and_is_closed_once()
    {
        var device = new FakeDevice(() => true);
        Assert.True(Skyrail.Engine.Audio.Audio.Open(device));
        Assert.False(Skyrail.Engine.Audio.Audio.IsSilent);
        Assert.Same(device, Skyrail.Engine.Audio.Audio.Backend);

        // Taken from Clips and not assumed to be one, because sounds added earlier are loaded too.
        var loads = Skyrail.Engine.Audio.Audio.Clips.Count;
        Assert.Equal(loads, device.Calls.Count);
        // Indexing by slot shows that loading runs in slot order from 0, with no other call ahead
        // of it.
        Assert.Equal($"load {_beep.Value - 1} beep", device.Calls[_beep.Value - 1]);

        var later = Skyrail.Engine.Audio.Audio.Add(new SoundSynth(0.05f).Noise(0f, 0.05f, 1f, 3000f, 3000f).ToClip("later"));
        Skyrail.Engine.Audio.Audio.Play(later, 0.25f);
        // The slice skips the first loads: a sound added while a device is open must reach it at
        // once, before its first play.
        Assert.Equal([$"load {later.Value - 1} later", $"play {later.Value - 1} 0.25"], device.Calls[loads..]);

        // A new host closes the device and goes back to the silent backend.
        TestHost.Create();
        Assert.Equal("close", device.Calls[^1]);
        Assert.True(Skyrail.Engine.Audio.Audio.IsSilent);
        Skyrail.Engine.Audio.Audio.Close();
        // The second Close must not reach the device again, as the new host has already closed it.
        Assert.Single(device.Calls, "close");
    }

    [Fact]
    public void A_loop_follows_its_loudness_is_silent_while_muted_and_goes_on_through_a_change_of_device()
    {
        var loop = Skyrail.Engine.Audio.Audio.StartLoop(_beep, AudioBus.Effects);
        Assert.False(loop.IsNone);
        Assert.True(Skyrail.Engine.Audio.Audio.StartLoop(SoundId.None, AudioBus.Music).IsNone);

        Skyrail.Engine.Audio.Audio.SetLoop(loop, 0.7f, 1.5f);
        // The 0 here is the loop's own index, the first one started, and not a sound slot.
        Assert.Equal(_beep.Value - 1, Silent.LoopSlot(0));
        Assert.Equal((0.7f, 1.5f), (Silent.LoopVolume(0), Silent.LoopPitch(0)));

        // Muted, the loop sounds at nothing at once and keeps its loudness for when the sound comes back.
        Skyrail.Engine.Audio.Audio.Muted = true;
        Assert.Equal(0f, Silent.LoopVolume(0));
        // A change made while muted must be remembered though nothing is heard: 0.8, and not the
        // earlier 0.7, comes back below.
        Skyrail.Engine.Audio.Audio.SetLoop(loop, 0.8f, 1.5f);
        Assert.Equal(0f, Silent.LoopVolume(0));
        Skyrail.Engine.Audio.Audio.Muted = false;
        Assert.Equal(0.8f, Silent.LoopVolume(0));

        // A device that opens later plays the loop on, and is given the volumes set.
        Skyrail.Engine.Audio.Audio.SetVolumes(music: 0.3f, effects: 0.9f);
        // A NullSoundBackend serves as the device because it exposes loop and bus values, which
        // FakeDevice does not record.
        var device = new NullSoundBackend();
        Assert.True(Skyrail.Engine.Audio.Audio.Open(device));
        Assert.Equal(_beep.Value - 1, device.LoopSlot(0));
        Assert.Equal(0.8f, device.LoopVolume(0));
        Assert.Equal((0.3f, 0.9f), device.BusVolumes);

        Skyrail.Engine.Audio.Audio.StopLoop(loop);
        Assert.Equal(-1, device.LoopSlot(0));
        // A handle kept after StopLoop must have no effect: the loop's volume stays 0 even though
        // 1 is asked for.
        Skyrail.Engine.Audio.Audio.SetLoop(loop, 1f, 1f);
        Assert.Equal(0f, device.LoopVolume(0));
    }
}
