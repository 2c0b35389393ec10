using System.Numerics;

namespace Brawlfield.Engine;

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a partial fill starts. Horizontal fills use Left or Right, vertical ones Bottom or Top; a radial fill
/// starts pointing at that side and sweeps clockwise (or counter-clockwise, see <see cref="Image.fillClockwise"/>).</summary>
public enum FillOrigin { Left, Right, Bottom, Top }

/// <summary>A rectangle of plain colour or a texture, optionally rounded, outlined or partly filled (health bars, timers).</summary>
public sealed class Image : Graphic
{
    /// <summary>0 draws plain <see cref="Graphic.color"/>; otherwise a texture from the renderer, tinted by the colour.</summary>
    [Authored]
    public int textureId;
    /// <summary>Reference pixels; plain-colour images only.</summary>
    [Authored]
    public float cornerRadius;
    /// <summary>How much of the image shows, 0..1.</summary>
    [Authored]
    public float fillAmount = 1f;
    [Authored]
    public FillMethod fillMethod = FillMethod.Horizontal;
    [Authored]
    public FillOrigin fillOrigin = FillOrigin.Left;
    [Authored]
    public bool fillClockwise = true;
    [Authored]
    public Color outlineColor = Color.black;
    /// <summary>Reference pixels; 0 draws no outline.</summary>
    [Authored]
    public float outlineWidth;
    /// <summary>Keeps the texture's aspect (needs <see cref="textureSize"/>) by fitting it inside the rectangle.</summary>
    [Authored]
    public bool preserveAspect;
    /// <summary>Pixel size of the texture, for <see cref="preserveAspect"/>.</summary>
    [Authored]
    public Vector2 textureSize;

    internal override void Draw(UIDrawList list, in DrawContext ctx)
    {
        var c = drawColor;
        c.a *= ctx.alpha;
        var r = ShapeRect(ctx.rect);
        float radius = cornerRadius * ctx.scale;
        float fill = Mathf.Clamp01(fillAmount);
        if (c.a > 0f && fill > 0f)
        {
            if (fill >= 1f) Emit(list, r, new RectF(0, 0, 1, 1), c, radius, ctx.rotation);
            else if (fillMethod == FillMethod.Radial360) EmitRadial(list, r, c, fill);
            else
            {
                var part = FillRect(r, fillMethod, fillOrigin, fill, out var uv);
                Emit(list, part, uv, c, radius, ctx.rotation);
            }
        }
        if (outlineWidth > 0f)
        {
            var oc = outlineColor;
            oc.a *= ctx.alpha;
            if (oc.a > 0f) list.RectOutline(r, oc, outlineWidth * ctx.scale, radius);
        }
    }

    RectF ShapeRect(RectF r)
    {
        if (!preserveAspect || textureSize.X <= 0 || textureSize.Y <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float k = MathF.Min(r.Width / textureSize.X, r.Height / textureSize.Y);
        float w = textureSize.X * k, h = textureSize.Y * k;
        return new RectF(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
    }

    void Emit(UIDrawList list, RectF r, RectF uv, Color c, float radius, float rotation)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        if (textureId == 0) list.Rect(r, c, radius, rotation);
        else list.Image(textureId, r, c, uv, rotation);
    }

    /// <summary>The part of <paramref name="r"/> a linear fill covers, and the texture coordinates (v down) that go with it.</summary>
    public static RectF FillRect(RectF r, FillMethod method, FillOrigin origin, float fill, out RectF uv)
    {
        fill = Mathf.Clamp01(fill);
        if (method == FillMethod.Vertical)
        {
            float h = r.Height * fill;
            if (origin == FillOrigin.Top) { uv = new RectF(0, 0, 1, fill); return new RectF(r.X, r.Y, r.Width, h); }
            uv = new RectF(0, 1 - fill, 1, fill);
            return new RectF(r.X, r.Bottom - h, r.Width, h);
        }
        float w = r.Width * fill;
        if (origin == FillOrigin.Right) { uv = new RectF(1 - fill, 0, fill, 1); return new RectF(r.Right - w, r.Y, w, r.Height); }
        uv = new RectF(0, 0, fill, 1);
        return new RectF(r.X, r.Y, w, r.Height);
    }

    // A radial wedge drawn as horizontal spans, one row band after another: exact coverage, no overlaps (so alpha blends
    // right) and texture coordinates per span, with the commands the renderer already has.
    void EmitRadial(UIDrawList list, RectF r, Color c, float fill)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        float start = fillOrigin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Bottom => 90f,
            FillOrigin.Left => 180f,
            _ => 270f,
        } * (MathF.PI / 180f);
        float sweep = fill * MathF.Tau;
        // Work in clockwise-on-screen angles; a counter-clockwise fill is the mirror image.
        float a0 = fillClockwise ? start : start - sweep;
        var center = r.Center;
        int bands = Math.Clamp((int)MathF.Ceiling(r.Height), 1, 128);
        float bandH = r.Height / bands;
        Span<float> cuts = stackalloc float[4];
        for (int b = 0; b < bands; b++)
        {
            float y0 = r.Y + b * bandH, yc = y0 + bandH * 0.5f;
            int n = 0;
            cuts[n++] = r.X;
            cuts[n++] = r.Right;
            AddCrossing(cuts, ref n, center, yc, a0, r);
            AddCrossing(cuts, ref n, center, yc, a0 + sweep, r);
            cuts[..n].Sort();
            float spanStart = float.NaN;
            for (int i = 0; i + 1 < n; i++)
            {
                float xa = cuts[i], xb = cuts[i + 1];
                if (xb - xa < 1e-4f) continue;
                bool inside = InWedge(new Vector2((xa + xb) * 0.5f, yc) - center, a0, sweep);
                if (inside && float.IsNaN(spanStart)) spanStart = xa;
                if (!inside && !float.IsNaN(spanStart)) { Span(list, r, c, spanStart, xa, y0, bandH); spanStart = float.NaN; }
            }
            if (!float.IsNaN(spanStart)) Span(list, r, c, spanStart, r.Right, y0, bandH);
        }
    }

    static void AddCrossing(Span<float> cuts, ref int n, Vector2 c, float y, float angle, RectF r)
    {
        float dy = MathF.Sin(angle), dx = MathF.Cos(angle);
        if (MathF.Abs(dy) < 1e-6f) return;
        float t = (y - c.Y) / dy;
        if (t <= 0) return;
        float x = c.X + t * dx;
        if (x > r.X && x < r.Right) cuts[n++] = x;
    }

    static bool InWedge(Vector2 d, float a0, float sweep)
    {
        float a = MathF.Atan2(d.Y, d.X) - a0;
        a %= MathF.Tau;
        if (a < 0) a += MathF.Tau;
        return a <= sweep;
    }

    void Span(UIDrawList list, RectF r, Color c, float x0, float x1, float y0, float h)
    {
        var part = new RectF(x0, y0, x1 - x0, h);
        var uv = new RectF((x0 - r.X) / r.Width, (y0 - r.Y) / r.Height, (x1 - x0) / r.Width, h / r.Height);
        Emit(list, part, uv, c, 0f, 0f);
    }
}
