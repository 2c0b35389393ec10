/*
 * Drives the static Input class through a scripted headless device and checks what it reports
 * frame by frame. Tests set levels (KeysDown, LeftDown, Focused) or queue events (Click, Scroll,
 * Type) on In, then call Host.Step, because Input takes in device changes at a step. A level stays
 * as set until the test changes it, while a queued event is used up by the frames that report it.
 * Down and up edges last one frame, so they are asserted after stepping a single frame.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests;

public class InputTests : EngineTest
{
    HeadlessInput In => Platform.Input;

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Escape)]
    [InlineData(Key.LeftControl)]
    public void KeyEdgesLastExactlyOneFrame(Key key)
    {
        In.State.KeysDown[(int)key] = true;
        Host.Step(1);
        Assert.True(Input.GetKeyDown(key));
        Assert.True(Input.GetKey(key));
        Assert.True(Input.anyKeyDown);
        // Escape doubles as the back key, so this expects true for that case and false for the
        // other two.
        Assert.Equal(key == Key.Escape, Input.backKeyDown);
        // The key is still down in the device state, so this second frame must report it as held
        // without a new edge.
        Host.Step(1);
        Assert.False(Input.GetKeyDown(key));
        Assert.True(Input.GetKey(key));
        Assert.False(Input.anyKeyDown);
        Assert.True(Input.anyKey);

        In.State.KeysDown[(int)key] = false;
        Host.Step(1);
        Assert.True(Input.GetKeyUp(key));
        Assert.False(Input.GetKey(key));
        Host.Step(1);
        Assert.False(Input.GetKeyUp(key));
        Assert.False(Input.anyKey);
        Assert.False(Input.GetKey(Key.None)); // an unbound action
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void MouseButtonEdgesLastOneFrame(int button)
    {
        // Maps the button index to the device's level: 0 is left, 1 is right and 2 is middle.
        void Set(bool down)
        {
            if (button == 0) In.State.LeftDown = down;
            else if (button == 1) In.State.RightDown = down;
            else In.State.MiddleDown = down;
        }
        Set(true);
        Host.Step(1);
        Assert.True(Input.GetMouseButtonDown(button));
        Assert.True(Input.anyKeyDown);
        Host.Step(1);
        Assert.False(Input.GetMouseButtonDown(button));
        Assert.True(Input.GetMouseButton(button));
        Set(false);
        Host.Step(1);
        Assert.True(Input.GetMouseButtonUp(button));
        Host.Step(1);
        Assert.False(Input.GetMouseButtonUp(button));
        // An index beyond the three buttons reads as not pressed and logs a warning instead of
        // throwing.
        Assert.False(Input.GetMouseButton(3));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("mouse button 3"));
    }

    /// <summary>
    /// Each queued click needs two frames, one down and one up, even when all were queued before
    /// the first step. Two clicks therefore read down, up, down, up, and the second press carries
    /// tapCount 2 because it follows at the same spot.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ClicksReadInOneFrameArriveWholeOneChangeAFrame(int clicks)
    {
        In.State.MousePosition = new(100, 200);
        for (int i = 0; i < clicks; i++) In.Click();
        for (int i = 0; i < clicks; i++)
        {
            Host.Step(1);
            Assert.True(Input.GetMouseButtonDown(0));
            var t = Assert.Single(Input.touches);
            Assert.Equal((TouchPhase.Began, new Vector2(100, 200), i + 1), (t.phase, t.position, t.tapCount));
            Host.Step(1);
            Assert.True(Input.GetMouseButtonUp(0));
            Assert.Equal(TouchPhase.Ended, Assert.Single(Input.touches).phase);
        }
        // The Ended touch was reported in the frame before, so one more step must leave no touch
        // and no button down.
        Host.Step(1);
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void AFloodOfClicksInOneFrameLeavesNoLongLag()
    {
        // Played out at one change a frame, 40 clicks would last 80 frames and show about 10
        // presses in the 20 frames watched. Allowing at most 3, with the button up at the end,
        // requires the backlog to be cut short.
        for (int i = 0; i < 40; i++) In.Click(1);
        int downFrames = 0;
        for (int f = 0; f < 20; f++)
        {
            Host.Step(1);
            if (Input.GetMouseButtonDown(1)) downFrames++;
        }
        Assert.InRange(downFrames, 1, 3);
        Assert.False(Input.GetMouseButton(1));
    }

    [Fact]
    public void AClickHeldOverAReadingEndsWithTheButtonStillDown()
    {
        // Released and pressed again between two readings: a frame up, then down again, so the new press is not lost.
        In.State.LeftDown = true;
        Host.Step(1);
        // LeftDown stays true throughout, so only the queued click tells Input that the button was
        // let go. The next three frames read up, down, then held.
        In.Click();
        Host.Step(1);
        Assert.True(Input.GetMouseButtonUp(0));
        Host.Step(1);
        Assert.True(Input.GetMouseButtonDown(0));
        Host.Step(1);
        Assert.True(Input.GetMouseButton(0));
        In.State.Focused = false;
        In.Click();
        Host.Step(1);
        Assert.False(Input.GetMouseButton(0));
        In.State.Focused = true;
        Host.Step(2);
        Assert.True(Input.GetMouseButton(0)); // still held when the window comes back; the click made unfocused is gone
    }

    [Fact]
    public void LeftButtonIsFingerZeroThroughItsPhases()
    {
        In.State.MousePosition = new(100, 200);
        Host.Step(1);
        Assert.Equal(0, Input.touchCount);

        In.State.LeftDown = true;
        Host.Step(1);
        var t = Assert.Single(Input.touches);
        Assert.Equal((0, TouchPhase.Began, new Vector2(100, 200), 1), (t.fingerId, t.phase, t.position, t.tapCount));

        // The finger moves from (100, 200) to (130, 190), giving the delta (30, -10) over one
        // frame of a sixtieth of a second.
        In.State.MousePosition = new(130, 190);
        Host.Step(1);
        t = Input.GetTouch(0);
        Assert.Equal((TouchPhase.Moved, new Vector2(30, -10)), (t.phase, t.deltaPosition));
        Assert.Equal(1f / 60f, t.deltaTime, 4);

        Host.Step(1);
        Assert.Equal((TouchPhase.Stationary, Vector2.Zero), (Input.GetTouch(0).phase, Input.GetTouch(0).deltaPosition));

        In.State.LeftDown = false;
        // The move and the release fall in the same frame, so the Ended touch must carry the
        // release position and not the last held one.
        In.State.MousePosition = new(140, 190);
        Host.Step(1);
        t = Assert.Single(Input.touches);
        Assert.Equal((0, TouchPhase.Ended, new Vector2(140, 190)), (t.fingerId, t.phase, t.position));

        Host.Step(1);
        Assert.Equal(0, Input.touchCount);
        // With no touches left, index 0 is already out of range and throws, so callers have to
        // check touchCount first.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    /// <summary>
    /// A press continues the tap count only when it is near the previous one in both time and
    /// place. The later presses break one condition each: the first comes 30 frames after the
    /// release, the second lands 350 units away.
    /// </summary>
    [Fact]
    public void QuickSecondTapNearTheFirstCountsTwo()
    {
        In.State.MousePosition = new(50, 50);
        In.State.LeftDown = true; Host.Step(1);
        In.State.LeftDown = false; Host.Step(1);
        In.State.LeftDown = true; Host.Step(1);
        Assert.Equal(2, Input.GetTouch(0).tapCount);
        In.State.LeftDown = false; Host.Step(30); // half a second later
        In.State.LeftDown = true; Host.Step(1);
        Assert.Equal(1, Input.GetTouch(0).tapCount);
        In.State.LeftDown = false; Host.Step(1);
        In.State.MousePosition = new(400, 50); // close in time, far away
        In.State.LeftDown = true; Host.Step(1);
        Assert.Equal(1, Input.GetTouch(0).tapCount);
    }

    [Fact]
    public void MouseMotionWheelAndTypingAreFrameEvents()
    {
        In.State.MousePosition = new(10, 10);
        Host.Step(1);
        // The first reading has no earlier position to compare with, so it must not report a jump
        // from the origin.
        Assert.Equal(Vector2.Zero, Input.mouseDelta);
        In.State.MousePosition = new(25, 5);
        In.Scroll(-2f);
        In.Type("hi");
        Host.Step(1);
        // From (10, 10) to (25, 5) the delta is (15, -5).
        Assert.Equal(new Vector2(15, -5), Input.mouseDelta);
        Assert.Equal(new Vector2(25, 5), Input.mousePosition);
        Assert.Equal(-2f, Input.mouseScrollDelta);
        Assert.Equal("hi", Input.inputString);
        Host.Step(1);
        Assert.Equal(Vector2.Zero, Input.mouseDelta);
        Assert.Equal(0f, Input.mouseScrollDelta);
        Assert.Equal("", Input.inputString);
    }

    [Fact]
    public void LosingFocusReleasesEverythingAndCancelsTheTouch()
    {
        In.State.KeysDown[(int)Key.W] = true;
        In.State.LeftDown = true;
        Host.Step(2);
        // Only the focus changes: W and the left button stay down in the device state, which is
        // why both can return as fresh presses later.
        In.State.Focused = false;
        Host.Step(1);
        Assert.False(Input.GetKey(Key.W));
        Assert.True(Input.GetKeyUp(Key.W));
        Assert.False(Input.GetMouseButton(0));
        // Losing focus ends the touch as Canceled, not Ended, so it can be told apart from a real
        // release; it too lasts one frame.
        Assert.Equal(TouchPhase.Canceled, Assert.Single(Input.touches).phase);
        Host.Step(1);
        Assert.Equal(0, Input.touchCount);
        Assert.False(Input.anyKey);

        In.State.Focused = true; // keys still held come back as new presses
        Host.Step(1);
        Assert.True(Input.GetKeyDown(Key.W));
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
    }

    [Fact]
    public void SimulatedTouchesReplaceTheMouseFromTheNextFrameUntilCleared()
    {
        In.State.LeftDown = true;
        Host.Step(1);
        var pinch = new[]
        {
            new Touch { fingerId = 0, position = new(100, 100), phase = TouchPhase.Moved },
            new Touch { fingerId = 1, position = new(300, 100), phase = TouchPhase.Began },
        };
        Input.SetSimulatedTouches(pinch);
        Assert.Equal(TouchPhase.Began, Assert.Single(Input.touches).phase); // this frame keeps what it read
        pinch[1].position = new(999, 999); // the list was copied
        Host.Step(1);
        Assert.Equal(2, Input.touchCount);
        Assert.Equal(new Vector2(300, 100), Input.GetTouch(1).position);
        Host.Step(1);
        Assert.Equal(2, Input.touchCount); // repeated every frame until cleared
        Assert.True(Input.GetMouseButton(0)); // buttons still read the device

        // Clearing also shows at the next step. LeftDown is still true, so the two simulated
        // touches give way to the mouse's single finger 0.
        Input.ClearSimulatedTouches();
        Host.Step(1);
        var t = Assert.Single(Input.touches);
        Assert.Equal(0, t.fingerId);
    }

    [Fact]
    public void StateStartsCleanOnEveryHost()
    {
        In.State.KeysDown[(int)Key.Space] = true;
        In.State.LeftDown = true;
        Host.Step(1);
        // No step follows before the host is disposed, so this checks that touches still waiting
        // for their first frame are dropped too.
        Input.SetSimulatedTouches([new Touch { fingerId = 3 }]);
        // Disposing must reset the static Input state at once, without a further step. The base
        // class disposes this host again afterwards, so GameHost has to accept a second Dispose.
        Host.Dispose();
        Assert.False(Input.GetKey(Key.Space));
        Assert.Equal(0, Input.touchCount);

        // The new platform has nothing pressed, so any key or touch seen from here on would have
        // leaked from the first host. It is disposed when the method ends, before the base class
        // deletes the shared data folder.
        using var second = new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = DataDir });
        Assert.False(Input.GetKey(Key.Space));
        Assert.False(Input.simulatingTouches);
        second.Step(1);
        Assert.Equal(0, Input.touchCount);
    }
}
