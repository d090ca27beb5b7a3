using System.Numerics;
using Raylib_cs;
using Skyrail.App.Platform;
using Skyrail.App.Rendering;
using Skyrail.Engine.Core;
using Skyrail.Engine.Input;

namespace Skyrail.App.Input;

/// <summary>
/// Feeds the window's touch points to the engine, or, when there are none, the left mouse button as touch 0
/// while it is down (when touch simulation is on). Where the X server reports every press and release
/// (<see cref="XButtonFeed"/>), the mouse touch begins and ends with those, so a press and a release that
/// fall between two frames reach the game as a touch that begins in one frame and ends in the next; the
/// window library's position is used for the rest. Elsewhere the phases come from the window library's
/// pressed and released flags and the button state. Window pixels (origin top-left) become game screen
/// pixels (origin bottom-left) through the game viewport's place in the window.
/// Install after the host is created: <c>Touchscreen.Source = new WindowTouchSource(feed);</c>. Main thread only.
/// </summary>
public sealed class WindowTouchSource : ITouchSource
{
    private const int MouseContact = 0;
    private const int MaxTouchPoints = 10;

    /// <summary>Frames a touch from the X feed may stay down while the window library sees the button up before it is ended as lost.</summary>
    private const int StuckFrames = 30;

    private readonly XButtonFeed? _buttons;
    private bool _wasFocused;
    private readonly bool[] _transitions = new bool[64];
    private int _framesUpInWindow;
    private int _transitionCount;
    private Vector2 _pointer;

    private readonly int[] _ids = new int[MaxTouchPoints];
    private readonly Vector2[] _positions = new Vector2[MaxTouchPoints];
    private readonly int[] _newIds = new int[MaxTouchPoints];
    private readonly Vector2[] _newPositions = new Vector2[MaxTouchPoints];
    private int _count;
    private bool _mouseDown;
    private Vector2 _mousePosition;

    /// <summary>A touch source on the window library alone, or with every press and release from <paramref name="buttons"/>.</summary>
    internal WindowTouchSource(XButtonFeed? buttons = null) => _buttons = buttons;

    /// <summary>
    /// Where the game viewport lies in the window, in window pixels (x, y of its top-left corner, width,
    /// height). None: the window layout's view (<see cref="WindowLayout.Viewport"/>), or before that is
    /// known the largest 9:16 area centred in the window.
    /// </summary>
    public Rectangle? Viewport { get; set; }

    /// <summary>The centred letterbox of <paramref name="aspect"/> (width over height) inside a window.</summary>
    public static Rectangle Letterbox(int windowWidth, int windowHeight, float aspect = 9f / 16f)
    {
        float w = windowWidth;
        float h = windowHeight;
        if (w / h > aspect)
        {
            w = h * aspect;
        }
        else
        {
            h = w / aspect;
        }

        return new Rectangle((windowWidth - w) * 0.5f, (windowHeight - h) * 0.5f, w, h);
    }

    /// <summary>Window pixels (top-left origin) to game screen pixels (bottom-left origin).</summary>
    public static Vector2 WindowToScreen(Vector2 window, Rectangle viewport)
    {
        var sx = viewport.Width > 0f ? Screen.Width / viewport.Width : 1f;
        var sy = viewport.Height > 0f ? Screen.Height / viewport.Height : 1f;
        return new Vector2((window.X - viewport.X) * sx, Screen.Height - (window.Y - viewport.Y) * sy);
    }

    public void Poll(List<TouchEvent> events)
    {
        var viewport = Viewport ?? (WindowLayout.Viewport.Width > 0f ? WindowLayout.Viewport : Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));

        // Drained every frame, so that presses made while fingers were down do not turn up later.
        _pointer = Raylib.GetMousePosition();
        _transitionCount = 0;
        _buttons?.Drain(_transitions, out _transitionCount, ref _pointer.X, ref _pointer.Y);

        var points = Math.Min(Raylib.GetTouchPointCount(), MaxTouchPoints);
        if (points > 0 || _count > 0)
        {
            PollTouchPoints(points, viewport, events);
        }

        if (points > 0)
        {
            // Real fingers: the mouse raylib derives from them must not add a second touch.
            if (_mouseDown)
            {
                _mouseDown = false;
                events.Add(TouchEvent.Cancel(MouseContact, _mousePosition));
            }

            return;
        }

        PollMouse(viewport, events);
    }

    private void PollTouchPoints(int points, Rectangle viewport, List<TouchEvent> events)
    {
        for (var i = 0; i < points; i++)
        {
            _newIds[i] = Raylib.GetTouchPointId(i);
            _newPositions[i] = WindowToScreen(Raylib.GetTouchPosition(i), viewport);
        }

        // Fingers that are gone lifted where they were last seen.
        for (var i = 0; i < _count; i++)
        {
            if (IndexOf(_newIds, points, _ids[i]) < 0)
            {
                events.Add(TouchEvent.Up(Contact(_ids[i]), _positions[i]));
            }
        }

        for (var i = 0; i < points; i++)
        {
            var contact = Contact(_newIds[i]);
            events.Add(IndexOf(_ids, _count, _newIds[i]) < 0
                ? TouchEvent.Down(contact, _newPositions[i])
                : TouchEvent.Move(contact, _newPositions[i]));
        }

        Array.Copy(_newIds, _ids, points);
        Array.Copy(_newPositions, _positions, points);
        _count = points;
    }

    private void PollMouse(Rectangle viewport, List<TouchEvent> events)
    {
        var position = WindowToScreen(Raylib.GetMousePosition(), viewport);

        // The window losing focus mid-drag (another window raised, a system key) may swallow the
        // release: the drag is cancelled then, so no steering is left held. Only the change counts, as
        // a window under a bare X server may never have focus at all.
        var focused = Raylib.IsWindowFocused();
        var lostFocus = _wasFocused && !focused;
        _wasFocused = focused;
        if (lostFocus && _mouseDown)
        {
            _mouseDown = false;
            events.Add(TouchEvent.Cancel(MouseContact, _mousePosition));
            return;
        }

        if (!Touchscreen.SimulateTouchWithMouse)
        {
            if (_mouseDown)
            {
                _mouseDown = false;
                events.Add(TouchEvent.Cancel(MouseContact, _mousePosition));
            }

            return;
        }

        if (_buttons is not null)
        {
            PollFeed(_transitionCount, WindowToScreen(_pointer, viewport), position, events);
            return;
        }

        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);

        if (_mouseDown && pressed && !released)
        {
            // A release was missed: end the old touch before the new press.
            events.Add(TouchEvent.Up(MouseContact, _mousePosition));
            _mouseDown = false;
        }

        if (!_mouseDown && (pressed || down))
        {
            events.Add(TouchEvent.Down(MouseContact, position));
            _mouseDown = true;
        }
        else if (_mouseDown)
        {
            events.Add(TouchEvent.Move(MouseContact, position));
        }

        if (_mouseDown && (released || !down))
        {
            events.Add(TouchEvent.Up(MouseContact, position));
            _mouseDown = false;
        }

        _mousePosition = position;
    }

    /// <summary>The mouse touch from the X server's presses and releases; <paramref name="pressPosition"/> is where the pointer was when they were read.</summary>
    private void PollFeed(int transitions, Vector2 pressPosition, Vector2 position, List<TouchEvent> events)
    {
        var pressedNow = false;
        for (var i = 0; i < transitions; i++)
        {
            if (_transitions[i] && !_mouseDown)
            {
                events.Add(TouchEvent.Down(MouseContact, pressPosition));
                _mouseDown = true;
                pressedNow = true;
                _mousePosition = pressPosition;
            }
            else if (!_transitions[i] && _mouseDown)
            {
                var at = pressedNow ? pressPosition : position;
                events.Add(TouchEvent.Up(MouseContact, at));
                _mouseDown = false;
                _mousePosition = at;
            }
        }

        if (!_mouseDown)
        {
            _framesUpInWindow = 0;
            return;
        }

        if (!pressedNow)
        {
            events.Add(TouchEvent.Move(MouseContact, position));
            _mousePosition = position;
        }

        // The window library sees a held button a frame or so after the press; a touch it never sees held
        // (our connection lost its release) must not stay down for good.
        _framesUpInWindow = Raylib.IsMouseButtonDown(MouseButton.Left) ? 0 : _framesUpInWindow + 1;
        if (_framesUpInWindow > StuckFrames)
        {
            events.Add(TouchEvent.Up(MouseContact, _mousePosition));
            _mouseDown = false;
            _framesUpInWindow = 0;
        }
    }

    // Finger contacts are kept apart from the mouse contact.
    private static int Contact(int touchPointId) => touchPointId >= 0 ? touchPointId + 1 : touchPointId - 1;

    private static int IndexOf(int[] ids, int count, int id)
    {
        for (var i = 0; i < count; i++)
        {
            if (ids[i] == id)
            {
                return i;
            }
        }

        return -1;
    }
}
