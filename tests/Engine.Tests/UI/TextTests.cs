/*
 * Checks the text widget: colour markup, line breaking, alignment, font scaling, shadows and
 * preferred size. Label makes one text box at (100, 50), Frame returns the draw commands it
 * produced, and W gives the expected widths from the headless renderer's own measurements, so no
 * glyph widths are written into the tests.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests;

/// <summary>
/// In the markup cases a closing tag returns to the enclosing colour, bold and italic tags vanish
/// without splitting a run, and a tag that can't be read as a six or eight digit colour stays in
/// the text letter for letter.
/// </summary>
public class TextTests : UITest
{
    // Runs written as "text|#RRGGBB[AA]" separated by ';' ("base" for the label's own colour).
    [Theory]
    [InlineData("plain words", "plain words|base")]
    [InlineData("a<color=#FF0000>b</color>c", "a|base;b|#FF0000;c|base")]
    [InlineData("<color=#00FF00>x<color=#0000FF>y</color>z</color>!", "x|#00FF00;y|#0000FF;z|#00FF00;!|base")]
    [InlineData("<color=#FF000080>half</color>", "half|#FF000080")]
    [InlineData("<COLOR=\"#00ff00\">q</color>", "q|#00FF00")]
    [InlineData("<b>bold</b> and <i>it</i>", "bold and it|base")]
    [InlineData("<color=#FF0000>never closed", "never closed|#FF0000")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>|base")]
    [InlineData("<color=red>x", "<color=red>x|base")]
    [InlineData("stray</color> end", "stray</color> end|base")]
    [InlineData("1 < 2 and 3 > 2", "1 < 2 and 3 > 2|base")]
    [InlineData("<color=#FF0000", "<color=#FF0000|base")]
    [InlineData("<colour=#FF0000>x", "<colour=#FF0000>x|base")]
    [InlineData("<<color=#0000FF>>", "<|base;>|#0000FF")]
    public void MarkupSplitsIntoColourRunsAndBadTagsStayText(string markup, string expected)
    {
        // Differs from all colours in the markup, so a run equal to it can only be unmarked text.
        var baseColor = new Color(0.2f, 0.3f, 0.4f);
        var runs = Text.ParseMarkup(markup, baseColor);
        var got = string.Join(";", runs.Select(r => r.text + "|" + (r.color == baseColor ? "base" : r.color.ToHex())));
        Assert.Equal(expected, got);
        // StripMarkup has to agree with the parser about what is a tag, bad tags included.
        Assert.Equal(string.Concat(runs.Select(r => r.text)), Text.StripMarkup(markup));
    }

    Text Label(string s, Vector2 size, float fontSize = 20f)
    {
        Window(1920, 1080);
        var t = Box("Label", Canvas.transform, Anchors.TopLeft, new(100, 50), size).gameObject.AddComponent<Text>();
        t.text = s;
        t.fontSize = fontSize;
        t.lineSpacing = 1.5f;
        t.color = Color.white;
        return t;
    }

    // Widths as the headless renderer measures them.
    static float W(string s, float size) => new HeadlessRenderer().MeasureText(s, size).X;

    [Fact]
    public void DrawsOneCommandPerColourRunPerLine()
    {
        Label("ab<color=#FF0000>cd\nef</color>gh", new(600, 300));
        var cmds = Frame().Where(c => c.Kind == UIDrawKind.Text).ToArray();
        Assert.Equal(["ab", "cd", "ef", "gh"], cmds.Select(c => c.Text));
        Assert.Equal([Color.white, Color.red, Color.red, Color.white], cmds.Select(c => c.Color));
        // The first line's centre is expected at (100, 60), half the font size below the label's
        // top at 50.
        Near(new Vector2(100, 50), cmds[0].Rect.Center - new Vector2(0, 10));
        Assert.Equal(100 + W("ab", 20), cmds[1].Rect.X, 3);
        Assert.Equal((100f, 80f), (cmds[2].Rect.X, cmds[2].Rect.Y)); // second line, 1.5 × 20 lower
        Assert.Equal(100 + W("ef", 20), cmds[3].Rect.X, 3);
        Assert.All(cmds, c => Assert.Equal(20f, c.FontSize));
    }

    [Fact]
    public void WrapsAtWordsToTheWidthAndBreaksLongWords()
    {
        // One unit more than the measured width keeps rounding from pushing the last word or
        // letter onto the next line.
        var t = Label("one two three", new(W("one two", 20) + 1, 300));
        var cmds = Frame().Select(c => c.Text).ToArray();
        Assert.Equal(["one two", "three"], cmds);
        t.text = "abcdefghijkl";
        // Five letters fit, so the twelve-letter word breaks into 5, 5 and 2.
        t.uiRect.sizeDelta = new(W("abcde", 20) + 1, 300);
        Assert.Equal(["abcde", "fghij", "kl"], Frame().Select(c => c.Text));
        t.wrap = false;
        Assert.Equal(["abcdefghijkl"], Frame().Select(c => c.Text));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 0.5f)]
    public void AlignmentPlacesTheBlockInTheRect(TextAnchor anchor, float fx, float fy)
    {
        var t = Label("hello", new(400, 200));
        t.alignment = anchor;
        var c = Assert.Single(Frame());
        Assert.Equal(100 + (400 - W("hello", 20)) * fx, c.Rect.X, 3);
        // The block is one line of 30, which leaves 170 free: middle alignment starts at 50 + 85 =
        // 135, lower at 220.
        Assert.Equal(50 + (200 - 30) * fy, c.Rect.Y, 3);
    }

    [Fact]
    public void FontScalesWithTheCanvasAndBestFitShrinksToFit()
    {
        var t = Label("shrink me please", new(200, 40), fontSize: 40);
        t.wrap = false;
        Window(960, 540);
        // Half the window size halves the canvas scale, so size 40 is drawn at 20.
        Assert.Equal(20f, Assert.Single(Frame()).FontSize, 3);

        Window(1920, 1080);
        t.bestFit = true; t.minSize = 8; t.maxSize = 40; t.lineSpacing = 1f; t.wrap = true;
        var cmds = Frame();
        // One line fits up to the largest size whose width stays within 200; two lines would need 2 × size ≤ 40.
        Assert.Equal(MathF.Floor(200f / W("shrink me please", 1f)), t.drawnFontSize);
        Assert.All(cmds, c => Assert.True(W(c.Text, c.FontSize) <= 200f));
        Assert.True(cmds.Count * t.drawnFontSize <= 40f);
    }

    [Fact]
    public void ShadowDrawsBehindAndCanvasGroupAlphaMultiplies()
    {
        var t = Label("hi <color=#00FF0080>there</color>", new(600, 100));
        t.shadow = true;
        t.shadowOffset = new(3, 4);
        var g = Canvas.gameObject.AddComponent<CanvasGroup>();
        g.alpha = 0.5f;
        var cmds = Frame();
        // Two colour runs, each drawn twice: both shadows at indices 0 and 1, then both texts at 2
        // and 3.
        Assert.Equal(4, cmds.Count);
        Assert.Equal(new Vector2(103, 54), new Vector2(cmds[0].Rect.X, cmds[0].Rect.Y));
        Assert.Equal(0.25f, cmds[0].Color.a, 4);      // shadow 0.5 × group 0.5
        Assert.Equal(0.5f, cmds[2].Color.a, 4);
        // Hex 80 is 128 / 255, slightly over a half, so only two decimals are compared.
        Assert.Equal(0.25f, cmds[3].Color.a, 2);      // markup alpha 0.5 × group
        g.alpha = 0f;
        // At alpha 0 no commands are issued at all, not transparent ones.
        Assert.Empty(Frame());
    }

    [Fact]
    public void PreferredSizeFollowsTheText()
    {
        var t = Label("abc\nabcdef", new(10, 10));
        // The widest line decides, and the label's own 10 by 10 box plays no part.
        Assert.Equal(W("abcdef", 20), t.preferredWidth, 3);
        Assert.Equal(2 * 20 * 1.5f, t.GetPreferredHeight(1000f), 3);
        Assert.Equal(3 * 20 * 1.5f, t.GetPreferredHeight(W("abc", 20) + 1), 3); // "abcdef" breaks once
    }
}
