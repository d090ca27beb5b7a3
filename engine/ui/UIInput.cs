using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Input;
using Skyrail.Engine.Scenes;
using EngineHost = Skyrail.Engine.Host.Host;

namespace Skyrail.Engine.UI;

/// <summary>
/// Turns touches into clicks on UI elements, once per frame in the input phase right after the touches are
/// read. A touch that comes down picks the top-most UI object under it and, from there up the parent chain,
/// the first object with an enabled <see cref="IPointerClickHandler"/>; when the same touch lifts (not when
/// it is canceled) and the object found the same way at the lift point is that one, every click handler on
/// it is told. The top-most object blocks the ones below it even when it has no handler.
/// </summary>
public static class UIInput
{
    private const int MaxPointers = 10;
    private static readonly Pointer[] _pointers = new Pointer[MaxPointers];
    private static readonly PointerEventData _eventData = new();
    private static readonly UISystem _system = new();
    private static EngineHost? _registeredWith;
    private static GameObject? _lastClicked;
    private static double _lastClickTime = double.NegativeInfinity;
    private static int _lastClickCount;

    static UIInput() => EngineHost.AddResetHook(Reset);

    /// <summary>Clicks are dispatched while this is on (the default).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>How many clicks have been dispatched since the host started.</summary>
    public static int ClickCount { get; private set; }

    /// <summary>Seconds between clicks on one element that still count as a multi-click.</summary>
    public const double MultiClickDelay = 0.3;

    /// <summary>Adds the UI input step (after the touch input) to the current host's input phase, once per host.</summary>
    public static void EnsureRegistered()
    {
        TouchInputSystem.EnsureRegistered();
        var host = EngineHost.Current;
        if (host is null || ReferenceEquals(host, _registeredWith))
        {
            return;
        }

        _registeredWith = host;
        host.AddSystem(FrameOrder.UIClicks, _system);
    }

    /// <summary>
    /// The object that would receive a click on <paramref name="hit"/>: it or its nearest ancestor with an
    /// enabled click handler; none when there is none.
    /// </summary>
    public static GameObject? FindClickHandler(GameObject? hit)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            if (HasHandler(t.GameObject))
            {
                return t.GameObject;
            }
        }

        return null;
    }

    private static bool HasHandler(GameObject go)
    {
        for (var i = 0; i < go.ComponentCount; i++)
        {
            var c = go.GetComponentAt(i);
            if (c is IPointerClickHandler && !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled))
            {
                return true;
            }
        }

        return false;
    }

    private static void Step()
    {
        var touches = Touchscreen._touches;
        if (!Enabled)
        {
            Array.Clear(_pointers);
            return;
        }

        var rebuilt = false;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                {
                    if (!rebuilt)
                    {
                        UIDrawList.Rebuild();
                        rebuilt = true;
                    }

                    var hit = UIRaycaster.TopMostInCurrentList(touch.ScreenPosition);
                    var slot = FreeSlot();
                    if (slot >= 0)
                    {
                        _pointers[slot] = new Pointer(touch.TouchId, FindClickHandler(hit), hit, touch.ScreenPosition);
                    }

                    break;
                }

                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                {
                    var slot = SlotOf(touch.TouchId);
                    if (slot < 0)
                    {
                        break;
                    }

                    var pointer = _pointers[slot];
                    _pointers[slot] = default;
                    if (touch.Phase == TouchPhase.Canceled || pointer.Target is null || pointer.Target.IsDestroyed)
                    {
                        break;
                    }

                    if (!rebuilt)
                    {
                        UIDrawList.Rebuild();
                        rebuilt = true;
                    }

                    var target = FindClickHandler(UIRaycaster.TopMostInCurrentList(touch.ScreenPosition));
                    if (ReferenceEquals(target, pointer.Target))
                    {
                        Click(target!, pointer, touch);
                    }

                    break;
                }
            }
        }
    }

    private static void Click(GameObject target, Pointer pointer, Touch touch)
    {
        var now = Time.RealtimeSinceStartup;
        var again = ReferenceEquals(_lastClicked, target) && now - _lastClickTime <= MultiClickDelay;
        _lastClickCount = again ? _lastClickCount + 1 : 1;
        _lastClicked = target;
        _lastClickTime = now;
        ClickCount++;

        var e = _eventData;
        e.PointerId = touch.TouchId;
        e.Position = touch.ScreenPosition;
        e.PressPosition = pointer.PressPosition;
        e.ClickTime = now;
        e.ClickCount = _lastClickCount;
        e.PointerPress = target;
        e.PointerPressRaycast = pointer.Hit;

        // The handlers present now, in component order; each is checked again before it is told.
        var call = new ClickCall(e);
        Dispatcher.CallComponents(target, ref call);
    }

    private readonly struct ClickCall(PointerEventData data) : IComponentCall
    {
        public bool Wants(Component component) =>
            component is IPointerClickHandler && (component is not Behaviour b || b.IsActiveAndEnabled);

        public bool GoesOn(GameObject owner) => true;

        public void Call(Component handler) => ((IPointerClickHandler)handler).OnPointerClick(data);

        public string Describe(Component handler) => "a pointer click";
    }

    private static int FreeSlot()
    {
        for (var i = 0; i < MaxPointers; i++)
        {
            if (_pointers[i].TouchId == 0)
            {
                return i;
            }
        }

        return -1;
    }

    private static int SlotOf(int touchId)
    {
        for (var i = 0; i < MaxPointers; i++)
        {
            if (_pointers[i].TouchId == touchId)
            {
                return i;
            }
        }

        return -1;
    }

    private static void Reset()
    {
        _registeredWith = null;
        Array.Clear(_pointers);
        _lastClicked = null;
        _lastClickTime = double.NegativeInfinity;
        _lastClickCount = 0;
        ClickCount = 0;
        Enabled = true;
    }

    private readonly record struct Pointer(int TouchId, GameObject? Target, GameObject? Hit, Vector2 PressPosition);

    private sealed class UISystem : IFrameSystem
    {
        public void Run(FramePhase phase)
        {
            if (phase == FramePhase.Input)
            {
                Step();
            }
        }
    }
}
