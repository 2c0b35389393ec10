/*
 * Checks the tween components that animate a size or a colour, and the sequence that plays groups
 * of them in turn. Size and Sequence build the objects under test and hook their events to the
 * shared counters _starts and _finishes. A test then plays, pauses or stops a run, steps the host
 * by a fixed Dt and compares widths or colours after a known number of frames. With linear easing
 * a 0.25 s run takes four frames and moves the width by 25 per frame, which is where the expected
 * numbers come from.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.ui;
using Brawlfield.Game.ui.Motion.TweenSystem;

namespace Brawlfield.Game.Tests.UI.Motion;

public class ComponentTweenTests : GameTest
{
    /// <summary>
    /// One sixteenth is exact in binary, so frame times add up without rounding and widths can be
    /// compared for equality.
    /// </summary>
    const float Dt = 1f / 16f;
    static readonly Vector2 From = new(100, 50), To = new(200, 50);
    readonly Canvas _canvas;
    int _starts, _finishes;

    public ComponentTweenTests() => _canvas = Canvas.Create();

    /// <summary>A size tween from 100 to 200 wide over 0.25 s, linear, counting its start and finish events.</summary>
    TweenSize Size(string name, Action<TweenSize> configure = null, bool show = true)
    {
        // The object is inactive while the tween is added and configured, so settings such as
        // IsAutoplay are in place when it is first switched on. With show false it stays off, for
        // runs that switch it on themselves.
        var rect = UIRect.Create(name, _canvas.transform);
        rect.sizeDelta = From;
        rect.gameObject.SetActive(false);
        var t = rect.gameObject.AddComponent<TweenSize>();
        (t.FromValue, t.ToValue, t.Duration) = (From, To, 0.25f);
        (t.EaseForward, t.EaseReverse) = (Ease.Linear, Ease.Linear);
        t.EventStart = t.EventFinish = Event.Forward | Event.Reverse;
        t.OnStartEvent.AddListener(() => _starts++);
        t.OnFinishEvent.AddListener(() => _finishes++);
        // Runs after the defaults above, so a test can override any of them, and before the object
        // is shown.
        configure?.Invoke(t);
        if (show) rect.gameObject.SetActive(true);
        return t;
    }

    static float Width(TweenBase t) => t.GetComponent<UIRect>().sizeDelta.X;

    /// <summary>
    /// A run lasts four frames, so three runs end at frame 12. In reverse the count of 3 gives six
    /// runs and ends at frame 24.
    /// </summary>
    [Theory]
    // direction, runs, frames until it finishes
    [InlineData(true, 3, 12)]
    [InlineData(false, 6, 24)]
    public void LoopWithCountRunsItsCountForwardAndTwiceItInReverse(bool forward, int runs, int frames)
    {
        var t = Size("Bar", s =>
        {
            // The rect starts 100 wide, which is already the end of a reverse run; the reset puts
            // it at 200 first.
            s.ResetWhenPlay = true;
            s.StyleForward = s.StyleReverse = StyleLoop.LoopWithCount;
            s.LoopCountForward = s.LoopCountReverse = 3;
        });
        t.Play(forward);
        var widths = new List<float>();
        int finishedAt = -1;
        // 40 frames go well past the longer case of 24, so an extra run or a second finish event
        // would be noticed.
        for (int f = 1; f <= 40; f++)
        {
            Host.Step(1, Dt);
            widths.Add(Width(t));
            if (_finishes == 1 && finishedAt < 0) finishedAt = f;
        }
        // Each restart jumps back against the direction of travel.
        int restarts = widths.Zip(widths.Skip(1)).Count(p => forward ? p.Second < p.First : p.Second > p.First);
        // Three runs show two jumps back, hence the + 1. After the finish the width no longer
        // changes, and equal neighbours count as no jump.
        Assert.Equal(runs, restarts + 1);
        Assert.Equal(frames, finishedAt);
        Assert.Equal(1, _finishes);
        Assert.False(t.Animating);
        Assert.Equal(forward ? To.X : From.X, Width(t));
    }

    [Fact]
    public void StopDoesNothingToAPausedTweenButEndsARunningOneAtOnce()
    {
        // A full second makes 16 frames, so four frames move the width a quarter of the way, from
        // 100 to 125.
        var t = Size("Bar", s => s.Duration = 1f);
        t.PlayForward();
        Host.Step(4, Dt);
        Assert.Equal(125f, Width(t));
        t.Pause();
        Assert.False(t.Animating);
        t.Stop();
        Host.Step(4, Dt);
        Assert.Equal(125f, Width(t));
        // The paused tween is still alive after Stop, which is what lets PlayContinue go on from
        // 125 instead of starting over.
        Assert.True(t.MainTween.IsActive);
        Assert.Equal(0, _finishes);

        t.PlayContinue();
        Assert.True(t.Animating);
        Host.Step(4, Dt);
        Assert.Equal(150f, Width(t));
        // No frame is stepped after this: Stop itself moves the width to its end value and raises
        // the finish event.
        t.Stop();
        Assert.Equal(To.X, Width(t));
        Assert.Equal(1, _finishes);
        Assert.False(t.Animating);
    }

    [Theory]
    [InlineData("color on a bare object")]
    [InlineData("color on an element without a graphic")]
    [InlineData("size on a bare object")]
    public void WithoutATargetItWarnsAndRemovesItself(string kind)
    {
        // The element row has a UIRect but no graphic to colour; the other rows have neither.
        var go = kind.Contains("element") ? UIRect.Create("Bare", _canvas.transform).gameObject : new GameObject("Bare");
        go.SetActive(false);
        TweenBase t = kind.StartsWith("color") ? go.AddComponent<TweenColor>() : go.AddComponent<TweenSize>();
        t.IsAutoplay = true;
        go.SetActive(true);
        // The tween has no target by now, and both autoplay and this explicit call must cope with
        // that without throwing.
        t.PlayForward();
        Host.Step(1, Dt);
        Assert.True(Log.Contains("No target in Bare. Auto destroy tween."));
        Assert.Null(go.GetComponent<TweenBase>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ColourTweensAnElementsGraphicOrARenderersOwnTint(bool ui)
    {
        // Serves as a control in the renderer case: it must still be white at the end, which shows
        // that the tint was set on the renderer and not on the material.
        var shared = new Material("Shared", Color.white);
        GameObject go;
        if (ui) go = UIStyle.Panel("Badge", _canvas.transform, Anchors.Center, Vector2.Zero, new Vector2(80, 80), Color.white).gameObject;
        else go = new GameObject("Crate");
        go.SetActive(false);
        var renderer = ui ? null : go.AddComponent<MeshRenderer>();
        if (renderer != null) renderer.material = shared;
        var t = go.AddComponent<TweenColor>();
        (t.FromValue, t.ToValue, t.Duration, t.ResetWhenPlay, t.EaseForward) = (UIStyle.Red, UIStyle.Blue, 0.25f, true, Ease.Linear);
        go.SetActive(true);
        Color Now() => ui ? go.GetComponent<Image>().color : renderer.color;

        // The target type is not set by the test; the tween picks it from the components it finds
        // on its object.
        Assert.Equal(ui ? TargetType.UIGraphic : TargetType.MeshRenderer, t.TargetType);
        t.PlayForward();
        // Two of four frames is halfway. The object starts white, so the red half of the mix comes
        // from FromValue through ResetWhenPlay.
        Host.Step(2, Dt);
        Assert.Equal(Color.Lerp(UIStyle.Red, UIStyle.Blue, 0.5f), Now());
        Host.Step(2, Dt);
        Assert.Equal(UIStyle.Blue, Now());
        t.PlayReverse();
        Host.Step(4, Dt);
        Assert.Equal(UIStyle.Red, Now());
        Assert.Equal(Color.white, shared.color);
    }

    [Fact]
    public void ARunSwitchesItsObjectOnAfterTheForwardDelayAndOffAtTheEndOfTheReverse()
    {
        var t = Size("Popup", s =>
        {
            s.ActiveTarget = ActiveTarget.ActiveOnStartForward | ActiveTarget.DeactiveOnFinishReverse;
            (s.DelayEvent, s.DelayTime) = (Event.Forward, 0.25f);
            // Switched on by its own run: that must not start a second one.
            s.IsAutoplay = true;
        }, show: false);
        t.PlayForward();
        // The delay is four frames long. After three the object is still off and no start event
        // has come; the fourth switches it on and raises the event.
        Host.Step(3, Dt);
        Assert.False(t.gameObject.activeSelf);
        Assert.Equal(0, _starts);
        Host.Step(1, Dt);
        Assert.True(t.gameObject.activeSelf);
        Assert.Equal(1, _starts);
        Assert.True(t.Animating);
        // The run needs its full four frames after the delay. A second run started by autoplay
        // would show in _starts, which must stay at 1 until the reverse.
        Host.Step(4, Dt);
        Assert.Equal(To.X, Width(t));
        Assert.Equal(1, _finishes);

        // No delay backwards.
        t.PlayReverse();
        Host.Step(2, Dt);
        Assert.Equal(150f, Width(t));
        Host.Step(2, Dt);
        Assert.Equal(From.X, Width(t));
        Assert.False(t.gameObject.activeSelf);
        Assert.Equal((2, 2), (_starts, _finishes));
    }

    [Theory]
    [InlineData(Autoplay.Forward, 200f)]
    [InlineData(Autoplay.Reverse, 100f)]
    public void AutoplayRunsItsDirectionWhenShown(Autoplay direction, float end)
    {
        var t = Size("Auto", s =>
        {
            // Halfway between the two ends, so the width has to move whichever direction is
            // played.
            s.GetComponent<UIRect>().sizeDelta = new Vector2(150, 50);
            (s.IsAutoplay, s.Direction) = (true, direction);
        });
        Host.Step(4, Dt);
        Assert.Equal(end, Width(t));
    }

    /// <summary>
    /// Tweens in one inner array play together, and the arrays play one after another. The sequence
    /// adds 100 to _finishes while a tween from Size adds 1, so one total shows both: 203 is two
    /// sequence finishes and three tween finishes.
    /// </summary>
    TweenSequence Sequence(params TweenBase[][] groups)
    {
        var seq = new GameObject("Sequence").AddComponent<TweenSequence>();
        foreach (var g in groups) seq.AllTweens.Add(new TweenJoinSequence { TweenBases = g.ToList() });
        seq.EventStart = seq.EventFinish = Event.Forward | Event.Reverse;
        seq.OnFinishEvent.AddListener(() => _finishes += 100);
        return seq;
    }

    [Fact]
    public void AGroupOfOnlyEndlessLoopsIsLeftEmptyAndTheSequenceStillCompletes()
    {
        var a = Size("A", s => s.StyleForward = StyleLoop.Loop);
        var b = Size("B", s => { s.StyleForward = StyleLoop.Loop; s.SameReverse = true; });
        var c = Size("C");
        var seq = Sequence([a, b], [c]);

        seq.PlayForward();
        // Skipped tweens take no time: c starts at once and is done after four frames, leaving one
        // spare.
        Host.Step(5, Dt);
        Assert.Empty(seq.AllTweens[0].AllTweenerInSequence);
        Assert.Equal([From.X, From.X, To.X], new[] { a, b, c }.Select(Width));
        Assert.Equal(101, _finishes);       // c's finish and the sequence's
        Assert.False(seq.Animating);
        Assert.True(Log.Contains("Tween loop infinite. Auto skip this tween."));

        // Backwards, b (same settings as forward) is skipped too; a's own reverse is finite.
        seq.PlayReverse();
        // Reverse plays c first and then a, four frames each. That adds two tween finishes and one
        // of the sequence, taking 101 to 203.
        Host.Step(8, Dt);
        Assert.Single(seq.AllTweens[0].AllTweenerInSequence);
        Assert.Equal([From.X, From.X, From.X], new[] { a, b, c }.Select(Width));
        Assert.Equal(203, _finishes);
    }

    [Fact]
    public void GroupsPlayOneAfterAnotherForwardAndInTheOppositeOrderInReverse()
    {
        var a = Size("A");
        var b = Size("B");
        // Half the duration of b, so within the joined group c ends after two frames while b is
        // halfway.
        var c = Size("C", s => s.Duration = 0.125f);
        var panel = new GameObject("Panel");
        var seq = Sequence([a], [b, c]);
        (seq.Target, seq.ActiveTarget) = (panel, ActiveTarget.DeactiveOnFinishReverse);

        seq.PlayForward();
        Host.Step(2, Dt);
        Assert.Equal([150f, From.X, From.X], new[] { a, b, c }.Select(Width));
        // Six frames in: the first group took four, b has had two of its four, and c is done.
        Host.Step(4, Dt);
        Assert.Equal([To.X, 150f, To.X], new[] { a, b, c }.Select(Width));
        Assert.True(seq.Animating);
        Host.Step(2, Dt);
        Assert.Equal([To.X, To.X, To.X], new[] { a, b, c }.Select(Width));
        Assert.False(seq.Animating);
        Assert.True(panel.activeSelf);

        seq.PlayReverse();
        // The last group runs first: b is halfway back and c has arrived, while a has not begun
        // and is still at 200.
        Host.Step(2, Dt);
        Assert.Equal([To.X, 150f, From.X], new[] { a, b, c }.Select(Width));
        Assert.True(panel.activeSelf);
        // Stopping ends every tween of the run at once.
        seq.Stop();
        // This includes a, whose turn had not come: Stop takes the whole run to its end, so the
        // panel is switched off as after a normal finish.
        Assert.Equal([From.X, From.X, From.X], new[] { a, b, c }.Select(Width));
        Assert.False(seq.Animating);
        Assert.False(panel.activeSelf);

        seq.ResetToToValue();
        Assert.Equal([To.X, To.X, To.X], new[] { a, b, c }.Select(Width));
    }
}
