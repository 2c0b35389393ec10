/*
 * Drives the press feedback of two widget effects, ButtonAnimation and SelectableEffect, through a
 * headless host and judges it only by the scales seen frame by frame. A test puts a widget on the
 * shared canvas, steps the host once, presses with the simulated mouse, and collects localScale
 * after every step. Releasing is just clearing LeftDown, which takes effect at the next step. Time
 * is counted in frames of 0.02 s, so the frame counts in the tests are durations: 4 frames are
 * 0.08 s, 30 are 0.6 s.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.ui;
using Brawlfield.Game.ui.Motion;

namespace Brawlfield.Game.Tests.UI.Motion;

public class PressFeedbackTests : GameTest
{
    // One physics step per frame.
    const float Dt = 0.02f;
    readonly Canvas _canvas;
    public PressFeedbackTests() => _canvas = Canvas.Create();

    HeadlessInput Mouse => ((HeadlessPlatform)Host.Platform).Input;

    Transform Widget(string name, Vector3 scale, bool quiet)
    {
        var rect = UIStyle.Panel(name, _canvas.transform, Anchors.Center, Vector2.Zero, new Vector2(300, 120));
        // Inactive while the scale is set and the effect added, so the effect first goes live with
        // its base scale already in place.
        rect.gameObject.SetActive(false);
        rect.transform.localScale = scale;
        if (quiet) rect.gameObject.AddComponent<SelectableEffect>();
        else rect.gameObject.AddComponent<ButtonAnimation>();
        rect.gameObject.SetActive(true);
        return rect.transform;
    }

    /// <summary>
    /// Changes only the input state: the widget learns of the press when the host is next stepped.
    /// Layout runs first because the pointer is aimed at the centre of the laid-out rect.
    /// </summary>
    void Press(Transform widget)
    {
        Host.GetSystem<UISystem>().LayoutAll();
        Mouse.State.MousePosition = widget.GetComponent<UIRect>().rect.Center;
        Mouse.State.LeftDown = true;
    }

    /// <summary>
    /// The scale is read after each step, so the first entry already shows one frame of change and
    /// the last one the state after frames × 0.02 s.
    /// </summary>
    List<Vector3> Frames(Transform t, int frames)
    {
        var seen = new List<Vector3>();
        for (int i = 0; i < frames; i++) { Host.Step(1, Dt); seen.Add(t.localScale); }
        return seen;
    }

    public override void Dispose()
    {
        // The paused case stops the static clock; left at 0 it would freeze whatever test runs
        // next.
        Time.timeScale = 1f;
        base.Dispose();
    }

    [Theory]
    [InlineData(false, 1f, false)]
    [InlineData(false, 2f, false)]
    [InlineData(true, 2f, false)]
    // The buttons of a paused game answer too.
    [InlineData(false, 1f, true)]
    public void ATapShorterThanThePressTimeOnlyGrowsAndShrinksBack(bool quiet, float baseScale, bool paused)
    {
        var basis = new Vector3(baseScale);
        var w = Widget("Tapped", basis, quiet);
        Host.Step(1, Dt);
        if (paused) Time.timeScale = 0f;
        Press(w);
        var down = Frames(w, 4);
        Mouse.State.LeftDown = false;
        var up = Frames(w, 12);

        for (int i = 1; i < down.Count; i++) Assert.True(down[i].X > down[i - 1].X, "it grows while pressed");
        // With a base of 2 the last pressed frame must lie between 2.02 and just under 2.2:
        // visibly grown, yet short of the full 1.1 peak, which shows that the tap ended during the
        // growth.
        Assert.InRange(down[^1].X, baseScale * 1.01f, baseScale * 1.1f - 1e-4f);
        Assert.All(down.Concat(up), s => Assert.True(s.X >= baseScale - 1e-5f && s.Y >= baseScale - 1e-5f, $"{s} sank below its base"));
        Assert.Equal(basis, up[^1]);
    }

    [Fact]
    public void HoldingTheStandardButtonGrowsThenSinksAndReleaseStillClicksAndRestoresIt()
    {
        int clicks = 0;
        var button = UIStyle.Button("Play", _canvas.transform, "PLAY", Anchors.Center, Vector2.Zero, new Vector2(260, 96));
        button.onClick.AddListener(() => clicks++);
        var anim = button.GetComponent<ButtonAnimation>();
        Assert.NotNull(anim);
        Host.Step(1, Dt);

        Press(button.transform);
        var held = Frames(button.transform, 30);
        Assert.Equal(1.1f, held.Max(s => s.X), 3);
        Assert.True(anim.pressed);
        // Depth goes to 0 while the button is held, so Z tells the sinking tween from the growing
        // one.
        Assert.Equal(new Vector3(0.85f, 0.85f, 0f), held[^1]);

        Mouse.State.LeftDown = false;
        var released = Frames(button.transform, 10);
        Assert.Equal(1, clicks);
        Assert.False(anim.pressed);
        Assert.Equal(Vector3.One, released[^1]);
        // The standard button still takes automated clicks with its feedback on it.
        Assert.True(UIAutomation.Click(Host, "Play"));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void APressLetGoRightAfterGrowingStartsTheNextPressByGrowingAgain()
    {
        var w = Widget("Quick", Vector3.One, quiet: false);
        var anim = w.GetComponent<ButtonAnimation>();
        Host.Step(1, Dt);
        Press(w);
        RunUntil(() => anim.usingHeldTween, 0.4f, "a held press switches to the held tween", Dt);
        // Released before the physics step that would start the held tween.
        Mouse.State.LeftDown = false;
        Host.Step(1, Dt);
        float before = w.localScale.X;
        Mouse.State.LeftDown = true;
        var again = Frames(w, 3);
        // A larger X alone could be a passing value; Z still near 1 rules out the held tween,
        // which takes it to 0.
        Assert.True(again[^1].X > before && again[^1].Z > 0.99f, $"the second press sank ({before} → {again[^1]}) instead of growing");
    }

    [Fact]
    public void SelectableEffectShakesAboutItsGrownScaleForAsLongAsItIsHeld()
    {
        var w = Widget("Card", Vector3.One, quiet: true);
        Host.Step(1, Dt);
        Press(w);
        Frames(w, 10);
        // Well past one 1.5 s shake.
        var shaking = Frames(w, 200);
        Assert.All(shaking, s =>
        {
            // The shake swings about the grown 1.1: X may run from 0.95 to 1.25, Y only from 1.05
            // to 1.15, and Z keeps still.
            Assert.InRange(s.X, 1.1f - 0.15f - 1e-4f, 1.1f + 0.15f + 1e-4f);
            Assert.InRange(s.Y, 1.1f - 0.05f - 1e-4f, 1.1f + 0.05f + 1e-4f);
            Assert.Equal(1.1f, s.Z, 4);
        });
        // Looks at the last 50 of 200 frames, more than 3 s after the press, where a single 1.5 s
        // shake would be long over.
        Assert.True(shaking.Skip(150).Max(s => MathF.Abs(s.X - 1.1f)) > 0.02f, "it stopped shaking after the first shake");

        Mouse.State.LeftDown = false;
        Assert.Equal(Vector3.One, Frames(w, 10)[^1]);
    }
}
