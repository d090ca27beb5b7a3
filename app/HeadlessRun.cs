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
            // The pools as the run begins (the menu shown after the fade), to tell whether play made them grow.
            var poolsFrom = (int)MathF.Ceiling((Skyrail.Game.Scene.GameSceneDesign.FadeDuration + 0.5f) / FrameSeconds);
            Dictionary<string, int>? poolsAtStart = null;
            for (var i = 0; i < MaxScriptFrames && !ended && !Program.StopAsked; i++)
            {
                host.Step(FrameSeconds);
                if (options.Autoplay && i + 1 == poolsFrom)
                {
                    poolsAtStart = PoolSizes();
                }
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
                Console.WriteLine(PoolGrowth(poolsAtStart, PoolSizes()));
                Console.WriteLine(autoplay);
            }

            return options.Autoplay && !won ? 1 : 0;
        }

        Program.StepFrames(host, options.Frames ?? AppOptions.DefaultFrames, FrameSeconds);
        Program.Stop(host);
        return 0;
    }

    /// <summary>Copies held by each pool of the scene, by tag.</summary>
    private static Dictionary<string, int> PoolSizes()
    {
        var poolers = new List<OvrinTemplate.Pooler>();
        Skyrail.Engine.Scenes.EngineObject.FindObjectsOfType(poolers, includeInactive: true);
        var sizes = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var pooler in poolers)
        {
            sizes[pooler.poolerTag] = sizes.GetValueOrDefault(pooler.poolerTag) + pooler.pooledObjects.Count;
        }

        return sizes;
    }

    /// <summary>
    /// "pools grew in play: none", or each pool that made new copies during the run (each new copy costs
    /// its frame allocations: the pool should be made that big when the scene is built).
    /// </summary>
    internal static string PoolGrowth(Dictionary<string, int>? atStart, Dictionary<string, int> atEnd)
    {
        if (atStart is null)
        {
            return "pools grew in play: unknown (the run ended before the menu was shown)";
        }

        var grown = new List<string>();
        foreach (var tag in atStart.Keys.Union(atEnd.Keys).Order(StringComparer.Ordinal))
        {
            var before = atStart.GetValueOrDefault(tag);
            var count = atEnd.GetValueOrDefault(tag);
            if (count != before)
            {
                grown.Add($"{tag} {before} -> {count}");
            }
        }

        return "pools grew in play: " + (grown.Count == 0 ? "none" : string.Join(", ", grown));
    }
}
