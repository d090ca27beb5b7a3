using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Resources;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.UI;

namespace Skyrail.Game.Flow;

/// <summary>
/// The record banner and the designers' hot reload. When the scene fell back to another level because
/// the record it asked for is refused, the banner says so with the record's problems (file, field, line)
/// until the run starts. While the game watches its records it also watches the files that the scene's level record was read from (the record
/// and its environment record), and a moment after an edit has settled reads the record anew. A record
/// that reads and passes the ride's rules reloads the scene with it; one saved half-way or broken keeps
/// the level on screen, and its problems (file, field, line) show in a banner at the top of the screen
/// until a later save mends them. A record that could not be loaded when the scene began shows its
/// problems the same way, and the warnings of a record that plays (a misspelt field, with its nearest
/// name) show too, so the designer sees what the reload left out. Between polls a frame costs a clock
/// comparison; no poll allocates. The scene adds it with its banner; it watches when the game watches its
/// records (<see cref="GameEntry.Watch"/>).
/// </summary>
public sealed class RecordWatcher : Behaviour
{
    public const string ObjectName = "Record Watcher";
    public const string BannerName = "Record Banner";

    /// <summary>The banner's text never runs longer than this: the rest is in the log.</summary>
    public const int MaxBannerCharacters = 700;

    /// <summary>The banner's width, and its height before it grows with the text.</summary>
    public static readonly Vector2 BannerSize = new(1040f, 300f);

    /// <summary>The space between the banner's edges and its text.</summary>
    public const float BannerPadding = 28f;

    private const float BannerLineHeight = 42f;

    // Characters that always fit on one of the banner's lines (about 52 do): a wrapped line is counted
    // as one more, so the plate grows with the text and never runs short of it.
    private const int CharactersPerLine = 46;

    private readonly FileWatch _watch = new();
    private readonly List<RecordFile> _files = new();

    /// <summary>The banner that shows the record's problems (the scene builds it, hidden), and its text.</summary>
    public GameObject? banner;
    public TextLabel? bannerText;

    /// <summary>Whether the record's files are watched and reloaded (--watch); otherwise the banner only tells of a fall-back.</summary>
    public bool watching;

    // After a reload of a run started at a chosen stage (--stage): ride on at once, without a tap.
    private bool _rideOn;

    /// <summary>The record watched: "Levels/N" of the record the scene asked for.</summary>
    public string RecordPath { get; private set; } = "";

    /// <summary>The problems shown in the banner, or none while it is hidden.</summary>
    public string? Shown { get; private set; }

    /// <summary>How many files are watched.</summary>
    public int WatchedFiles => _watch.Count;

    protected override void OnStart()
    {
        RecordPath = LevelInfo.PathOf(GameManager.RequestedRecord);
        if (watching)
        {
            WatchFiles();
            _rideOn = GameManager.ReloadedSameLevel && GameEntry.StartStage is not null;
        }

        var shown = GameManager.CurrentLevelInfo;
        var plain = shown is null || ReferenceEquals(shown, LevelInfo.Fallback);
        var fellBack = plain || shown!.recordNumber != GameManager.RequestedRecord;

        // The verdict runs the whole level check: a scene that plays the record it asked for, unwatched, has nothing to show.
        var verdict = fellBack || watching ? LevelVerdict.Of(GameManager.RequestedRecord) : null;
        if (fellBack && !verdict!.Playable)
        {
            // The scene fell back to another level: the asked-for record's problems show until it is mended.
            var instead = plain ? "a plain built-in level" : $"level record {shown!.recordNumber}";
            Show(watching ? instead + " shows until it is fixed" : instead + " shows instead", verdict.Report, verdict.Warnings);
        }
        else if (watching && verdict!.Warnings.Count > 0)
        {
            Show(null, null, verdict.Warnings);
        }
    }

    protected override void OnUpdate()
    {
        if (!watching)
        {
            // A player reads the notice in the menu; it makes way when the run starts.
            if (Shown is not null && GameManager.gameStatus == GameManager.GameStatus.Play && banner != null && banner.ActiveSelf)
            {
                banner.SetActive(false);
            }

            return;
        }

        if (_rideOn && GameManager.gameStatus == GameManager.GameStatus.Menu && UIManager.instance is { } ui && ui.menuPanel != null && ui.menuPanel.ActiveInHierarchy)
        {
            _rideOn = false;
            ui.StartGameButton();
        }

        if (!_watch.Update(Time.RealtimeSinceStartup))
        {
            return;
        }

        Resources.ForgetChanged();
        var verdict = LevelVerdict.Of(GameManager.RequestedRecord);
        if (verdict.Playable)
        {
            Log.Info($"{RecordPath} changed on disk: reloading the scene.");
            GameManager.ReloadSameLevel();
            return;
        }

        foreach (var line in (verdict.Report ?? "").Split('\n'))
        {
            Log.Error(line);
        }

        Show("the level on screen stays until it is fixed", verdict.Report, verdict.Warnings);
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

    private void Show(string? meanwhile, string? error, IReadOnlyList<string> warnings)
    {
        var text = meanwhile is null
            ? $"{RecordPath} plays, with warnings:"
            : $"{RecordPath} cannot be played; {meanwhile}:\n{error ?? "it could not be read."}";
        foreach (var warning in warnings)
        {
            text += "\nwarning: " + warning;
        }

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
