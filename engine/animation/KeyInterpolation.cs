namespace Skyrail.Engine.Animation;

/// <summary>How a track moves from one key to the next.</summary>
public enum KeyInterpolation
{
    /// <summary>Straight from key to key (spherical for rotations).</summary>
    Linear = 0,

    /// <summary>A cubic curve through the keys (Catmull-Rom tangents), so motion eases through each key.</summary>
    Smooth = 1,

    /// <summary>Each key holds until the next one.</summary>
    Step = 2,
}
