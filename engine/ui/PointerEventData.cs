using System.Numerics;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.UI;

/// <summary>
/// What a click handler is told about the click. One instance is reused for every click: read it inside
/// the handler, do not keep it.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The touch id of the finger that clicked.</summary>
    public int PointerId { get; internal set; }

    /// <summary>Where the finger lifted, in screen pixels (origin bottom-left).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the finger came down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Real time of the click (seconds since start-up).</summary>
    public double ClickTime { get; internal set; }

    /// <summary>Clicks in a row on the same element (1 for a single click).</summary>
    public int ClickCount { get; internal set; }

    /// <summary>The object that receives the click (the one with the click handler).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The top-most UI object under the finger when it came down.</summary>
    public GameObject? PointerPressRaycast { get; internal set; }
}
