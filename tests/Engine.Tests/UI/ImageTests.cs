/*
 * Checks the draw commands that images, canvas groups and star shapes produce. A test sets the
 * window size, builds a panel or box through the UITest helpers, sets its properties and calls
 * Frame to get the commands to compare. Positions have y growing downwards, and at 1920 by 1080
 * layout units equal pixels, so expected numbers can be read straight from the panel's position
 * and size.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests;

public class ImageTests : UITest
{
    /// <summary>
    /// The expected rectangles below follow from this panel: x from 100 to 300, y from 50 to 150.
    /// </summary>
    Image Bar()
    {
        Window(1920, 1080);
        return Panel("Bar", Anchors.TopLeft, new(100, 50), new(200, 100));
    }

    /// <summary>
    /// The filled part stays attached to its origin. From the right, 0.25 of 200 is 50 wide, so x
    /// is 300 - 50 = 250. An amount of 1.7 is held to the full width.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 100, 50, 50, 100)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 250, 50, 50, 100)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f, 100, 100, 200, 50)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.3f, 100, 50, 200, 30)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 1.7f, 100, 50, 200, 100)]
    public void LinearFillDrawsThePartialRect(FillMethod method, FillOrigin origin, float fill, float x, float y, float w, float h)
    {
        var img = Bar();
        img.fillMethod = method; img.fillOrigin = origin; img.fillAmount = fill;
        var c = Assert.Single(Frame());
        Assert.Equal(UIDrawKind.Rect, c.Kind);
        Near(new RectF(x, y, w, h), c.Rect);
    }

    [Fact]
    public void TexturedFillCropsTheTextureToo()
    {
        var img = Bar();
        img.textureId = 7;
        img.fillMethod = FillMethod.Vertical; img.fillOrigin = FillOrigin.Bottom; img.fillAmount = 0.25f;
        var c = Assert.Single(Frame());
        Assert.Equal((UIDrawKind.Image, 7), (c.Kind, c.TextureId));
        Near(new RectF(100, 125, 200, 25), c.Rect);
        // The texture is cut in the same proportion as the rectangle: the bottom quarter starts at
        // 50 + 75 = 125 on screen and at 0.75 in the texture, so the picture is not squeezed.
        Near(new RectF(0, 0.75f, 1, 0.25f), c.UV, 1e-5f);
        img.fillAmount = 0f;
        Assert.Empty(Frame());
    }

    [Theory]
    [InlineData(0.125f, FillOrigin.Top, true)]
    [InlineData(0.25f, FillOrigin.Top, true)]
    [InlineData(0.5f, FillOrigin.Right, false)]
    [InlineData(0.75f, FillOrigin.Left, true)]
    [InlineData(0.875f, FillOrigin.Bottom, false)]
    public void RadialFillCoversItsShareOfTheSquareWithoutOverlap(float fill, FillOrigin origin, bool clockwise)
    {
        Window(1920, 1080);
        var img = Panel("Timer", Anchors.TopLeft, new(0, 0), new(100, 100), color: new Color(1, 1, 1, 0.5f));
        img.fillMethod = FillMethod.Radial360; img.fillOrigin = origin; img.fillClockwise = clockwise; img.fillAmount = fill;
        var spans = Frame();
        Assert.All(spans, s => Assert.True(s.Rect.X >= -1e-3f && s.Rect.Right <= 100.001f && s.Rect.Y >= 0 && s.Rect.Bottom <= 100.001f));
        // Every sample point is covered once if inside the wedge, never if outside.
        var start = origin switch { FillOrigin.Right => 0f, FillOrigin.Bottom => 90f, FillOrigin.Left => 180f, _ => 270f };
        for (float y = 2.5f; y < 100; y += 5)
            for (float x = 2.5f; x < 100; x += 5)
            {
                // With y pointing down, angles grow clockwise from the right, which is why Bottom
                // starts at 90 and Top at 270.
                float a = MathF.Atan2(y - 50, x - 50) * 180f / MathF.PI;
                // The remainder keeps the sign of its left side in C#, so 360 is added before the
                // second one. For a = 0 and start = 270 clockwise: -270 becomes 90.
                float from = ((clockwise ? a - start : start - a) % 360 + 360) % 360;
                // Points within one degree of the wedge's end give -1 and are skipped, since
                // rounding could put them on either side.
                int want = from < fill * 360 - 1 ? 1 : from > fill * 360 + 1 ? 0 : -1;
                if (want < 0) continue; // on the edge
                int covered = spans.Count(s => s.Rect.Contains(new Vector2(x, y)));
                Assert.True(want == covered, $"({x},{y}) covered {covered} times");
            }
        float area = spans.Sum(s => s.Rect.Width * s.Rect.Height);
        // Rays at multiples of 45° cut the square into eight equal triangles of 50 * 50 / 2 =
        // 1250, so a fill of 0.125 must cover 1250. Other angles would not give a share equal to
        // the fill.
        Assert.Equal(fill * 10000f, area, 0); // the wedge area is proportional at multiples of 45°
    }

    [Fact]
    public void OutlineRoundnessAndAspect()
    {
        var img = Bar();
        img.cornerRadius = 12; img.outlineWidth = 3; img.outlineColor = Color.red;
        Window(960, 540); // half scale
        var cmds = Frame();
        Assert.Equal([UIDrawKind.Rect, UIDrawKind.RectOutline], cmds.Select(c => c.Kind));
        // Radius and thickness shrink with the window: 12 becomes 6 and 3 becomes 1.5.
        Assert.Equal((6f, 6f, 1.5f), (cmds[0].Radius, cmds[1].Radius, cmds[1].Thickness));

        Window(1920, 1080);
        img.outlineWidth = 0; img.textureId = 3; img.preserveAspect = true; img.textureSize = new(64, 64);
        // A square texture in a 200 by 100 box is limited by the height to 100 by 100 and centred,
        // so x is 100 + 50.
        Near(new RectF(150, 50, 100, 100), Assert.Single(Frame()).Rect);
    }

    [Fact]
    public void NestedCanvasGroupsMultiplyAlphaAndInvisibleThingsAreSkipped()
    {
        var outer = Bar();
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = Panel("Inner", Anchors.Center, Vector2.Zero, new(50, 50), outer.transform, new Color(1, 1, 1, 0.8f));
        var innerGroup = inner.gameObject.AddComponent<CanvasGroup>();
        innerGroup.alpha = 0.5f;
        var cmds = Frame();
        // Group alphas multiply down the tree: the inner image gets 0.8 * 0.5 * 0.5 = 0.2.
        Assert.Equal([0.5f, 0.2f], cmds.Select(c => MathF.Round(c.Color.a, 4)));
        innerGroup.alpha = 0f;
        Assert.Single(Frame());
        Assert.NotNull(UI.Raycast(inner.uiRect.rect.Center)); // see-through still blocks the pointer
        inner.color = Color.clear;
        innerGroup.alpha = 1f;
        Assert.Single(Frame());
        inner.enabled = false;
        // Once disabled, the inner image no longer takes the pointer, and the hit falls through to
        // the panel behind it.
        Assert.Equal(outer.gameObject, UI.Raycast(inner.uiRect.rect.Center));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(8)]
    public void AStarIsItsPointsAndNotchesWithOnePointUp(int points)
    {
        Window(1920, 1080);
        var box = Box("Star", Canvas.transform, Anchors.TopLeft, new(100, 100), new(200, 200));
        var star = box.gameObject.AddComponent<StarShape>();
        star.points = points;
        star.innerRadius = 0.4f;
        var tris = Frame().Where(c => c.Kind == UIDrawKind.Triangle).ToList();
        // Each point contributes two triangles, so five points give ten.
        Assert.Equal(2 * points, tris.Count);

        var corners = tris.SelectMany(t => new[] { t.A, t.B, t.C }).ToList();
        var rect = box.rect;
        Assert.All(corners, p => Assert.True(p.X >= rect.X - 0.01f && p.X <= rect.Right + 0.01f && p.Y >= rect.Y - 0.01f && p.Y <= rect.Bottom + 0.01f, $"{p} outside {rect}"));
        var top = corners.MinBy(p => p.Y);
        Assert.Equal(rect.Center.X, top.X, 2);
        // Seen from its middle, a star has just two reaches: the points and the notches, in the set ratio.
        var middle = tris[1].A;
        // The middle is taken from corner A of the second triangle, so this relies on the
        // triangles starting at the centre. Distances up to 0.5 are the centre itself and are
        // dropped; rounding merges tiny differences. With a height of 200 and a ratio of 0.4, the
        // two left are 40 and 100.
        var reaches = corners.Select(p => Vector2.Distance(p, middle)).Where(d => d > 0.5f).Select(d => MathF.Round(d, 1)).Distinct().Order().ToList();
        Assert.Equal(2, reaches.Count);
        Assert.Equal(0.4f, reaches[0] / reaches[1], 2);
        Assert.Equal(rect.Height / 2f, reaches[1], 1);
    }
}
