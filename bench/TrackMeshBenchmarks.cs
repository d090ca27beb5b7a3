/*
 * Measures how long it takes to turn spline paths into track meshes. Setup creates the road and
 * ramp paths once, and the measured methods then build meshes from those same paths on each call.
 * They return vertex counts, so the results are used and the work can't be optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skyrail.Engine.Host;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Splines;
using Skyrail.Game.Scene.Track;

namespace Skyrail.Bench;

/// <summary>
/// The track of a level of five stages: five winding roads of about 300 m, four ramps (one long)
/// and eight speed lanes, built from scratch (no cache). Target: at most 50 ms for the lot.
/// </summary>
[MemoryDiagnoser]
public class TrackMeshBenchmarks
{
    private readonly SplinePath[] _roads = new SplinePath[5];
    private readonly SplinePath[] _ramps = new SplinePath[4];
    private Host _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = Host.Create(new HostOptions { LogToConsole = false });
        for (var r = 0; r < _roads.Length; r++)
        {
            var points = new Vector3[8];
            for (var i = 0; i < points.Length; i++)
            {
                // The phase r gives each road a different sideways curve. Eight points 43 m apart
                // span 301 m, so with starts 340 m apart road 0 ends at z = 301 and road 1 begins
                // at 340.
                points[i] = new Vector3(MathF.Sin(i * 0.9f + r) * 14f, MathF.Sin(i * 0.5f) * 2f, r * 340f + i * 43f);
            }

            _roads[r] = Path($"Road {r}", points);
        }

        for (var r = 0; r < _ramps.Length; r++)
        {
            var length = r == 3 ? 30f : 12f;
            _ramps[r] = Path($"Ramp {r}", [new(0f, 0f, 0f), new(0f, 0.6f, length * 0.5f), new(0f, 3f, length)]);
        }

        // The lengths are discarded; reading them here keeps any work done on a first read out of
        // the measurement.
        foreach (var path in _roads)
        {
            _ = path.Length;
        }

        foreach (var path in _ramps)
        {
            _ = path.Length;
        }
    }

    private static SplinePath Path(string name, Vector3[] points)
    {
        var path = new GameObject(name).AddComponent<SplinePath>();
        path.SetPoints(points);
        return path;
    }

    [Benchmark(Description = "track meshes of a 5-stage level")]
    public int BuildLevelTrack()
    {
        var vertices = 0;
        foreach (var road in _roads)
        {
            vertices += RoadMesh.Build(road, 8f).VertexCount;
        }

        foreach (var ramp in _ramps)
        {
            vertices += RampMesh.Build(ramp, 3f).VertexCount;
        }

        for (var lane = 0; lane < 8; lane++)
        {
            var road = _roads[lane % _roads.Length];
            // The integer division lane / 5 is 0 for lanes 0 to 4 and 1 for 5 to 7, so a road's
            // second lane doesn't repeat its first: lane 5 returns to road 0 with 0.5 and 0.7 in
            // place of 0.1 and 0.3.
            vertices += SpeedLaneMesh.Build(road, 0.1 + 0.4 * (lane / 5), 0.3 + 0.4 * (lane / 5), lane % 2 == 0 ? -2f : 2f, 1.6f).VertexCount;
        }

        return vertices;
    }

    [Benchmark(Description = "one 300 m road")]
    public int BuildRoad() => RoadMesh.Build(_roads[0], 8f).VertexCount;
}
