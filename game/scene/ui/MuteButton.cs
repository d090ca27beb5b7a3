using System.Numerics;
using Skyrail.Engine.Audio;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.UI;

namespace Skyrail.Game.Scene.UI;

/// <summary>
/// The menu's sound switch, at its top left: a click mutes or unmutes the game (stored in the
/// settings), and its caption follows the switch however it was thrown (the M key in the window too);
/// where the machine has no sound device it says so instead.
/// </summary>
public sealed class MuteButton : Behaviour
{
    public const string ObjectName = "Mute Button";
    public const string SoundOnCaption = "SOUND ON";
    public const string SoundOffCaption = "SOUND OFF";
    public const string NoDeviceCaption = "NO SOUND DEVICE";

    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 Position = new(210f, -110f);
    private static readonly Vector2 Size = new(340f, 110f);
    private const float FontSize = 52f;
    private const float NoDeviceFontSize = 40f;
    private static readonly Color OnPlate = new(0.22f, 0.5f, 0.85f);
    private static readonly Color OffPlate = new(0.4f, 0.4f, 0.46f);

    private static readonly Action Toggle = static () => Audio.ToggleMute();

    /// <summary>The M key: mutes or unmutes, and says which in a short note on screen.</summary>
    public static void ToggleFromKey()
    {
        var muted = Audio.ToggleMute();
        SoundNote.Show(muted ? SoundNote.OffText : SoundNote.OnText);
    }

    public TextLabel? caption;
    public Image? plate;
    private int _shown = -1;

    /// <summary>Builds the switch under <paramref name="menu"/>.</summary>
    public static MuteButton Build(Transform menu)
    {
        var button = UIFactory.Button(ObjectName, menu, TopLeft, Position, Size, SoundOnCaption, OnPlate, Toggle);
        var mute = button.GameObject.AddComponent<MuteButton>();
        mute.plate = button.targetGraphic as Image;
        mute.caption = button.GetComponentInChildren<TextLabel>();
        if (mute.caption != null)
        {
            mute.caption.fontSize = FontSize;
        }

        mute.Show();
        return mute;
    }

    protected override void OnEnable() => Show();

    protected override void OnUpdate() => Show();

    private void Show()
    {
        // 0 sound on, 1 muted, 2 no device to play on (said plainly, whatever the switch).
        var state = Audio.DeviceMissing ? 2 : Audio.Muted ? 1 : 0;
        if (_shown == state)
        {
            return;
        }

        _shown = state;
        if (caption != null)
        {
            caption.Text = state switch { 2 => NoDeviceCaption, 1 => SoundOffCaption, _ => SoundOnCaption };
            caption.fontSize = state == 2 ? NoDeviceFontSize : FontSize;
        }

        if (plate != null)
        {
            plate.color = state == 0 ? OnPlate : OffPlate;
        }
    }
}
