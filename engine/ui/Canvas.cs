using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.UI;

/// <summary>
/// The root of a screen-space UI. A root canvas (one with no canvas above it) covers the whole screen: it
/// places itself at the screen's centre, scaled from the <see cref="referenceResolution"/> to the actual
/// <see cref="Screen"/> size, so its children are laid out in reference pixels and their world positions are
/// screen pixels (origin bottom-left). Canvases draw in ascending <see cref="sortingOrder"/>, later ones on top;
/// within a canvas, children draw after (on top of) their parents and later siblings on top of earlier ones.
/// A canvas below another one is part of it, unless <see cref="overrideSorting"/> makes it draw with its own order.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Draw order among canvases: higher draws later, on top.</summary>
    public int sortingOrder;

    /// <summary>For a canvas below another: draw as its own layer with its own <see cref="sortingOrder"/>.</summary>
    public bool overrideSorting;

    /// <summary>The screen size the layout is made for.</summary>
    public Vector2 referenceResolution = new(Screen.ReferenceWidth, Screen.ReferenceHeight);

    /// <summary>0 scales with the screen width, 1 with its height, in between a logarithmic blend.</summary>
    public float matchWidthOrHeight = 0.5f;

    private RectTransform? _rectTransform;
    private Vector4 _scaleInputs = new(-1f);

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public RectTransform RectTransform => _rectTransform ??= RectTransform.Of(GameObject);

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is not null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>True when this canvas draws as a layer of its own (a root, or an overriding nested canvas).</summary>
    public bool DrawsOwnLayer => overrideSorting || IsRootCanvas;

    /// <summary>The top-most canvas above or at <paramref name="transform"/>, or none.</summary>
    public static Canvas? RootOf(Transform transform)
    {
        Canvas? found = null;
        for (var t = transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is not null)
            {
                found = c;
            }
        }

        return found;
    }

    /// <summary>Brings every canvas's layout up to date now (layout groups included).</summary>
    public static void ForceUpdateCanvases() => UIDrawList.Rebuild();

    protected override void OnCreate() => _ = RectTransform;

    protected override void OnEnable()
    {
        UIDrawList.AddCanvas(this);
        UIInput.EnsureRegistered();
        RefreshPlacement();
    }

    protected override void OnDisable() => UIDrawList.RemoveCanvas(this);

    /// <summary>Computes the scale for the current screen and, for a root canvas, places it over the screen.</summary>
    internal void RefreshPlacement()
    {
        var w = (float)Screen.Width;
        var h = (float)Screen.Height;
        var inputs = new Vector4(w, h, referenceResolution.X * 4096f + referenceResolution.Y, matchWidthOrHeight);
        if (inputs != _scaleInputs)
        {
            _scaleInputs = inputs;
            var rw = referenceResolution.X > 0f ? referenceResolution.X : Screen.ReferenceWidth;
            var rh = referenceResolution.Y > 0f ? referenceResolution.Y : Screen.ReferenceHeight;
            var match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
            var s = MathF.Pow(2f, float.Lerp(MathF.Log2(w / rw), MathF.Log2(h / rh), match));
            ScaleFactor = float.IsFinite(s) && s > 0f ? s : 1f;
        }

        var scale = ScaleFactor;
        if (!IsRootCanvas)
        {
            return;
        }

        RectTransform.SetCanvasPlacement(new Vector2(w / scale, h / scale));
        var t = Transform;
        var position = new Vector3(w * 0.5f, h * 0.5f, 0f);
        if (t.Parent is null)
        {
            if (t.LocalPosition != position)
            {
                t.LocalPosition = position;
            }

            if (t.LocalRotation != Quaternion.Identity)
            {
                t.LocalRotation = Quaternion.Identity;
            }

            var localScale = new Vector3(scale, scale, 1f);
            if (t.LocalScale != localScale)
            {
                t.LocalScale = localScale;
            }

            return;
        }

        // A root canvas under a plain object still covers the screen.
        if (Vector3.DistanceSquared(t.Position, position) > 1e-8f)
        {
            t.Position = position;
        }

        if (t.Rotation != Quaternion.Identity)
        {
            t.Rotation = Quaternion.Identity;
        }

        var ps = t.Parent.LossyScale;
        var wanted = new Vector3(Div(scale, ps.X), Div(scale, ps.Y), Div(1f, ps.Z));
        if (t.LocalScale != wanted)
        {
            t.LocalScale = wanted;
        }
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
