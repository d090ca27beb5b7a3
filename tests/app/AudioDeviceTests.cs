/*
 * Checks how the app decides that it has nothing to play sound on, and what it then prints. One
 * theory hands AudioDeviceProbe.WhyNoAudio a made-up device folder, PULSE_SERVER value and runtime
 * folder; the other runs the built program through AppProcess.Run and reads its output. Both work
 * in a temporary folder that the constructor creates and Dispose deletes, and xunit makes a new
 * instance for each case, so cases share no files.
 */
using Skyrail.App.Audio;
using Xunit;

namespace Skyrail.Tests.App;

/// <summary>
/// Where the machine has nothing to play sound on, the window runs silent after one line of its own
/// (nothing from the sound libraries beneath), and a headless run never asks for a device at all.
/// </summary>
[Collection(nameof(AudioDeviceTests))]
public sealed class AudioDeviceTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyrail-audio-" + Guid.NewGuid().ToString("N")[..8]);

    public AudioDeviceTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// The second value is the exact reason expected; null means there is something to play on.
    /// </summary>
    public static TheoryData<string, string?> Probes => new()
    {
        { "nothing", "no sound card and no sound server" },
        { "a capture-only card", "no sound card and no sound server" },
        { "a playback card", null },
        { "PULSE_SERVER", null },
        { "a sound server's socket", null },
        { "a second server's socket", null },
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public void The_probe_finds_a_card_or_a_sound_server(string machine, string? expected)
    {
        var devices = Path.Combine(_folder, "snd");
        var runtime = Path.Combine(_folder, "run");
        Directory.CreateDirectory(devices);
        Directory.CreateDirectory(runtime);
        // A control node is there in every case, so "nothing", which matches no case below, shows
        // that it alone does not count as a card.
        File.WriteAllText(Path.Combine(devices, "controlC0"), "");
        string? pulse = null;
        switch (machine)
        {
            case "a capture-only card":
                // ALSA ends a capture device's name in c and a playback device's in p; only the
                // latter can play.
                File.WriteAllText(Path.Combine(devices, "pcmC0D0c"), "");
                break;
            case "a playback card":
                File.WriteAllText(Path.Combine(devices, "pcmC0D0p"), "");
                break;
            case "PULSE_SERVER":
                pulse = "tcp:somewhere";
                break;
            case "a sound server's socket":
                Directory.CreateDirectory(Path.Combine(runtime, "pulse"));
                // A plain empty file takes the socket's place, so the path being there has to be
                // enough.
                File.WriteAllText(Path.Combine(runtime, "pulse", "native"), "");
                break;
            case "a second server's socket":
                File.WriteAllText(Path.Combine(runtime, "pipewire-0"), "");
                break;
        }

        Assert.Equal(expected, AudioDeviceProbe.WhyNoAudio(devices, pulse, runtime));
        Assert.Equal("no sound card and no sound server", AudioDeviceProbe.WhyNoAudio(Path.Combine(_folder, "absent"), null, null));
    }

    private static bool MachineHasSoundCard =>
        Directory.Exists(AudioDeviceProbe.SoundDevices) && Directory.EnumerateFileSystemEntries(AudioDeviceProbe.SoundDevices, "pcmC*p").Any();

    public static TheoryData<string> Runs => ["window, nothing to play on", "window, a sound server that does not answer", "headless"];

    [Theory]
    [MemberData(nameof(Runs))]
    public void Without_a_device_the_game_runs_silent_after_one_line(string run)
    {
        var headless = run == "headless";
        // The headless case has no such condition and runs on every machine.
        if (!headless && (!PictureFactAttribute.CanShowWindow || MachineHasSoundCard))
        {
            // Without a display there is no window; with a sound card the device may really open.
            return;
        }

        // The fresh runtime folder hides the host's own sockets, and a null PULSE_SERVER makes
        // AppProcess.Run remove an inherited one. The "unix:" path names a socket that does not
        // exist: a server is announced, but opening it fails.
        var environment = new Dictionary<string, string?>
        {
            ["XDG_RUNTIME_DIR"] = _folder,
            ["PULSE_SERVER"] = run.Contains("does not answer", StringComparison.Ordinal) ? "unix:" + Path.Combine(_folder, "no-server") : null,
        };
        string[] args = headless
            ? ["--headless", "--frames", "5", "--data-dir", _folder]
            : ["--frames", "5", "--data-dir", _folder];
        var result = AppProcess.Run(args, underXvfb: !headless && !PictureFactAttribute.HasDisplay, environment: environment);

        Assert.True(result.ExitCode == 0, result.Error);
        var lines = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var audio = lines.Where(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)).ToList();
        if (headless)
        {
            Assert.Empty(audio);
        }
        else
        {
            var line = Assert.Single(audio);
            Assert.StartsWith("No audio device (", line);
            Assert.EndsWith("the game runs silent.", line);
        }

        Assert.DoesNotContain("ALSA", result.Error, StringComparison.Ordinal);
        // Case matters here: the program's own "No audio device (" line passes, an upper-case
        // "AUDIO" does not.
        Assert.DoesNotContain("AUDIO", result.Output + result.Error, StringComparison.Ordinal);
    }
}
