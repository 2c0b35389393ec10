/*
 * Places children in equal cells and reports how much room that grid wants. Columns picks the
 * column count, and Arrange and both preferred-size methods derive their rows or extents from it,
 * so measuring and placing agree. Cell size, spacing and padding are in reference pixels; Arrange
 * multiplies by s to get its output rectangles.
 */
using System.Numerics;

namespace Brawlfield.Engine;

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, filled row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [Authored]
    public Vector2 cellSize = new(100f, 100f);
    [Authored]
    public Vector2 spacing;
    [Authored]
    public GridConstraint constraint = GridConstraint.Flexible;
    [Authored]
    public int constraintCount = 2;

    int Columns(int n, float innerWidthRef)
    {
        if (n == 0) return 1;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount: return Math.Max(1, constraintCount);
            case GridConstraint.FixedRowCount: return Math.Max(1, (n + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount));
            default:
                // An infinite width puts all children in one row. Otherwise n cells need only n -
                // 1 gaps, so one spacing is added before dividing: width 430, cell 100, spacing 10
                // gives 440 / 110 = 4. The 0.001 keeps rounding from losing a column that fits
                // exactly.
                if (float.IsPositiveInfinity(innerWidthRef)) return n;
                int cols = (int)MathF.Floor((innerWidthRef + spacing.X + 0.001f) / (cellSize.X + spacing.X));
                return Math.Clamp(cols, 1, n);
        }
    }

    internal override void Arrange(RectF content, float s, List<UIRect> children, List<RectF> rects)
    {
        var inner = Inner(content, s);
        int n = children.Count;
        int cols = Columns(n, inner.Width / s);
        int rows = (n + cols - 1) / Math.Max(1, cols);
        // A short single row is aligned by the columns it occupies, not by the full fixed count.
        int usedCols = Math.Min(cols, n);
        float bw = (usedCols * cellSize.X + Math.Max(0, usedCols - 1) * spacing.X) * s;
        float bh = (rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y) * s;
        var a = Align(childAlignment);
        float x0 = inner.X + (inner.Width - bw) * a.X, y0 = inner.Y + (inner.Height - bh) * a.Y;
        for (int i = 0; i < n; i++)
        {
            int col = i % cols, row = i / cols;
            rects.Add(new RectF(x0 + col * (cellSize.X + spacing.X) * s, y0 + row * (cellSize.Y + spacing.Y) * s, cellSize.X * s, cellSize.Y * s));
        }
    }

    internal override float PreferredWidth(List<UIRect> children)
    {
        int n = children.Count;
        // Flexible asks for a single row; fixed modes never ask for more columns than children.
        int cols = constraint == GridConstraint.Flexible ? Math.Max(1, n) : Math.Min(Columns(n, float.PositiveInfinity), Math.Max(1, n));
        return padding.horizontal + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X;
    }

    internal override float PreferredHeight(List<UIRect> children, float width)
    {
        int n = children.Count;
        int cols = Columns(n, width - padding.horizontal);
        int rows = n == 0 ? 0 : (n + cols - 1) / cols;
        return padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
    }
}
