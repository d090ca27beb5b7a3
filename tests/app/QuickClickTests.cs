using Xunit;

namespace Skyrail.Tests.App;

/// <summary>
/// Clicks on the menu in a real window, sent through the X server as a person's mouse or touchpad would:
/// a tap whose press and release reach the window together starts the run as a held click does, and a tap
/// beside the START button starts nothing.
/// </summary>
[Collection(nameof(QuickClickTests))]
public sealed class QuickClickTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyrail-click-" + Guid.NewGuid().ToString("N")[..8]);

    public QuickClickTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, true);

    // The START button's centre, in per cent of the window (the menu's bottom button).
    private const int StartX = 50;
    private const int StartY = 79;

    // Beside the button: the title area, where a tap does nothing.
    private const int BesideY = 30;

    [XdotoolFact]
    public void EveryKindOfClickOnStartStartsTheRunAndOneBesideItDoesNot()
    {
        foreach (var (name, click) in new[]
        {
            ("a tap with press and release at once", "xdotool click 1"),
            ("a click held for a fifth of a second", "xdotool mousedown 1; sleep 0.2; xdotool mouseup 1"),
        })
        {
            var log = Path.Combine(_folder, Guid.NewGuid().ToString("N")[..8] + ".log");
            var script = $$"""
                set -u
                log='{{log}}'
                dotnet "$SKYRAIL_APP" --verbose --data-dir '{{Path.Combine(_folder, "data")}}' --seed 1 >"$log" 2>&1 & app=$!
                stop() { kill $app 2>/dev/null; wait $app 2>/dev/null; }
                wid=""
                for _ in $(seq 1 300); do wid=$(xdotool search --name '^Skyrail$' 2>/dev/null | head -1); [ -n "$wid" ] && break; kill -0 $app 2>/dev/null || break; sleep 0.1; done
                [ -n "$wid" ] || { echo "NO WINDOW"; stop; cat "$log"; exit 0; }
                for _ in $(seq 1 300); do grep -q MainMenuLoaded "$log" && break; sleep 0.1; done
                sleep 1
                eval "$(xdotool getwindowgeometry --shell "$wid")"
                at() { xdotool mousemove $(( X + WIDTH * $1 / 100 )) $(( Y + HEIGHT * $2 / 100 )); sleep 0.3; }
                at {{StartX}} {{BesideY}}; {{click}}
                sleep 1.5
                grep -q LevelStarted "$log" && echo "STARTED BESIDE"
                at {{StartX}} {{StartY}}; {{click}}
                # With every core busy a frame can take long: wait up to 15 s for the start (a run that starts stops the wait).
                for _ in $(seq 1 150); do grep -q LevelStarted "$log" && break; sleep 0.1; done
                grep -q LevelStarted "$log" && echo "STARTED ON START"
                stop
                echo "--- game output"; cat "$log"
                """;

            var result = AppProcess.RunScriptUnderXvfb(script);

            var report = $"{name}: exit {result.ExitCode}\n{result.Output}\n{result.Error}";
            Assert.DoesNotContain("NO WINDOW", result.Output);
            Assert.DoesNotContain("STARTED BESIDE", result.Output);
            Assert.True(result.Output.Contains("STARTED ON START"), report);
        }
    }
}

/// <summary>
/// A test that drives a window with xdotool: it needs xvfb-run (never the desktop's own display, whose mouse
/// it would take) and xdotool, and reports itself skipped, with the reason, where either is missing.
/// </summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (!PictureFactAttribute.HasXvfb || !AppProcess.OnPath("xdotool"))
        {
            Skip = "xvfb-run and xdotool are both needed to click in a window of its own (.ci/run installs them).";
        }
    }

    /// <summary>Also needs python3 on the PATH, for a test that sends the window a request through it.</summary>
    public bool NeedsPython3
    {
        get => false;
        init
        {
            if (value && Skip == null && !AppProcess.OnPath("python3"))
            {
                Skip = "python3 sends the close request to the window.";
            }
        }
    }
}
