/*
 * Checks scrolling lists, paged views and the drag threshold they share with clicks. List and
 * Pages build a laid-out widget in a 1920 by 1080 window, where canvas units equal pixels, and the
 * tests then drag, turn the wheel or set positions and compare the content's rectangle with the
 * viewport's. Scrolling forward moves the content to smaller coordinates, so most expected values
 * are the viewport edge at 100 minus the distance scrolled.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests;

public class ScrollTests : UITest
{
    /// <summary>
    /// Builds a 400 by 300 list at (100, 100) whose rows are 100 high, so 10 rows give 1000 of
    /// content and 700 of scroll range. Inertia is off so that the content stays where a drag
    /// leaves it.
    /// </summary>
    ScrollRect List(out UIRect content, int rows = 10)
    {
        Window(1920, 1080);
        var view = Panel("List", Anchors.TopLeft, new(100, 100), new(400, 300));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.inertia = false;
        content = UIRect.Create("Content", view.transform).StretchHorizontally(0f, 0f);
        var col = content.gameObject.AddComponent<VerticalLayoutGroup>();
        // The rows are created with width 0; the layout group stretches them to the list's width,
        // without which the pointer would find no row to hit.
        col.childControlWidth = col.childForceExpandWidth = true;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (int i = 0; i < rows; i++) MakeButton($"Row{i}", Anchors.Center, Vector2.Zero, new(0, 100), content.transform);
        scroll.content = content;
        // Layout needs one frame before the content has its height and the rows their places.
        Host.Step(1);
        return scroll;
    }

    [Theory]
    [InlineData(-200f, -200f)]
    [InlineData(-5000f, -700f)]   // 1000 of content in 300 of view
    [InlineData(300f, 0f)]
    public void DraggingScrollsWithinTheContentBounds(float dy, float expectedOffset)
    {
        var scroll = List(out var content);
        var from = new Vector2(300, 250);
        // The sideways 40 is there to show that it is ignored. A dy of -200 gives an offset of
        // -200 and a normalized position of 200 / 700.
        UIAutomation.Drag(Host, from, from + new Vector2(40, dy), frames: 20);
        Assert.Equal(1000f, content.rect.Height, 2);
        Assert.Equal(100f + expectedOffset, content.rect.Y, 2);
        Assert.Equal(100f, content.rect.X, 2); // horizontal scrolling is off
        Assert.Equal(-expectedOffset / 700f, scroll.normalizedPosition.Y, 4);
    }

    [Fact]
    public void WheelScrollsOnlyWhileThePointerIsOverIt()
    {
        List(out var content);
        MouseTo(new(1000, 500));
        In.Scroll(-1);
        Host.Step(1);
        Assert.Equal(100f, content.rect.Y, 2);
        MouseTo(new(300, 250)); // over a row button: the wheel passes up to the list
        In.Scroll(-2);
        Host.Step(1);
        // Two notches move the content by 120, so one notch is worth 60.
        Assert.Equal(100f - 120f, content.rect.Y, 2);
        // Five notches back would be 300, but only 120 were scrolled, so the content stops at the
        // top.
        In.Scroll(5);
        Host.Step(1);
        Assert.Equal(100f, content.rect.Y, 2);
    }

    [Fact]
    public void NormalizedPositionMovesTheContentAndShrinkingContentIsPulledBack()
    {
        var scroll = List(out var content);
        var seen = new List<Vector2>();
        scroll.onValueChanged.AddListener(seen.Add);
        // Y runs from 0 at the top to 1 at the bottom. The setter moves the content at once and
        // raises onValueChanged once, with no frame stepped.
        scroll.normalizedPosition = new Vector2(0, 1);
        Assert.Equal(100f - 700f, content.rect.Y, 2);
        Assert.Equal(1f, Assert.Single(seen).Y, 4);
        for (int i = 2; i < 10; i++) content.transform.GetChild(i).gameObject.SetActive(false);
        Host.Step(1);
        Assert.Equal(100f, content.rect.Y, 2); // 200 of content fits: it sits at the top
    }

    [Fact]
    public void ChildrenAreClippedToTheViewport()
    {
        List(out _);
        var cmds = Frame();
        var push = Assert.Single(cmds, c => c.Kind == UIDrawKind.PushClip);
        Near(new RectF(100, 100, 400, 300), push.Rect);
        Assert.Equal(UIDrawKind.PopClip, cmds[^1].Kind);
        Assert.Equal(1 + 3, cmds.Count(c => c.Kind == UIDrawKind.Rect)); // the list and the three rows in view
        // Rows 0 to 2 fill y 100 to 400, so y 450 falls on row 3, outside the viewport, and y 350
        // on Row2.
        Assert.Null(UI.Raycast(new Vector2(300, 450))); // row 3 lies there, clipped away
        Assert.Equal("Row2", UI.Raycast(new Vector2(300, 350))?.name);
    }

    [Theory]
    [InlineData(4f, true)]
    [InlineData(60f, false)]
    public void APressThatDragsTheListIsNoClick(float moved, bool clicked)
    {
        var scroll = List(out _);
        int clicks = 0;
        UIAutomation.Require("Row1").GetComponent<Button>().onClick.AddListener(() => clicks++);
        var at = new Vector2(300, 250);
        // The press lands on Row1, which spans y 200 to 300. Moving 4 px stays under the threshold
        // and clicks; moving 60 px becomes a scroll of 60 / 700 and the click is dropped.
        UIAutomation.Drag(Host, at, at - new Vector2(0, moved), frames: 6);
        Assert.Equal(clicked ? 1 : 0, clicks);
        Assert.Equal(clicked ? 0f : moved / 700f, scroll.normalizedPosition.Y, 4);
    }

    [Fact]
    public void InertiaGlidesAfterAFlingAndStopsAtTheEnd()
    {
        var scroll = List(out var content, rows: 40);
        scroll.inertia = true;
        var at = new Vector2(300, 300);
        // 50 px a frame is the speed at release. Forty rows leave 3700 of range, so the glide has
        // room to go on for more than 50 px in the next ten frames.
        UIAutomation.Drag(Host, at, at - new Vector2(0, 150), frames: 3);
        float released = content.rect.Y;
        Host.Step(10);
        Assert.True(content.rect.Y < released - 50, $"{content.rect.Y} vs {released}");
        Host.Step(600);
        // Velocity must reach exactly zero, not just a small value, or the list would never come
        // to rest.
        Assert.Equal(Vector2.Zero, scroll.velocity);
        Assert.InRange(content.rect.Y, 100f - 3700f, released);
    }

    /// <summary>
    /// Three pages in a 600 by 400 view. The pages get no size or place here; PageView lays them
    /// out side by side during the stepped frame.
    /// </summary>
    PageView Pages(out UIRect[] pages)
    {
        Window(1920, 1080);
        var view = Panel("Pages", Anchors.Center, Vector2.Zero, new(600, 400));
        var pv = view.gameObject.AddComponent<PageView>();
        var content = UIRect.Create("Content", view.transform);
        pages = Enumerable.Range(0, 3).Select(i => UIRect.Create($"Page{i}", content.transform)).ToArray();
        pv.content = content;
        Host.Step(1);
        return pv;
    }

    [Theory]
    [InlineData(0.3f, 0)]
    [InlineData(0.7f, 1)]
    [InlineData(1.6f, 2)]
    [InlineData(5f, 2)]
    [InlineData(-0.5f, 0)]
    public void SlowDragSnapsToTheNearestPage(float pagesDragged, int expected)
    {
        var pv = Pages(out var pages);
        var changes = new List<int>();
        pv.onPageChanged.AddListener(changes.Add);
        var c = pv.uiRect.rect.Center;
        // 120 frames keep the drag too slow to count as a swipe, so distance alone decides: 0.7
        // pages is 420 px and snaps to page 1, while 5 pages stops at the last one.
        UIAutomation.Drag(Host, c, c - new Vector2(pagesDragged * 600, 0), frames: 120);
        Assert.Equal(expected, pv.currentPage);
        Host.Step(60);
        Assert.False(pv.isMoving);
        Assert.Equal(pv.uiRect.rect.X, pages[expected].rect.X, 2);
        Assert.Equal(pv.uiRect.rect.X + 600 * (1 - expected), pages[1].rect.X, 2);
        // One event for the final page, even when the drag passes over page 1 on its way to 2, and
        // none when the page stays 0.
        Assert.Equal(expected == 0 ? [] : [expected], changes);
    }

    [Fact]
    public void QuickSwipeTurnsOnePageAndButtonsTurnPagesToo()
    {
        var pv = Pages(out _);
        var c = pv.uiRect.rect.Center;
        // 100 px is only a sixth of a page and would snap back if dragged slowly; here the speed
        // turns the page.
        UIAutomation.Drag(Host, c, c - new Vector2(100, 0), frames: 2);
        Assert.Equal(1, pv.currentPage);
        UIAutomation.Drag(Host, c, c + new Vector2(100, 0), frames: 2);
        Assert.Equal(0, pv.currentPage);

        pv.NextPage();
        pv.NextPage();
        // The third call has no page left to go to, so the index stays at 2. No frame has run
        // since, hence isMoving.
        pv.NextPage();
        Assert.Equal(2, pv.currentPage);
        Assert.True(pv.isMoving);
        pv.GoToPage(1, animate: false);
        Assert.Equal(1f, pv.scrollPosition);
        Assert.Equal(3, pv.pageCount);
    }
}

public class DragThresholdTests : UITest
{
    [Fact]
    public void ContentFollowsTheFingerExactlyOnceTheDragStarts()
    {
        Window(1920, 1080);
        var view = Panel("List", Anchors.TopLeft, new(100, 100), new(400, 300));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.inertia = false;
        var content = UIRect.Create("Content", view.transform).Place(Anchors.TopLeft, Vector2.Zero, new(400, 2000));
        scroll.content = content;
        Press(new(300, 300));
        for (int i = 1; i <= 6; i++) { MouseTo(new(300, 300 - 3 * i)); Host.Step(1); } // 3 px a frame: the threshold is passed on the 4th
        // All 18 px count, including the 9 moved before the threshold was passed. Were those
        // dropped, the content would trail the finger.
        Assert.Equal(100f - 18f, content.rect.Y, 3);
        Release();
    }
}
