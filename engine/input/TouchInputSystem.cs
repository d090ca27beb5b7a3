/*
 * Keeps a list of contacts across frames and rebuilds Touchscreen's touch list and primary touch
 * from it in each input phase. Update first retires contacts that had ended, then applies pending
 * ends, drains scripted events ahead of the window source's, and only then settles phases, taps
 * and the primary touch. Run calls InputAction.PerformFrame after that, so listeners see the
 * finished state of the frame. One static instance serves successive hosts, so Reset has to clear
 * whatever a run leaves behind.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using EngineHost = Skyrail.Engine.Host.Host;

namespace Skyrail.Engine.Input;

/// <summary>
/// Turns the contact events of the touch sources into this frame's touches and their phases, then performs
/// the tap actions. Runs first in every frame's input phase; it registers itself with the current host the
/// first time anything needs it there (a source, a scripted touch, an enabled action, a canvas).
/// </summary>
internal sealed class TouchInputSystem : IFrameSystem
{
    /// <summary>
    /// Contact ids are unique only within a source, so contacts are matched on source and id
    /// together: scripted finger 0 and the mouse's contact 0 can be down at once.
    /// </summary>
    private const int ScriptedSource = 0;
    private const int WindowSource = 1;

    private static readonly TouchInputSystem _instance = new();
    /// <summary>
    /// The host that already has the instance; it stops a second AddSystem call, and Reset clears
    /// it.
    /// </summary>
    private static EngineHost? _registeredWith;

    private readonly List<Contact> _contacts = new(10);
    private readonly List<TouchEvent> _events = new(16);
    private int _nextTouchId = 1;
    /// <summary>
    /// 0 means that no touch is primary, which is why touch ids start at 1.
    /// </summary>
    private int _primaryTouchId;
    private bool _cancelWindowContacts;
    /// <summary>
    /// Negative infinity makes the gap to the first tap infinite, so that tap counts as 1.
    /// </summary>
    private double _lastTapTime = double.NegativeInfinity;
    private Vector2 _lastTapPosition;
    private int _lastTapCount;

    /// <summary>
    /// Field initialisers run before this body, so the instance exists by the time the hook can be
    /// called. The hook also switches off the enabled actions, through InputAction.ResetAll.
    /// </summary>
    static TouchInputSystem() => EngineHost.AddResetHook(Reset);

    /// <summary>Adds the input system to the current host's input phase once per host.</summary>
    public static void EnsureRegistered()
    {
        var host = EngineHost.Current;
        // With no current host nothing is remembered, so a later call can still register.
        if (host is null || ReferenceEquals(host, _registeredWith))
        {
            return;
        }

        _registeredWith = host;
        host.AddSystem(FrameOrder.TouchInput, _instance);
    }

    /// <summary>
    /// Only sets a flag: the next Update cancels the old source's contacts before it polls the new
    /// one, so they show as canceled for a frame and a reused contact id cannot continue an old
    /// touch.
    /// </summary>
    public static void SourceChanged() => _instance._cancelWindowContacts = true;

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.Input)
        {
            return;
        }

        Update();
        InputAction.PerformFrame(Touchscreen.PrimaryTouch);
    }

    private void Update()
    {
        var now = Time.RealtimeSinceStartup;

        // Touches that ended last frame leave the list; touches that came down and lifted within the last
        // frame end now.
        for (var i = _contacts.Count - 1; i >= 0; i--)
        {
            if (_contacts[i].Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                if (_contacts[i].TouchId == _primaryTouchId)
                {
                    // Freed before this frame's events are applied, so a finger that comes down
                    // now can become primary.
                    _primaryTouchId = 0;
                }

                _contacts.RemoveAt(i);
            }
        }

        // Contact is a struct and the list's indexer returns a copy; refs into the span write to
        // the stored entries. The span holds only while nothing is added or removed.
        var contacts = CollectionsMarshal.AsSpan(_contacts);
        for (var i = 0; i < contacts.Length; i++)
        {
            ref var c = ref contacts[i];
            c.FrameStartPosition = c.Position;
            c.BeganThisFrame = false;
            // The stored end of a press and release within one frame takes effect here. With the
            // contact already marked as ended, a source change below leaves its phase alone.
            if (c.PendingEnd != TouchPhase.None)
            {
                c.Phase = c.PendingEnd;
                c.Position = c.PendingEndPosition;
                c.PendingEnd = TouchPhase.None;
                c.EndedThisFrame = true;
            }
            else
            {
                c.EndedThisFrame = false;
            }

            if (_cancelWindowContacts && c.Source == WindowSource && !c.EndedThisFrame)
            {
                c.Phase = TouchPhase.Canceled;
                c.EndedThisFrame = true;
            }
        }

        _cancelWindowContacts = false;

        _events.Clear();
        ScriptedTouches.Drain(_events);
        // Marks where scripted events stop and window events start, for both the recorder and
        // Apply.
        var scriptedCount = _events.Count;
        Touchscreen.Source?.Poll(_events);
        Touchscreen.Recorder?.Record(CollectionsMarshal.AsSpan(_events), scriptedCount);
        for (var i = 0; i < _events.Count; i++)
        {
            Apply(i < scriptedCount ? ScriptedSource : WindowSource, _events[i], now);
        }

        // Phases of the touches that were already down, and taps of the touches that ended.
        var radius = InputSettings.TapRadiusPixels;
        // Taken again because Apply may have added contacts and moved the list's storage.
        contacts = CollectionsMarshal.AsSpan(_contacts);
        for (var i = 0; i < contacts.Length; i++)
        {
            ref var c = ref contacts[i];
            // Catches release positions, which Apply stores without a distance check. The flag
            // stays set for the life of the contact. A radius of 24 on a 720-pixel-wide screen is
            // 24 * 720 / 1080 = 16 pixels.
            if (Vector2.DistanceSquared(c.Position, c.StartPosition) > radius * radius)
            {
                c.StrayedFar = true;
            }

            if (!c.BeganThisFrame && !c.EndedThisFrame)
            {
                // Compares only the frame's first and last positions, so a finger that moves away
                // and back within the frame is stationary.
                c.Phase = c.Position != c.FrameStartPosition ? TouchPhase.Moved : TouchPhase.Stationary;
            }

            c.TapCount = 0;
            if (c.EndedThisFrame && c.Phase == TouchPhase.Ended && !c.StrayedFar && now - c.StartTime <= InputSettings.TapTime + 1e-6)
            {
                // The distance limit is twice the tap radius, hence the 4 on the squared side.
                // With the default delay of 0.5, taps at one spot ending at 1.0, 1.4 and 2.0
                // seconds count 1, 2 and 1, the last gap being 0.6.
                var again = now - _lastTapTime <= InputSettings.MultiTapDelay &&
                            Vector2.DistanceSquared(c.Position, _lastTapPosition) <= 4f * radius * radius;
                c.TapCount = again ? _lastTapCount + 1 : 1;
                _lastTapCount = c.TapCount;
                _lastTapTime = now;
                _lastTapPosition = c.Position;
            }
        }

        // Only a contact that began in this frame can take the role. A second finger already held
        // when the primary lifts is not promoted, nor is one that came down in the frame of that
        // lift.
        if (_primaryTouchId == 0)
        {
            for (var i = 0; i < contacts.Length; i++)
            {
                if (contacts[i].BeganThisFrame)
                {
                    _primaryTouchId = contacts[i].TouchId;
                    break;
                }
            }
        }

        var touches = Touchscreen._touches;
        touches.Clear();
        Touch primary = default;
        for (var i = 0; i < contacts.Length; i++)
        {
            ref var c = ref contacts[i];
            var delta = c.BeganThisFrame ? Vector2.Zero : c.Position - c.FrameStartPosition;
            var touch = new Touch(c.TouchId, c.Position, delta, c.Phase, c.StartPosition, c.StartTime, c.TapCount);
            touches.Add(touch);
            if (c.TouchId == _primaryTouchId)
            {
                primary = touch;
                // Written only while there is a primary touch, so the last position remains after
                // it lifts, whereas PrimaryTouch goes back to the empty touch.
                Touchscreen.PrimaryTouchPosition = c.Position;
            }
        }

        Touchscreen.PrimaryTouch = primary;
    }

    private void Apply(int source, TouchEvent e, double now)
    {
        var index = FindLive(source, e.ContactId);
        switch (e.Kind)
        {
            // A contact waiting for its pending end is not live, so Down, Up, Down of one id in a
            // frame makes two contacts with separate touch ids.
            case TouchEventKind.Down when index < 0:
                _contacts.Add(new Contact
                {
                    Source = source,
                    ContactId = e.ContactId,
                    TouchId = _nextTouchId++,
                    Position = e.Position,
                    FrameStartPosition = e.Position,
                    StartPosition = e.Position,
                    StartTime = now,
                    Phase = TouchPhase.Began,
                    BeganThisFrame = true,
                });
                break;
            // A Down for a contact that is already down acts as a move. A Move, Up or Cancel with
            // no live contact is dropped.
            case TouchEventKind.Down:
            case TouchEventKind.Move:
                if (index >= 0)
                {
                    ref var moved = ref CollectionsMarshal.AsSpan(_contacts)[index];
                    moved.Position = e.Position;
                    var radius = InputSettings.TapRadiusPixels;
                    if (Vector2.DistanceSquared(e.Position, moved.StartPosition) > radius * radius)
                    {
                        // Strayed, even if it comes back before the frame ends.
                        moved.StrayedFar = true;
                    }
                }

                break;
            case TouchEventKind.Up:
            case TouchEventKind.Cancel:
                if (index >= 0)
                {
                    ref var c = ref CollectionsMarshal.AsSpan(_contacts)[index];
                    var end = e.Kind == TouchEventKind.Up ? TouchPhase.Ended : TouchPhase.Canceled;
                    if (c.BeganThisFrame)
                    {
                        // Came down and lifted within one frame: show it as began now and ended next frame.
                        c.PendingEnd = end;
                        c.PendingEndPosition = e.Position;
                    }
                    else
                    {
                        c.Phase = end;
                        c.Position = e.Position;
                        c.EndedThisFrame = true;
                    }
                }

                break;
        }
    }

    /// <summary>The contact of this source and id that is still down (not ended, not about to end).</summary>
    private int FindLive(int source, int contactId)
    {
        for (var i = 0; i < _contacts.Count; i++)
        {
            var c = _contacts[i];
            if (c.Source == source && c.ContactId == contactId && !c.EndedThisFrame && c.PendingEnd == TouchPhase.None &&
                c.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                return i;
            }
        }

        return -1;
    }

    private static void Reset()
    {
        _registeredWith = null;
        var s = _instance;
        s._contacts.Clear();
        s._events.Clear();
        s._nextTouchId = 1;
        s._primaryTouchId = 0;
        s._cancelWindowContacts = false;
        s._lastTapTime = double.NegativeInfinity;
        s._lastTapPosition = Vector2.Zero;
        s._lastTapCount = 0;
        InputAction.ResetAll();
    }

    private struct Contact
    {
        public int Source;
        public int ContactId;
        public int TouchId;
        public Vector2 Position;
        public Vector2 FrameStartPosition;
        public Vector2 StartPosition;
        public double StartTime;
        public TouchPhase Phase;
        /// <summary>
        /// None unless the contact lifted or was canceled in the frame it began; the next Update
        /// consumes it.
        /// </summary>
        public TouchPhase PendingEnd;
        public Vector2 PendingEndPosition;
        public bool BeganThisFrame;
        public bool EndedThisFrame;
        public bool StrayedFar;
        public int TapCount;
    }
}
