namespace Skyrail.Engine.Effects;

/// <summary>The volume particles are emitted from.</summary>
public enum ParticleShapeKind
{
    /// <summary>From the object's origin, straight along its forward axis (+Z).</summary>
    None = 0,

    /// <summary>From a disc of the shape's radius across the forward axis, spreading out up to the shape's angle.</summary>
    Cone = 1,

    /// <summary>From inside a ball of the shape's radius, outward from its centre.</summary>
    Sphere = 2,
}
