using System.Runtime.InteropServices;
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using EngineMesh = Skyrail.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Skyrail.App.Rendering;

/// <summary>
/// The GPU side of <see cref="MeshCache"/>: uploads a mesh converted into raylib's right-handed space
/// (z negated, every triangle's order reversed so front faces stay front, v of the texture coordinates
/// flipped because raylib's images start at the top; a merged mesh's part index rides in the second
/// texture coordinate) and frees it when the cache lets go of it. Handles index a list of raylib meshes.
/// Main thread only, with a window open.
/// </summary>
internal sealed unsafe class GpuMeshes : IMeshUploader
{
    private readonly List<RlMesh> _meshes = new(256);
    private readonly Stack<int> _free = new();

    /// <summary>How many meshes are on the GPU.</summary>
    public int Count { get; private set; }

    /// <summary>The uploaded mesh behind <paramref name="handle"/>; one with no vertex array for an empty mesh or a bad handle.</summary>
    public RlMesh Get(int handle) => (uint)handle < (uint)_meshes.Count ? _meshes[handle] : default;

    /// <summary>The uploaded form of <paramref name="mesh"/> (through the cache); false when it has nothing to draw.</summary>
    public bool TryGet(EngineMesh mesh, out RlMesh gpu)
    {
        gpu = Get(MeshCache.HandleOf(mesh));
        return gpu.VaoId != 0;
    }

    public int Upload(EngineMesh mesh)
    {
        var rl = mesh.VertexCount > 0 && mesh.TriangleCount > 0 ? Convert(mesh) : default;
        Count++;
        if (_free.TryPop(out var handle))
        {
            _meshes[handle] = rl;
            return handle;
        }

        _meshes.Add(rl);
        return _meshes.Count - 1;
    }

    public void Release(int handle)
    {
        if ((uint)handle >= (uint)_meshes.Count)
        {
            return;
        }

        var rl = _meshes[handle];
        Unload(ref rl);
        _meshes[handle] = default;
        _free.Push(handle);
        Count--;
    }

    /// <summary>Frees every mesh (once, before the window closes).</summary>
    public void UnloadAll()
    {
        for (var i = 0; i < _meshes.Count; i++)
        {
            var rl = _meshes[i];
            Unload(ref rl);
        }

        _meshes.Clear();
        _free.Clear();
        Count = 0;
    }

    private static RlMesh Convert(EngineMesh mesh)
    {
        var n = mesh.VertexCount;
        var indexCount = mesh.TriangleCount * 3;
        var parts = mesh.PartIndices;
        var rl = new RlMesh
        {
            VertexCount = n,
            TriangleCount = mesh.TriangleCount,
            Vertices = Alloc<float>(n * 3),
            Normals = Alloc<float>(n * 3),
            TexCoords = Alloc<float>(n * 2),
            TexCoords2 = parts.IsEmpty ? null : Alloc<float>(n * 2),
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
            if (!parts.IsEmpty)
            {
                rl.TexCoords2[i * 2] = parts[i];
                rl.TexCoords2[i * 2 + 1] = 0f;
            }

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

        // Drawing needs only the GPU buffers, so the vertex arrays are freed now; the index array stays,
        // because raylib's own mesh drawing tells indexed meshes by it.
        var indices = rl.Indices;
        rl.Indices = null;
        FreeArrays(ref rl);
        rl.Indices = indices;
        return rl;
    }

    private static void Unload(ref RlMesh rl)
    {
        if (rl.VaoId == 0 && rl.Vertices == null)
        {
            return;
        }

        FreeArrays(ref rl);
        Raylib_cs.Raylib.UnloadMesh(rl);
        rl = default;
    }

    private static void FreeArrays(ref RlMesh rl)
    {
        // The vertex arrays are ours; raylib frees only what it allocated once they are cleared.
        Free(ref rl.Vertices);
        Free(ref rl.Normals);
        Free(ref rl.TexCoords);
        Free(ref rl.TexCoords2);
        Free(ref rl.Colors);
        Free(ref rl.Indices);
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
