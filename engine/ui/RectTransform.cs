using System.Numerics;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.UI;

/// <summary>
/// Placement of a UI element inside its parent's rectangle. The anchors (<see cref="AnchorMin"/>,
/// <see cref="AnchorMax"/>, fractions of the parent rectangle) mark a reference area; the element's rectangle
/// is that area grown by <see cref="SizeDelta"/>, and its <see cref="Pivot"/> (a fraction of its own
/// rectangle) sits <see cref="AnchoredPosition"/> away from the matching point of the reference area.
/// Units are the canvas's units (pixels of the 1080x1920 reference screen); y points up.
/// <para>
/// The element's <see cref="Scenes.Transform"/> carries the result: its local position is the pivot's place in
/// the parent's units, and its local scale and rotation scale and turn the rectangle about the pivot. Under a
/// canvas a world position is a screen pixel (origin bottom-left). Moving the transform directly (a tween of
/// its world position, re-parenting that keeps the world placement) moves the anchored position with it;
/// re-parenting that keeps the local placement keeps the anchored position. Build UI with
/// <c>SetParent(parent, false)</c>, or set the anchored position after parenting.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    internal Vector2 _sizeDelta = new(100f, 100f);

    private bool _written;
    private Vector2 _writtenLocal;
    private Vector2 _writtenReference;
    private RectTransform? _syncedParent;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Change(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Change(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Change(ref _pivot, value);
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Change(ref _sizeDelta, value);
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return _anchoredPosition;
        }
        set
        {
            Sync();
            _anchoredPosition = value;
            Sync();
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = OffsetMax;
            Sync();
            _sizeDelta = max - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            Sync();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = OffsetMin;
            Sync();
            _sizeDelta = value - min;
            _anchoredPosition = min + _sizeDelta * _pivot;
            Sync();
        }
    }

    /// <summary>The element's rectangle in its own units, relative to its pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = ComputeSize();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle of the parent element, or none when the parent is no UI element.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            var parent = Transform.Parent;
            return parent is null ? null : parent.GameObject.GetComponent<RectTransform>();
        }
    }

    /// <summary>The root canvas this element is drawn by, or none.</summary>
    public Canvas? Canvas => Canvas.RootOf(Transform);

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 anchor) => SetAnchors(anchor, anchor);

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        Sync();
        _anchorMin = min;
        _anchorMax = max;
        Sync();
    }

    /// <summary>Fills the parent's rectangle: anchors at the corners, no offsets.</summary>
    public void StretchToParent()
    {
        Sync();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        Sync();
    }

    /// <summary>
    /// Places the element so that its rectangle covers <paramref name="rectInParent"/> (in the parent's units,
    /// relative to the parent's pivot), keeping its anchors and pivot. Layout groups place children this way.
    /// </summary>
    public void SetRectInParent(Rect rectInParent)
    {
        Sync();
        var parent = ParentRect;
        var parentSize = parent is null ? Vector2.Zero : parent.ComputeSize();
        _sizeDelta = rectInParent.Size - parentSize * (_anchorMax - _anchorMin);
        var pivotPoint = rectInParent.Min + rectInParent.Size * _pivot;
        _anchoredPosition = pivotPoint - AnchorReference(parent);
        Sync();
    }

    /// <summary>Corners in world space (screen pixels under a canvas): lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        SyncWithAncestors();
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0f), m);
    }

    /// <summary>The axis-aligned box around the element's corners in screen pixels (origin bottom-left).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>True when the screen point lies on the element's (possibly turned) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        return QuadContains(c, screenPoint);
    }

    /// <summary>Point-in-quad test on the x-y plane; a quad of no area contains nothing.</summary>
    internal static bool QuadContains(ReadOnlySpan<Vector3> c, Vector2 p)
    {
        var area = Cross(c[0], c[1], c[2]) + Cross(c[0], c[2], c[3]);
        if (MathF.Abs(area) < 1e-6f)
        {
            return false;
        }

        var sign = MathF.Sign(area);
        for (var i = 0; i < 4; i++)
        {
            var a = c[i];
            var b = c[(i + 1) & 3];
            var side = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (side * sign < -1e-4f)
            {
                return false;
            }
        }

        return true;
    }

    private static float Cross(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>Brings this element's and its UI ancestors' transforms in line with their rectangles.</summary>
    public void SyncWithAncestors()
    {
        ParentRect?.SyncWithAncestors();
        Sync();
    }

    /// <summary>
    /// Brings the transform's local position in line with the anchored position under the current parent
    /// rectangle, first taking over any move of the transform made since the last write.
    /// </summary>
    internal void Sync()
    {
        if (IsDestroyed)
        {
            return;
        }

        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRootCanvas)
        {
            canvas.RefreshPlacement();
            return;
        }

        var t = Transform;
        var local = t.LocalPosition;
        var xy = new Vector2(local.X, local.Y);
        var parent = ParentRect;
        if (_written)
        {
            var moved = xy != _writtenLocal;
            if (!ReferenceEquals(parent, _syncedParent))
            {
                // Re-parented: a kept world placement moved the local position; a kept local placement did not.
                if (moved)
                {
                    _anchoredPosition = xy - AnchorReference(parent);
                }
            }
            else if (moved)
            {
                _anchoredPosition = xy - _writtenReference;
            }
        }

        _syncedParent = parent;
        var reference = AnchorReference(parent);
        var target = reference + _anchoredPosition;
        if (target != xy)
        {
            t.LocalPosition = new Vector3(target, local.Z);
        }

        _writtenLocal = target;
        _writtenReference = reference;
        _written = true;
    }

    /// <summary>Where the pivot sits for a zero anchored position, in the parent's units relative to its pivot.</summary>
    private Vector2 AnchorReference(RectTransform? parent)
    {
        if (parent is null)
        {
            return Vector2.Zero;
        }

        var pr = parent.Rect;
        return pr.Min + pr.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
    }

    internal Vector2 ComputeSize()
    {
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRootCanvas)
        {
            canvas.RefreshPlacement();
            return _sizeDelta;
        }

        var parent = ParentRect;
        var parentSize = parent is null ? Vector2.Zero : parent.ComputeSize();
        return parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
    }

    /// <summary>Root canvases place their own rectangle from the screen.</summary>
    internal void SetCanvasPlacement(Vector2 size)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.Zero;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = size;
        _anchoredPosition = Vector2.Zero;
    }

    private void Change(ref Vector2 field, Vector2 value)
    {
        Sync();
        field = value;
        Sync();
    }

    /// <summary>The element's rectangle component, added when missing.</summary>
    public static RectTransform Of(GameObject gameObject) =>
        gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
}
