using System.Numerics;
using OvrinTemplate.Utilities;
using Skyrail.Engine.Core;
using Skyrail.Engine.Resources;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.UI;
using Skyrail.Game.Flow;
using Skyrail.Game.Scene.UI;

namespace Skyrail.Game.Scene;

/// <summary>
/// The designers' hot reload: watches the files that the scene's level record was read from (the record
/// and its environment record), and a moment after an edit has settled reads the record anew. A record
/// that reads and passes the ride's rules reloads the scene with it; one saved half-way or broken keeps
/// the level on screen, and its problems (file, field, line) show in a banner at the top of the screen
/// until a later save mends them. A record that could not be loaded when the scene began shows its
/// problems the same way. Between polls a frame costs a clock comparison; no poll allocates.
/// </summary>
public sealed class RecordWatcher : Behaviour
{
    public const string ObjectName = "Record Watcher";
    public const string BannerName = "Record Banner";

    /// <summary>The banner's text never runs longer than this: the rest is in the log.</summary>
    public const int MaxBannerCharacters = 700;

    private static readonly Color BannerPlate = new(0.45f, 0.04f, 0.06f, 0.92f);
    private static readonly Vector2 BannerSize = new(1040f, 300f);
    private static readonly Vector2 BannerPosition = new(0f, -20f);
    private const float BannerFontSize = 34f;
    private const float BannerPadding = 28f;
    private const float BannerLineHeight = 42f;

    // Characters that always fit on one of the banner's lines (about 52 do): a wrapped line is counted
    // as one more, so the plate grows with the text and never runs short of it.
    private const int CharactersPerLine = 46;

    private readonly FileWatch _watch = new();
    private readonly List<RecordFile> _files = new();

    public GameObject? banner;
    public TextLabel? bannerText;

    /// <summary>The record watched: "Levels/N" of the record the scene asked for.</summary>
    public string RecordPath { get; private set; } = "";

    /// <summary>The problems shown in the banner, or none while it is hidden.</summary>
    public string? Shown { get; private set; }

    /// <summary>How many files are watched.</summary>
    public int WatchedFiles => _watch.Count;

    /// <summary>Adds the watcher and its hidden banner under <paramref name="ui"/> when the game is watching its records.</summary>
    public static RecordWatcher? AddIfWatching(Transform ui)
    {
        if (!GameEntry.Watch)
        {
            return null;
        }

        var go = new GameObject(ObjectName);
        var watcher = go.AddComponent<RecordWatcher>();

        // Drawn last of the UI, over the fade cover, and never in the way of a tap.
        var plate = UIFactory.Element(BannerName, ui, UIDesign.Top, BannerPosition, BannerSize, new Vector2(0.5f, 1f));
        UIFactory.AddImage(plate, BannerPlate, raycastTarget: false);
        var text = UIFactory.Stretched("Text", plate.Transform);
        text.OffsetMin = new Vector2(BannerPadding, BannerPadding);
        text.OffsetMax = new Vector2(-BannerPadding, -BannerPadding);
        var label = UIFactory.AddLabel(text, "", BannerFontSize, Color.White, FontStyles.Normal, Alignment.TopLeft);
        label.richText = false;
        label.enableWordWrapping = true;
        watcher.banner = plate.GameObject;
        watcher.bannerText = label;
        plate.GameObject.SetActive(false);
        return watcher;
    }

    protected override void OnStart()
    {
        RecordPath = LevelInfo.PathOf(GameManager.RequestedRecord);
        WatchFiles();
        var shown = GameManager.CurrentLevelInfo;
        var plain = shown is null || ReferenceEquals(shown, LevelInfo.Fallback);
        if ((plain || shown!.recordNumber != GameManager.RequestedRecord)
            && !FileUtilities.TryLoadLevel(GameManager.RequestedRecord, out _, out var error))
        {
            // The scene fell back to another level: the asked-for record's problems show until it is mended.
            Show(plain ? "a plain built-in level shows until it is fixed" : $"level record {shown!.recordNumber} shows until it is fixed", error);
        }
    }

    protected override void OnUpdate()
    {
        if (!_watch.Update(Time.RealtimeSinceStartup))
        {
            return;
        }

        Resources.ForgetChanged();
        if (FileUtilities.TryLoadLevel(GameManager.RequestedRecord, out _, out var error))
        {
            Log.Info($"{RecordPath} changed on disk: reloading the scene.");
            GameManager.ReloadSameLevel();
            return;
        }

        foreach (var line in (error ?? "").Split('\n'))
        {
            Log.Error(line);
        }

        Show("the level on screen stays until it is fixed", error);
        // A broken save may name other files (an environment that is not there yet): watch those too.
        WatchFiles();
    }

    private void WatchFiles()
    {
        _files.Clear();
        Resources.GetFiles<LevelInfo>(RecordPath, _files);
        _watch.Clear();
        foreach (var file in _files)
        {
            _watch.Add(file);
        }
    }

    private void Show(string meanwhile, string? error)
    {
        var text = $"{RecordPath} cannot be played; {meanwhile}:\n{error ?? "it could not be read."}";
        if (text.Length > MaxBannerCharacters)
        {
            text = text[..(MaxBannerCharacters - 3)] + "...";
        }

        Shown = text;
        if (bannerText != null)
        {
            bannerText.Text = text;
            var lines = 0;
            foreach (var line in text.Split('\n'))
            {
                lines += 1 + (line.Length / CharactersPerLine);
            }

            var rect = RectTransform.Of(bannerText.GameObject.Transform.Parent!.GameObject);
            rect.SizeDelta = new Vector2(BannerSize.X, (lines * BannerLineHeight) + (2f * BannerPadding));
        }

        if (banner != null)
        {
            banner.SetActive(true);
        }
    }
}
