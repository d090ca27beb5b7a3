using BenchmarkDotNet.Attributes;
using Skyrail.Engine.Host;
using Skyrail.Engine.Scenes;

namespace Skyrail.Bench;

/// <summary>One frame of the loop with 2,000 components whose per-frame and late steps do nothing.</summary>
[MemoryDiagnoser]
public class HostBenchmarks
{
    private Host _host = null!;

    private sealed class Empty : Behaviour
    {
        protected override void OnUpdate()
        {
        }

        protected override void OnLateUpdate()
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = Host.CreateHeadless(new HostOptions { LogToConsole = false });
        SceneManager.Register(0, "Bench", () =>
        {
            for (var i = 0; i < 200; i++)
            {
                var parent = new GameObject($"Group{i}");
                for (var j = 0; j < 10; j++)
                {
                    var child = new GameObject($"Item{j}");
                    child.Transform.SetParent(parent.Transform, false);
                    child.AddComponent<Empty>();
                }
            }
        });
        _host.LoadScene(0);
        _host.StepFrames(3);
    }

    [Benchmark(Description = "host frame, 2000 empty components")]
    public void Frame() => _host.Step(1f / 60f);
}
