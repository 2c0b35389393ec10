using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>A filled star with one point straight up, as large as fits its rectangle.</summary>
public sealed class StarShape : Graphic
{
    [Authored(Min = 3, Max = 24)]
    public int points = 5;
    /// <summary>Radius of the notches between the points, as a share of the points' radius.</summary>
    [Authored(Min = 0.125f, Max = 1f)]
    public float innerRadius = 0.45f;

    internal override void Draw(UIDrawList list, in DrawContext ctx)
    {
        var c = drawColor;
        c.a *= ctx.alpha;
        int n = Math.Clamp(points, 3, 24);
        var r = ctx.rect;
        float outer = MathF.Min(r.Width, r.Height) * 0.5f, inner = outer * Mathf.Clamp01(innerRadius);
        if (c.a <= 0f || outer <= 0f) return;
        float step = MathF.PI / n, start = -MathF.PI / 2f + ctx.rotation * (MathF.PI / 180f);
        // The star's own height is centred, not its circle: with an odd count the lowest points sit above the circle's bottom.
        float lowest = -1f;
        for (int i = 0; i < n; i++) lowest = MathF.Max(lowest, MathF.Sin(start + 2 * i * step));
        var centre = r.Center + new Vector2(0f, outer * (1f - lowest) * 0.5f);
        for (int i = 0; i < n; i++)
        {
            float tip = start + 2 * i * step;
            var p = centre + outer * Dir(tip);
            var left = centre + inner * Dir(tip - step);
            var right = centre + inner * Dir(tip + step);
            list.Triangle(p, left, right, c);
            list.Triangle(centre, left, right, c);
        }
    }

    static Vector2 Dir(float a) => new(MathF.Cos(a), MathF.Sin(a));
}
