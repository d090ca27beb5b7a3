using OvrinTemplate;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;
using Skyrail.Engine.UI;
using Skyrail.Game.Flow;

namespace Skyrail.Game.Texts;

/// <summary>
/// Shows floating texts: takes a label from its pool, puts it on the UI canvas and plays a record on
/// it; closes texts by shown text or by label.
/// </summary>
public sealed class RequestTextManager : Singleton<RequestTextManager>
{
    /// <summary>Colours lent to random-coloured records that have none.</summary>
    public List<Color> randomColors = new();

    /// <summary>The headshot text.</summary>
    public RequestTextInfo hsRequestTextInfo = new();

    private Pooler? _requestTextPooler;
    private readonly List<RequestText> _requestTexts = new(8);

    /// <summary>Every label handed out since the last <see cref="CloseAllRequestTexts"/>, in order.</summary>
    public IReadOnlyList<RequestText> RequestTexts => _requestTexts;

    protected override void OnCreate()
    {
        base.OnCreate();
        _requestTextPooler = GetComponentInChildren<Pooler>();
    }

    public static Tween CreateText(RequestTextInfo info) => CreateText(info, out _);

    public static Tween CreateText(RequestTextInfo info, out RequestText? label)
    {
        label = null;
        var manager = Instance;
        if (manager == null)
        {
            return default;
        }

        if (info.closePrevIfSameText)
        {
            CloseSpecificText(info.text, true);
        }

        label = manager.GetLabel();
        return label is null ? default : label.PlayText(info);
    }

    public static Tween CreateText(RandomColoredRequestTextInfo info) => CreateText(info, out _);

    public static Tween CreateText(RandomColoredRequestTextInfo info, out RequestText? label)
    {
        var manager = Instance;
        if (manager != null && info.randomColors is null)
        {
            info.randomColors = manager.randomColors;
        }

        return CreateText((RequestTextInfo)info, out label);
    }

    /// <summary>Closes every listed label that still exists, in order, and empties the list.</summary>
    public static void CloseAllRequestTexts(bool instant = true)
    {
        var manager = Instance;
        if (manager == null)
        {
            return;
        }

        var list = manager._requestTexts;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] != null)
            {
                list[i].Close(null, instant);
            }
        }

        list.Clear();
    }

    /// <summary>Closes the first listed label that shows exactly <paramref name="text"/>.</summary>
    public static void CloseSpecificText(string text, bool instant = true)
    {
        var manager = Instance;
        if (manager == null)
        {
            return;
        }

        var list = manager._requestTexts;
        for (var i = 0; i < list.Count; i++)
        {
            var label = list[i];
            if (label != null && string.Equals(label.TextLabel.Text, text, StringComparison.Ordinal))
            {
                label.Close(null, instant);
                list.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Closes <paramref name="label"/> when it is listed.</summary>
    public static void CloseSpecificText(RequestText label, bool instant = false)
    {
        var manager = Instance;
        if (manager == null)
        {
            return;
        }

        var list = manager._requestTexts;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] != null && ReferenceEquals(list[i], label))
            {
                label.Close(null, instant);
                list.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Shows the headshot text.</summary>
    public static void PlayHsText()
    {
        var manager = Instance;
        if (manager != null)
        {
            CreateText(manager.hsRequestTextInfo);
        }
    }

    private RequestText? GetLabel()
    {
        if (_requestTextPooler == null)
        {
            Log.Error($"The floating-text manager '{GameObject.Name}' has no pool of labels.");
            return null;
        }

        var label = _requestTextPooler.GetObject<RequestText>();
        if (label is null)
        {
            return null;
        }

        _requestTexts.Add(label);
        var ui = UIManager.instance;
        if (ui != null)
        {
            label.Transform.SetParent(ui.Transform, true);
        }

        RectTransform.Of(label.GameObject).AnchoredPosition = System.Numerics.Vector2.Zero;
        Tweens.Kill(label.Transform, false);
        return label;
    }
}
