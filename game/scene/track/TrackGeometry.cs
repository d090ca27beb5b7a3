using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;

namespace Skyrail.Game.Scene.Track;

/// <summary>
/// Gathers the triangles of one material: vertices with normals, texture coordinates and colours,
/// faces wound clockwise seen from outside (as the engine's shapes are). Triangles with no area are
/// dropped, so a surface pinched to nothing in a tight turn leaves no degenerate triangle. When the
/// next piece would pass the vertex limit of a mesh, the gathered triangles become a mesh of their
/// own and gathering goes on in a new one. A triangle turned against its normals (a surface folded
/// over itself where a spline doubles back within a step) is dropped too: it could only show as a
/// flicker.
/// </summary>
internal sealed class TrackGeometry
{
    /// <summary>Twice the smallest area (square metres) a kept triangle has.</summary>
    public const float MinDoubleArea = 1e-6f;

    private readonly List<Vector3> _positions = new(1024);
    private readonly List<Vector3> _normals = new(1024);
    private readonly List<Vector2> _uvs = new(1024);
    private readonly List<Color> _colors = new(1024);
    private readonly List<int> _triangles = new(2048);
    private readonly List<Mesh> _meshes = [];
    private readonly string _name;
    private readonly int _limit;

    public TrackGeometry(string name, int vertexLimit = Mesh.MaxVertices)
    {
        _name = name;
        _limit = Math.Clamp(vertexLimit, 16, Mesh.MaxVertices);
    }

    public int VertexCount => _positions.Count;

    /// <summary>Makes room for a piece of <paramref name="vertices"/> vertices, starting a new mesh if this one would overflow.</summary>
    public void Reserve(int vertices)
    {
        if (_positions.Count > 0 && _positions.Count + vertices > _limit)
        {
            Flush();
        }
    }

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(color);
        return _positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        var pa = _positions[a];
        var face = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
        var doubleArea = face.Length();
        var facing = Vector3.Dot(face, _normals[a] + _normals[b] + _normals[c]);
        if (doubleArea >= MinDoubleArea && float.IsFinite(doubleArea) && facing > 0f)
        {
            _triangles.Add(a);
            _triangles.Add(b);
            _triangles.Add(c);
        }
    }

    /// <summary>
    /// The quad between two cross-section edges: <paramref name="near0"/> to <paramref name="near1"/>
    /// on the nearer section and <paramref name="far0"/> to <paramref name="far1"/> on the farther,
    /// where the edge runs so that the face's outside lies to its left when looking along the spline
    /// (left to right across a top, downwards on a right-hand side).
    /// </summary>
    public void Quad(int near0, int near1, int far1, int far0)
    {
        Triangle(near0, far0, far1);
        Triangle(near0, far1, near1);
    }

    /// <summary>A flat convex polygon, its corners clockwise seen from the side it faces.</summary>
    public void Polygon(ReadOnlySpan<Vector3> corners, Color color)
    {
        if (corners.Length < 3)
        {
            return;
        }

        Reserve(corners.Length);
        var normal = Vector3.Zero;
        for (var i = 1; i + 1 < corners.Length; i++)
        {
            normal += Vector3.Cross(corners[i] - corners[0], corners[i + 1] - corners[0]);
        }

        if (!(normal.LengthSquared() > 1e-12f))
        {
            return;
        }

        normal = Vector3.Normalize(normal);
        var start = _positions.Count;
        foreach (var corner in corners)
        {
            Vertex(corner, normal, Vector2.Zero, color);
        }

        for (var i = 1; i + 1 < corners.Length; i++)
        {
            Triangle(start, start + i, start + i + 1);
        }
    }

    /// <summary>The meshes gathered so far (the last one closed); none when nothing was kept.</summary>
    public List<Mesh> Finish()
    {
        Flush();
        return _meshes;
    }

    private void Flush()
    {
        if (_triangles.Count > 0)
        {
            var name = _meshes.Count == 0 ? _name : $"{_name} {_meshes.Count + 1}";
            _meshes.Add(new Mesh(name, _positions.ToArray(), _triangles.ToArray(), _normals.ToArray(), _uvs.ToArray(), _colors.ToArray()));
        }

        _positions.Clear();
        _normals.Clear();
        _uvs.Clear();
        _colors.Clear();
        _triangles.Clear();
    }

    /// <summary>Adds each gathered mesh as a part drawn with <paramref name="material"/>.</summary>
    public void AddParts(List<TrackMeshPart> parts, Material material)
    {
        foreach (var mesh in Finish())
        {
            parts.Add(new TrackMeshPart(_name, mesh, material));
        }
    }
}
