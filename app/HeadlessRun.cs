namespace Skyrail.App;

/// <summary>The frame loop without a window: --frames frames of 1/60 s each. Never touches raylib.</summary>
internal static class HeadlessRun
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Ten minutes of play: no scripted run of a level takes longer.</summary>
    public const int MaxScriptFrames = 60 * 600;

    /// <summary>Frames played after the result line, so what the end starts a frame later (a won run's payout) is stored.</summary>
    public const int AfterEndFrames = 2;

    public static int Run(AppOptions options)
    {
        var host = Program.CreateHost(options);
        Program.Start(host, options);
        if (Program.Replaying is { } replay)
        {
            // The recorded durations replace these.
            Program.StepFrames(host, replay.File.FrameCount, FrameSeconds);
            Program.Stop(host);
            return 0;
        }

        if (options.Script is { } script && (options.Frames is null || options.Autoplay) && Skyrail.Game.Automation.ScriptedRun.EndsTheRun(script))
        {
            // A script that ends its run plays until the run's result line, within a generous cap.
            var ended = false;
            var won = false;
            Skyrail.Game.Flow.GameManager.RunEnded += line =>
            {
                ended = true;
                won = line.StartsWith("result=won", StringComparison.Ordinal);
            };
            for (var i = 0; i < MaxScriptFrames && !ended && !Program.StopAsked; i++)
            {
                host.Step(FrameSeconds);
            }

            if (ended)
            {
                Program.StepFrames(host, AfterEndFrames, FrameSeconds);
            }

            var autoplay = options.Autoplay ? Skyrail.Game.Automation.AutoPlayer.Current?.ResultLine(won) : null;
            Program.Stop(host);
            if (!ended && Program.StopAsked)
            {
                return options.Autoplay ? 1 : 0;
            }

            if (!ended)
            {
                Console.Error.WriteLine($"The script \"{script}\" did not end its run within {MaxScriptFrames / 60} seconds.");
                return 1;
            }

            if (autoplay is not null)
            {
                Console.WriteLine(autoplay);
            }

            return options.Autoplay && !won ? 1 : 0;
        }

        Program.StepFrames(host, options.Frames ?? AppOptions.DefaultFrames, FrameSeconds);
        Program.Stop(host);
        return 0;
    }
}
