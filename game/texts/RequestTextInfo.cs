using Skyrail.Engine.Core;
using Skyrail.Engine.UI;

namespace Skyrail.Game.Texts;

/// <summary>How one floating text looks and how long it shows.</summary>
public class RequestTextInfo
{
    public string text = "";

    /// <summary>The label colour; transparent black asks for a random colour (random-coloured records only).</summary>
    public Color color = new(0f, 0f, 0f, 0f);

    /// <summary>Seconds of the scale-in plus the fade-out; each takes half.</summary>
    public float tweenDuration = 0.5f;

    /// <summary>Seconds between the end of the scale-in and the start of the fade-out.</summary>
    public float stayDuration = 4f;

    public float fontSize = 80f;

    /// <summary>Vertical anchored position of the label, in UI units.</summary>
    public float playY = 600f;

    /// <summary>Before showing, close at once any listed label that shows the same text.</summary>
    public bool closePrevIfSameText = true;

    /// <summary>Absent means no underlay.</summary>
    public UnderlayOptions? underlayOptions;

    /// <summary>Absent means no outline.</summary>
    public OutlineOptions? outlineOptions;

    public FontStyles fontStyle = FontStyles.Normal;
}
