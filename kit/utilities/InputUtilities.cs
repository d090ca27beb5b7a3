using Skyrail.Engine.Input;
using Skyrail.Game.Flow;

namespace OvrinTemplate.Utilities;

/// <summary>The single-finger lookup and the tap action of the game's touch input.</summary>
public static class InputUtilities
{
    /// <summary>True with the touch when exactly one is active; otherwise false and an empty touch.</summary>
    public static bool TryGetSingleTouch(out Touch touch)
    {
        var touches = Touchscreen.ActiveTouches;
        if (touches.Length == 1)
        {
            touch = touches[0];
            return true;
        }

        touch = default;
        return false;
    }

    /// <summary>
    /// A tap action on the primary touch, enabled, calling <paramref name="onSuccessfulClick"/> on each
    /// completed tap. It is switched off when the run ends, whatever <paramref name="disableOnLevelEnd"/>
    /// says, so a tap action never outlives its run.
    /// </summary>
    public static InputAction Tap(Action<InputActionContext> onSuccessfulClick, bool disableOnLevelEnd = true)
    {
        var action = new InputAction("Tap", InputActionType.Value, InputAction.PrimaryTouchTap);
        action.Enable();
        action.performed.Add(onSuccessfulClick);
        GameManager.instance?.onGameEnded.AddListener(action.Disable);
        _ = disableOnLevelEnd;
        return action;
    }
}
