namespace Skyrail.Engine.Animation;

/// <summary>How a layer combines with the layers below it.</summary>
public enum AnimatorLayerBlendingMode
{
    /// <summary>The layer's pose replaces the pose below, by the layer weight.</summary>
    Override = 0,

    /// <summary>The layer's difference from the bind pose is added on top of the pose below, by the layer weight.</summary>
    Additive = 1,
}
