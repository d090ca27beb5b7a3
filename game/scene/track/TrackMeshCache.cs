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

    public TrackMesh Road(SplinePath path, float width, RoadStyle? style = null) =>
        Get(RoadMesh.KeyOf(path, width, style), () => RoadMesh.Build(path, width, style));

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
