using System.Numerics;

namespace Skyrail.Engine.Splines;

/// <summary>
/// A control point of a spline, in the spline object's local space. <see cref="up"/> of zero means
/// world up; <see cref="roll"/> turns the up vector about the curve's tangent, in degrees.
/// </summary>
public struct SplinePoint
{
    public Vector3 position;
    public Vector3 up;
    public float roll;

    public SplinePoint(Vector3 position, float roll = 0f)
    {
        this.position = position;
        up = Vector3.Zero;
        this.roll = roll;
    }

    public SplinePoint(Vector3 position, Vector3 up, float roll = 0f)
    {
        this.position = position;
        this.up = up;
        this.roll = roll;
    }
}
