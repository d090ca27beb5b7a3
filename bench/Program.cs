using BenchmarkDotNet.Running;

namespace Skyrail.Bench;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet's switcher, or one of the modes that time headless frames one by one and print
    /// their spread and bytes: <c>stress-frames [N] [enemies]</c> (N frames of the stress scene, default
    /// 3,000, with 20 standing enemies unless told), <c>combat-frames [N]</c> (the combat moment),
    /// <c>level-frames R</c> (the autoplay of record R, every frame of the run), <c>reload R [count]</c>
    /// (the game scene at record R reloaded, default 20 times); <c>triangles</c> the triangles the draw list hands the renderer at fixed moments; <c>library-growth R</c> the physics library's lists that grow in the autoplay of record R; <c>stress-first</c> the first seconds of the
    /// stress scene in a fresh process; <c>autoplay-all</c> the autoplay of all twenty records with the
    /// seconds and the bytes per frame.
    /// </summary>
    public static void Main(string[] args)
    {
        int Arg(int i, int fallback) => args.Length > i && int.TryParse(args[i], out var n) && n > 0 ? n : fallback;
        switch (args.Length > 0 ? args[0] : "")
        {
            case "stress-frames":
                StressSceneBenchmarks.FrameByFrame(Arg(1, 3000), Arg(2, Game.Scene.Stress.StressDesign.Enemies));
                return;
            case "combat-frames":
                CombatMomentBenchmarks.FrameByFrame(Arg(1, 3000));
                return;
            case "level-frames":
                AutoplayBenchmarks.LevelFrames(Arg(1, AutoplayBenchmarks.Records));
                return;
            case "reload":
                LevelBenchmarks.Reloads(Arg(1, 1), Arg(2, 20));
                return;
            case "library-growth":
                LibraryGrowth.Run(Arg(1, AutoplayBenchmarks.Records));
                return;
            case "triangles":
                DrawnTriangles.Run();
                return;
            case "stress-first":
                StressSceneBenchmarks.FirstSeconds(4f);
                return;
            case "autoplay-all":
                AutoplayBenchmarks.AllRecords();
                return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
