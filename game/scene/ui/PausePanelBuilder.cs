using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Flow;

namespace Skyrail.Game.Scene.UI;

/// <summary>The pause panel over the run: a dim cover that takes every tap, the title, resume and restart.</summary>
public static class PausePanelBuilder
{
    public static readonly Vector2 TitlePosition = new(0f, 300f);
    public static readonly Vector2 ResumePosition = new(0f, 0f);
    public static readonly Vector2 RestartPosition = new(0f, -260f);
    public static readonly Color Cover = new(0.04f, 0.02f, 0.08f, 0.6f);
    public static readonly Color TitleColor = new(0.75f, 0.9f, 1f);

    public static PauseManager Build(GameObject root, Transform parent)
    {
        var pause = root.AddComponent<PauseManager>();
        var panel = UIFactory.Stretched("Pause Panel", parent);
        // The cover catches taps, so nothing under it sees them while paused.
        UIFactory.AddImage(panel, Cover, raycastTarget: true);
        UIFactory.Title("Title", panel.Transform, UIDesign.Centre, TitlePosition, new Vector2(1040f, 180f), "PAUSED", UIDesign.EndTitleFontSize, TitleColor);
        UIFactory.Button("Resume Button", panel.Transform, UIDesign.Centre, ResumePosition, UIDesign.ButtonSize, "RESUME", UIDesign.StartPlate, pause.Resume);
        UIFactory.Button("Restart Button", panel.Transform, UIDesign.Centre, RestartPosition, UIDesign.ButtonSize, "RESTART", UIDesign.RetryPlate, pause.Restart);
        pause.pausePanel = panel.GameObject;
        panel.GameObject.SetActive(false);
        return pause;
    }
}
