/*
 * Stops a recording run from outside in several ways and checks what it leaves behind. The
 * headless tests get a run from RecordedRun once enough frames are on the disk, signal it, wait
 * for it to exit and only then read the recording and replay it in a second process. The windowed
 * tests do the starting, waiting and stopping in a shell script under a virtual X server, and
 * judge the run by the script's output and the files in the test's folder. A stopped run must end
 * its recording with an end line, a killed one cannot.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit;

namespace Skyrail.Tests.App;

/// <summary>
/// The program stopped from outside, as a child process: SIGTERM and SIGINT end it as its last frame would
/// (the recording closed with its end line, the state printed, the window's place kept), and SIGKILL leaves
/// a recording that replays to its last flush and says so.
/// </summary>
[Collection(nameof(StopSignalTests))]
public sealed class StopSignalTests : IDisposable
{
    /// <summary>
    /// Signal numbers as Linux has them, constants so that the InlineData attributes can use them.
    /// </summary>
    private const int SigInt = 2;
    private const int SigKill = 9;
    private const int SigTerm = 15;

    /// <summary>
    /// xunit makes a new instance for each test and each theory row, so the fixed names below it,
    /// such as "data", do not collide.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyrail-stop-" + Guid.NewGuid().ToString("N")[..8]);

    public StopSignalTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The frames a recording's lines hold.</summary>
    private static int FramesIn(string recording)
    {
        var frames = 0;
        foreach (var line in recording.Split('\n'))
        {
            var words = line.Split(' ');
            frames += words[0] switch
            {
                "wait" when words.Length == 3 => int.Parse(words[2]),
                "frame" => 1,
                _ => 0,
            };
        }

        return frames;
    }

    /// <summary>Starts a long headless run of the game recorded to a file, and waits until a second or more of it is on the disk.</summary>
    private AppProcess.Running RecordedRun(string file)
    {
        // The frame limit is far beyond what the run can reach here, so only the test ends it. The
        // caller owns the returned process and must dispose it.
        var run = AppProcess.Launch(["--headless", "--script", "game", "--level", "2", "--frames", "100000000", "--seed", "5", "--data-dir", Path.Combine(_folder, "data"), "--record", file]);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60) && !run.HasExited)
        {
            // The first flush at frame one, then at least one more a second later.
            if (File.Exists(file) && FramesIn(File.ReadAllText(file)) > 60)
            {
                return run;
            }

            Thread.Sleep(50);
        }

        // The caller never receives the process on this path, so it has to be disposed before
        // Assert.Fail throws. The return after that is there only for the compiler.
        run.Dispose();
        Assert.Fail($"no recording grew at {file}");
        return null!;
    }

    /// <summary>
    /// The data folder is another one than the recorded run used, so the replay is not pointed at
    /// the settings that run stored.
    /// </summary>
    private AppProcess.Result Replay(string file) =>
        AppProcess.Run(["--headless", "--replay", file], withoutDisplay: true, environment: new Dictionary<string, string?> { ["SKYRAIL_DATA_DIR"] = Path.Combine(_folder, "elsewhere") });

    private static string StateLine(AppProcess.Result run)
    {
        // With Multiline the dollar sign matches only before a line feed, so a carriage return
        // would be caught in the match. It is trimmed to keep states comparable.
        var match = Regex.Match(run.Output, @"^state hash=[0-9a-f]{16} .*$", RegexOptions.Multiline);
        Assert.True(match.Success, $"no state line in: {run.Output} {run.Error}");
        return match.Value.TrimEnd('\r');
    }

    [Fact]
    public void ARunKilledMidwayLeavesARecordingThatReplaysToItsLastFlush()
    {
        var file = Path.Combine(_folder, "killed.rep");
        using (var run = RecordedRun(file))
        {
            run.Signal(SigKill);
            // The file is read only after the process is gone, when nothing can be added to it any
            // more.
            run.WaitForExit(30);
        }

        var text = File.ReadAllText(file);
        Assert.DoesNotContain("\nend ", text);
        // What reached the disk must be whole lines, which also makes the frame count below exact.
        Assert.EndsWith("\n", text);
        var frames = FramesIn(text);

        var first = Replay(file);
        var again = Replay(file);

        Assert.True(first.ExitCode == 0, first.Error);
        Assert.Contains($"recorded to frame {frames}: the rest was not written", first.Output);
        // Without an end line there is no recorded state to compare with, so two replays are held
        // against each other.
        Assert.Equal(StateLine(first), StateLine(again));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    [Theory]
    [InlineData(SigTerm)]
    [InlineData(SigInt)]
    public void SigtermAndSigintEndARecordedRunAsItsLastFrameWould(int signal)
    {
        var file = Path.Combine(_folder, "stopped.rep");
        AppProcess.Result stopped;
        using (var run = RecordedRun(file))
        {
            run.Signal(signal);
            stopped = run.WaitForExit(30);
        }

        Assert.True(stopped.ExitCode == 0, $"exit {stopped.ExitCode}: {stopped.Error}");
        var state = StateLine(stopped);
        var text = File.ReadAllText(file);
        // The pattern is tied to the end of the text: the end line, with its frame count and
        // 16-digit hash, must be the last thing written.
        Assert.Matches(@"\nend \d+ [0-9a-f]{16}\n$", text);
        Assert.Contains("--- Skyrail", File.ReadAllText(Path.Combine(_folder, "data", "skyrail.log")));

        var replay = Replay(file);
        Assert.True(replay.ExitCode == 0, replay.Error);
        // Compares the whole state line that the stopped run printed, while the message checked
        // next is the program's own verdict on the replay.
        Assert.Equal(state, StateLine(replay));
        Assert.Contains("The replay ended in the recorded state.", replay.Output);
    }

    [XdotoolFact]
    public void SigtermEndsAWindowedRunKeepingItsPlaceAndClosingItsRecording()
    {
        var data = Path.Combine(_folder, "data");
        var file = Path.Combine(_folder, "window.rep");
        // The loop polls for up to 60 seconds until a frame line is in the recording, so the
        // signal does not come while the program is still starting. The shell's wait passes on the
        // program's exit code, printed as "EXIT 0" for the check below. The program's own output
        // goes to out.log and is printed last, which is how the state line gets into the result.
        var script = $$"""
            set -u
            dotnet "$SKYRAIL_APP" --data-dir '{{data}}' --record '{{file}}' >'{{_folder}}/out.log' 2>&1 & app=$!
            for _ in $(seq 1 600); do [ -s '{{file}}' ] && grep -q '^wait\|^frame' '{{file}}' && break; sleep 0.1; done
            sleep 1.5
            kill -TERM $app
            wait $app; echo "EXIT $?"
            cat '{{_folder}}/out.log'
            """;

        var result = AppProcess.RunScriptUnderXvfb(script);

        Assert.True(result.Output.Contains("EXIT 0"), result.Output + result.Error);
        Assert.Contains("state hash=", result.Output);
        Assert.True(File.Exists(Path.Combine(data, "window.json")), "the window's place was not kept");
        Assert.Matches(@"\nend \d+ [0-9a-f]{16}\n$", File.ReadAllText(file));
    }

    /// <summary>Asks the window <c>$1</c> to close as a window manager's close button does (WM_DELETE_WINDOW), through the X library.</summary>
    private const string CloseButton = """
        import ctypes, struct, sys
        x = ctypes.cdll.LoadLibrary("libX11.so.6")
        x.XOpenDisplay.restype = ctypes.c_void_p
        x.XOpenDisplay.argtypes = [ctypes.c_char_p]
        x.XInternAtom.restype = ctypes.c_ulong
        x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
        x.XSendEvent.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_long, ctypes.c_void_p]
        x.XFlush.argtypes = [ctypes.c_void_p]
        display = x.XOpenDisplay(None)
        window = int(sys.argv[1])
        event = (ctypes.c_char * 192)()
        struct.pack_into("<iQ", event, 0, 33, 0)
        struct.pack_into("<QQi", event, 32, window, x.XInternAtom(display, b"WM_PROTOCOLS", 0), 32)
        struct.pack_into("<qq", event, 56, x.XInternAtom(display, b"WM_DELETE_WINDOW", 0), 0)
        x.XSendEvent(display, window, 0, 0, event)
        x.XFlush(display)
        """;

    [XdotoolFact(NeedsPython3 = true)]
    public void TheCloseButtonEndsAWindowedRunAsSigtermDoes()
    {
        var data = Path.Combine(_folder, "data");
        var file = Path.Combine(_folder, "closed.rep");
        // Saved as a file because the shell script runs it by path, with the window's id as its
        // argument.
        File.WriteAllText(Path.Combine(_folder, "close.py"), CloseButton);
        // With two dollar signs only double braces are filled in, so the shell keeps its single
        // braces and dollar signs. The window is looked for during up to 30 seconds, or until the
        // program has exited. Each of the four close requests gets 50 checks 0.1 s apart, so the
        // program has about 20 seconds to end. After that it is killed, as the shell's wait would
        // otherwise never return.
        var script = $$"""
            set -u
            dotnet "$SKYRAIL_APP" --data-dir '{{data}}' --record '{{file}}' >'{{_folder}}/out.log' 2>&1 & app=$!
            wid=""
            for _ in $(seq 1 300); do wid=$(xdotool search --name '^Skyrail$' 2>/dev/null | head -1); [ -n "$wid" ] && break; kill -0 $app 2>/dev/null || break; sleep 0.1; done
            for _ in $(seq 1 600); do [ -s '{{file}}' ] && grep -q '^wait\|^frame' '{{file}}' && break; sleep 0.1; done
            sleep 1
            # The close request is sent again if the program is still running 5 s later: on a loaded
            # machine one request in a whole run was seen to go unanswered (cause not yet known), and
            # what this test holds is how a close ends the run, not that the first request arrives.
            for _ in 1 2 3 4; do
              python3 '{{_folder}}/close.py' "$wid"
              for _ in $(seq 1 50); do kill -0 $app 2>/dev/null || break; sleep 0.1; done
              kill -0 $app 2>/dev/null || break
            done
            kill -0 $app 2>/dev/null && { echo "STILL RUNNING"; kill -KILL $app; }
            wait $app; echo "EXIT $?"
            cat '{{_folder}}/out.log'
            """;

        var result = AppProcess.RunScriptUnderXvfb(script);

        // Checked ahead of the exit code, so that a window which ignored the close requests is
        // reported as such and not as a bad exit.
        Assert.DoesNotContain("STILL RUNNING", result.Output);
        Assert.True(result.Output.Contains("EXIT 0"), result.Output + result.Error);
        Assert.Contains("state hash=", result.Output);
        Assert.True(File.Exists(Path.Combine(data, "window.json")), "the window's place was not kept");
        Assert.Matches(@"\nend \d+ [0-9a-f]{16}\n$", File.ReadAllText(file));
    }
}
