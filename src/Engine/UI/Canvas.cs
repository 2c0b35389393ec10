using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>How a canvas turns the window's size into its scale.</summary>
public enum CanvasScaling
{
    /// <summary>By the width and height ratios, blended by <see cref="Canvas.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference fits in the window, unless that makes it too small to read: then the scale stays
    /// at <see cref="Canvas.minimumScale"/> and the layout gets less room, down to <see cref="Canvas.smallestLayout"/>.</summary>
    FitReadable,
}

/// <summary>Root of an interface tree. Its content is laid out in <see cref="referenceResolution"/> pixels and scaled to
/// the window; several canvases draw in <see cref="sortOrder"/> (higher on top), ties in the order they were enabled.
/// A canvas below another canvas is an ordinary part of the outer one.</summary>
public sealed class Canvas : UIBehaviour
{
    [Authored]
    public Vector2 referenceResolution = new(1920f, 1080f);
    /// <summary>0 scales by the width ratio, 1 by the height ratio, between them a blend of the two in log space.</summary>
    [Authored]
    public float matchWidthOrHeight = 0.5f;
    [Authored]
    public int sortOrder;
    [Authored]
    public CanvasScaling scaling = CanvasScaling.MatchWidthOrHeight;
    /// <summary><see cref="CanvasScaling.FitReadable"/>: the scale below which text gets too small to read.</summary>
    [Authored(Min = 0.125f, Max = 8f)]
    public float minimumScale = 0.5f;
    /// <summary><see cref="CanvasScaling.FitReadable"/>: the least room, in reference pixels, the layout is ever given.</summary>
    [Authored]
    public Vector2 smallestLayout = new(1280f, 720f);

    [NoClone] float _scaleFactor;
    [NoClone] internal long _enableOrder;

    /// <summary>Window pixels per reference pixel at the last layout (or for the current window before the first).</summary>
    public float scaleFactor
    {
        get
        {
            if (_scaleFactor > 0) return _scaleFactor;
            var w = GameHost.Current?.Platform.Window;
            return w == null ? 1f : ScaleFor(w.Width, w.Height);
        }
        internal set => _scaleFactor = value;
    }

    /// <summary>This canvas's scale for a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public float ScaleFor(float width, float height) => scaling == CanvasScaling.FitReadable
        ? FitScaleFor(width, height, referenceResolution, minimumScale, smallestLayout)
        : ScaleFor(width, height, referenceResolution, matchWidthOrHeight);

    /// <summary>The fitting scale, min(width, height ratio), raised to <paramref name="minimum"/> but never past the
    /// scale that leaves <paramref name="smallest"/> reference pixels of room.</summary>
    public static float FitScaleFor(float width, float height, Vector2 reference, float minimum, Vector2 smallest)
    {
        if (width <= 0 || height <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float fit = MathF.Min(width / reference.X, height / reference.Y);
        float s = MathF.Max(fit, minimum);
        if (smallest.X > 0 && smallest.Y > 0) s = MathF.Min(s, MathF.Min(width / smallest.X, height / smallest.Y));
        return MathF.Max(s, fit);
    }

    /// <summary>The scale for a window: 2^lerp(log2(width ratio), log2(height ratio), match).</summary>
    public static float ScaleFor(float width, float height, Vector2 reference, float match)
    {
        if (width <= 0 || height <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float lw = MathF.Log2(width / reference.X), lh = MathF.Log2(height / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * Mathf.Clamp01(match));
    }

    internal bool IsRoot
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { enabled: true }) return false;
            return true;
        }
    }

    protected internal override void OnEnable() => UISystem.Current?.Register(this);
    protected internal override void OnDisable() => UISystem.Current?.Unregister(this);

    /// <summary>A new canvas object with the usual reference resolution.</summary>
    public static Canvas Create(string name = "Canvas", int sortOrder = 0)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.sortOrder = sortOrder;
        return c;
    }
}
