using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.UI;
using Skyrail.Game.Economy;
using Skyrail.Game.Flow;

namespace Skyrail.Game.Scene.UI;

/// <summary>
/// The settings panel, opened from the menu's SETTINGS button: one row per setting of
/// <see cref="PlayerSettings.Panel"/> with its value between a "&lt;" and a "&gt;" button; a change is
/// stored at once and takes effect at once (the volumes in the audio, the rest where play reads them).
/// DONE, the SETTINGS button again or Esc closes it. While it is open a dim cover over the menu takes
/// every tap, so nothing behind it starts a run.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public const string ObjectName = "Settings Panel";
    public const string ButtonName = "Settings Button";
    public const string DoneName = "Done Button";

    private static SettingsPanel? _instance;

    private readonly List<(PlayerSettings.Setting Setting, TextLabel Value)> _rows = new();

    /// <summary>The shop on the same menu: Esc closes it as it closes this panel.</summary>
    public Shop? shop;

    public static SettingsPanel? Instance => _instance;

    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>Builds the panel under <paramref name="canvas"/> (closed) and its button under <paramref name="menu"/>.</summary>
    public static SettingsPanel Build(Transform canvas, Transform menu, Shop? shop)
    {
        var cover = UIFactory.Stretched(ObjectName, canvas);
        UIFactory.AddImage(cover, SettingsDesign.Cover);
        var panel = cover.GameObject.AddComponent<SettingsPanel>();
        panel.shop = shop;

        var plate = UIFactory.Element("Plate", cover.Transform, UIDesign.Centre, Vector2.Zero, SettingsDesign.PlateSize);
        UIFactory.AddImage(plate, SettingsDesign.PlateColor);
        UIFactory.Title("Title", plate.Transform, UIDesign.Top, new Vector2(0f, -90f), new Vector2(900f, 130f), "SETTINGS", SettingsDesign.TitleFontSize, UIDesign.SuccessTitle);

        var settings = PlayerSettings.Panel;
        for (var i = 0; i < settings.Count; i++)
        {
            var setting = settings[i];
            var y = SettingsDesign.FirstRowY - i * SettingsDesign.RowStep;
            var label = UIFactory.AddLabel(UIFactory.Element(setting.Label, plate.Transform, UIDesign.Top, new Vector2(-230f, y), new Vector2(420f, 110f)), setting.Label, SettingsDesign.LabelFontSize, Color.White, FontStyles.Bold, Alignment.Left);
            label.enableWordWrapping = false;
            UIFactory.Button(setting.Label + " Less", plate.Transform, UIDesign.Top, new Vector2(SettingsDesign.LessX, y), SettingsDesign.ArrowSize, "<", SettingsDesign.ArrowPlate, () => panel.Change(setting, up: false));
            var value = UIFactory.AddLabel(UIFactory.Element(setting.Label + " Value", plate.Transform, UIDesign.Top, new Vector2((SettingsDesign.LessX + SettingsDesign.MoreX) / 2f, y), new Vector2(SettingsDesign.MoreX - SettingsDesign.LessX - SettingsDesign.ArrowSize.X - 10f, 110f)), "", SettingsDesign.ValueFontSize, UIDesign.SuccessTitle);
            value.enableWordWrapping = false;
            UIFactory.Button(setting.Label + " More", plate.Transform, UIDesign.Top, new Vector2(SettingsDesign.MoreX, y), SettingsDesign.ArrowSize, ">", SettingsDesign.ArrowPlate, () => panel.Change(setting, up: true));
            panel._rows.Add((setting, value));
        }

        UIFactory.Button(DoneName, plate.Transform, UIDesign.Bottom, new Vector2(0f, 120f), SettingsDesign.DoneSize, "DONE", UIDesign.StartPlate, panel.Close);

        var open = UIFactory.Button(ButtonName, menu, new Vector2(0f, 1f), SettingsDesign.ButtonPosition, SettingsDesign.ButtonSize, "SETTINGS", SettingsDesign.ButtonPlate, panel.Toggle);
        open.GetComponentInChildren<TextLabel>()!.fontSize = SettingsDesign.ButtonFontSize;

        // The stored volumes reach the audio with every scene, before anything plays.
        PlayerSettings.ApplyVolumes();
        panel.Refresh();
        cover.GameObject.SetActive(false);
        _instance = panel;
        PauseManager.closeMenuPanel ??= CloseOpenPanel;
        return panel;
    }

    /// <summary>Esc on the menu: closes the settings panel or the shop, whichever is open; true when it closed one.</summary>
    public static bool CloseOpenPanel()
    {
        if (_instance == null)
        {
            return false;
        }

        if (_instance.IsOpen)
        {
            _instance.Close();
            return true;
        }

        if (_instance.shop != null && _instance.shop.IsOpening)
        {
            _instance.shop.Open();
            return true;
        }

        return false;
    }

    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    public void Open()
    {
        if (GameManager.gameStatus != GameManager.GameStatus.Menu)
        {
            return;
        }

        // The shop gives way: one panel over the menu at a time.
        if (shop != null && shop.IsOpening)
        {
            shop.Open();
        }

        Refresh();
        GameObject.SetActive(true);
    }

    public void Close() => GameObject.SetActive(false);

    /// <summary>One step of <paramref name="setting"/> up or down, stored and taking effect at once.</summary>
    public void Change(PlayerSettings.Setting setting, bool up)
    {
        PlayerSettings.Set(setting, PlayerSettings.Next(setting, PlayerSettings.Get(setting), up));
        if (ReferenceEquals(setting, PlayerSettings.MusicVolume) || ReferenceEquals(setting, PlayerSettings.EffectsVolume))
        {
            PlayerSettings.ApplyVolumes();
        }

        Refresh();
    }

    private void Refresh()
    {
        foreach (var (setting, value) in _rows)
        {
            value.Text = PlayerSettings.Shown(setting, PlayerSettings.Get(setting));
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

/// <summary>The designers' values of the settings panel (reference screen 1080x1920, y up).</summary>
public static class SettingsDesign
{
    public static readonly Vector2 ButtonPosition = new(550f, -110f);
    public static readonly Vector2 ButtonSize = new(300f, 110f);
    public const float ButtonFontSize = 50f;
    public static readonly Color ButtonPlate = new(0.45f, 0.35f, 0.75f);

    public static readonly Color Cover = new(0.04f, 0.02f, 0.08f, 0.6f);
    public static readonly Vector2 PlateSize = new(1000f, 1320f);
    public static readonly Color PlateColor = new(0.07f, 0.04f, 0.16f, 0.95f);
    public const float TitleFontSize = 90f;
    public const float FirstRowY = -240f;
    public const float RowStep = 150f;
    public const float LabelFontSize = 48f;
    public const float ValueFontSize = 44f;
    public const float LessX = 50f;
    public const float MoreX = 430f;
    public static readonly Vector2 ArrowSize = new(110f, 110f);
    public static readonly Color ArrowPlate = new(0.3f, 0.22f, 0.5f);
    public static readonly Vector2 DoneSize = new(460f, 150f);
}
