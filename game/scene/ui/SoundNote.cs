using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.UI;

namespace Skyrail.Game.Scene.UI;

/// <summary>
/// A short note at the top of the screen, on a dark plate, that says what the M key just did ("Sound
/// off", "Sound on"); it shows for <see cref="Seconds"/> of real time and never catches a tap.
/// </summary>
public sealed class SoundNote : Behaviour
{
    public const string ObjectName = "Sound Note";
    public const string OffText = "Sound off";
    public const string OnText = "Sound on";
    public const float Seconds = 1.4f;

    private static SoundNote? _instance;

    public TextLabel? label;
    private double _hideAt;

    /// <summary>The note last shown, or null.</summary>
    public static string? Shown => _instance != null && _instance.GameObject.ActiveSelf ? _instance.label?.Text : null;

    /// <summary>Builds the note under <paramref name="canvas"/>, hidden.</summary>
    public static SoundNote Build(Transform canvas)
    {
        var plate = UIFactory.Element(ObjectName, canvas, UIDesign.Top, new Vector2(0f, -260f), new Vector2(440f, 110f));
        UIFactory.AddImage(plate, UIDesign.TextPlate, raycastTarget: false);
        var text = UIFactory.Stretched("Text", plate.Transform);
        var note = plate.GameObject.AddComponent<SoundNote>();
        note.label = UIFactory.AddLabel(text, "", 60f, Color.White);
        plate.GameObject.SetActive(false);
        _instance = note;
        return note;
    }

    /// <summary>Shows <paramref name="text"/> for a moment.</summary>
    public static void Show(string text)
    {
        if (_instance == null || _instance.label == null)
        {
            return;
        }

        _instance.label.Text = text;
        _instance._hideAt = Time.RealtimeSinceStartup + Seconds;
        _instance.GameObject.SetActive(true);
    }

    protected override void OnCreate() => _instance = this;

    protected override void OnUpdate()
    {
        if (Time.RealtimeSinceStartup >= _hideAt)
        {
            GameObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }
}
