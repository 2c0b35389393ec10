/*
 * Works out how large an element would like to be and where a row or column puts its children.
 * Measuring is recursive: LinearLayoutGroup asks LayoutUtility for a child's preferred size, and
 * LayoutUtility asks a nested group for its own, which measures its children in turn. Arrange then
 * turns the sizes into rectangles along a main axis (the direction of the row or column) and a
 * cross axis. Measuring stays in reference pixels, while Arrange multiplies by the scale it
 * receives.
 */
using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>Space kept free inside a layout group, in reference pixels.</summary>
[Authored]
[Serializable]
public struct Padding
{
    public float left, right, top, bottom;
    public Padding(float all) { left = right = top = bottom = all; }
    public Padding(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public readonly float horizontal => left + right;
    public readonly float vertical => top + bottom;
}

/// <summary>Places the children of its object instead of their anchors. Sizes are reference pixels.</summary>
public abstract class LayoutGroup : UIBehaviour
{
    [Authored]
    public Padding padding;
    [Authored]
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>Rectangles (window layout pixels) for <paramref name="children"/> inside <paramref name="content"/>.</summary>
    internal abstract void Arrange(RectF content, float scale, List<UIRect> children, List<RectF> rects);
    internal abstract float PreferredWidth(List<UIRect> children);
    internal abstract float PreferredHeight(List<UIRect> children, float width);

    /// <summary>
    /// Turns the anchor into shares of the free room, relying on the enum being numbered three to a
    /// row: value 5 gives 5 % 3 = 2 and 5 / 3 = 1, so (1, 0.5), the right edge at middle height.
    /// </summary>
    internal static Vector2 Align(TextAnchor a) => new((int)a % 3 * 0.5f, (int)a / 3 * 0.5f);

    /// <summary>
    /// The size stops at zero when the padding is larger than the rectangle, but the origin still
    /// moves by the full left and top padding.
    /// </summary>
    internal RectF Inner(RectF r, float s) =>
        new(r.X + padding.left * s, r.Y + padding.top * s,
            MathF.Max(0, r.Width - padding.horizontal * s), MathF.Max(0, r.Height - padding.vertical * s));
}

/// <summary>A row (horizontal) or a column (vertical) of children.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Reference pixels between neighbours; nothing is added before the first child or after the
    /// last.
    /// </summary>
    [Authored]
    public float spacing;
    /// <summary>The group sets the children's size on that axis to their preferred size (see <see cref="LayoutElement"/>).</summary>
    [Authored]
    public bool childControlWidth, childControlHeight;
    /// <summary>With control on that axis, spare room is shared among the children.</summary>
    [Authored]
    public bool childForceExpandWidth, childForceExpandHeight;

    internal abstract bool Horizontal { get; }

    /// <summary>
    /// Appends one rectangle per child, in child order, without clearing the list, so indices match
    /// those of the children only if the list came in empty.
    /// </summary>
    internal override void Arrange(RectF content, float s, List<UIRect> children, List<RectF> rects)
    {
        var inner = Inner(content, s);
        bool h = Horizontal;
        int n = children.Count;
        // Small groups use the stack; above 64 children the buffers go to the heap, which keeps
        // the stack use bounded.
        Span<float> main = n <= 64 ? stackalloc float[n] : new float[n];
        Span<float> cross = n <= 64 ? stackalloc float[n] : new float[n];
        float availMain = h ? inner.Width : inner.Height, availCross = h ? inner.Height : inner.Width;
        bool controlMain = h ? childControlWidth : childControlHeight, controlCross = h ? childControlHeight : childControlWidth;
        bool expandMain = h ? childForceExpandWidth : childForceExpandHeight, expandCross = h ? childForceExpandHeight : childForceExpandWidth;
        // Starting with the gaps lets the later comparison with the available room cover children
        // and spacing together.
        float total = spacing * s * Math.Max(0, n - 1);
        for (int i = 0; i < n; i++)
        {
            var c = children[i];
            float mw = controlMain ? Preferred(c, h) * s : (h ? c.sizeDelta.X : c.sizeDelta.Y) * s;
            // Expansion across the axis gives a child the whole inner extent, since no sibling
            // shares it, and counts only when that axis is controlled.
            float cw = controlCross ? (expandCross ? availCross : Preferred(c, !h) * s) : (h ? c.sizeDelta.Y : c.sizeDelta.X) * s;
            main[i] = MathF.Max(0, mw);
            cross[i] = MathF.Max(0, cw);
            total += main[i];
        }
        // Spare room is split equally, not in proportion: sizes 50 and 100 with a gap of 10 total
        // 160, so in a room of 200 each gains 20. Children that exceed the room keep their size.
        if (controlMain && expandMain && n > 0 && total < availMain)
        {
            float extra = (availMain - total) / n;
            for (int i = 0; i < n; i++) main[i] += extra;
            total = availMain;
        }
        var a = Align(childAlignment);
        float alignMain = h ? a.X : a.Y, alignCross = h ? a.Y : a.X;
        // The alignment moves the children as one block. On overflow the free room is negative: a
        // total of 140 in 100, centred, starts at -20 and spills out equally at both ends.
        float pos = (h ? inner.X : inner.Y) + (availMain - total) * alignMain;
        for (int i = 0; i < n; i++)
        {
            float crossPos = (h ? inner.Y : inner.X) + (availCross - cross[i]) * alignCross;
            rects.Add(h ? new RectF(pos, crossPos, main[i], cross[i]) : new RectF(crossPos, pos, cross[i], main[i]));
            pos += main[i] + spacing * s;
        }
    }

    /// <summary>
    /// A height is measured at the child's own preferred width, even if Arrange then makes the
    /// child wider.
    /// </summary>
    float Preferred(UIRect c, bool width) =>
        width ? LayoutUtility.GetPreferredWidth(c) : LayoutUtility.GetPreferredHeight(c, LayoutUtility.GetPreferredWidth(c));

    /// <summary>
    /// Has to choose between preferred and own size as Arrange does, or the group would ask for a
    /// different size than its children take up.
    /// </summary>
    float ChildSize(UIRect c, bool width) =>
        (width ? childControlWidth : childControlHeight) ? Preferred(c, width) : width ? c.sizeDelta.X : c.sizeDelta.Y;

    /// <summary>
    /// Along the row the widths and gaps add up; in a column the widest child decides.
    /// PreferredHeight swaps the two cases.
    /// </summary>
    internal override float PreferredWidth(List<UIRect> children)
    {
        float sum = 0f, max = 0f;
        foreach (var c in children) { float w = ChildSize(c, true); sum += w; max = MathF.Max(max, w); }
        return padding.horizontal + (Horizontal ? sum + spacing * Math.Max(0, children.Count - 1) : max);
    }

    internal override float PreferredHeight(List<UIRect> children, float width)
    {
        float sum = 0f, max = 0f;
        foreach (var c in children) { float v = ChildSize(c, false); sum += v; max = MathF.Max(max, v); }
        return padding.vertical + (Horizontal ? max : sum + spacing * Math.Max(0, children.Count - 1));
    }
}

/// <summary>Preferred sizes in reference pixels: a <see cref="LayoutElement"/>'s, else the layout group's, else the text's,
/// else the element's own size.</summary>
public static class LayoutUtility
{
    public static float GetPreferredWidth(UIRect r)
    {
        var le = r.GetComponent<LayoutElement>();
        // Zero counts as a set width; only a negative one falls through to the next source. A
        // disabled group is passed over as well.
        if (le != null && le.preferredWidth >= 0) return le.preferredWidth;
        var g = r.GetComponent<LayoutGroup>();
        if (g != null && g.enabled) return g.PreferredWidth(LayoutChildren(r));
        var t = r.GetComponent<Text>();
        if (t != null) return t.preferredWidth;
        return r.sizeDelta.X;
    }

    public static float GetPreferredHeight(UIRect r, float width)
    {
        var le = r.GetComponent<LayoutElement>();
        if (le != null && le.preferredHeight >= 0) return le.preferredHeight;
        var g = r.GetComponent<LayoutGroup>();
        if (g != null && g.enabled) return g.PreferredHeight(LayoutChildren(r), width);
        var t = r.GetComponent<Text>();
        if (t != null) return t.GetPreferredHeight(width);
        return r.sizeDelta.Y;
    }

    /// <summary>The active children of an element that a layout group places.</summary>
    internal static List<UIRect> LayoutChildren(UIRect r, List<UIRect> into = null)
    {
        // A list passed in is emptied and refilled, so a caller can reuse one. Without it each
        // call gets its own, which keeps nested measuring from overwriting a list still being
        // read.
        into ??= new List<UIRect>();
        into.Clear();
        foreach (var child in r.transform.Children)
        {
            var go = child.gameObject;
            if (!go.activeInHierarchy) continue;
            var cr = go.GetComponent<UIRect>();
            if (cr == null) continue;
            var le = go.GetComponent<LayoutElement>();
            if (le != null && le.ignoreLayout) continue;
            into.Add(cr);
        }
        return into;
    }
}
