using System.Numerics;
using Skyrail.Engine.Core;

namespace Skyrail.Engine.Effects;

/// <summary>Where particles start and which way they head, in the system object's local space.</summary>
public sealed class ParticleShape
{
    public ParticleShapeKind kind = ParticleShapeKind.Cone;

    /// <summary>Cone: the half-angle in degrees (0..90) between the forward axis and the rim directions.</summary>
    public float angle = 25f;

    /// <summary>Cone: radius of the base disc; Sphere: radius of the ball.</summary>
    public float radius = 1f;

    /// <summary>Draws a start point and a unit direction, in local space.</summary>
    internal void Sample(out Vector3 position, out Vector3 direction)
    {
        switch (kind)
        {
            case ParticleShapeKind.Cone:
            {
                var disc = SharedRandom.InsideUnitCircle;
                var r = MathF.Max(0f, radius);
                var spread = MathF.Tan(Math.Clamp(angle, 0f, 89.9f) * (MathF.PI / 180f));
                position = new Vector3(disc.X * r, disc.Y * r, 0f);
                // A point at distance d from the axis heads out at an angle whose tangent grows with d, so the
                // rim heads out at exactly the cone's angle and the centre straight ahead.
                direction = Vector3.Normalize(new Vector3(disc.X * spread, disc.Y * spread, 1f));
                break;
            }

            case ParticleShapeKind.Sphere:
            {
                var p = SharedRandom.InsideUnitSphere;
                position = p * MathF.Max(0f, radius);
                var length = p.Length();
                direction = length > 1e-6f ? p / length : Vector3.UnitZ;
                break;
            }

            default:
                position = Vector3.Zero;
                direction = Vector3.UnitZ;
                break;
        }
    }
}
