namespace Skyrail.Engine.Rendering;

/// <summary>What the drawing backend does with a mesh's GPU copy: upload it (giving back a handle) and release it.</summary>
public interface IMeshUploader
{
    /// <summary>Uploads <paramref name="mesh"/> as it is now and returns a handle for it.</summary>
    int Upload(Mesh mesh);

    /// <summary>Frees the GPU copy behind <paramref name="handle"/>.</summary>
    void Release(int handle);
}

/// <summary>
/// The meshes on the GPU, kept by what they hold: meshes with the same content (built again for a reload
/// of the same level, or twice by two builders) share one GPU copy, uploaded once. A mesh is in use while a
/// renderer or a merged draw holds it; changes in use are taken in at <see cref="Flush"/> (the backend
/// calls it once a frame, after it has resolved what it draws), the meshes that came into use first, so
/// that a rebuilt level finds the copies of the level it replaces before those are let go; a copy that
/// nothing uses any more is released then, at once, unless its mesh is one of the shared read-only ones
/// (the shape factories' and the merges made of them), which stay for as long as the process. Nothing is kept while no backend is set (headless). Main thread only.
/// </summary>
public static class MeshCache
{
    /// <summary>One GPU copy and the meshes drawn with it.</summary>
    internal sealed class Entry(ulong hash, Mesh canonical, int handle)
    {
        public readonly ulong Hash = hash;
        public readonly List<Mesh> Meshes = new(2) { canonical };
        public readonly int Handle = handle;

        /// <summary>The mesh that stands for all of them (its content is the GPU copy's).</summary>
        public Mesh Canonical => Meshes[0];
    }

    private static readonly Dictionary<ulong, List<Entry>> _byHash = new();
    private static readonly List<Mesh> _used = new(64);
    private static readonly List<Mesh> _unused = new(64);
    private static IMeshUploader? _uploader;

    static MeshCache() => Host.Host.AddResetHook(static () =>
    {
        Reset();
        _uploader = null;
    });

    /// <summary>The backend's uploader; null headless and after a host reset. Setting it forgets (without releasing) what was kept.</summary>
    public static IMeshUploader? Uploader
    {
        get => _uploader;
        set
        {
            Reset();
            _uploader = value;
        }
    }

    /// <summary>GPU copies held now.</summary>
    public static int Count { get; private set; }

    /// <summary>Uploads since the uploader was set.</summary>
    public static int Uploads { get; private set; }

    /// <summary>Releases since the uploader was set.</summary>
    public static int Releases { get; private set; }

    /// <summary>
    /// The mesh that stands for <paramref name="mesh"/>'s content on the GPU (uploading it first if no copy
    /// of it is held). Meshes of the same content give the same one, so draws of it can be batched.
    /// Without an uploader, the mesh itself.
    /// </summary>
    public static Mesh Resolve(Mesh mesh)
    {
        if (_uploader is null)
        {
            return mesh;
        }

        if (mesh.CacheEntry is null || mesh.CacheVersion != mesh.Version)
        {
            Bind(mesh);
        }

        return mesh.CacheEntry!.Canonical;
    }

    /// <summary>
    /// A number for ordering meshes that stays the same for the same content across rebuilds (a digest of
    /// the content while a backend keeps copies; the mesh's own number headless).
    /// </summary>
    public static uint OrderOf(Mesh mesh)
    {
        if (_uploader is null)
        {
            return (uint)mesh.Id;
        }

        Resolve(mesh);
        return (uint)(mesh.CacheEntry!.Hash ^ mesh.CacheEntry.Hash >> 32);
    }

    /// <summary>The uploader's handle of <paramref name="mesh"/>'s GPU copy (binding it first if needed); -1 without an uploader.</summary>
    public static int HandleOf(Mesh mesh)
    {
        if (_uploader is null)
        {
            return -1;
        }

        Resolve(mesh);
        return mesh.CacheEntry!.Handle;
    }

    /// <summary>Takes in the changes of use since the last call: binds the meshes newly in use, then lets go of the unused ones.</summary>
    public static void Flush()
    {
        if (_uploader is null)
        {
            return;
        }

        for (var i = 0; i < _used.Count; i++)
        {
            var mesh = _used[i];
            if (mesh.Users > 0 && mesh.VertexCount > 0)
            {
                Resolve(mesh);
            }
        }

        _used.Clear();
        for (var i = 0; i < _unused.Count; i++)
        {
            // The shape factories' meshes (and merges made only of them) live as long as the process, so
            // their copies are kept for the next object of that shape.
            var mesh = _unused[i];
            if (mesh.Users == 0 && mesh.CacheEntry is not null && !mesh.IsReadOnly)
            {
                Unbind(mesh);
            }
        }

        _unused.Clear();
    }

    internal static void NoteUsed(Mesh mesh)
    {
        if (_uploader is not null)
        {
            _used.Add(mesh);
        }
    }

    internal static void NoteUnused(Mesh mesh)
    {
        if (_uploader is not null)
        {
            _unused.Add(mesh);
        }
    }

    private static void Bind(Mesh mesh)
    {
        if (mesh.CacheEntry is not null)
        {
            Unbind(mesh);
        }

        var hash = mesh.ContentHash();
        if (!_byHash.TryGetValue(hash, out var entries))
        {
            entries = new List<Entry>(1);
            _byHash.Add(hash, entries);
        }

        foreach (var entry in entries)
        {
            // A canonical mesh edited since it was bound no longer shows what the copy holds.
            var canonical = entry.Canonical;
            if (canonical.CacheVersion == canonical.Version && canonical.SameContent(mesh))
            {
                entry.Meshes.Add(mesh);
                Attach(mesh, entry);
                return;
            }
        }

        var created = new Entry(hash, mesh, _uploader!.Upload(mesh));
        entries.Add(created);
        Attach(mesh, created);
        Count++;
        Uploads++;
    }

    private static void Attach(Mesh mesh, Entry entry)
    {
        mesh.CacheEntry = entry;
        mesh.CacheVersion = mesh.Version;
    }

    private static void Unbind(Mesh mesh)
    {
        var entry = mesh.CacheEntry!;
        mesh.CacheEntry = null;
        entry.Meshes.Remove(mesh);
        if (entry.Meshes.Count > 0)
        {
            // The others still hold the content the copy was made from (an edited one rebinds on its next use).
            return;
        }

        var entries = _byHash[entry.Hash];
        entries.Remove(entry);
        if (entries.Count == 0)
        {
            _byHash.Remove(entry.Hash);
        }

        _uploader!.Release(entry.Handle);
        Count--;
        Releases++;
    }

    private static void Reset()
    {
        foreach (var entries in _byHash.Values)
        {
            foreach (var entry in entries)
            {
                foreach (var mesh in entry.Meshes)
                {
                    mesh.CacheEntry = null;
                }
            }
        }

        _byHash.Clear();
        _used.Clear();
        _unused.Clear();
        Count = 0;
        Uploads = 0;
        Releases = 0;
    }
}
