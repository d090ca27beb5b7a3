using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skyrail.Engine.Host;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Splines;

namespace Skyrail.Bench;

/// <summary>
/// A winding road of 50 control points: one evaluation at a percent, one projection of a point
/// beside the road onto the whole spline, and one frame of a host whose only work is a follower
/// riding that road.
/// </summary>
[MemoryDiagnoser]
public class SplineBenchmarks
{
    private Host _host = null!;
    private SplinePath _road = null!;
    private double _percent;
    private int _probe;
    private readonly Vector3[] _probes = new Vector3[64];

    [GlobalSetup]
    public void Setup()
    {
        _host = Host.Create(new HostOptions { LogToConsole = false });
        SceneManager.Register(0, "Splines", () =>
        {
            var points = new Vector3[50];
            for (var i = 0; i < points.Length; i++)
            {
                points[i] = new Vector3(MathF.Sin(i * 0.4f) * 12f, MathF.Sin(i * 0.15f) * 2f, i * 8f);
            }

            _road = new GameObject("Road").AddComponent<SplinePath>();
            _road.SetPoints(points);
            var follower = new GameObject("Rider").AddComponent<SplineFollower>();
            follower.spline = _road;
            follower.followSpeed = 0.01f; // slow enough never to reach the end
        });
        _host.LoadScene(0);
        _host.StepFrames(3);
        for (var i = 0; i < _probes.Length; i++)
        {
            var sample = _road.Evaluate(i / (double)_probes.Length);
            _probes[i] = sample.position + sample.right * 3f + sample.up;
        }
    }

    [Benchmark(Description = "spline Evaluate, 50 points")]
    public Vector3 Evaluate()
    {
        _percent += 0.0137;
        if (_percent > 1)
        {
            _percent -= 1;
        }

        return _road.Evaluate(_percent).position;
    }

    [Benchmark(Description = "spline Project, 50 points")]
    public double Project() => _road.Project(_probes[_probe++ & 63]).percent;

    [Benchmark(Description = "host frame, one follower")]
    public void FollowerFrame() => _host.Step(1f / 60f);
}
