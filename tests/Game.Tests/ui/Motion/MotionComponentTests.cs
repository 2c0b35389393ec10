/*
 * Checks the time-driven motion components: ZellTweenAction, which reports a changing value to
 * callbacks, Rotator, which turns its object, and TweenUI, which moves and scales an element in
 * when it is shown. The tests set a component up, step the host by a fixed Dt and compare what was
 * reported or where the object stands. Several of them set Time.timeScale to 0 to show that delays
 * and runs stand still while the game is paused.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.ui;
using Brawlfield.Game.ui.Motion;

namespace Brawlfield.Game.Tests.UI.Motion;

public class MotionComponentTests : GameTest
{
    // A binary fraction keeps every time sum exact.
    const float Dt = 1f / 16f;

    /// <summary>
    /// The time scale is static, so a test that fails while paused would otherwise leave later
    /// tests standing still.
    /// </summary>
    public override void Dispose()
    {
        Time.timeScale = 1f;
        base.Dispose();
    }

    /// <summary>
    /// The curve's end value scales the way from 2 to 6: 2 + 4 * 0.5 = 4. Without a curve the full
    /// 6 is reported.
    /// </summary>
    [Theory]
    // curve end value (NaN = no curve), value reported at the end
    [InlineData(float.NaN, 6f)]
    [InlineData(0.5f, 4f)]
    public void ZeroDurationReportsTheEndOnItsFirstUnpausedFrameAndRemovesItself(float curveEnd, float end)
    {
        var go = new GameObject("Bar");
        var seen = new List<string>();
        var curve = float.IsNaN(curveEnd) ? null : Curve.Linear(0f, 0f, 1f, curveEnd);
        var z = ZellTweenAction.AddTweenAction(go, v => seen.Add($"{v}"), () => seen.Add("finish"), 2f, 6f, 0f, 0f, curve);
        // Assigned after the action has been added, which is early enough because the start is
        // only raised once a frame runs.
        z.onStart = () => seen.Add("start");
        Time.timeScale = 0f;
        // Three paused frames report the start value once and do not finish, even though there is
        // no duration to wait for.
        Host.Step(3, Dt);
        Assert.Equal(["start", "2"], seen);
        Assert.NotNull(go.GetComponent<ZellTweenAction>());

        Time.timeScale = 1f;
        Host.Step(1, Dt);
        Assert.Equal(["start", "2", $"{end}", "finish"], seen);
        Assert.Null(go.GetComponent<ZellTweenAction>());
    }

    /// <summary>
    /// The run lasts four frames, giving the start value and four more. With the curve the second
    /// report is 2 + 4 * 0.15625 = 2.625 and the fourth is 2 + 4 * 0.84375 = 5.375.
    /// </summary>
    [Theory]
    // with a curve (value = curve(t)), expected reports
    [InlineData(false, new[] { 2f, 3f, 4f, 5f, 6f })]
    [InlineData(true, new[] { 2f, 2.625f, 4f, 5.375f, 6f })]
    public void ValueWaitsForItsDelayFollowsItsCurveAndHoldsWhilePaused(bool curved, float[] expected)
    {
        var go = new GameObject("Camera");
        var seen = new List<float>();
        // Through (0.25, 0.15625), (0.5, 0.5), (0.75, 0.84375): steep in the middle.
        var curve = curved ? new Curve(new CurveKey(0f, 0f, 0f, 0f), new CurveKey(0.5f, 0.5f, 1.5f, 1.5f), new CurveKey(1f, 1f, 0f, 0f)) : null;
        int finished = 0;
        ZellTweenAction.AddTweenAction(go, seen.Add, () => finished++, 2f, 6f, 4 * Dt, 2 * Dt, curve);
        Host.Step(2, Dt);           // start, then the delay
        Time.timeScale = 0f;
        Host.Step(5, Dt);           // paused: nothing
        Time.timeScale = 1f;
        // More frames than the rest of the delay and the run need, so a report after the finish
        // would break the count.
        Host.Step(8, Dt);
        Assert.Equal(expected.Length, seen.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], 4);
        Assert.Equal(1, finished);
        Assert.Null(go.GetComponent<ZellTweenAction>());
    }

    /// <summary>
    /// Sixteen frames make one second, so the angle is 100 times the speed. Euler angles are read
    /// in the range from 0 to 360, so -25 degrees shows as 335.
    /// </summary>
    [Theory]
    // direction, speed, expected Euler angles after one second
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 100f)]
    [InlineData(0f, 1f, 0f, 0.5f, 0f, 50f, 0f)]
    [InlineData(0f, 0f, 1f, -0.25f, 0f, 0f, 335f)]
    public void RotatorTurnsAboutItsOwnAxesAHundredDegreesASecondPerUnitSpeed(float dx, float dy, float dz, float speed, float ex, float ey, float ez)
    {
        var go = new GameObject("Spinner");
        var r = go.AddComponent<Rotator>();
        // The first row leaves the defaults alone.
        if (dx != 0 || dy != 0 || dz != 1 || speed != 1)
        {
            r.direction = new Vector3(dx, dy, dz);
            r.speed = speed;
        }
        Host.Step(16, Dt);
        var e = go.transform.localEulerAngles;
        Assert.Equal(ex, e.X, 2);
        Assert.Equal(ey, e.Y, 2);
        Assert.Equal(ez, e.Z, 2);
    }

    [Fact]
    public void EntranceWaitsForItsDelayThenArrivesAndStartsOverEachTimeItIsShown()
    {
        var canvas = Canvas.Create();
        var rect = UIStyle.Panel("Results", canvas.transform, Anchors.Center, Vector2.Zero, new Vector2(600, 400));
        rect.gameObject.SetActive(false);
        var ui = rect.gameObject.AddComponent<TweenUI>();
        (ui.initPos, ui.tweenPos, ui.tweenS) = (new Vector2(0, 800), new Vector2(0, -20), new Vector3(1f));
        (ui.tweenPosition, ui.tweenScale, ui.duration, ui.delay) = (true, true, 0.5f, 0.25f);

        // The second showing repeats the same checks, so anything left over from the first, such
        // as a delay already used up, would fail them.
        for (int showing = 0; showing < 2; showing++)
        {
            rect.gameObject.SetActive(true);
            // Checked before any frame is stepped: being shown must itself place the element at
            // its start, or it would flash at its old position.
            Assert.Equal(new Vector2(0, 800), rect.anchoredPosition);
            Assert.Equal(Vector3.Zero, rect.transform.localScale);
            Host.Step(4, Dt);       // the delay
            Assert.Equal(new Vector2(0, 800), rect.anchoredPosition);
            Assert.Equal(Vector3.Zero, rect.transform.localScale);
            // Four of the eight frames of the run. The ranges leave out both ends, so they only
            // hold while the element is on its way.
            Host.Step(4, Dt);
            Assert.InRange(rect.anchoredPosition.Y, -19f, 799f);
            Assert.InRange(rect.transform.localScale.X, 0.01f, 0.99f);
            // Four frames complete the run and one is spare.
            Host.Step(5, Dt);
            Assert.Equal(new Vector2(0, -20), rect.anchoredPosition);
            Assert.Equal(Vector3.One, rect.transform.localScale);

            rect.gameObject.SetActive(false);
            // Hiding puts the element back at its start at once, in the middle of no run and
            // without a frame.
            Assert.Equal(new Vector2(0, 800), rect.anchoredPosition);
            Assert.Equal(Vector3.Zero, rect.transform.localScale);
        }
    }

    [Fact]
    public void EntranceDelayIsGameTime()
    {
        var rect = UIRect.Create("Panel", Canvas.Create().transform);
        rect.gameObject.SetActive(false);
        var ui = rect.gameObject.AddComponent<TweenUI>();
        (ui.tweenScale, ui.duration, ui.delay) = (true, 0.25f, 0.25f);
        rect.gameObject.SetActive(true);
        Time.timeScale = 0f;
        // Twenty frames are 1.25 s of real time, well over the 0.5 s that delay and run need
        // together, yet nothing may move.
        Host.Step(20, Dt);
        Assert.Equal(Vector3.Zero, rect.transform.localScale);
        Time.timeScale = 1f;
        // Four frames of delay, four of the run and one spare. The target scale is not set here,
        // so the arrival at one also checks its default.
        Host.Step(9, Dt);
        Assert.Equal(Vector3.One, rect.transform.localScale);
    }
}
