using Skyrail.Engine.Splines;

namespace Skyrail.Game.Scene.Track;

/// <summary>
/// Built track kept by what it was built from (<see cref="TrackMeshKey"/>), so a level built again (a
/// scene reload, the same road in two levels) reuses its meshes instead of building them twice. The
/// meshes and materials are shared: a renderer that changes its material takes its own copy first.
/// Past <see cref="Capacity"/> pieces the cache starts afresh; the shared one starts afresh with
/// every new host too. Main thread only.
/// </summary>
public sealed class TrackMeshCache
{
    public const int DefaultCapacity = 256;

    private readonly Dictionary<TrackMeshKey, TrackMesh> _built = new();

    static TrackMeshCache() => Skyrail.Engine.Host.Host.AddResetHook(static () => Shared.Clear());

    public TrackMeshCache(int capacity = DefaultCapacity) => Capacity = Math.Max(1, capacity);

    /// <summary>The cache the level builder uses.</summary>
    public static TrackMeshCache Shared { get; } = new();

    public int Capacity { get; }

    public int Count => _built.Count;

    /// <summary>How many pieces were built rather than found.</summary>
    public int Builds { get; private set; }

    /// <summary>
    /// Length of the stretches a road is drawn in. A stage's road is some 300 m long and the view takes
    /// in about a third of it ahead of the rider: drawn whole, every triangle behind the rider was handed
    /// to the driver too. In stretches, the draw list leaves out those the view does not reach.
    /// </summary>
    public const float RoadStretch = 60f;

    /// <summary>A road's mesh (<see cref="RoadMesh.Build"/>), each part cut into stretches of <see cref="RoadStretch"/> (same names and materials).</summary>
    public TrackMesh Road(SplinePath path, float width, RoadStyle? style = null) =>
        Get(RoadMesh.KeyOf(path, width, style), () => InStretches(RoadMesh.Build(path, width, style)));

    private static TrackMesh InStretches(TrackMesh road)
    {
        var parts = new List<TrackMeshPart>(road.Parts.Count);
        foreach (var part in road.Parts)
        {
            foreach (var stretch in part.Mesh.SplitAlong(RoadStretch))
            {
                parts.Add(part with { Mesh = stretch });
            }
        }

        return new TrackMesh(road.Key, parts.ToArray());
    }

    public TrackMesh Ramp(SplinePath path, float width, RampStyle? style = null) =>
        Get(RampMesh.KeyOf(path, width, style), () => RampMesh.Build(path, width, style));

    public TrackMesh SpeedLane(SplinePath road, double fromPercent, double toPercent, float x, float width, SpeedLaneStyle? style = null) =>
        Get(SpeedLaneMesh.KeyOf(road, fromPercent, toPercent, x, width, style), () => SpeedLaneMesh.Build(road, fromPercent, toPercent, x, width, style));

    public void Clear() => _built.Clear();

    private TrackMesh Get(TrackMeshKey key, Func<TrackMesh> build)
    {
        if (_built.TryGetValue(key, out var mesh))
        {
            return mesh;
        }

        if (_built.Count >= Capacity)
        {
            _built.Clear();
        }

        mesh = build();
        Builds++;
        _built.Add(key, mesh);
        return mesh;
    }
}
