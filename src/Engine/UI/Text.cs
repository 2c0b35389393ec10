/*
 * Turns a string with optional colour markup into positioned runs of text and draws them inside a
 * rectangle. Draw asks GetLayout for a cached Layout; on a miss, that parses the markup into plain
 * text and colour spans, picks a font size, breaks the plain text into lines and cuts the lines
 * where the colour changes. Line and span indices refer to the plain text, not to the marked-up
 * source. The preferred sizes go through the same parser and measuring, uncached and in reference
 * pixels, while drawing works in window pixels.
 */
using System.Numerics;
using System.Text;

namespace Brawlfield.Engine;

/// <summary>
/// The order is part of the logic: AlignFactors reads the column as value % 3 and the row as value
/// / 3, so the members must stay row by row, left to right.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A piece of text in one colour.</summary>
public readonly record struct TextRun(string text, Color color);

/// <summary>A text label. Markup: &lt;color=#RRGGBB&gt;…&lt;/color&gt; (or #RRGGBBAA), nestable; &lt;b&gt; and &lt;i&gt; are accepted
/// and ignored; anything that is not a well-formed tag is shown as written.</summary>
public sealed class Text : Graphic
{
    [Authored]
    public string text = "";
    /// <summary>Reference pixels.</summary>
    [Authored]
    public float fontSize = 32f;
    [Authored]
    public TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>Breaks lines at word boundaries to fit the rectangle's width.</summary>
    [Authored]
    public bool wrap = true;
    /// <summary>Picks the largest size between <see cref="minSize"/> and <see cref="maxSize"/> (0: <see cref="fontSize"/>) that fits the rectangle.</summary>
    [Authored]
    public bool bestFit;
    [Authored]
    public float minSize = 10f, maxSize;
    /// <summary>Reads colour markup; off shows tags literally (text typed by the player).</summary>
    [Authored]
    public bool richText = true;
    /// <summary>Line advance as a multiple of the font size.</summary>
    [Authored]
    public float lineSpacing = 1.15f;
    [Authored]
    public bool shadow;
    [Authored]
    public Color shadowColor = new(0f, 0f, 0f, 0.5f);
    /// <summary>Reference pixels, x right and y down.</summary>
    [Authored]
    public Vector2 shadowOffset = new(2f, 2f);

    /// <summary>
    /// The layout of the last draw, refilled in place when one of its inputs changes; null until
    /// the first draw.
    /// </summary>
    [NoClone] Layout _layout;
    [NoClone] internal InputField _caretOwner;

    public Text()
    {
        // Labels start outside pointer raycasts, so one lying over a button leaves the button as
        // the topmost target.
        raycastTarget = false;
        color = new Color(0.1f, 0.1f, 0.1f);
    }

    // ---------------- markup ----------------

    /// <summary>The text without its markup tags.</summary>
    public static string StripMarkup(string s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var plain = new StringBuilder(s.Length);
        Parse(s, true, plain, null);
        return plain.ToString();
    }

    /// <summary>Splits marked-up text into runs of one colour each; text outside colour tags gets <paramref name="baseColor"/>.</summary>
    public static List<TextRun> ParseMarkup(string s, Color baseColor)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(s)) return runs;
        var plain = new StringBuilder(s.Length);
        var spans = new List<ColorSpan>();
        Parse(s, true, plain, spans);
        var str = plain.ToString();
        for (int i = 0; i < spans.Count; i++)
        {
            // Spans cover the plain text without gaps, so one ends where the next starts. Text
            // made only of tags leaves a span of zero length, which gives no run.
            int end = i + 1 < spans.Count ? spans[i + 1].start : str.Length;
            if (end > spans[i].start) runs.Add(new TextRun(str[spans[i].start..end], spans[i].color ?? baseColor));
        }
        return runs;
    }

    /// <summary>Where a colour starts in the plain text (null: the label's own colour).</summary>
    internal readonly record struct ColorSpan(int start, Color? color);

    /// <summary>
    /// Builds the plain text and, unless spans is null, the list of colour starts, which begins
    /// with an entry at 0. For example "a&lt;color=#FF0000&gt;b&lt;/color&gt;c" gives "abc" with
    /// starts 0 (null), 1 (red) and 2 (null).
    /// </summary>
    static void Parse(string s, bool rich, StringBuilder plain, List<ColorSpan> spans)
    {
        // Holds the colours to return to. An opening tag pushes the enclosing colour, null at the
        // outermost level, so closing tags unwind nested colours in order.
        var stack = new List<Color?>();
        Color? current = null;
        spans?.Add(new ColorSpan(0, null));
        for (int i = 0; i < s.Length; i++)
        {
            if (rich && s[i] == '<' && TryTag(s, i, out int length, out var tag, out var tagColor))
            {
                bool consumed = true;
                switch (tag)
                {
                    case Tag.OpenColor: stack.Add(current); current = tagColor; break;
                    case Tag.CloseColor:
                        // A closing tag with nothing open is not consumed, so it falls through and
                        // is shown as written.
                        if (stack.Count == 0) consumed = false;
                        else { current = stack[^1]; stack.RemoveAt(stack.Count - 1); }
                        break;
                }
                if (consumed)
                {
                    if (spans != null)
                    {
                        var last = spans[^1];
                        // No character has been added since the last span began, so its colour is
                        // replaced instead of adding a second span at the same start. This keeps
                        // the starts strictly increasing.
                        if (last.start == plain.Length) spans[^1] = last with { color = current };
                        else if (last.color != current) spans.Add(new ColorSpan(plain.Length, current));
                    }
                    i += length - 1;
                    continue;
                }
            }
            plain.Append(s[i]);
        }
        // A colour change at the very end leaves an empty span.
        if (spans is { Count: > 1 } && spans[^1].start == plain.Length) spans.RemoveAt(spans.Count - 1);
    }

    enum Tag { OpenColor, CloseColor, Ignored }

    /// <summary>
    /// Recognises a tag whose '&lt;' is at the given index. The length includes both angle brackets
    /// and counts only when the result is true.
    /// </summary>
    static bool TryTag(string s, int at, out int length, out Tag tag, out Color color)
    {
        length = 0; tag = Tag.Ignored; color = default;
        int close = -1;
        // The '>' must come within 24 characters of the '<', which bounds the search for each
        // stray '<'. A second '<' ends the attempt, so in "a < b <b>" the first is shown as text
        // and the later tag still works.
        for (int j = at + 1; j < s.Length && j - at <= 24; j++)
        {
            if (s[j] == '<') return false;
            if (s[j] == '>') { close = j; break; }
        }
        if (close < 0) return false;
        var body = s.AsSpan(at + 1, close - at - 1);
        length = close - at + 1;
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) { tag = Tag.CloseColor; return true; }
        // The tag stays Ignored, so Parse drops it from the plain text and leaves the colour
        // unchanged.
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase) || body.Equals("/b", StringComparison.OrdinalIgnoreCase) ||
            body.Equals("i", StringComparison.OrdinalIgnoreCase) || body.Equals("/i", StringComparison.OrdinalIgnoreCase))
            return true;
        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            // Quotes around the value are optional. A value without '#', or one that does not
            // parse as hex, makes the whole tag literal text.
            var value = body[6..].Trim('"').ToString();
            if (value.StartsWith('#') && Color.TryParseHex(value, out color)) { tag = Tag.OpenColor; return true; }
        }
        return false;
    }

    // ---------------- measuring ----------------

    static float Measure(string s, float px)
    {
        if (s.Length == 0) return 0f;
        // Without a host or renderer the width is estimated at 0.4 of the font size per character:
        // 10 characters at 20 pixels count as 80.
        var r = GameHost.Current?.Platform.Renderer;
        return r != null ? r.MeasureText(s, px).X : s.Length * px * 0.4f;
    }

    /// <summary>Width in reference pixels of the longest line, unwrapped.</summary>
    public float preferredWidth
    {
        get
        {
            var plain = richText ? StripMarkup(text) : text ?? "";
            float w = 0f;
            // Trailing spaces count here, unlike in Line.width, which leaves them out.
            foreach (var line in plain.Split('\n')) w = MathF.Max(w, Measure(line, fontSize));
            return w;
        }
    }

    /// <summary>Height in reference pixels, wrapped to the current width when <see cref="wrap"/> is on.</summary>
    public float preferredHeight => GetPreferredHeight(wrap && uiRect._laidOut ? uiRect.size.X : float.PositiveInfinity);

    /// <summary>
    /// The width is in reference pixels and is ignored when wrap is off. Empty text still counts as
    /// one line, so the default size and spacing give 32 * 1.15 = 36.8.
    /// </summary>
    public float GetPreferredHeight(float width)
    {
        var plain = richText ? StripMarkup(text) : text ?? "";
        var lines = new List<Line>();
        BreakLines(plain, fontSize, wrap ? width : float.PositiveInfinity, lines);
        return lines.Count * fontSize * lineSpacing;
    }

    /// <summary>
    /// A half-open range of the plain text. The width leaves out trailing spaces, even in unwrapped
    /// lines where end still includes them.
    /// </summary>
    internal readonly record struct Line(int start, int end, float width);

    /// <summary>
    /// Appends to the list without clearing it. A newline belongs to no line, and one at the very
    /// end opens an empty line: "a\n" gives the ranges 0..1 and 2..2.
    /// </summary>
    static void BreakLines(string plain, float px, float maxWidth, List<Line> lines)
    {
        int ps = 0;
        while (true)
        {
            int pe = plain.IndexOf('\n', ps);
            if (pe < 0) pe = plain.Length;
            BreakParagraph(plain, ps, pe, px, maxWidth, lines);
            if (pe >= plain.Length) break;
            ps = pe + 1;
        }
    }

    /// <summary>
    /// Fills lines greedily, word by word. If five characters fit, "aa bb cc" becomes 0..5 and
    /// 6..8, and the space at the break belongs to neither.
    /// </summary>
    static void BreakParagraph(string s, int ps, int pe, float px, float maxW, List<Line> lines)
    {
        if (float.IsPositiveInfinity(maxW) || ps == pe)
        {
            lines.Add(new Line(ps, pe, Measure(s[ps..TrimEnd(s, ps, pe)], px)));
            return;
        }
        int lineStart = ps;
        while (lineStart < pe)
        {
            int p = lineStart, fitEnd = -1;
            while (p < pe)
            {
                int q = p;
                while (q < pe && s[q] == ' ') q++;
                int e = q;
                while (e < pe && s[e] != ' ') e++;
                // Only spaces remain, so they are taken into this line and trimmed below; they
                // never cause a line of their own after a word.
                if (e == q) { fitEnd = pe; break; }
                // Measures from the start of the line, not word by word, so the spaces between
                // words are included.
                if (Measure(s[lineStart..e], px) <= maxW) { fitEnd = e; p = e; continue; }
                // A word is split only when it is the first on its line; otherwise the line ends
                // after the last word that fitted.
                if (fitEnd < 0) fitEnd = lineStart + FitChars(s, lineStart, e, px, maxW);
                break;
            }
            if (fitEnd < 0) fitEnd = pe;
            int end = TrimEnd(s, lineStart, fitEnd);
            lines.Add(new Line(lineStart, end, Measure(s[lineStart..end], px)));
            lineStart = fitEnd;
            while (lineStart < pe && s[lineStart] == ' ') lineStart++;
        }
    }

    // The most characters of a word too long for a line that still fit (at least one, so breaking always advances).
    static int FitChars(string s, int start, int end, float px, float maxW)
    {
        int lo = 1, hi = end - start;
        while (lo < hi)
        {
            // Rounding up is what ends the search: with lo 3 and hi 4, rounding down would try 3
            // again and lo would never move.
            int mid = (lo + hi + 1) / 2;
            if (Measure(s.Substring(start, mid), px) <= maxW) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    static int TrimEnd(string s, int start, int end)
    {
        while (end > start && s[end - 1] == ' ') end--;
        return end;
    }

    // ---------------- layout for drawing ----------------

    sealed class Layout
    {
        /// <summary>
        /// The fields from here to maxPx record the inputs this layout was built from; GetLayout
        /// compares them to decide whether it can be reused.
        /// </summary>
        public string source;
        public bool rich, wrapOn, fit;
        public float basePx, width, height, spacing, minPx, maxPx;
        public float px, lineHeight;
        public string plain;
        public readonly List<Line> lines = new();
        /// <summary>
        /// The offset dx runs from the start of the line. A null colour means the label's own and
        /// is resolved in Draw, so recolouring the label needs no new layout.
        /// </summary>
        public readonly List<(string text, float dx, int line, Color? color)> runs = new();
    }

    /// <summary>The font size in window pixels used at the last draw.</summary>
    public float drawnFontSize => _layout?.px ?? 0f;
    /// <summary>Lines at the last draw.</summary>
    public int drawnLineCount => _layout?.lines.Count ?? 0;

    Layout GetLayout(RectF r, float scale)
    {
        float basePx = fontSize * scale;
        float minPx = minSize * scale, maxPx = (maxSize > 0 ? maxSize : fontSize) * scale;
        var l = _layout;
        // Width matters only when wrapping or fitting, height and the size limits only when
        // fitting. Position and alignment are absent because LineOrigin applies them at draw time,
        // so moving a label keeps its layout.
        if (l != null && string.Equals(l.source, text) && l.rich == richText && l.wrapOn == wrap && l.fit == bestFit &&
            l.basePx == basePx && l.spacing == lineSpacing && (!wrap && !bestFit || l.width == r.Width) &&
            (!bestFit || l.height == r.Height && l.minPx == minPx && l.maxPx == maxPx))
            return l;

        l = _layout ??= new Layout();
        l.source = text; l.rich = richText; l.wrapOn = wrap; l.fit = bestFit; l.basePx = basePx; l.spacing = lineSpacing;
        l.width = r.Width; l.height = r.Height; l.minPx = minPx; l.maxPx = maxPx;
        var src = text ?? "";
        var plain = new StringBuilder(src.Length);
        var spans = new List<ColorSpan>();
        Parse(src, richText, plain, spans);
        l.plain = plain.ToString();
        float maxW = wrap ? r.Width : float.PositiveInfinity;

        l.px = basePx;
        if (bestFit && maxPx > 0)
        {
            // Largest whole reference size that fits.
            int lo = (int)MathF.Max(1, MathF.Ceiling(minPx / scale)), hi = (int)MathF.Max(lo, MathF.Floor(maxPx / scale));
            // Binary search over whole sizes: between 10 and 32 the first try is 21, which leaves
            // 21..32 if it fits and 10..20 if not. The lowest size is the fallback and is used
            // even when it does not fit.
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                if (Fits(l.plain, mid * scale, maxW, r)) lo = mid; else hi = mid - 1;
            }
            l.px = lo * scale;
        }
        l.lineHeight = l.px * lineSpacing;
        l.lines.Clear();
        BreakLines(l.plain, l.px, maxW, l.lines);

        l.runs.Clear();
        for (int li = 0; li < l.lines.Count; li++)
        {
            var line = l.lines[li];
            for (int si = 0; si < spans.Count; si++)
            {
                // Intersects the line with the span; an empty overlap is skipped, and what remains
                // is one piece of a single colour.
                int a = Math.Max(line.start, spans[si].start);
                int b = Math.Min(line.end, si + 1 < spans.Count ? spans[si + 1].start : l.plain.Length);
                if (b <= a) continue;
                var piece = l.plain[a..b];
                if (string.IsNullOrWhiteSpace(piece)) continue;
                // Measures everything before the piece on its line, so whitespace pieces skipped
                // above still take up their room.
                float dx = a > line.start ? Measure(l.plain[line.start..a], l.px) : 0f;
                l.runs.Add((piece, dx, li, spans[si].color));
            }
        }
        return l;

        bool Fits(string plainText, float px, float width, RectF rect)
        {
            var tmp = new List<Line>();
            BreakLines(plainText, px, width, tmp);
            // The small tolerance keeps rounding from rejecting a size that fits exactly. Three
            // lines at 20 pixels with spacing 1.15 need a height of 69.
            if (tmp.Count * px * lineSpacing > rect.Height + 0.01f) return false;
            foreach (var ln in tmp) if (ln.width > rect.Width + 0.01f) return false;
            return true;
        }
    }

    /// <summary>
    /// MiddleRight is 5, so x is 5 % 3 * 0.5 = 1 and y is 5 / 3 * 0.5 = 0.5; the division by 3 must
    /// stay an integer one.
    /// </summary>
    static Vector2 AlignFactors(TextAnchor a) => new((int)a % 3 * 0.5f, (int)a / 3 * 0.5f);

    Vector2 LineOrigin(Layout l, RectF r, int line)
    {
        var f = AlignFactors(alignment);
        float total = l.lines.Count * l.lineHeight;
        // The factor shares out the free height: a 60 pixel block centred in 100 starts 20 down.
        // Text taller than the rectangle makes this negative and overflows, on both sides when
        // centred.
        float y = r.Y + (r.Height - total) * f.Y + line * l.lineHeight;
        float w = line < l.lines.Count ? l.lines[line].width : 0f;
        return new Vector2(r.X + (r.Width - w) * f.X, y);
    }

    internal override void Draw(UIDrawList list, in DrawContext ctx)
    {
        var l = GetLayout(ctx.rect, ctx.scale);
        var own = drawColor;
        own.a *= ctx.alpha;
        // Shadows are drawn in a pass of their own, before the text, so one run's shadow cannot
        // cover another run's letters. They use one colour and ignore markup.
        if (shadow)
        {
            var sc = shadowColor;
            sc.a *= own.a; // own already carries the groups' alpha
            var off = shadowOffset * ctx.scale;
            if (sc.a > 0f)
                foreach (var run in l.runs)
                    list.Text(run.text, LineOrigin(l, ctx.rect, run.line) + new Vector2(run.dx, 0) + off, l.px, sc);
        }
        foreach (var run in l.runs)
        {
            // A markup colour replaces the label's colour but still takes the tint, and the alpha
            // from the context applies to both.
            var c = run.color is { } mc ? mc * _tint : drawColor;
            c.a *= ctx.alpha;
            if (c.a <= 0f) continue;
            list.Text(run.text, LineOrigin(l, ctx.rect, run.line) + new Vector2(run.dx, 0), l.px, c);
        }
        if (_caretOwner && _caretOwner.caretVisible && own.a > 0f)
        {
            int last = Math.Max(0, l.lines.Count - 1);
            var o = LineOrigin(l, ctx.rect, last);
            float x = o.X + (l.lines.Count > 0 ? l.lines[last].width : 0f);
            // The caret starts one reference pixel after the last line's width and is two wide,
            // but at least one window pixel so that it stays visible at small scales.
            list.Rect(new RectF(x + ctx.scale, o.Y, MathF.Max(1f, 2f * ctx.scale), l.px), own);
        }
    }
}
