namespace Skyrail.Engine.Rigging;

/// <summary>What an aim constraint turns its up axis toward, around the aim direction.</summary>
public enum WorldUpType
{
    /// <summary>No up correction: the shortest turn that aims the axis.</summary>
    None = 0,

    /// <summary>The scene's up (+Y).</summary>
    SceneUp = 1,

    /// <summary>The direction from the bone to the world-up object.</summary>
    ObjectUp = 2,

    /// <summary>The world-up axis turned by the world-up object's rotation.</summary>
    ObjectRotationUp = 3,

    /// <summary>The world-up axis as a world direction.</summary>
    Vector = 4,
}
