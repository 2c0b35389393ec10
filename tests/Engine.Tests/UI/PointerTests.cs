/*
 * Checks how pointer input turns into clicks, drags, tints and hover answers. Input comes from a
 * simulated mouse, from simulated touches, or from UIAutomation, which finds a widget by name and
 * clicks it; frames then run, and the tests read listener counts, draw colours or recorded events.
 * A click needs its press and release on the same button, and which widget gets the pointer
 * depends on sibling order, canvas sort order, canvas groups and whether a graphic takes raycasts.
 * UIAutomation.Click returns false when the widget is there but cannot be clicked and throws when
 * no widget has the name, so the two outcomes are asserted differently.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests;

public class PointerTests : UITest
{
    [Fact]
    public void ButtonPressedByNameRunsItsListenersOnce()
    {
        var b = MakeButton("Play", Anchors.BottomRight, new(-20, -20), new(200, 80));
        // Checked after every stage, since the rule is one call per press and release pair,
        // whether they fall in separate frames or before a single one.
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        Assert.True(UIAutomation.Click(Host, "Play"));
        Assert.Equal(1, clicks);
        // The press arrives on the first frame, the click only on release.
        Press(b.uiRect.rect.Center);
        Assert.Equal(1, clicks);
        Release();
        Assert.Equal(2, clicks);
        // Pressed and released before one frame reads the mouse: still exactly one click.
        Assert.True(UIAutomation.QuickClick(Host, "Play"));
        Assert.Equal(3, clicks);
    }

    public enum Obstacle { CoveringPanel, CoveringPanelThatLetsClicksThrough, NotInteractable, GroupNotInteractable, TextOnTop }

    [Theory]
    [InlineData(Obstacle.CoveringPanel, false)]
    [InlineData(Obstacle.CoveringPanelThatLetsClicksThrough, true)]
    [InlineData(Obstacle.NotInteractable, false)]
    [InlineData(Obstacle.GroupNotInteractable, false)]
    [InlineData(Obstacle.TextOnTop, true)]
    public void WhatStandsInTheWayOfAClick(Obstacle obstacle, bool clicked)
    {
        var b = MakeButton("Buy", Anchors.Center, Vector2.Zero, new(200, 80));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        switch (obstacle)
        {
            case Obstacle.CoveringPanel:
                // Half transparent, yet it still takes the pointer: alpha does not let clicks
                // through.
                Panel("Overlay", Anchors.Center, Vector2.Zero, new(800, 600), color: new Color(0, 0, 0, 0.5f));
                break;
            case Obstacle.CoveringPanelThatLetsClicksThrough:
                // The same overlay, but its group takes it out of the raycast, so the button below
                // is hit.
                Panel("Overlay", Anchors.Center, Vector2.Zero, new(800, 600)).gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
                break;
            case Obstacle.NotInteractable:
                b.interactable = false;
                break;
            case Obstacle.GroupNotInteractable:
                // Set on the canvas, not the button: the group's setting reaches the widgets
                // beneath it.
                Canvas.gameObject.AddComponent<CanvasGroup>().interactable = false;
                break;
            case Obstacle.TextOnTop:
                // As a later sibling the label lies over the button, but text is no raycast
                // target.
                var label = UIRect.Create("Label", Canvas.transform).Stretch().gameObject.AddComponent<Text>();
                label.text = "Covers everything but takes no pointer";
                break;
        }
        // The returned flag and the listener count must agree, so Click cannot report a hit that
        // ran nothing.
        Assert.Equal(clicked, UIAutomation.Click(Host, "Buy"));
        Assert.Equal(clicked ? 1 : 0, clicks);
    }

    [Fact]
    public void LaterSiblingsAreOnTopAndSortOrderBeatsHierarchy()
    {
        var under = MakeButton("Under", Anchors.Center, Vector2.Zero, new(200, 80));
        var over = MakeButton("Over", Anchors.Center, Vector2.Zero, new(200, 80));
        // Both buttons share one rect, so order alone decides and the later sibling takes the
        // pointer.
        Assert.False(UIAutomation.Click(Host, "Under"));
        // First in the child list means lowest in the stack, which leaves Under on top.
        over.transform.SetAsFirstSibling();
        Assert.True(UIAutomation.Click(Host, "Under"));

        var popup = Canvas.Create("Popup", sortOrder: 10);
        // Created after, but a lower sort order draws and sits below.
        var back = Canvas.Create("Back", sortOrder: -1);
        Panel("Blocker", Anchors.Center, Vector2.Zero, new(400, 400), popup.transform);
        Panel("Behind", Anchors.Center, Vector2.Zero, new(400, 400), back.transform, Color.red);
        Assert.False(UIAutomation.Click(Host, "Under"));
        var cmds = Frame();
        // Back has the lowest order, −1, so its panel is drawn first although it was created last.
        // The four commands are Behind, the two buttons and Blocker.
        Assert.Equal(Color.red, cmds[0].Color);
        Assert.Equal(4, cmds.Count);

        // Hiding the popup takes away its draw command, its name in Find and its hold on the
        // pointer together.
        popup.gameObject.SetActive(false);
        Assert.Equal(3, Frame().Count);
        Assert.Null(UIAutomation.Find("Blocker"));
        Assert.True(UIAutomation.Click(Host, "Under"));
    }

    [Fact]
    public void PressAndReleaseMustBeOnTheSameButton()
    {
        var a = MakeButton("A", Anchors.Center, new(-150, 0), new(200, 80));
        var b = MakeButton("B", Anchors.Center, new(150, 0), new(200, 80));
        // Both listeners share one counter, so 0 shows that neither the pressed button nor the one
        // released on was clicked.
        int clicks = 0;
        a.onClick.AddListener(() => clicks++);
        b.onClick.AddListener(() => clicks++);
        Press(a.uiRect.rect.Center);
        MouseTo(b.uiRect.rect.Center);
        // This frame sees the pointer over B while still held, so the release that follows belongs
        // to B's place and A's press.
        Host.Step(1);
        Release();
        Assert.Equal(0, clicks);

        // Wandering a little inside the button still clicks.
        Press(a.uiRect.rect.Center);
        MouseTo(a.uiRect.rect.Center + new Vector2(30, 12));
        Host.Step(1);
        Release();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void HoverPressAndDisableTintTheTargetGraphic()
    {
        var b = MakeButton("Tinted", Anchors.Center, Vector2.Zero, new(200, 80));
        // Tints multiply the graphic's own colour channel by channel. Hovering gives (0.5, 1, 1) ×
        // (1, 0.5, 1) = (0.5, 0.5, 1); each state lowers a different channel, so the result tells
        // which tint was used.
        b.targetGraphic.color = new Color(0.5f, 1f, 1f);
        b.highlightedColor = new Color(1f, 0.5f, 1f);
        b.pressedColor = new Color(1f, 1f, 0.5f);
        b.disabledColor = new Color(1f, 1f, 1f, 0.25f);
        // Starts away from the button, or the first frame would already show the hover tint.
        MouseTo(new Vector2(5, 5));
        Assert.Equal(new Color(0.5f, 1f, 1f), Frame()[0].Color);
        MouseTo(b.uiRect.rect.Center);
        Assert.Equal(new Color(0.5f, 0.5f, 1f), Frame()[0].Color);
        Press(b.uiRect.rect.Center);
        // Press has run its own frame, so the colour is read from what that frame drew.
        Assert.Equal(new Color(0.5f, 1f, 0.5f), Platform.Renderer.LastFrame.UI.Commands[0].Color);
        Release();
        // The pointer still rests on the button, so the disabled tint has to win over the
        // highlighted one.
        b.interactable = false;
        Assert.Equal(new Color(0.5f, 1f, 1f, 0.25f), Frame()[0].Color);
    }

    [Fact]
    public void ListenerThatDestroysItsWidgetIsSafe()
    {
        var b = MakeButton("Close", Anchors.Center, Vector2.Zero, new(200, 80));
        int later = 0;
        // Added first, so the widget is already gone when the second listener's turn comes.
        b.onClick.AddListener(() => EngineObject.DestroyImmediate(b.gameObject));
        b.onClick.AddListener(() => later++);
        Assert.True(UIAutomation.Click(Host, "Close"));
        Assert.True(b.gameObject == null);
        Assert.Equal(1, later); // the listeners of this click all ran
        // The pointer has not moved from where the button was; further frames show that no state
        // left from the click trips over the destroyed widget.
        Host.Step(3);
        Assert.Null(UIAutomation.Find("Close"));
    }

    [Fact]
    public void GameComponentsReceivePointerEventsWithPositions()
    {
        var target = Panel("Pad", Anchors.Center, Vector2.Zero, new(400, 400));
        var probe = target.gameObject.AddComponent<Probe>();
        var c = target.uiRect.rect.Center;
        UIAutomation.Drag(Host, c, c + new Vector2(100, 40), frames: 4);
        // One drag event per frame of movement past the threshold; the press's own handler takes the drag, so the click stands.
        Assert.Equal(["down", "begin", "drag", "drag", "drag", "drag", "up", "click", "end"], probe.Events);
        Assert.Equal(c, probe.Press);
        Assert.Equal(0, probe.Finger);
        // The deltas add up to the full travel, so the movement that crossed the threshold is not
        // lost.
        Assert.Equal(new Vector2(100, 40), probe.Dragged);
    }

    [Fact]
    public void PointerOverUiFollowsRaycastTargets()
    {
        Panel("Sidebar", Anchors.Left, Vector2.Zero, new(400, 1080));
        var hint = UIRect.Create("Hint", Canvas.transform).Place(Anchors.Right, Vector2.Zero, new(400, 400)).gameObject.AddComponent<Text>();
        hint.text = "labels let the pointer through";
        var hud = Panel("Ghost", Anchors.Top, Vector2.Zero, new(400, 100));
        hud.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        // In turn: on the sidebar, on nothing, on the label, and on the panel whose group lets the
        // pointer through.
        var cases = new (Vector2 at, bool over)[]
        {
            (new(100, 360), true), (new(640, 360), false), (new(1200, 360), false), (new(640, 20), false),
        };
        foreach (var (at, over) in cases)
        {
            MouseTo(at);
            Host.Step(1);
            Assert.True(over == UI.IsPointerOverUI(), $"at {at}");
            Assert.Equal(over, UI.IsPointerOverUI(0));
        }
        Input.SetSimulatedTouches([new Touch { fingerId = 1, position = new(100, 360), phase = TouchPhase.Began }]);
        // The mouse is over nothing while finger 1 is on the sidebar, so the call without an
        // argument must take the finger into account. Finger 2 is not down and gives false.
        MouseTo(new(640, 360));
        Host.Step(1);
        Assert.True(UI.IsPointerOverUI(1));
        Assert.True(UI.IsPointerOverUI());
        Assert.False(UI.IsPointerOverUI(2));
    }

    [Fact]
    public void SimulatedFingersPressButtonsIndependently()
    {
        var left = MakeButton("L", Anchors.Left, new(100, 0), new(200, 200));
        var right = MakeButton("R", Anchors.Right, new(-100, 0), new(200, 200));
        int l = 0, r = 0;
        left.onClick.AddListener(() => l++);
        right.onClick.AddListener(() => r++);
        var pl = left.uiRect.rect.Center; var pr = right.uiRect.rect.Center;
        Input.SetSimulatedTouches([new Touch { fingerId = 0, position = pl, phase = TouchPhase.Began }, new Touch { fingerId = 1, position = pr, phase = TouchPhase.Began }]);
        Host.Step(1);
        Assert.True(left.isPressed && right.isPressed);
        // Only finger 1 ends, so only R clicks. Finger 0 has to be listed again as Stationary,
        // because a finger left out counts as vanished, as the next step shows.
        Input.SetSimulatedTouches([new Touch { fingerId = 0, position = pl, phase = TouchPhase.Stationary }, new Touch { fingerId = 1, position = pr, phase = TouchPhase.Ended }]);
        Host.Step(1);
        Assert.Equal((0, 1), (l, r));
        Input.ClearSimulatedTouches(); // finger 0 vanishes without ending: cancelled, no click
        Host.Step(1);
        Assert.Equal((0, 1), (l, r));
        Assert.False(left.isPressed);
    }

    [Fact]
    public void FindingAndClickingSomethingMissingSaysWhat()
    {
        Assert.Null(UIAutomation.Find("Nope"));
        // Throwing, rather than returning false, keeps a misspelt name from passing for a blocked
        // click.
        var e = Assert.Throws<ArgumentException>(() => UIAutomation.Click(Host, "Nope"));
        Assert.Contains("'Nope'", e.Message);
        var menu = UIRect.Create("Menu", Canvas.transform);
        MakeButton("Ok", Anchors.Center, Vector2.Zero, new(10, 10), menu.transform);
        // A path picks the widget by its parent. Deactivating that parent is enough to hide the
        // child from Find, even by its bare name.
        Assert.NotNull(UIAutomation.Find("Menu/Ok"));
        menu.gameObject.SetActive(false);
        Assert.Null(UIAutomation.Find("Ok"));
    }

    /// <summary>
    /// Logs events under short names in one list, so a test can compare the whole order at once.
    /// </summary>
    sealed class Probe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        public Vector2 Press, Dragged;
        /// <summary>
        /// Starts at −1 so that a check for finger 0 cannot pass without a press.
        /// </summary>
        public int Finger = -1;
        public void OnPointerDown(PointerEventData e) { Events.Add("down"); Press = e.pressPosition; Finger = e.fingerId; }
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) { Events.Add("drag"); Dragged += e.delta; }
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }
}
