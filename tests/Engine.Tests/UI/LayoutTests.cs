/*
 * Checks where the UI layout puts elements: small hierarchies are built under a shared canvas, a
 * frame is run, and the resulting rects are compared with hand-computed ones. The scale tests come
 * first because the rest leans on them: offsets and sizes are given in canvas units, and rects
 * come out in window pixels after multiplying by the scale factor. Most tests use a 1920 × 1080
 * window, where that factor is 1 and the two agree. Rects are read only after a step or a frame,
 * so a new check needs one after every change it makes.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests;

public class LayoutTests : UITest
{
    /// <summary>
    /// The two ratios to 1920 × 1080 are blended by powers, width^(1 − match) × height^match, not
    /// averaged. For 1024 × 768 at 0.5 they are 0.5333 and 0.7111, and the root of their product is
    /// 0.6158; an average would give 0.6222.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 0.6666667f)]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(3840, 2160, 0.5f, 2f)]
    [InlineData(1024, 768, 0.5f, 0.6158403f)]
    [InlineData(1280, 1080, 0f, 0.6666667f)]
    [InlineData(1280, 1080, 1f, 1f)]
    [InlineData(1280, 1080, 0.5f, 0.8164966f)]
    public void CanvasScaleBlendsWidthAndHeightRatios(int w, int h, float match, float expected)
    {
        Window(w, h);
        Canvas.matchWidthOrHeight = match;
        Host.Step(1);
        Assert.Equal(expected, Canvas.scaleFactor, 5);
    }

    // A fitting canvas shows the whole 1920 × 1080 reference while it reads, then keeps half scale and lays out in
    // less room, never less than 1280 × 720.
    [Theory]
    [InlineData(1920, 1080, 1f, 1920, 1080)]
    [InlineData(3840, 2160, 2f, 1920, 1080)]
    [InlineData(1280, 720, 0.6666667f, 1920, 1080)]
    [InlineData(2560, 1080, 1f, 2560, 1080)]      // wider than the reference: more room sideways
    [InlineData(1280, 360, 0.5f, 2560, 720)]      // the fit would be a third: held at half
    [InlineData(640, 480, 0.5f, 1280, 960)]
    [InlineData(640, 360, 0.5f, 1280, 720)]
    [InlineData(320, 180, 0.25f, 1280, 720)]      // below the smallest room the scale gives way instead
    public void AFittingCanvasStaysReadableAndKeepsItsSmallestRoom(int w, int h, float scale, float roomW, float roomH)
    {
        Window(w, h);
        Canvas.scaling = CanvasScaling.FitReadable;
        // Stretched over the canvas, so its size is the room the layout gets: window size over
        // scale. At 640 × 480 the fit of 1/3 is held at 0.5, giving 1280 × 960; at 320 × 180 a
        // half would leave only 640 × 360, so the scale drops to 0.25.
        var all = UIRect.Create("All", Canvas.transform).Stretch();
        Host.Step(1);
        Assert.Equal(scale, Canvas.scaleFactor, 5);
        Assert.Equal(roomW, all.size.X, 1);
        Assert.Equal(roomH, all.size.Y, 1);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void AnchoredElementsKeepTheirPlacesAtEveryWindowSize(int w, int h)
    {
        Window(w, h);
        var panel = UIRect.Create("Panel", Canvas.transform).Stretch(40);
        // The offset moves the button's own bottom-right corner, so its left edge lies 20 + 200 =
        // 220 units from the window's right and its top 30 + 80 = 110 from the bottom.
        var button = Box("Play", Canvas.transform, Anchors.BottomRight, new(-20, -30), new(200, 80));
        var title = Box("Title", panel.transform, Anchors.Top, new(0, 10), new(600, 90));
        Host.Step(1);
        float s = Canvas.scaleFactor;

        Near(new RectF(40 * s, 40 * s, w - 80 * s, h - 80 * s), panel.rect);
        Near(new RectF(w - 220 * s, h - 110 * s, 200 * s, 80 * s), button.rect);
        // Centred along the panel's top edge, 10 below it.
        Near(new RectF(w / 2f - 300 * s, 50 * s, 600 * s, 90 * s), title.rect);
        // Unlike rect, size stays in canvas units and so must not vary with the window.
        Assert.Equal(new Vector2(600, 90), title.size, new Vector2EqualityComparer(1e-3f));
    }

    [Fact]
    public void StretchWithMarginsAndPartialAnchors()
    {
        Window(1920, 1080);
        // Margins go left, top, right, bottom: 10 + 30 comes off the width and 20 + 40 off the
        // height.
        var left = UIRect.Create("Left", Canvas.transform).Stretch(10, 20, 30, 40);
        // y grows downward, so 1 is the bottom edge and the bar starts at 1080 − 120 = 960.
        var bar = UIRect.Create("Bar", Canvas.transform).StretchHorizontally(1f, 120f);
        var half = UIRect.Create("Half", Canvas.transform).SetAnchors(0.5f, 0f, 1f, 1f);
        // With nothing added, the rect is exactly the span between the anchors, here the right
        // half.
        half.sizeDelta = Vector2.Zero;
        Host.Step(1);
        Near(new RectF(10, 20, 1920 - 40, 1080 - 60), left.rect);
        Near(new RectF(0, 960, 1920, 120), bar.rect);
        Near(new RectF(960, 0, 960, 1080), half.rect);
    }

    [Fact]
    public void TransformScaleShrinksTheDrawnRectAboutThePivotWithItsChildren()
    {
        Window(1920, 1080);
        var popup = Panel("Popup", Anchors.Center, Vector2.Zero, new(400, 200));
        var close = Panel("Close", Anchors.TopRight, Vector2.Zero, new(40, 40), popup.transform);
        // The unscaled popup is (760, 440, 400, 200); halved about its centre it is (860, 490,
        // 200, 100). The child shrinks to 20 and starts at 1060 − 20 = 1040.
        popup.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
        var cmds = Frame();
        Near(new RectF(860, 490, 200, 100), popup.uiRect.rect);
        Near(new RectF(1040, 490, 20, 20), close.uiRect.rect); // its top-right corner stays the popup's
        Near(popup.uiRect.rect, cmds[0].Rect);
        Near(close.uiRect.rect, cmds[1].Rect);
    }

    [Fact]
    public void ZRotationTurnsTheImageAndItsHitArea()
    {
        Window(1920, 1080);
        var spinner = Panel("Spinner", Anchors.Center, Vector2.Zero, new(400, 20));
        // Unturned, the bar covers x 760 to 1160 and y 530 to 550; a quarter turn makes that x 950
        // to 970 and y 340 to 740.
        spinner.transform.localEulerAngles = new Vector3(0, 0, 90);
        var cmd = Assert.Single(Frame());
        Assert.Equal(90f, cmd.Rotation, 2);
        Assert.Null(UI.Raycast(new Vector2(960 + 150, 540))); // inside the unturned bar, outside the turned one
        Assert.NotNull(UI.Raycast(new Vector2(960, 540 + 150)));
    }

    [Fact]
    public void HorizontalGroupPlacesChildrenInARowWithAlignment()
    {
        Window(1920, 1080);
        var row = UIRect.Create("Row", Canvas.transform).Place(Anchors.TopLeft, Vector2.Zero, new(1000, 200));
        var g = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.spacing = 10; g.padding = new Padding(20);
        // The offset of 999 must be overridden: the group sets positions while the children keep
        // their sizes. They start at 20, 20 + 100 + 10 = 130 and 130 + 150 + 10 = 290.
        var kids = Enumerable.Range(0, 3).Select(i => Box($"c{i}", row.transform, Anchors.Center, new(999, 999), new(100 + 50 * i, 50))).ToArray();
        Host.Step(1);
        Near(new RectF(20, 20, 100, 50), kids[0].rect);
        Near(new RectF(130, 20, 150, 50), kids[1].rect);
        Near(new RectF(290, 20, 200, 50), kids[2].rect);

        g.childAlignment = TextAnchor.MiddleCenter; // content is 470 wide inside 960
        Host.Step(1);
        // Vertically the padding leaves 160, so the child sits at 20 + (160 − 50) / 2 = 75.
        Near(new RectF(20 + (960 - 470) / 2f, 75, 100, 50), kids[0].rect);

        kids[1].gameObject.SetActive(false); // inactive children leave no gap
        g.childAlignment = TextAnchor.UpperLeft;
        Host.Step(1);
        Near(new RectF(130, 20, 200, 50), kids[2].rect);
    }

    [Fact]
    public void VerticalGroupCanControlAndExpandChildSizes()
    {
        Window(1920, 1080);
        var col = UIRect.Create("Col", Canvas.transform).Place(Anchors.TopLeft, Vector2.Zero, new(300, 500));
        var g = col.gameObject.AddComponent<VerticalLayoutGroup>();
        g.spacing = 20;
        // Expanding replaces each child's width of 50 with the column's 300. Height is only
        // controlled: b takes its preferred 100, a stays at 60, and b starts at 60 + 20 = 80.
        g.childControlWidth = g.childForceExpandWidth = true;
        g.childControlHeight = true;
        var a = Box("a", col.transform, Anchors.Center, Vector2.Zero, new(50, 60));
        var b = Box("b", col.transform, Anchors.Center, Vector2.Zero, new(50, 60));
        b.gameObject.AddComponent<LayoutElement>().preferredHeight = 100;
        Host.Step(1);
        Near(new RectF(0, 0, 300, 60), a.rect);
        Near(new RectF(0, 80, 300, 100), b.rect);
    }

    [Fact]
    public void GridFillsRowsAndSizesItsContentWithAFitter()
    {
        Window(1920, 1080);
        var grid = UIRect.Create("Grid", Canvas.transform).Place(Anchors.TopLeft, new(100, 100), new(0, 0));
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new(100, 80); g.spacing = new(10, 5);
        g.constraint = GridConstraint.FixedColumnCount; g.constraintCount = 3;
        g.padding = new Padding(5);
        // The grid is placed with no size, so its rect comes from the content alone. Five cells in
        // three columns make two rows; the last is in the second column of the second row, at x =
        // 105 + 110 and y = 105 + 85.
        var fit = grid.gameObject.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = fit.verticalFit = FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 5).Select(i => UIRect.Create($"u{i}", grid.transform)).ToArray();
        Host.Step(1);
        Near(new RectF(100, 100, 5 + 3 * 100 + 2 * 10 + 5, 5 + 2 * 80 + 5 + 5), grid.rect);
        Near(new RectF(105, 105, 100, 80), cells[0].rect);
        Near(new RectF(325, 105, 100, 80), cells[2].rect);
        Near(new RectF(215, 190, 100, 80), cells[4].rect);

        g.constraint = GridConstraint.Flexible; // as many columns as the width allows
        fit.horizontalFit = FitMode.Unconstrained;
        // Padding leaves 230 of the 240: two columns take 210, three would take 320. Five cells
        // then make three rows, and cells[2] opens the second. The height of 0 is replaced by the
        // vertical fit.
        grid.sizeDelta = new(240, 0);
        Host.Step(1);
        Near(new RectF(105, 190, 100, 80), cells[2].rect);
        Assert.Equal(5 + 3 * 80 + 2 * 5 + 5, grid.rect.Height, 3);
    }

    [Fact]
    public void ElementsCreatedDuringAFrameAreLaidOutBeforeDrawing()
    {
        Window(1920, 1080);
        Image late = null;
        // The panel does not exist until Update runs inside the frame, so a layout done only
        // before the updates would miss it.
        Canvas.gameObject.AddComponent<Spawner>().Spawn = () => late = Panel("Late", Anchors.TopLeft, new(10, 10), new(50, 50));
        var cmds = Frame();
        Near(new RectF(10, 10, 50, 50), late.uiRect.rect);
        Near(new RectF(10, 10, 50, 50), Assert.Single(cmds).Rect);
    }

    sealed class Spawner : Behaviour
    {
        public Action Spawn;
        /// <summary>
        /// Cleared after the call, so later updates create no second panel.
        /// </summary>
        protected internal override void Update() { Spawn?.Invoke(); Spawn = null; }
    }

    sealed class Vector2EqualityComparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash; a constant guarantees
        /// that for any pair.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
