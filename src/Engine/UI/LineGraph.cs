using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>Lines through points given as shares of its rectangle (x to the right, y upwards, both 0 to 1), one colour a
/// line: a small chart.</summary>
public sealed class LineGraph : Graphic
{
    public readonly record struct Series(IReadOnlyList<Vector2> Points, Color Color);

    public List<Series> series = new();
    /// <summary>Reference pixels.</summary>
    [Authored(Min = 0.5f, Max = 20f)]
    public float thickness = 3f;

    public LineGraph() => raycastTarget = false;

    internal override void Draw(UIDrawList list, in DrawContext ctx)
    {
        var r = ctx.rect;
        float width = MathF.Max(1f, thickness * ctx.scale);
        foreach (var s in series)
        {
            var c = s.Color * _tint;
            c.a *= ctx.alpha;
            if (c.a <= 0f || s.Points == null) continue;
            for (int i = 1; i < s.Points.Count; i++)
                list.Line(At(r, s.Points[i - 1]), At(r, s.Points[i]), width, c);
        }
    }

    static Vector2 At(RectF r, Vector2 p) =>
        new(r.X + Mathf.Clamp01(p.X) * r.Width, r.Y + (1f - Mathf.Clamp01(p.Y)) * r.Height);
}
