using BenchmarkDotNet.Running;

namespace Skyrail.Bench;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet's switcher; <c>stress-frames [N]</c> instead times N stress scene frames one by one
    /// (default 3,000), <c>stress-first</c> the first seconds of the stress scene in a fresh process, and
    /// <c>autoplay-all</c> the autoplay of all twenty records with the seconds and the bytes per frame.
    /// </summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "stress-frames")
        {
            StressSceneBenchmarks.FrameByFrame(args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 3000);
            return;
        }

        if (args.Length > 0 && args[0] == "stress-first")
        {
            StressSceneBenchmarks.FirstSeconds(4f);
            return;
        }

        if (args.Length > 0 && args[0] == "autoplay-all")
        {
            AutoplayBenchmarks.AllRecords();
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
