using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>Where an interface element sits in its parent's rectangle. Every widget object has one.
/// Coordinates follow the window: x to the right, y downwards. Anchors are fractions of the parent rectangle with
/// (0,0) its top-left and (1,1) its bottom-right corner; the pivot is the same kind of fraction of this rectangle.
/// <see cref="anchoredPosition"/> moves the pivot away from the anchors' reference point and <see cref="sizeDelta"/>
/// is added to the span between the anchors; both are in the canvas's reference pixels.</summary>
public sealed class UIRect : Component
{
    [Authored]
    public Vector2 anchorMin = new(0.5f, 0.5f);
    [Authored]
    public Vector2 anchorMax = new(0.5f, 0.5f);
    [Authored]
    public Vector2 pivot = new(0.5f, 0.5f);
    [Authored]
    public Vector2 anchoredPosition;
    [Authored]
    public Vector2 sizeDelta = new(100f, 100f);

    // Results of the last layout pass, in window pixels.
    [NoClone] internal RectF _layout;      // before any transform scale
    [NoClone] internal RectF _screen;      // as drawn
    [NoClone] internal Visual _visual;
    [NoClone] internal float _scale;       // canvas scale factor
    [NoClone] internal RectF _parentLayout;
    [NoClone] internal Visual _parentVisual;
    [NoClone] internal bool _laidOut;
    [NoClone] internal bool _driven;       // placed by a layout group or page view, not by its anchors

    /// <summary>The rectangle in window pixels as drawn this frame (transform scale included). An element made since the
    /// last layout pass is laid out on first use.</summary>
    public RectF rect
    {
        get
        {
            if (!_laidOut) UISystem.Current?.LayoutOnDemand();
            return _screen;
        }
    }

    /// <summary>The size in reference pixels that the last layout gave it.</summary>
    public Vector2 size => _scale > 0 ? new Vector2(_layout.Width, _layout.Height) / _scale : sizeDelta;

    /// <summary>The canvas's scale from reference pixels to window pixels at the last layout.</summary>
    public float canvasScale => _scale;

    public UIRect SetAnchors(Vector2 min, Vector2 max) { anchorMin = min; anchorMax = max; return this; }
    public UIRect SetAnchors(float minX, float minY, float maxX, float maxY) => SetAnchors(new(minX, minY), new(maxX, maxY));

    /// <summary>Fills the parent, leaving <paramref name="inset"/> reference pixels on every side.</summary>
    public UIRect Stretch(float inset = 0f) => Stretch(inset, inset, inset, inset);

    /// <summary>Fills the parent with these margins (reference pixels).</summary>
    public UIRect Stretch(float left, float top, float right, float bottom)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new(0.5f, 0.5f);
        sizeDelta = new(-(left + right), -(top + bottom));
        anchoredPosition = new((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>A box of <paramref name="size"/> whose point <paramref name="anchor"/> (a fraction of the box) sits at the same
    /// fraction of the parent, moved by <paramref name="offset"/>. Place(Anchors.BottomRight, new(-20, -20), new(200, 80))
    /// keeps a button 20 pixels in from the bottom-right corner.</summary>
    public UIRect Place(Vector2 anchor, Vector2 offset, Vector2 size)
    {
        anchorMin = anchorMax = pivot = anchor;
        anchoredPosition = offset;
        sizeDelta = size;
        return this;
    }

    /// <summary>Spans the parent horizontally at a fixed height, its <paramref name="edgeY"/> (0 top, 1 bottom) side at that edge.</summary>
    public UIRect StretchHorizontally(float edgeY, float height, float offsetY = 0f, float margin = 0f)
    {
        anchorMin = new(0, edgeY); anchorMax = new(1, edgeY); pivot = new(0.5f, edgeY);
        sizeDelta = new(-2f * margin, height); anchoredPosition = new(0, offsetY);
        return this;
    }

    /// <summary>Spans the parent vertically at a fixed width, its <paramref name="edgeX"/> (0 left, 1 right) side at that edge.</summary>
    public UIRect StretchVertically(float edgeX, float width, float offsetX = 0f, float margin = 0f)
    {
        anchorMin = new(edgeX, 0); anchorMax = new(edgeX, 1); pivot = new(edgeX, 0.5f);
        sizeDelta = new(width, -2f * margin); anchoredPosition = new(offsetX, 0);
        return this;
    }

    /// <summary>A new interface object under <paramref name="parent"/>.</summary>
    public static UIRect Create(string name, Transform parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        return go.AddComponent<UIRect>();
    }

    /// <summary>Lays this element out again from its parent's last rectangle (after moving it between layout passes).</summary>
    public void Refresh()
    {
        if (!_laidOut || UISystem.Current == null) return;
        UISystem.Current.Layout.RelayoutFrom(this);
    }

    internal RectF Compute(RectF parent, float s)
    {
        float ax0 = parent.X + parent.Width * anchorMin.X, ax1 = parent.X + parent.Width * anchorMax.X;
        float ay0 = parent.Y + parent.Height * anchorMin.Y, ay1 = parent.Y + parent.Height * anchorMax.Y;
        float w = ax1 - ax0 + sizeDelta.X * s;
        float h = ay1 - ay0 + sizeDelta.Y * s;
        var fitter = GetComponent<ContentSizeFitter>();
        if (fitter != null && fitter.enabled)
        {
            if (fitter.horizontalFit == FitMode.PreferredSize) w = LayoutUtility.GetPreferredWidth(this) * s;
            if (fitter.verticalFit == FitMode.PreferredSize) h = LayoutUtility.GetPreferredHeight(this, MathF.Max(0, w) / s) * s;
        }
        w = MathF.Max(0, w); h = MathF.Max(0, h);
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X * s;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y * s;
        return new RectF(px - w * pivot.X, py - h * pivot.Y, w, h);
    }

    /// <summary>The drawing map of this element: the parent's, then this transform's scale about the pivot.</summary>
    internal Visual ComputeVisual(Visual parent, RectF layout)
    {
        var ls = transform.localScale;
        if (ls.X == 1f && ls.Y == 1f) return parent;
        var k = new Vector2(ls.X, ls.Y);
        var p = new Vector2(layout.X + layout.Width * pivot.X, layout.Y + layout.Height * pivot.Y);
        return new Visual(parent.Offset + parent.Scale * p * (Vector2.One - k), parent.Scale * k);
    }

    internal void Store(RectF parentLayout, Visual parentVisual, RectF layout, Visual visual, float s)
    {
        _parentLayout = parentLayout;
        _parentVisual = parentVisual;
        _layout = layout;
        _visual = visual;
        _screen = visual.Apply(layout);
        _scale = s;
        _laidOut = true;
    }
}

/// <summary>Common anchor points (fractions of the parent, origin top-left).</summary>
public static class Anchors
{
    public static readonly Vector2 TopLeft = new(0, 0), Top = new(0.5f, 0), TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), Bottom = new(0.5f, 1), BottomRight = new(1, 1);
}

/// <summary>Window position = Offset + Scale ∘ layout position.</summary>
internal readonly record struct Visual(Vector2 Offset, Vector2 Scale)
{
    public static readonly Visual Identity = new(Vector2.Zero, Vector2.One);

    public Vector2 Apply(Vector2 p) => Offset + Scale * p;

    public RectF Apply(RectF r)
    {
        if (Scale == Vector2.One && Offset == Vector2.Zero) return r;
        var a = Apply(new Vector2(r.X, r.Y));
        var b = Apply(new Vector2(r.Right, r.Bottom));
        var min = Vector2.Min(a, b); var max = Vector2.Max(a, b);
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
