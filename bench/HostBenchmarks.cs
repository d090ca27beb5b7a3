/*
 * Times three engine costs on one shared scene: a plain frame, switching objects off and on, and a
 * button click. The setup registers a scene builder, loads it and steps a few frames; the builder
 * fills the group list and the button field that the benchmarks then use, so nothing may run
 * before it. None of the benchmarks adds or removes objects, so the scene stays the same size from
 * one invocation to the next.
 */
using BenchmarkDotNet.Attributes;
using Skyrail.Engine.Host;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.UI;

namespace Skyrail.Bench;

/// <summary>
/// One frame of the loop with 2,000 components whose per-frame and late steps do nothing; switching 200 groups of
/// ten objects off and on again (the lifecycle walks over components and children); a button click that calls
/// eight callbacks.
/// </summary>
[MemoryDiagnoser]
public class HostBenchmarks
{
    private Host _host = null!;
    private readonly List<GameObject> _groups = new(200);
    private Button _button = null!;
    private int _clicks;

    /// <summary>
    /// Its callbacks have empty bodies, so the time measured is what the engine spends reaching
    /// them.
    /// </summary>
    private sealed class Empty : Behaviour
    {
        protected override void OnUpdate()
        {
        }

        protected override void OnLateUpdate()
        {
        }

        protected override void OnEnable()
        {
        }

        protected override void OnDisable()
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = Host.Create(new HostOptions { LogToConsole = false });
        SceneManager.Register(0, "Bench", () =>
        {
            for (var i = 0; i < 200; i++)
            {
                var parent = new GameObject($"Group{i}");
                _groups.Add(parent);
                for (var j = 0; j < 10; j++)
                {
                    var child = new GameObject($"Item{j}");
                    child.Transform.SetParent(parent.Transform, false);
                    child.AddComponent<Empty>();
                }
            }

            _button = new GameObject("Button").AddComponent<Button>();
            for (var i = 0; i < 8; i++)
            {
                // Each click adds eight to the shared counter, one per callback: the first click
                // returns 8, the second 16.
                _button.onClick.Add(() => _clicks++);
            }
        });
        _host.LoadScene(0);
        _host.StepFrames(3);
    }

    [Benchmark(Description = "host frame, 2000 empty components")]
    public void Frame() => _host.Step(1f / 60f);

    [Benchmark(Description = "200 groups of 10 switched off and on")]
    public void SwitchGroups()
    {
        for (var i = 0; i < _groups.Count; i++)
        {
            _groups[i].SetActive(false);
        }

        // A second pass, so all the groups are off before the first comes back on, and each
        // invocation leaves the scene as it found it.
        for (var i = 0; i < _groups.Count; i++)
        {
            _groups[i].SetActive(true);
        }
    }

    [Benchmark(Description = "button click, 8 callbacks")]
    public int Click()
    {
        _button.Click();
        return _clicks;
    }
}
