using System.Numerics;
using OvrinTemplate.Utilities;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Input;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.UI;
using Skyrail.Game.Flow;

namespace Skyrail.Game.Track;

/// <summary>
/// The rider's touch steering: turns a single finger's movement into a per-frame movement vector in
/// viewport units and hands it to every registered input record. A second finger, a touch that began
/// over a UI element, or any status other than play resets the records, so nothing steers.
/// </summary>
public class PlayerInput : Behaviour
{
    // Below this squared length a previous position counts as none (the zero vector).
    private const float NoPosition = 9.9999994e-11f;

    private readonly List<InputInfo> _inputInfos = new(4);
    private Vector3 _prevFrameMousePos;

    // The touch seen last, and whether it began over a UI element: such a touch never steers.
    private int _seenTouchId = -1;
    private bool _touchBeganOverUI;

    /// <summary>Movement of the touch since the previous frame in viewport units (z always 0).</summary>
    public Vector3 Direction { get; private set; }

    protected override void OnCreate()
    {
        Touchscreen.Enable();
        Touchscreen.EnableTouchSimulation();
    }

    public void NewInputInfo(InputInfo inputInfo) => _inputInfos.Add(inputInfo);

    protected override void OnUpdate()
    {
        if (GameManager.gameStatus != GameManager.GameStatus.Play)
        {
            Reset();
            return;
        }

        if (!InputUtilities.TryGetSingleTouch(out var touch))
        {
            if (KeyboardSteering.Axis != 0 && Touchscreen.TouchCount == 0)
            {
                SteerByKeys();
                return;
            }

            Reset();
            return;
        }

        if (touch.IsInProgress)
        {
            if (touch.Phase == TouchPhase.Began || touch.TouchId != _seenTouchId)
            {
                _seenTouchId = touch.TouchId;
                _touchBeganOverUI = UIRaycaster.IsOverUI(touch.StartScreenPosition);
            }

            if (_touchBeganOverUI)
            {
                Reset();
                return;
            }

            var camera = Camera.Main;
            var screen = new Vector3(touch.ScreenPosition, 0f);
            var vp = camera != null ? camera.ScreenToViewportPoint(screen) : new Vector3(screen.X / Skyrail.Engine.Core.Screen.Width, screen.Y / Skyrail.Engine.Core.Screen.Height, 0f);
            if (_prevFrameMousePos.LengthSquared() >= NoPosition)
            {
                Direction = vp - _prevFrameMousePos;
                var move = new Vector2(Direction.X, Direction.Y) * PlayerSettings.SteerFactor;
                foreach (var info in _inputInfos)
                {
                    info.SetForcedValue(move, true);
                }
            }

            _prevFrameMousePos = vp;
            return;
        }

        if (touch.HasEnded)
        {
            _seenTouchId = -1;
            Reset();
        }
    }

    // A held steering key moves the records as a finger dragged sideways would, at the player's sensitivity.
    private void SteerByKeys()
    {
        _prevFrameMousePos = Vector3.Zero;
        Direction = new Vector3(KeyboardSteering.Axis * KeyboardSteering.ViewportPerSecond * Skyrail.Engine.Core.Time.UnscaledDeltaTime, 0f, 0f);
        var move = new Vector2(Direction.X, 0f) * PlayerSettings.SteerFactor;
        foreach (var info in _inputInfos)
        {
            info.SetForcedValue(move, true);
        }
    }

    private void Reset()
    {
        foreach (var info in _inputInfos)
        {
            if (info.canGetReset)
            {
                info.SetForcedValue(Vector2.Zero, true);
            }
        }

        _prevFrameMousePos = Vector3.Zero;
        Direction = Vector3.Zero;
    }
}
