using System.Numerics;

namespace Skyrail.Engine.Input;

public enum TouchEventKind
{
    /// <summary>A contact came down.</summary>
    Down,

    /// <summary>A contact that is down is at a new position (or the same one).</summary>
    Move,

    /// <summary>A contact lifted.</summary>
    Up,

    /// <summary>A contact was broken off without lifting normally.</summary>
    Cancel,
}

/// <summary>
/// One raw contact event from a touch source. <see cref="ContactId"/> identifies the contact within its
/// source (a finger index, 0 for the mouse); the input system gives each contact its own touch id.
/// Positions are game screen pixels, origin bottom-left, y up.
/// </summary>
public readonly record struct TouchEvent(TouchEventKind Kind, int ContactId, Vector2 Position)
{
    public static TouchEvent Down(int contactId, Vector2 position) => new(TouchEventKind.Down, contactId, position);

    public static TouchEvent Move(int contactId, Vector2 position) => new(TouchEventKind.Move, contactId, position);

    public static TouchEvent Up(int contactId, Vector2 position) => new(TouchEventKind.Up, contactId, position);

    public static TouchEvent Cancel(int contactId, Vector2 position) => new(TouchEventKind.Cancel, contactId, position);
}
