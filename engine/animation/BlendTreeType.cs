namespace Skyrail.Engine.Animation;

/// <summary>How a blend tree weighs its children.</summary>
public enum BlendTreeType
{
    /// <summary>By one float parameter against each child's threshold: the two neighbours share the weight.</summary>
    Simple1D = 0,

    /// <summary>By two float parameters against each child's position, for any layout (gradient bands).</summary>
    FreeformCartesian2D = 1,
}
