using System.Numerics;

namespace Skyrail.Engine.Input;

/// <summary>What a performed action hands its listeners: the action and the touch that performed it.</summary>
public readonly struct InputActionContext
{
    public InputActionContext(InputAction action, string controlPath, Touch touch, double time)
    {
        Action = action;
        ControlPath = controlPath;
        Touch = touch;
        Time = time;
    }

    public InputAction Action { get; }

    /// <summary>The binding path that performed, e.g. "&lt;Touchscreen&gt;/primaryTouch/tap".</summary>
    public string ControlPath { get; }

    /// <summary>The touch behind it (for a tap: the touch in the frame it lifted).</summary>
    public Touch Touch { get; }

    /// <summary>Real time (seconds since start-up) of the frame it performed in.</summary>
    public double Time { get; }

    public double StartTime => Touch.StartTime;

    /// <summary>How long the press lasted until now.</summary>
    public double Duration => Time - Touch.StartTime;

    public Vector2 ScreenPosition => Touch.ScreenPosition;

    /// <summary>The value of a press or tap control: 1 when performed.</summary>
    public float ReadValue() => 1f;
}
