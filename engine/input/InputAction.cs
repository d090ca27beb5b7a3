using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Input;

/// <summary>
/// An action bound to touch controls. Supported binding paths: <see cref="PrimaryTouchTap"/> (performed in
/// the frame the primary touch lifts as a tap: a press and release within <see cref="InputSettings.TapTime"/>
/// that never strayed beyond <see cref="InputSettings.TapRadius"/>) and <see cref="PrimaryTouchPress"/>
/// (performed in the frame the primary touch comes down). A new action is disabled; only enabled actions
/// perform. Listeners in <see cref="performed"/> run in the frame's input phase, in order of addition.
/// </summary>
public sealed class InputAction
{
    public const string PrimaryTouchTap = "<Touchscreen>/primaryTouch/tap";
    public const string PrimaryTouchPress = "<Touchscreen>/primaryTouch/press";

    private static readonly List<InputAction> _enabled = new(8);
    private static InputAction[] _snapshot = new InputAction[8];

    private readonly List<string> _bindings = new(1);
    private bool _tap;
    private bool _press;

    /// <summary>The listeners called each time the action performs.</summary>
    public readonly HandlerList<Action<InputActionContext>> performed = new(2);

    public InputAction(string? name = null, InputActionType type = InputActionType.Value, string? binding = null)
    {
        Name = name ?? "";
        Type = type;
        if (binding is not null)
        {
            AddBinding(binding);
        }
    }

    public string Name { get; }

    public InputActionType Type { get; }

    public IReadOnlyList<string> Bindings => _bindings;

    public bool Enabled { get; private set; }

    /// <summary>How many times the action has performed since it was made.</summary>
    public int PerformedCount { get; private set; }

    /// <summary>Adds a control path. An unsupported path is reported once and never performs.</summary>
    public InputAction AddBinding(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        _bindings.Add(path);
        if (string.Equals(path, PrimaryTouchTap, StringComparison.Ordinal))
        {
            _tap = true;
        }
        else if (string.Equals(path, PrimaryTouchPress, StringComparison.Ordinal))
        {
            _press = true;
        }
        else
        {
            Log.Error($"Input action '{Name}': the binding path \"{path}\" is not supported; it will never perform.");
        }

        return this;
    }

    public void Enable()
    {
        if (Enabled)
        {
            return;
        }

        Enabled = true;
        _enabled.Add(this);
        TouchInputSystem.EnsureRegistered();
    }

    public void Disable()
    {
        if (!Enabled)
        {
            return;
        }

        Enabled = false;
        _enabled.Remove(this);
    }

    public override string ToString() => $"input action '{Name}' ({(Enabled ? "enabled" : "disabled")})";

    /// <summary>Performs the enabled actions whose controls fired in this frame.</summary>
    internal static void PerformFrame(Touch primary)
    {
        var tapped = primary.Phase == TouchPhase.Ended && primary.IsTap;
        var pressed = primary.Phase == TouchPhase.Began;
        if ((!tapped && !pressed) || _enabled.Count == 0)
        {
            return;
        }

        // Listeners may enable or disable actions: walk a copy of the list as it was.
        var count = _enabled.Count;
        if (_snapshot.Length < count)
        {
            _snapshot = new InputAction[count * 2];
        }

        _enabled.CopyTo(_snapshot);
        var now = Time.RealtimeSinceStartup;
        for (var i = 0; i < count; i++)
        {
            var action = _snapshot[i];
            _snapshot[i] = null!;
            if (!action.Enabled)
            {
                continue;
            }

            if (tapped && action._tap)
            {
                action.Perform(PrimaryTouchTap, primary, now);
            }

            if (pressed && action._press && action.Enabled)
            {
                action.Perform(PrimaryTouchPress, primary, now);
            }
        }
    }

    private void Perform(string path, Touch touch, double now)
    {
        PerformedCount++;
        var context = new InputActionContext(this, path, touch, now);
        // Listeners may add or remove listeners: those present when the action performed are called, removed ones not.
        var call = new ListenerCall(this, context);
        Dispatcher.CallAll(performed, null, ref call);
    }

    private readonly struct ListenerCall(InputAction action, InputActionContext context) : IHandlerCall<Action<InputActionContext>>
    {
        public void Call(Action<InputActionContext> handler) => handler(context);

        public string Describe(Action<InputActionContext> handler) => $"A listener of {action}";
    }

    /// <summary>A fresh host: every action of the old one is switched off.</summary>
    internal static void ResetAll()
    {
        for (var i = 0; i < _enabled.Count; i++)
        {
            _enabled[i].Enabled = false;
        }

        _enabled.Clear();
    }
}
