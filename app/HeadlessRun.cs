namespace Skyrail.App;

/// <summary>The frame loop without a window: --frames frames of 1/60 s each. Never touches raylib.</summary>
internal static class HeadlessRun
{
    public const float FrameSeconds = 1f / 60f;

    public static int Run(AppOptions options)
    {
        var host = Program.CreateHost(options);
        Program.Start(host, options);
        host.StepFrames(options.Frames ?? AppOptions.DefaultFrames, FrameSeconds);
        Program.Stop(host);
        return 0;
    }
}
