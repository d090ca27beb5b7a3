using System.Numerics;
using Skyrail.Engine.Audio;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.UI;

namespace Skyrail.Game.Scene.UI;

/// <summary>
/// The menu's sound switch, at its top left: a click mutes or unmutes the game (stored in the
/// settings), and its caption follows the switch however it was thrown (the M key in the window too).
/// </summary>
public sealed class MuteButton : Behaviour
{
    public const string ObjectName = "Mute Button";
    public const string SoundOnCaption = "SOUND ON";
    public const string SoundOffCaption = "SOUND OFF";

    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 Position = new(210f, -110f);
    private static readonly Vector2 Size = new(340f, 110f);
    private const float FontSize = 52f;
    private static readonly Color OnPlate = new(0.22f, 0.5f, 0.85f);
    private static readonly Color OffPlate = new(0.4f, 0.4f, 0.46f);

    private static readonly Action Toggle = static () => Audio.ToggleMute();

    public TextLabel? caption;
    public Image? plate;
    private bool? _shownMuted;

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
        var muted = Audio.Muted;
        if (_shownMuted == muted)
        {
            return;
        }

        _shownMuted = muted;
        if (caption != null)
        {
            caption.Text = muted ? SoundOffCaption : SoundOnCaption;
        }

        if (plate != null)
        {
            plate.color = muted ? OffPlate : OnPlate;
        }
    }
}
