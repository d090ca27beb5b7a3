using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;

namespace Skyrail.Game.Scene;

/// <summary>
/// Gathers boxes and quads with per-vertex colours into one mesh, so that a street of buildings or a
/// row of windows costs one draw. Faces wind clockwise seen from outside, as the engine's shapes do.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new(256);
    private readonly List<Vector3> _normals = new(256);
    private readonly List<Color> _colors = new(256);
    private readonly List<int> _triangles = new(384);

    public int VertexCount => _positions.Count;

    /// <summary>
    /// A quad from its corners as seen from the side it faces: bottom-left, top-left, top-right,
    /// bottom-right. <paramref name="bottom"/> and <paramref name="top"/> colour the lower and upper pair.
    /// </summary>
    public void AddQuad(Vector3 bottomLeft, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, Vector3 normal, Color bottom, Color top)
    {
        var start = _positions.Count;
        _positions.Add(bottomLeft);
        _positions.Add(topLeft);
        _positions.Add(topRight);
        _positions.Add(bottomRight);
        for (var i = 0; i < 4; i++)
        {
            _normals.Add(normal);
        }

        _colors.Add(bottom);
        _colors.Add(top);
        _colors.Add(top);
        _colors.Add(bottom);
        _triangles.Add(start);
        _triangles.Add(start + 1);
        _triangles.Add(start + 2);
        _triangles.Add(start);
        _triangles.Add(start + 2);
        _triangles.Add(start + 3);
    }

    /// <summary>
    /// An axis-aligned box standing on <paramref name="baseCenter"/>: its sides fade from
    /// <paramref name="bottom"/> at the foot to <paramref name="top"/> at the roof; no floor face.
    /// </summary>
    public void AddBox(Vector3 baseCenter, Vector3 size, Color bottom, Color top)
    {
        var h = size * 0.5f;
        var x0 = baseCenter.X - h.X;
        var x1 = baseCenter.X + h.X;
        var y0 = baseCenter.Y;
        var y1 = baseCenter.Y + size.Y;
        var z0 = baseCenter.Z - h.Z;
        var z1 = baseCenter.Z + h.Z;

        // Front (-Z), back (+Z), right (+X), left (-X), each seen from outside.
        AddQuad(new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0), new(x1, y0, z0), -Vector3.UnitZ, bottom, top);
        AddQuad(new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1), new(x0, y0, z1), Vector3.UnitZ, bottom, top);
        AddQuad(new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1), new(x1, y0, z1), Vector3.UnitX, bottom, top);
        AddQuad(new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0), new(x0, y0, z0), -Vector3.UnitX, bottom, top);

        // Roof, seen from above: "bottom" edge towards -Z.
        AddQuad(new(x0, y1, z0), new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0), Vector3.UnitY, top, top);
    }

    /// <summary>A flat rectangle on the ground plane y = <paramref name="y"/>, facing up.</summary>
    public void AddGround(float x0, float x1, float z0, float z1, float y, Color color) =>
        AddQuad(new(x0, y, z0), new(x0, y, z1), new(x1, y, z1), new(x1, y, z0), Vector3.UnitY, color, color);

    public Mesh Build(string name) =>
        new(name, _positions.ToArray(), _triangles.ToArray(), _normals.ToArray(), default, _colors.ToArray());

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _colors.Clear();
        _triangles.Clear();
    }
}
