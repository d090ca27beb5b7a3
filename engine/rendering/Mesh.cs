using System.Runtime.InteropServices;
using System.Numerics;
using Skyrail.Engine.Core;

namespace Skyrail.Engine.Rendering;

/// <summary>
/// Triangle geometry: positions, normals, texture coordinates, optional vertex colours and triangle
/// indices, in the object's local space. Front faces wind clockwise seen from outside (left-handed
/// space), so a face's normal is cross(b - a, c - a). Texture coordinate (0, 0) is the bottom-left of
/// an image. <see cref="Version"/> changes on every edit, which is how the drawing backend knows to
/// upload it again. The shape factories hand out one shared, read-only mesh per shape and size;
/// <see cref="Clone"/> gives an editable copy.
/// </summary>
public sealed class Mesh
{
    /// <summary>The most vertices one mesh may have (its indices are drawn as 16-bit numbers).</summary>
    public const int MaxVertices = 65535;

    private static int _nextId;

    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Vector2[] _uvs = [];
    private Color[]? _colors;
    private ushort[]? _parts;
    private int[] _triangles = [];
    private int _vertexCount;
    private int _indexCount;

    public Mesh(string name = "Mesh")
    {
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>A mesh from arrays (copied). Missing normals are computed from the triangles; missing texture coordinates are zero.</summary>
    public Mesh(string name, ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> triangles, ReadOnlySpan<Vector3> normals = default,
        ReadOnlySpan<Vector2> uvs = default, ReadOnlySpan<Color> colors = default)
        : this(name)
    {
        SetData(positions, triangles, normals, uvs, colors);
    }

    public string Name { get; set; }

    /// <summary>A number unique to this mesh in the process.</summary>
    public int Id { get; }

    /// <summary>Changes on every edit.</summary>
    public int Version { get; private set; }

    /// <summary>True for the shared meshes of the shape factories: editing them throws.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>
    /// A coarser stand-in drawn instead of this mesh where the difference is too small to see (see
    /// <see cref="DrawList.LowDetailPixels"/>), or null when it has none. The rounded shapes of the
    /// factories have one with about half the segments round, itself shared and read-only (and with a
    /// stand-in of its own while it still has more than a few segments).
    /// </summary>
    public Mesh? LowDetail { get; private set; }

    /// <summary>How far, in this mesh's units, the outline of <see cref="LowDetail"/> falls inside the round shape at most.</summary>
    public float LowDetailError { get; private set; }

    public int VertexCount => _vertexCount;

    public int TriangleCount => _indexCount / 3;

    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _vertexCount);

    public ReadOnlySpan<Vector3> Normals => _normals.AsSpan(0, _vertexCount);

    public ReadOnlySpan<Vector2> Uvs => _uvs.AsSpan(0, _vertexCount);

    public bool HasColors => _colors is not null;

    /// <summary>The vertex colours, or an empty span when the mesh has none (then every vertex is white).</summary>
    public ReadOnlySpan<Color> Colors => _colors is null ? default : _colors.AsSpan(0, _vertexCount);

    /// <summary>
    /// For a mesh merged from parts (<see cref="Merge"/>), the part each vertex belongs to; empty otherwise.
    /// The drawing backend places each part with its own matrix and colour.
    /// </summary>
    public ReadOnlySpan<ushort> PartIndices => _parts is null ? default : _parts.AsSpan(0, _vertexCount);

    /// <summary>How many renderers (and merged draws) use this mesh now; the backend releases its GPU copy when none does.</summary>
    public int Users { get; private set; }

    /// <summary>Three vertex indices per triangle.</summary>
    public ReadOnlySpan<int> Triangles => _triangles.AsSpan(0, _indexCount);

    /// <summary>The local box around every vertex (empty at the origin for an empty mesh).</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>
    /// Replaces the whole geometry (copied into buffers the mesh keeps and reuses). Missing normals are
    /// computed from the triangles; missing texture coordinates are zero; missing colours mean white.
    /// </summary>
    public void SetData(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> triangles, ReadOnlySpan<Vector3> normals = default,
        ReadOnlySpan<Vector2> uvs = default, ReadOnlySpan<Color> colors = default)
    {
        ThrowIfReadOnly();
        var n = positions.Length;
        if (n > MaxVertices)
        {
            throw new ArgumentException($"Mesh '{Name}' has {n} vertices; at most {MaxVertices} are allowed.", nameof(positions));
        }

        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{Name}': the triangle list has {triangles.Length} indices, not a multiple of 3.", nameof(triangles));
        }

        CheckLength(normals.Length, n, nameof(normals));
        CheckLength(uvs.Length, n, nameof(uvs));
        CheckLength(colors.Length, n, nameof(colors));
        for (var i = 0; i < triangles.Length; i++)
        {
            if ((uint)triangles[i] >= (uint)n)
            {
                throw new ArgumentException($"Mesh '{Name}': index {triangles[i]} at {i} is outside the {n} vertices.", nameof(triangles));
            }
        }

        Ensure(ref _positions, n);
        Ensure(ref _normals, n);
        Ensure(ref _uvs, n);
        Ensure(ref _triangles, triangles.Length);
        _vertexCount = n;
        _indexCount = triangles.Length;
        positions.CopyTo(_positions);
        triangles.CopyTo(_triangles);
        if (uvs.IsEmpty)
        {
            Array.Clear(_uvs, 0, n);
        }
        else
        {
            uvs.CopyTo(_uvs);
        }

        if (colors.IsEmpty)
        {
            _colors = null;
        }
        else
        {
            if (_colors is null || _colors.Length < n)
            {
                _colors = new Color[n];
            }

            colors.CopyTo(_colors);
        }

        _parts = null;
        if (normals.IsEmpty)
        {
            ComputeNormals();
        }
        else
        {
            normals.CopyTo(_normals);
        }

        ComputeBounds();
        Version++;
    }

    /// <summary>Replaces the vertex colours (empty: none, every vertex white).</summary>
    public void SetColors(ReadOnlySpan<Color> colors)
    {
        ThrowIfReadOnly();
        if (colors.IsEmpty)
        {
            _colors = null;
        }
        else
        {
            CheckLength(colors.Length, _vertexCount, nameof(colors));
            if (_colors is null || _colors.Length < _vertexCount)
            {
                _colors = new Color[_vertexCount];
            }

            colors.CopyTo(_colors);
        }

        Version++;
    }

    /// <summary>Smooth normals from the triangles: each vertex gets the area-weighted sum of its faces' normals.</summary>
    public void RecalculateNormals()
    {
        ThrowIfReadOnly();
        ComputeNormals();
        Version++;
    }

    /// <summary>
    /// This mesh cut into runs of <paramref name="length"/> along its longest axis, in order from the
    /// low end: each triangle goes, whole, to the run its centre lies in, with copies of its vertices, so
    /// the runs together draw exactly the triangles of this mesh. A mesh no longer than two runs comes
    /// back as it is, alone. Lets the draw list leave out the runs of a long mesh (a road) that the view
    /// does not reach.
    /// </summary>
    public Mesh[] SplitAlong(float length)
    {
        var size = Bounds.Size;
        var axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        var extent = axis == 0 ? size.X : axis == 1 ? size.Y : size.Z;
        if (!(length > 0f) || extent <= 2f * length || _parts is not null)
        {
            return [this];
        }

        var low = axis == 0 ? Bounds.Min.X : axis == 1 ? Bounds.Min.Y : Bounds.Min.Z;
        var runs = (int)MathF.Ceiling(extent / length);
        var runOf = new int[_indexCount / 3];
        var counts = new int[runs];
        for (var t = 0; t < runOf.Length; t++)
        {
            var centre = (_positions[_triangles[3 * t]] + _positions[_triangles[3 * t + 1]] + _positions[_triangles[3 * t + 2]]) / 3f;
            var along = axis == 0 ? centre.X : axis == 1 ? centre.Y : centre.Z;
            var run = Math.Clamp((int)((along - low) / length), 0, runs - 1);
            runOf[t] = run;
            counts[run]++;
        }

        var result = new List<Mesh>(runs);
        var map = new int[_vertexCount];
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        for (var run = 0; run < runs; run++)
        {
            if (counts[run] == 0)
            {
                continue;
            }

            Array.Fill(map, -1);
            positions.Clear();
            normals.Clear();
            uvs.Clear();
            colors.Clear();
            triangles.Clear();
            for (var t = 0; t < runOf.Length; t++)
            {
                if (runOf[t] != run)
                {
                    continue;
                }

                for (var corner = 0; corner < 3; corner++)
                {
                    var v = _triangles[3 * t + corner];
                    if (map[v] < 0)
                    {
                        map[v] = positions.Count;
                        positions.Add(_positions[v]);
                        normals.Add(_normals[v]);
                        uvs.Add(_uvs[v]);
                        if (_colors is not null)
                        {
                            colors.Add(_colors[v]);
                        }
                    }

                    triangles.Add(map[v]);
                }
            }

            result.Add(new Mesh($"{Name} {result.Count + 1}", CollectionsMarshal.AsSpan(positions), CollectionsMarshal.AsSpan(triangles),
                CollectionsMarshal.AsSpan(normals), CollectionsMarshal.AsSpan(uvs), _colors is null ? default : CollectionsMarshal.AsSpan(colors)));
        }

        return result.ToArray();
    }

    /// <summary>
    /// One mesh of <paramref name="parts"/> laid end to end, each vertex tagged with the index of its
    /// part, so that one draw can place every part with its own matrix. The parts stay as they are.
    /// </summary>
    public static Mesh Merge(string name, ReadOnlySpan<Mesh> parts, bool readOnly = false)
    {
        var vertices = 0;
        var indices = 0;
        foreach (var part in parts)
        {
            vertices += part.VertexCount;
            indices += part._indexCount;
        }

        if (vertices > MaxVertices)
        {
            throw new ArgumentException($"Mesh '{name}' would have {vertices} vertices; at most {MaxVertices} are allowed.", nameof(parts));
        }

        if (parts.Length > ushort.MaxValue)
        {
            throw new ArgumentException($"Mesh '{name}' would have {parts.Length} parts; at most {ushort.MaxValue} are allowed.", nameof(parts));
        }

        var merged = new Mesh(name)
        {
            _positions = new Vector3[vertices],
            _normals = new Vector3[vertices],
            _uvs = new Vector2[vertices],
            _triangles = new int[indices],
            _parts = new ushort[vertices],
            _vertexCount = vertices,
            _indexCount = indices,
        };

        var anyColors = false;
        foreach (var part in parts)
        {
            anyColors |= part.HasColors;
        }

        if (anyColors)
        {
            merged._colors = new Color[vertices];
        }

        var v = 0;
        var t = 0;
        for (var p = 0; p < parts.Length; p++)
        {
            var part = parts[p];
            var n = part.VertexCount;
            part.Positions.CopyTo(merged._positions.AsSpan(v));
            part.Normals.CopyTo(merged._normals.AsSpan(v));
            part.Uvs.CopyTo(merged._uvs.AsSpan(v));
            if (anyColors)
            {
                if (part.HasColors)
                {
                    part.Colors.CopyTo(merged._colors.AsSpan(v));
                }
                else
                {
                    merged._colors.AsSpan(v, n).Fill(Color.White);
                }
            }

            merged._parts.AsSpan(v, n).Fill((ushort)p);
            var triangles = part.Triangles;
            for (var i = 0; i < triangles.Length; i++)
            {
                merged._triangles[t + i] = triangles[i] + v;
            }

            v += n;
            t += triangles.Length;
        }

        merged.ComputeBounds();
        merged.Version++;
        merged.IsReadOnly = readOnly;
        return merged;
    }

    /// <summary>Counts one more user of this mesh; the first one is reported to <see cref="MeshCache"/>.</summary>
    internal void AddUser()
    {
        if (++Users == 1)
        {
            MeshCache.NoteUsed(this);
        }
    }

    /// <summary>Counts one user fewer; when none is left the mesh is reported unused.</summary>
    internal void RemoveUser()
    {
        if (Users > 0 && --Users == 0)
        {
            MeshCache.NoteUnused(this);
        }
    }

    // Where MeshCache keeps this mesh's GPU copy, valid for one version.
    internal MeshCache.Entry? CacheEntry;
    internal int CacheVersion;

    /// <summary>A 64-bit digest of everything drawn (positions, normals, texture coordinates, colours, parts, triangles).</summary>
    internal ulong ContentHash()
    {
        var h = 0x9E3779B97F4A7C15UL ^ (ulong)_vertexCount << 32 ^ (ulong)_indexCount;
        h = Digest(h, System.Runtime.InteropServices.MemoryMarshal.AsBytes(Positions));
        h = Digest(h, System.Runtime.InteropServices.MemoryMarshal.AsBytes(Normals));
        h = Digest(h, System.Runtime.InteropServices.MemoryMarshal.AsBytes(Uvs));
        h = Digest(h, System.Runtime.InteropServices.MemoryMarshal.AsBytes(Colors));
        h = Digest(h, System.Runtime.InteropServices.MemoryMarshal.AsBytes(PartIndices));
        return Digest(h, System.Runtime.InteropServices.MemoryMarshal.AsBytes(Triangles));
    }

    /// <summary>True when both meshes draw exactly the same thing.</summary>
    internal bool SameContent(Mesh other) =>
        _vertexCount == other._vertexCount && _indexCount == other._indexCount &&
        Positions.SequenceEqual(other.Positions) && Normals.SequenceEqual(other.Normals) && Uvs.SequenceEqual(other.Uvs) &&
        Colors.SequenceEqual(other.Colors) && PartIndices.SequenceEqual(other.PartIndices) && Triangles.SequenceEqual(other.Triangles);

    private static ulong Digest(ulong h, ReadOnlySpan<byte> bytes)
    {
        const ulong prime = 0x100000001B3UL;
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (var w in words)
        {
            h = (System.Numerics.BitOperations.RotateLeft(h ^ w, 29) + 0x9E3779B97F4A7C15UL) * prime;
        }

        for (var i = words.Length * 8; i < bytes.Length; i++)
        {
            h = (h ^ bytes[i]) * prime;
        }

        return (h ^ (ulong)bytes.Length) * 0xC2B2AE3D27D4EB4FUL;
    }

    /// <summary>An editable copy.</summary>
    public Mesh Clone(string? name = null) =>
        new(name ?? Name, Positions, Triangles, Normals, Uvs, Colors);

    /// <summary>A box of <paramref name="size"/> centred on the origin, each face flat and mapped 0..1.</summary>
    public static Mesh CreateBox(Vector3 size) => Shared(new ShapeKey(ShapeKind.Box, size.X, size.Y, size.Z, 0), static k => BuildBox(new Vector3(k.A, k.B, k.C)));

    /// <summary>A sphere centred on the origin with <paramref name="segments"/> slices round and half as many stacks.</summary>
    public static Mesh CreateSphere(float radius, int segments = 16) =>
        Shared(new ShapeKey(ShapeKind.Sphere, radius, 0, 0, Math.Max(3, segments)), static k => BuildSphere(k.A, k.Segments), minSegments: 8);

    /// <summary>
    /// A capsule along Y centred on the origin: <paramref name="height"/> is the whole length, ends
    /// included (at least twice the radius).
    /// </summary>
    public static Mesh CreateCapsule(float radius, float height, int segments = 12) =>
        Shared(new ShapeKey(ShapeKind.Capsule, radius, MathF.Max(height, 2f * radius), 0, Math.Max(4, segments)),
            static k => BuildCapsule(k.A, k.B, k.Segments), minSegments: 6);

    /// <summary>A closed cylinder along Y centred on the origin, <paramref name="height"/> long.</summary>
    public static Mesh CreateCylinder(float radius, float height, int segments = 16) =>
        Shared(new ShapeKey(ShapeKind.Cylinder, radius, height, 0, Math.Max(3, segments)), static k => BuildCylinder(k.A, k.B, k.Segments), minSegments: 6);

    /// <summary>A rectangle in the XY plane centred on the origin, facing -Z (seen by a camera looking along +Z).</summary>
    public static Mesh CreateQuad(float width, float height) =>
        Shared(new ShapeKey(ShapeKind.Quad, width, height, 0, 0), static k => BuildQuad(k.A, k.B));

    // ---- shared shapes ----

    private enum ShapeKind
    {
        Box,
        Sphere,
        Capsule,
        Cylinder,
        Quad,
    }

    private readonly record struct ShapeKey(ShapeKind Kind, float A, float B, float C, int Segments);

    private static readonly Dictionary<ShapeKey, Mesh> _shapes = new();

    /// <summary>
    /// The shared mesh of <paramref name="key"/>, built on first use (its A is the radius of the rounded
    /// shapes). A rounded shape with more than <paramref name="minSegments"/> segments round gets a
    /// low-detail stand-in with half as many, and not fewer than that.
    /// </summary>
    private static Mesh Shared(ShapeKey key, Func<ShapeKey, Mesh> build, int minSegments = 0)
    {
        lock (_shapes)
        {
            if (!_shapes.TryGetValue(key, out var mesh))
            {
                mesh = build(key);
                mesh.IsReadOnly = true;
                var coarse = Math.Max(minSegments, (key.Segments + 1) / 2);
                if (minSegments > 0 && coarse < key.Segments)
                {
                    // A ring of n segments round a circle of radius r comes within r·(1 - cos(π/n)) of it.
                    mesh.LowDetail = Shared(key with { Segments = coarse }, build, minSegments);
                    mesh.LowDetailError = key.A * (1f - MathF.Cos(MathF.PI / coarse));
                }

                _shapes.Add(key, mesh);
            }

            return mesh;
        }
    }

    private static Mesh BuildQuad(float width, float height)
    {
        var hx = width * 0.5f;
        var hy = height * 0.5f;
        Vector3[] positions = [new(-hx, -hy, 0), new(-hx, hy, 0), new(hx, hy, 0), new(hx, -hy, 0)];
        Vector3[] normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        Vector2[] uvs = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        int[] triangles = [0, 1, 2, 0, 2, 3];
        return new Mesh("Quad", positions, triangles, normals, uvs);
    }

    private static Mesh BuildBox(Vector3 size)
    {
        var h = size * 0.5f;
        var positions = new List<Vector3>(24);
        var normals = new List<Vector3>(24);
        var uvs = new List<Vector2>(24);
        var triangles = new List<int>(36);

        // Each face from its normal and two in-plane axes (u to the right, v up, seen from outside).
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // The axes are unit axes, so a component-wise product picks the half size along each.
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            var start = positions.Count;
            positions.Add(c - du - dv);
            positions.Add(c - du + dv);
            positions.Add(c + du + dv);
            positions.Add(c + du - dv);
            uvs.Add(new Vector2(0, 0));
            uvs.Add(new Vector2(0, 1));
            uvs.Add(new Vector2(1, 1));
            uvs.Add(new Vector2(1, 0));
            for (var i = 0; i < 4; i++)
            {
                normals.Add(n);
            }

            // Bottom-left, top-left, top-right is clockwise seen from outside (u right, v up).
            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }

        // Each (n, u, v) has cross(v, u) = n, which makes the face's winding clockwise from outside.
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        return new Mesh("Box", positions.ToArray(), triangles.ToArray(), normals.ToArray(), uvs.ToArray());
    }

    /// <summary>
    /// A surface of revolution about Y from a profile of (radius, y, normal radius, normal y) rings,
    /// listed bottom to top; each ring has <paramref name="segments"/> + 1 vertices (the seam doubled).
    /// </summary>
    private static void Revolve(List<Vector3> positions, List<Vector3> normals, List<Vector2> uvs, List<int> triangles,
        ReadOnlySpan<Vector4> profile, ReadOnlySpan<float> vs, int segments)
    {
        var start = positions.Count;
        for (var r = 0; r < profile.Length; r++)
        {
            var p = profile[r];
            for (var s = 0; s <= segments; s++)
            {
                var u = (float)s / segments;
                var angle = u * MathF.Tau;
                var (sin, cos) = MathF.SinCos(angle);
                positions.Add(new Vector3(cos * p.X, p.Y, sin * p.X));
                var normal = new Vector3(cos * p.Z, p.W, sin * p.Z);
                normals.Add(normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY);
                uvs.Add(new Vector2(1f - u, vs[r]));
            }
        }

        var stride = segments + 1;
        for (var r = 0; r + 1 < profile.Length; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = start + r * stride + s;
                var b = a + stride;
                // The angle turns from +X toward +Z, which seen from outside runs right to left; going
                // up the ring then back along it is clockwise from outside.
                triangles.AddRange([a, b, b + 1, a, b + 1, a + 1]);
            }
        }
    }

    private static Mesh BuildSphere(float radius, int segments)
    {
        var stacks = Math.Max(2, segments / 2);
        Span<Vector4> profile = stackalloc Vector4[stacks + 1];
        Span<float> vs = stackalloc float[stacks + 1];
        for (var i = 0; i <= stacks; i++)
        {
            var t = (float)i / stacks;
            var phi = -MathF.PI / 2f + t * MathF.PI;
            var (sin, cos) = MathF.SinCos(phi);
            profile[i] = new Vector4(cos * radius, sin * radius, cos, sin);
            vs[i] = t;
        }

        var mesh = RevolveMesh("Sphere", profile, vs, segments);
        return mesh;
    }

    private static Mesh BuildCapsule(float radius, float height, int segments)
    {
        var capStacks = Math.Max(2, segments / 4);
        var half = height * 0.5f - radius;
        var rings = 2 * (capStacks + 1);
        Span<Vector4> profile = stackalloc Vector4[rings];
        Span<float> vs = stackalloc float[rings];
        var k = 0;
        for (var i = 0; i <= capStacks; i++)
        {
            var phi = -MathF.PI / 2f + (float)i / capStacks * (MathF.PI / 2f);
            var (sin, cos) = MathF.SinCos(phi);
            profile[k++] = new Vector4(cos * radius, -half + sin * radius, cos, sin);
        }

        for (var i = 0; i <= capStacks; i++)
        {
            var phi = (float)i / capStacks * (MathF.PI / 2f);
            var (sin, cos) = MathF.SinCos(phi);
            profile[k++] = new Vector4(cos * radius, half + sin * radius, cos, sin);
        }

        for (var i = 0; i < rings; i++)
        {
            vs[i] = height > 0 ? (profile[i].Y + height * 0.5f) / height : 0f;
        }

        return RevolveMesh("Capsule", profile, vs, segments);
    }

    private static Mesh BuildCylinder(float radius, float height, int segments)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        var h = height * 0.5f;
        Span<Vector4> side = [new(radius, -h, 1, 0), new(radius, h, 1, 0)];
        Span<float> sideV = [0f, 1f];
        Revolve(positions, normals, uvs, triangles, side, sideV, segments);

        // The caps: a centre vertex and a flat ring each.
        for (var cap = 0; cap < 2; cap++)
        {
            var up = cap == 1;
            var y = up ? h : -h;
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            var centre = positions.Count;
            positions.Add(new Vector3(0, y, 0));
            normals.Add(n);
            uvs.Add(new Vector2(0.5f, 0.5f));
            for (var s = 0; s <= segments; s++)
            {
                var (sin, cos) = MathF.SinCos((float)s / segments * MathF.Tau);
                positions.Add(new Vector3(cos * radius, y, sin * radius));
                normals.Add(n);
                uvs.Add(new Vector2(0.5f + cos * 0.5f, 0.5f + sin * 0.5f));
            }

            for (var s = 0; s < segments; s++)
            {
                var a = centre + 1 + s;
                // Seen from above the angle runs counter-clockwise (+X toward +Z), so the top cap takes
                // the ring backwards to wind clockwise; the bottom cap, seen from below, the other way.
                if (up)
                {
                    triangles.AddRange([centre, a + 1, a]);
                }
                else
                {
                    triangles.AddRange([centre, a, a + 1]);
                }
            }
        }

        return new Mesh("Cylinder", positions.ToArray(), triangles.ToArray(), normals.ToArray(), uvs.ToArray());
    }

    private static Mesh RevolveMesh(string name, ReadOnlySpan<Vector4> profile, ReadOnlySpan<float> vs, int segments)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        Revolve(positions, normals, uvs, triangles, profile, vs, segments);
        return new Mesh(name, positions.ToArray(), triangles.ToArray(), normals.ToArray(), uvs.ToArray());
    }

    // ---- helpers ----

    private void ComputeNormals()
    {
        var normals = _normals.AsSpan(0, _vertexCount);
        normals.Clear();
        var p = _positions;
        var t = _triangles;
        for (var i = 0; i + 2 < _indexCount; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            var n = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            var length = normals[i].Length();
            normals[i] = length > 1e-12f ? normals[i] / length : Vector3.UnitY;
        }
    }

    private void ComputeBounds()
    {
        if (_vertexCount == 0)
        {
            Bounds = default;
            return;
        }

        var min = _positions[0];
        var max = min;
        for (var i = 1; i < _vertexCount; i++)
        {
            min = Vector3.Min(min, _positions[i]);
            max = Vector3.Max(max, _positions[i]);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    private void ThrowIfReadOnly()
    {
        if (IsReadOnly)
        {
            throw new InvalidOperationException($"Mesh '{Name}' is a shared shape; edit a Clone() of it instead.");
        }
    }

    private void CheckLength(int length, int vertexCount, string name)
    {
        if (length != 0 && length != vertexCount)
        {
            throw new ArgumentException($"Mesh '{Name}': {name} has {length} entries for {vertexCount} vertices.", name);
        }
    }

    private static void Ensure<T>(ref T[] buffer, int length)
    {
        if (buffer.Length < length)
        {
            buffer = new T[Math.Max(length, buffer.Length * 2)];
        }
    }
}
