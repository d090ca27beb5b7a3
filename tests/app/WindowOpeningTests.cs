using Skyrail.App.Platform;
using Xunit;

namespace Skyrail.Tests.App;

/// <summary>
/// A display that answered the probe but where the window library cannot start (the display gone a moment
/// later, an X server without GL): one line and exit code 1, where the library would go on into a crash.
/// </summary>
[Collection(nameof(WindowOpeningTests))]
public sealed class WindowOpeningTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyrail-opening-" + Guid.NewGuid().ToString("N")[..8]);

    public WindowOpeningTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [PictureFact]
    public void AnXServerWithoutGlGivesOneLineAndExitCodeOneNotACrash()
    {
        var recording = Path.Combine(_folder, "run.rep");
        var script = $"""
            dotnet "$SKYRAIL_APP" --frames 5 --data-dir '{_folder}/data' --record '{recording}' 2>'{_folder}/err' >'{_folder}/out'
            echo "EXIT $?"
            """;

        // The X server answers (so the probe lets the window library try), but offers no GL.
        var result = AppProcess.RunScriptUnderXvfb(script, server: "-screen 0 1280x1024x24 -extension GLX");

        Assert.True(result.Output.Contains("EXIT 1"), result.Output + result.Error);
        var error = File.ReadAllText(Path.Combine(_folder, "err")).Trim();
        var line = Assert.Single(error.Split('\n'));
        Assert.StartsWith("Skyrail: the window could not be opened", line);
        Assert.Contains("GLX", line);
        Assert.False(File.Exists(recording), "a recording of no frame was left");
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    [Fact]
    public void ADisplayGoneBetweenTheProbeAndTheWindowGivesOneLineAndExitCodeOne()
    {
        // Answers the probe, refuses the window library a moment later.
        using var server = new OneAnswerXServer();
        var recording = Path.Combine(_folder, "run.rep");

        var run = AppProcess.Run(["--frames", "5", "--data-dir", Path.Combine(_folder, "data"), "--record", recording],
            environment: new Dictionary<string, string?> { ["DISPLAY"] = server.Display, ["WAYLAND_DISPLAY"] = null, ["XAUTHORITY"] = Path.Combine(_folder, "none") },
            timeoutSeconds: 60);

        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        Assert.Equal(2, server.Clients);
        Assert.True(server.LaterCameWhileFirstOpen, "the probe hung up before the window library connected: a server that starts afresh when its last client leaves would be restarting just then");
        var line = Assert.Single(run.Error.Trim().Split('\n'));
        Assert.StartsWith("Skyrail: the window could not be opened on the display", line);
        Assert.Contains("Failed to open display", line);
        Assert.False(File.Exists(recording), "a recording of no frame was left");
    }

    [Theory]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :99", "X11: Failed to open display :99")]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", "GLX: GLX extension not found")]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to query the input method", null)]
    [InlineData("GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize GLFW")]
    [InlineData("TEXTURE: [ID 3] Texture loaded successfully", null)]
    public void OnlyAnErrorTheLibraryCannotGoOnFromEndsTheProgram(string message, string? why)
    {
        Assert.Equal(why, WindowOpening.FatalError(message));
    }
}
