namespace Skyrail.Engine.Rendering;

/// <summary>
/// Meshes merged from parts (<see cref="Mesh.Merge"/>), kept by what they were merged from: the same
/// parts (each mesh at the same version, in the same order) give back the same merged mesh, so twenty
/// enemies of one template share one. A merged mesh lives while something holds it and is let go at once
/// when the last holder releases it, except a merge of shared read-only shapes, which is read-only itself
/// and kept like them. Main thread only.
/// </summary>
public static class MergedMeshes
{
    /// <summary>Each part's mesh and version, in order; a lookup reads them from a shared buffer, a stored key owns its copy.</summary>
    private readonly struct Key : IEquatable<Key>
    {
        private readonly long[] _parts;
        private readonly int _count;
        private readonly int _hash;

        public Key(long[] parts, int count)
        {
            _parts = parts;
            _count = count;
            var hash = new HashCode();
            for (var i = 0; i < count; i++)
            {
                hash.Add(parts[i]);
            }

            _hash = hash.ToHashCode();
        }

        public Key Owned() => new(_parts.AsSpan(0, _count).ToArray(), _count);

        public bool Equals(Key other) => _hash == other._hash && _parts.AsSpan(0, _count).SequenceEqual(other._parts.AsSpan(0, other._count));

        public override bool Equals(object? obj) => obj is Key other && Equals(other);

        public override int GetHashCode() => _hash;
    }

    private sealed class Entry(Key key, Mesh mesh)
    {
        public readonly Key Key = key;
        public readonly Mesh Mesh = mesh;
        public int Holders;
    }

    private static readonly Dictionary<Key, Entry> _byKey = new();
    private static long[] _lookup = new long[64];
    private static readonly Dictionary<Mesh, Entry> _byMesh = new(ReferenceEqualityComparer.Instance);

    static MergedMeshes() => Host.Host.AddResetHook(Reset);

    /// <summary>How many merged meshes are held now.</summary>
    public static int Count => _byKey.Count;

    /// <summary>How many merges were made since the host started (a merge found again is not counted).</summary>
    public static int Builds { get; private set; }

    /// <summary>The merged mesh of <paramref name="parts"/>, made if needed, held once more.</summary>
    public static Mesh Acquire(ReadOnlySpan<Mesh> parts)
    {
        if (_lookup.Length < parts.Length)
        {
            _lookup = new long[Math.Max(parts.Length, _lookup.Length * 2)];
        }

        for (var i = 0; i < parts.Length; i++)
        {
            _lookup[i] = (long)parts[i].Id << 32 | (uint)parts[i].Version;
        }

        var key = new Key(_lookup, parts.Length);
        if (!_byKey.TryGetValue(key, out var entry))
        {
            key = key.Owned();
            entry = new Entry(key, Mesh.Merge("Merged", parts, readOnly: AllReadOnly(parts)));
            _byKey.Add(key, entry);
            _byMesh.Add(entry.Mesh, entry);
            Builds++;
            entry.Mesh.AddUser();
        }

        entry.Holders++;
        return entry.Mesh;
    }

    /// <summary>Holds <paramref name="mesh"/> once less; the last release lets it go.</summary>
    public static void Release(Mesh mesh)
    {
        // A merge of shared read-only shapes is kept, like the shapes themselves, for the next holder.
        if (!_byMesh.TryGetValue(mesh, out var entry) || --entry.Holders > 0 || mesh.IsReadOnly)
        {
            return;
        }

        _byKey.Remove(entry.Key);
        _byMesh.Remove(mesh);
        mesh.RemoveUser();
    }

    private static bool AllReadOnly(ReadOnlySpan<Mesh> parts)
    {
        foreach (var part in parts)
        {
            if (!part.IsReadOnly)
            {
                return false;
            }
        }

        return true;
    }

    private static void Reset()
    {
        _byKey.Clear();
        _byMesh.Clear();
        Builds = 0;
    }
}
