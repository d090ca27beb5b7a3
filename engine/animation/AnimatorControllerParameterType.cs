namespace Skyrail.Engine.Animation;

/// <summary>The kinds of animator parameters (the numbers are part of the contract).</summary>
public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,

    /// <summary>A bool that a transition resets when it takes it.</summary>
    Trigger = 9,
}
