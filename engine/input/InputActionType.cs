namespace Skyrail.Engine.Input;

/// <summary>How an action reports its control (kept for callers that name it; every kind performs the same way here).</summary>
public enum InputActionType
{
    Value,
    Button,
    PassThrough,
}
