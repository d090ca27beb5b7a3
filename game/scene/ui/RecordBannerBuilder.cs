using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.UI;
using Skyrail.Game.Flow;

namespace Skyrail.Game.Scene.UI;

/// <summary>
/// The record banner of the game scene: the record watcher and the banner it shows a refused record's
/// problems in (always: a player is told why another level shows) and, while the game watches its
/// records, the designers' hot reload with the warnings of the record on screen.
/// </summary>
public static class RecordBannerBuilder
{
    private static readonly Color BannerPlate = new(0.45f, 0.04f, 0.06f, 0.92f);
    private static readonly Vector2 BannerPosition = new(0f, -20f);
    private const float BannerFontSize = 34f;

    /// <summary>Adds the watcher and its hidden banner under <paramref name="ui"/>; it watches the files when the game is watching its records.</summary>
    public static RecordWatcher Add(Transform ui)
    {
        var go = new GameObject(RecordWatcher.ObjectName);
        var watcher = go.AddComponent<RecordWatcher>();
        watcher.watching = GameEntry.Watch;

        // Drawn last of the UI, over the fade cover, and never in the way of a tap.
        var plate = UIFactory.Element(RecordWatcher.BannerName, ui, UIDesign.Top, BannerPosition, RecordWatcher.BannerSize, new Vector2(0.5f, 1f));
        UIFactory.AddImage(plate, BannerPlate, raycastTarget: false);
        var text = UIFactory.Stretched("Text", plate.Transform);
        var padding = RecordWatcher.BannerPadding;
        text.OffsetMin = new Vector2(padding, padding);
        text.OffsetMax = new Vector2(-padding, -padding);
        var label = UIFactory.AddLabel(text, "", BannerFontSize, Color.White, FontStyles.Normal, Alignment.TopLeft);
        label.richText = false;
        label.enableWordWrapping = true;
        watcher.banner = plate.GameObject;
        watcher.bannerText = label;
        plate.GameObject.SetActive(false);
        return watcher;
    }
}
