namespace Skyrail.Engine.Animation;

/// <summary>Which clock an animator follows.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: slow motion slows the animation.</summary>
    Normal = 0,

    /// <summary>Real time: the time scale does not affect the animation.</summary>
    UnscaledTime = 1,
}
