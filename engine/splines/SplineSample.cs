using System.Numerics;

namespace Skyrail.Engine.Splines;

/// <summary>A point of a spline in world space with its frame: forward is the tangent, up the point's up.</summary>
public readonly struct SplineSample
{
    public SplineSample(Vector3 position, Quaternion rotation, Vector3 forward, Vector3 up, Vector3 right, double percent)
    {
        this.position = position;
        this.rotation = rotation;
        this.forward = forward;
        this.up = up;
        this.right = right;
        this.percent = percent;
    }

    public readonly Vector3 position;
    public readonly Quaternion rotation;
    public readonly Vector3 forward;
    public readonly Vector3 up;
    public readonly Vector3 right;

    /// <summary>Where the sample lies, as a fraction (0..1) of the spline's length.</summary>
    public readonly double percent;
}
