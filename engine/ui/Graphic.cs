using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.UI;

/// <summary>
/// A visible UI element: an image or a text label. It draws its <see cref="RectTransform"/>'s rectangle in
/// its <see cref="color"/> (alpha times the alphas of the canvas groups above), and takes part in the UI
/// ray cast while <see cref="raycastTarget"/> is set (a fully transparent graphic still catches touches).
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;

    /// <summary>Whether the element is found by the UI ray cast (and so catches taps).</summary>
    public bool raycastTarget = true;

    private RectTransform? _rectTransform;

    public float Alpha
    {
        get => color.A;
        set => color = color.WithAlpha(value);
    }

    public RectTransform RectTransform => _rectTransform is not null && !_rectTransform.IsDestroyed
        ? _rectTransform
        : _rectTransform = RectTransform.Of(GameObject);

    /// <summary>The root canvas that draws this element, or none.</summary>
    public Canvas? Canvas => Canvas.RootOf(Transform);

    /// <summary>Whether a screen point falls on this element (its rectangle as placed, turned and scaled).</summary>
    public virtual bool IsRaycastHit(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    protected override void OnCreate() => _ = RectTransform;
}
