using System.Runtime.InteropServices;
using Skyrail.Engine.Core;
using EngineMesh = Skyrail.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Skyrail.App.Rendering;

/// <summary>
/// The meshes on the GPU: each engine mesh is uploaded when first drawn and again when its version
/// changes, converted into raylib's right-handed space (z negated, every triangle's order reversed so
/// front faces stay front, v of the texture coordinates flipped because raylib's images start at the
/// top). Meshes not drawn for a while are unloaded. Main thread only, with a window open.
/// </summary>
internal static unsafe class GpuMeshes
{
    private const int EvictAfterFrames = 600;

    private sealed class Entry
    {
        public RlMesh Mesh;
        public int Version;
        public int LastUsedFrame;
    }

    private static readonly Dictionary<EngineMesh, Entry> _entries = new();
    private static readonly List<EngineMesh> _evicted = new();
    private static int _frame;
    private static int _lastSweep;

    /// <summary>How many meshes are on the GPU.</summary>
    public static int Count => _entries.Count;

    /// <summary>Counts frames for eviction; call once per drawn frame.</summary>
    public static void BeginFrame()
    {
        _frame++;
        if (_frame - _lastSweep < EvictAfterFrames)
        {
            return;
        }

        _lastSweep = _frame;
        foreach (var pair in _entries)
        {
            if (_frame - pair.Value.LastUsedFrame > EvictAfterFrames)
            {
                _evicted.Add(pair.Key);
            }
        }

        foreach (var mesh in _evicted)
        {
            Unload(_entries[mesh]);
            _entries.Remove(mesh);
        }

        _evicted.Clear();
    }

    /// <summary>The uploaded form of <paramref name="mesh"/>, uploading it if needed; false for an empty mesh.</summary>
    public static bool TryGet(EngineMesh mesh, out RlMesh gpu)
    {
        if (!_entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry { Version = int.MinValue };
            _entries.Add(mesh, entry);
        }

        entry.LastUsedFrame = _frame;
        if (entry.Version != mesh.Version)
        {
            Unload(entry);
            if (mesh.VertexCount > 0 && mesh.TriangleCount > 0)
            {
                entry.Mesh = Upload(mesh);
            }

            entry.Version = mesh.Version;
        }

        gpu = entry.Mesh;
        return gpu.VaoId != 0;
    }

    /// <summary>Unloads every mesh (before the window closes).</summary>
    public static void UnloadAll()
    {
        foreach (var entry in _entries.Values)
        {
            Unload(entry);
        }

        _entries.Clear();
    }

    private static RlMesh Upload(EngineMesh mesh)
    {
        var n = mesh.VertexCount;
        var indexCount = mesh.TriangleCount * 3;
        var rl = new RlMesh
        {
            VertexCount = n,
            TriangleCount = mesh.TriangleCount,
            Vertices = Alloc<float>(n * 3),
            Normals = Alloc<float>(n * 3),
            TexCoords = Alloc<float>(n * 2),
            Colors = Alloc<byte>(n * 4),
            Indices = Alloc<ushort>(indexCount),
        };

        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        for (var i = 0; i < n; i++)
        {
            var p = positions[i];
            rl.Vertices[i * 3] = p.X;
            rl.Vertices[i * 3 + 1] = p.Y;
            rl.Vertices[i * 3 + 2] = -p.Z;
            var q = normals[i];
            rl.Normals[i * 3] = q.X;
            rl.Normals[i * 3 + 1] = q.Y;
            rl.Normals[i * 3 + 2] = -q.Z;
            rl.TexCoords[i * 2] = uvs[i].X;
            rl.TexCoords[i * 2 + 1] = 1f - uvs[i].Y;
            var c = colors.IsEmpty ? Color.White : colors[i];
            rl.Colors[i * 4] = ToByte(c.R);
            rl.Colors[i * 4 + 1] = ToByte(c.G);
            rl.Colors[i * 4 + 2] = ToByte(c.B);
            rl.Colors[i * 4 + 3] = ToByte(c.A);
        }

        var triangles = mesh.Triangles;
        for (var i = 0; i < indexCount; i += 3)
        {
            rl.Indices[i] = (ushort)triangles[i];
            rl.Indices[i + 1] = (ushort)triangles[i + 2];
            rl.Indices[i + 2] = (ushort)triangles[i + 1];
        }

        Raylib_cs.Raylib.UploadMesh(ref rl, false);
        return rl;
    }

    private static void Unload(Entry entry)
    {
        ref var rl = ref entry.Mesh;
        if (rl.VaoId == 0 && rl.Vertices == null)
        {
            return;
        }

        // The vertex arrays are ours; raylib frees only what it allocated once they are cleared.
        Free(ref rl.Vertices);
        Free(ref rl.Normals);
        Free(ref rl.TexCoords);
        Free(ref rl.Colors);
        Free(ref rl.Indices);
        Raylib_cs.Raylib.UnloadMesh(rl);
        rl = default;
    }

    private static T* Alloc<T>(int count) where T : unmanaged => (T*)NativeMemory.Alloc((nuint)Math.Max(1, count), (nuint)sizeof(T));

    private static void Free<T>(ref T* pointer) where T : unmanaged
    {
        if (pointer != null)
        {
            NativeMemory.Free(pointer);
            pointer = null;
        }
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
