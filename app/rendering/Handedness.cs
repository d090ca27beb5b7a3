using System.Numerics;

namespace Skyrail.App.Rendering;

/// <summary>
/// The one place where the scene's left-handed space (+Z forward) becomes raylib's right-handed one:
/// points and directions as (x, y, -z); a matrix M as F·M·F with F = scale(1, 1, -1), which keeps the
/// winding, and then transposed into raylib's layout. Vertex data is converted when a mesh is uploaded
/// (z negated, triangle order reversed, see <see cref="GpuMeshes"/>).
/// </summary>
internal static class Handedness
{
    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    /// <summary>A scene matrix (System.Numerics row-vector convention) as raylib's model matrix.</summary>
    public static Matrix4x4 Matrix(in Matrix4x4 m)
    {
        // F·M·F flips the sign of every entry in exactly one z row or z column.
        return new Matrix4x4(
            m.M11, m.M21, -m.M31, m.M41,
            m.M12, m.M22, -m.M32, m.M42,
            -m.M13, -m.M23, m.M33, -m.M43,
            m.M14, m.M24, -m.M34, m.M44);
    }
}
