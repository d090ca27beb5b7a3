namespace Skyrail.Engine.Rendering;

/// <summary>
/// Meshes merged from parts (<see cref="Mesh.Merge"/>), kept by what they were merged from: the same
/// parts (each mesh at the same version, in the same order) give back the same merged mesh, so twenty
/// enemies of one template share one. A merged mesh lives while something holds it and is let go at once
/// when the last holder releases it. Main thread only.
/// </summary>
public static class MergedMeshes
{
    private readonly struct Key : IEquatable<Key>
    {
        private readonly long[] _parts;
        private readonly int _hash;

        public Key(ReadOnlySpan<Mesh> parts)
        {
            _parts = new long[parts.Length];
            var hash = new HashCode();
            for (var i = 0; i < parts.Length; i++)
            {
                _parts[i] = (long)parts[i].Id << 32 | (uint)parts[i].Version;
                hash.Add(_parts[i]);
            }

            _hash = hash.ToHashCode();
        }

        public bool Equals(Key other) => _hash == other._hash && _parts.AsSpan().SequenceEqual(other._parts);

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
    private static readonly Dictionary<Mesh, Entry> _byMesh = new(ReferenceEqualityComparer.Instance);

    static MergedMeshes() => Host.Host.AddResetHook(Reset);

    /// <summary>How many merged meshes are held now.</summary>
    public static int Count => _byKey.Count;

    /// <summary>How many merges were made since the host started (a merge found again is not counted).</summary>
    public static int Builds { get; private set; }

    /// <summary>The merged mesh of <paramref name="parts"/>, made if needed, held once more.</summary>
    public static Mesh Acquire(ReadOnlySpan<Mesh> parts)
    {
        var key = new Key(parts);
        if (!_byKey.TryGetValue(key, out var entry))
        {
            entry = new Entry(key, Mesh.Merge("Merged", parts));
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
        if (!_byMesh.TryGetValue(mesh, out var entry) || --entry.Holders > 0)
        {
            return;
        }

        _byKey.Remove(entry.Key);
        _byMesh.Remove(mesh);
        mesh.RemoveUser();
    }

    private static void Reset()
    {
        _byKey.Clear();
        _byMesh.Clear();
        Builds = 0;
    }
}
