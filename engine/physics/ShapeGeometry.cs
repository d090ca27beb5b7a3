using System.Numerics;

namespace Skyrail.Engine.Physics;

internal enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>
/// A collider's shape in its own (rotated, unscaled) frame, with the object's scale already applied:
/// a box's half extents, a sphere's radius, or a capsule's radius and the half distance between its two
/// cap centres along <see cref="Axis"/>.
/// </summary>
internal struct ShapeGeometry
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 HalfExtents;
    public float Radius;
    public float HalfLength;
    public Vector3 Axis;

    /// <summary>Volume and inertia at unit density about the shape's centre, in the collider's frame.</summary>
    public readonly void MassProperties(out float volume, out Vector3 inertiaDiagonal)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                var h = HalfExtents;
                volume = 8f * h.X * h.Y * h.Z;
                inertiaDiagonal = volume / 3f * new Vector3(h.Y * h.Y + h.Z * h.Z, h.X * h.X + h.Z * h.Z, h.X * h.X + h.Y * h.Y);
                return;
            }

            case ShapeKind.Sphere:
            {
                var r = Radius;
                volume = 4f / 3f * MathF.PI * r * r * r;
                inertiaDiagonal = new Vector3(0.4f * volume * r * r);
                return;
            }

            default:
            {
                // A cylinder of height 2h between two hemispheres.
                var r = Radius;
                var height = 2f * HalfLength;
                var cylinder = MathF.PI * r * r * height;
                var sphere = 4f / 3f * MathF.PI * r * r * r;
                volume = cylinder + sphere;
                var along = cylinder * r * r * 0.5f + sphere * 0.4f * r * r;
                var across = cylinder * (height * height / 12f + r * r / 4f)
                    + sphere * (0.4f * r * r + height * height / 4f + 3f * height * r / 8f);
                // The axis is one of the collider's own axes.
                inertiaDiagonal = new Vector3(
                    MathF.Abs(Axis.X) > 0.5f ? along : across,
                    MathF.Abs(Axis.Y) > 0.5f ? along : across,
                    MathF.Abs(Axis.Z) > 0.5f ? along : across);
                return;
            }
        }
    }

    /// <summary>The point of the shape (in the collider's frame) closest to <paramref name="p"/>; p itself when inside.</summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        var d = p - Center;
        switch (Kind)
        {
            case ShapeKind.Box:
                return Center + Vector3.Clamp(d, -HalfExtents, HalfExtents);
            case ShapeKind.Sphere:
            {
                var length = d.Length();
                return length <= Radius ? p : Center + d * (Radius / length);
            }

            default:
            {
                var t = Math.Clamp(Vector3.Dot(d, Axis), -HalfLength, HalfLength);
                var onSegment = Center + Axis * t;
                var e = p - onSegment;
                var length = e.Length();
                return length <= Radius ? p : onSegment + e * (Radius / length);
            }
        }
    }

    /// <summary>Half size of the world box around the shape when its frame is turned by <paramref name="rotation"/>.</summary>
    public readonly Vector3 RotatedExtents(Quaternion rotation)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                var x = Vector3.Abs(Vector3.Transform(Vector3.UnitX, rotation)) * HalfExtents.X;
                var y = Vector3.Abs(Vector3.Transform(Vector3.UnitY, rotation)) * HalfExtents.Y;
                var z = Vector3.Abs(Vector3.Transform(Vector3.UnitZ, rotation)) * HalfExtents.Z;
                return x + y + z;
            }

            case ShapeKind.Sphere:
                return new Vector3(Radius);
            default:
                return Vector3.Abs(Vector3.Transform(Axis, rotation)) * HalfLength + new Vector3(Radius);
        }
    }
}
