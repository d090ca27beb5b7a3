using BenchmarkDotNet.Attributes;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Host;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Resources;
using Skyrail.Engine.Storage;
using Skyrail.Game.Scene.Stress;

namespace Skyrail.Bench;

/// <summary>
/// The window's drawing work that needs no GPU, in the stress scene (about a thousand renderers): culling,
/// grouping, instancing and sorting into batches, with the mesh cache resolving each mesh, into a view
/// 960 pixels tall, with and without the low-detail stand-ins. The goal is at most 0.3 ms a frame and no
/// bytes allocated.
/// </summary>
[MemoryDiagnoser]
public class DrawListBenchmarks
{
    internal sealed class NoUploads : IMeshUploader
    {
        private int _next;

        public int Upload(Mesh mesh) => _next++;

        public void Release(int handle)
        {
        }
    }

    private Host _host = null!;
    private DrawList _list = null!;
    private Camera _camera = null!;

    /// <summary>The draw list's <see cref="DrawList.LowDetailPixels"/>: 0 draws every mesh in full.</summary>
    [Params(0f, 1f)]
    public float LowDetailPixels { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = Host.Create(new HostOptions { LogToConsole = false });
        Settings.Reset();
        Resources.ContentRoot = MenuSceneBenchmarks.FindContent();
        MeshCache.Uploader = new NoUploads();
        StressSceneBuilder.Register();
        _host.LoadScene(StressSceneBuilder.BuildIndex);
        _host.StepFrames(300, 1f / 60f);
        _camera = Camera.Main!;
        _list = new DrawList(256) { LowDetailPixels = LowDetailPixels };
        _list.Build(_camera, 960f);
    }

    [Benchmark(Description = "stress scene draw list")]
    public int Build()
    {
        _list.Build(_camera, 960f);
        MeshCache.Flush();
        return _list.Opaque.Length;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Quit();
}
