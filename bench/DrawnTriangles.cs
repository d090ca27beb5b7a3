using Skyrail.Engine.Cameras;
using Skyrail.Engine.Host;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Resources;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Storage;
using Skyrail.Game;
using Skyrail.Game.Scene.Stress;

namespace Skyrail.Bench;

/// <summary>
/// The <c>triangles</c> mode: the triangles and draws the draw list hands the renderer (a view 960
/// pixels tall, stand-ins on), headless, at fixed moments: the stress scene, and records 3 and 20
/// ridden by the scripted ride (seed 1), each every few seconds of its run. What the window's
/// submitting thread pays for follows these counts.
/// </summary>
internal static class DrawnTriangles
{
    public static void Run()
    {
        MeshCache.Uploader = new DrawListBenchmarks.NoUploads();
        Measure("stress", () => { StressSceneBuilder.Register(); return StressSceneBuilder.BuildIndex; });
        foreach (var record in new[] { 3, 20 })
        {
            Measure($"record {record}, ride", () =>
            {
                GameEntry.StartLevel = record;
                GameEntry.Script = "ride";
                GameEntry.Register();
                return GameEntry.MainSceneIndex;
            });
        }
    }

    private static void Measure(string name, Func<int> register)
    {
        var host = Host.Create(new HostOptions { Seed = 1, LogToConsole = false });
        Settings.Reset();
        Resources.ContentRoot = MenuSceneBenchmarks.FindContent();
        MeshCache.Uploader = new DrawListBenchmarks.NoUploads();
        host.LoadScene(register());
        var list = new DrawList(256);
        var line = $"{name}:";
        long sum = 0;
        var samples = 0;
        for (var second = 5; second <= 30; second += 5)
        {
            host.StepFrames(5 * 60, 1f / 60f);
            if (Camera.Main is not { } camera)
            {
                break;
            }

            list.Build(camera, 960f);
            long triangles = 0;
            var draws = 0;
            foreach (ref readonly var batch in list.Opaque)
            {
                triangles += (long)batch.Mesh.TriangleCount * batch.Instances;
                draws++;
            }

            foreach (ref readonly var batch in list.Transparent)
            {
                triangles += (long)batch.Mesh.TriangleCount * batch.Instances;
                draws++;
            }

            sum += triangles;
            samples++;
            line += $" {second}s {triangles} in {draws} draws;";
        }

        Console.WriteLine($"{line} mean {sum / Math.Max(1, samples)}");
        host.Quit();
    }
}
