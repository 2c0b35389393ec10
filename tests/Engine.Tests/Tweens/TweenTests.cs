/*
 * Covers the life of a single tween: easing, delay, loops, time scale, pausing, restarting,
 * killing and failing callbacks. A test creates tweens, mostly through getter and setter lambdas
 * over local variables, advances them with Host.Step and then checks the variables, the callback
 * counts or the order in _events. A tween that finishes is also killed by default, so OnKill
 * follows OnComplete; SetAutoKill(false) keeps it for a restart. Step counts convert to time at 16
 * to the second.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.Tweens;

public class TweenTests : EngineTest
{
    // A binary fraction keeps every play-head position exact.
    const float Dt = 1f / 16f;
    readonly List<string> _events = new();

    [Fact]
    public void InOutQuadPassesItsMidpointAtHalfTimeAndLandsExactlyOnTheEnd()
    {
        float x = 2f;
        var values = new List<float>();
        var t = Tween.To(() => x, v => x = v, 6f, 1f).SetEase(Ease.InOutQuad)
            .OnStart(() => _events.Add("start"))
            .OnUpdate(() => { _events.Add("update"); values.Add(x); })
            .OnComplete(() => _events.Add("complete"))
            .OnKill(() => _events.Add("kill"));

        // Eight steps make 0.5 s, where the ease is 0.5: 2 + 4 * 0.5 = 4.
        Host.Step(8, Dt);
        Assert.Equal(4f, x);
        Assert.Equal(0.5f, t.Elapsed);
        Host.Step(8, Dt);
        Assert.Equal(6f, x);
        Host.Step(4, Dt);

        Assert.Equal(["start", .. Enumerable.Repeat("update", 16), "complete", "kill"], _events);
        // values[3] is the fourth update, at 0.25 s: 2 + 4 * 0.125 = 2.5.
        Assert.Equal(2f + 4f * Easing.Evaluate(Ease.InOutQuad, 0.25f), values[3]);
        Assert.False(t.IsActive);
        Assert.Equal(0, Host.GetSystem<TweenSystem>().Count);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void TimeScaleZeroFreezesScaledTweensButNotUnscaledOnes(bool unscaled, bool asSequence)
    {
        float x = 0;
        Tween t = Tween.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear);
        // The tween then runs on the sequence's clock, so SetUpdate is applied to the outer
        // object.
        if (asSequence) t = Tween.Sequence().Append(t);
        t.SetUpdate(unscaled);
        Time.timeScale = 0f;
        Host.Step(4, Dt);
        Assert.Equal(unscaled ? 0.25f : 0f, x);
        Time.timeScale = 2f;
        Host.Step(2, Dt);
        // Two more steps add 0.125 s of real time, or 0.25 s at double speed. The unscaled tween
        // ignores the factor: 0.25 + 0.125 = 0.375.
        Assert.Equal(unscaled ? 0.375f : 0.25f, x);
    }

    [Theory]
    // loop type, loops, value a quarter into the second loop, value at the end
    [InlineData(LoopType.Restart, 3, 0.25f, 1f)]
    [InlineData(LoopType.Yoyo, 2, 0.75f, 0f)]
    [InlineData(LoopType.Yoyo, 3, 0.75f, 1f)]
    [InlineData(LoopType.Incremental, 3, 1.25f, 3f)]
    public void LoopsPlayEachPassAndEndOnTheRightValue(LoopType type, int loops, float secondLoopQuarter, float end)
    {
        float x = 0;
        int steps = 0, completes = 0;
        Tween.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        // 20 steps are 1.25 s, a quarter into the second pass: Restart gives 0.25, Yoyo 1 - 0.25 =
        // 0.75, Incremental 1 + 0.25 = 1.25.
        Host.Step(20, Dt);
        Assert.Equal(secondLoopQuarter, x);
        Assert.Equal(1, steps);
        // Runs 1.25 s past the last pass, so an extra loop or a second completion would be
        // counted.
        Host.Step(16 * loops, Dt);
        Assert.Equal(end, x);
        Assert.Equal(loops, steps);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void EndlessLoopsNeverCompleteUntilKilledWithComplete()
    {
        float x = 0;
        bool completed = false;
        var t = Tween.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        // 164 steps at 8 per pass are 20.5 passes, so 20 have completed and the 21st is half way.
        Host.Step(16 * 10 + 4, Dt);
        Assert.True(t.IsPlaying);
        Assert.False(completed);
        Assert.Equal(20, t.CompletedLoops);
        Assert.Equal(0.5f, x);
        t.Kill(complete: true);
        Assert.True(completed);
        Assert.Equal(1f, x); // end of the current (21st, forward) pass
    }

    [Fact]
    public void DelayHoldsTheStartAndTheStartValueIsReadWhenItEnds()
    {
        float x = 0;
        bool started = false;
        var t = Tween.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started = true);
        Host.Step(4, Dt);
        Assert.False(started);
        x = 6f; // moved by someone else while waiting
        Host.Step(4, Dt);
        // The delay ends after exactly eight steps in all: the tween starts at elapsed 0 and reads
        // 6 as its start value.
        Assert.True(started);
        Assert.Equal(6f, x);
        Host.Step(8, Dt);
        // Half way from 6 to 10. Elapsed counts from the end of the delay.
        Assert.Equal(8f, x);
        Assert.Equal(0.5f, t.Elapsed);
    }

    [Fact]
    public void ZeroDurationCompletesOnItsFirstUpdate()
    {
        var c = Color.black;
        int completes = 0;
        Tween.To(() => c, v => c = v, Color.red, 0f).OnComplete(() => completes++);
        // Even with no duration the setter waits for the first step.
        Assert.Equal(Color.black, c);
        Host.Step(1, Dt);
        Assert.Equal(Color.red, c);
        Host.Step(3, Dt);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void KillStopsUpdatesAndKillWithCompleteJumpsToTheEnd()
    {
        float a = 0, b = 0;
        var ta = Tween.To(() => a, v => a = v, 1f, 1f).OnComplete(() => _events.Add("a complete")).OnKill(() => _events.Add("a kill"));
        var tb = Tween.To(() => b, v => b = v, 1f, 1f).OnComplete(() => _events.Add("b complete")).OnKill(() => _events.Add("b kill"));
        Host.Step(4, Dt);
        float frozen = a;
        ta.Kill();
        // tb completes first and is then killed; ta, killed plainly, never reports completion.
        tb.Kill(complete: true);
        Host.Step(8, Dt);
        Assert.Equal(frozen, a);
        Assert.True(frozen is > 0f and < 1f);
        Assert.Equal(1f, b);
        Assert.Equal(["a kill", "b complete", "b kill"], _events);
        // Once killed, a tween refuses Restart, unlike one that finished with auto-kill off.
        Assert.Throws<InvalidOperationException>(() => ta.Restart());
    }

    [Fact]
    public void KillByTargetOnlyTouchesThatTarget()
    {
        var mine = new object();
        float a = 0, b = 0;
        Tween.To(() => a, v => a = v, 1f, 1f).SetTarget(mine);
        Tween.Value(0f, 1f, 1f, v => a = v).SetTarget(mine);
        var other = Tween.To(() => b, v => b = v, 1f, 1f).SetTarget("other");
        Assert.True(Tween.IsTweening(mine));
        // Kill returns how many tweens it stopped, here the To and the Value.
        Assert.Equal(2, Tween.Kill(mine));
        Assert.False(Tween.IsTweening(mine));
        Host.Step(2, Dt);
        // Both were killed before their first update, so a keeps its 0.
        Assert.Equal(0f, a);
        Assert.True(b > 0f && other.IsActive);
        Assert.Equal(1, Tween.KillAll());
    }

    [Fact]
    public void KillingAndCreatingTweensInsideCallbacksIsSafe()
    {
        float x = 0, y = 0, z = 0, w = 0;
        Tween second = null, spawned = null;
        // This tween updates before second, so its callback kills second ahead of its turn in the
        // same step and y never moves.
        Tween.To(() => x, v => x = v, 1f, 1f).OnUpdate(() =>
        {
            // Kill a later tween in the same pass and start a new one.
            second?.Kill();
            // The ??= makes the spawn happen once, although the callback runs on both steps.
            spawned ??= Tween.To(() => z, v => z = v, 1f, 0.5f).SetEase(Ease.Linear);
        });
        second = Tween.To(() => y, v => y = v, 1f, 1f);
        var self = Tween.To(() => w, v => w = v, 1f, 1f);
        int selfUpdates = 0;
        self.OnUpdate(() => { selfUpdates++; self.Kill(); });
        Host.Step(1, Dt);
        Assert.Equal(0f, y);
        Assert.Equal(0f, z); // the new tween moves from the next frame on
        Host.Step(1, Dt);
        // One step of 1/16 s out of 0.5 s is 0.125.
        Assert.Equal(0.125f, z);
        Assert.False(self.IsActive);
        Assert.Equal(1, selfUpdates);
    }

    [Fact]
    public void LinkedTweenDiesWithItsObjectButKeepsRunningWhileItIsInactive()
    {
        var go = new GameObject("mover");
        bool killed = false, completed = false;
        var t = go.transform.TweenPosition(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear)
            .OnKill(() => killed = true).OnComplete(() => completed = true);
        Host.Step(4, Dt);
        go.SetActive(false);
        Host.Step(4, Dt);
        // Eight steps have run, half of them while the object was inactive, which gives 2 of 4
        // units.
        Assert.Equal(new Vector3(2, 0, 0), go.transform.position);
        EngineObject.Destroy(go);
        Host.Step(2, Dt);
        Assert.True(killed);
        Assert.False(completed);
        Assert.False(t.IsActive);
        // The transform counts as the target without a SetTarget call.
        Assert.False(Tween.IsTweening(go.transform));
    }

    [Fact]
    public void TransformTweensMoveRotateAndScale()
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var go = new GameObject("child");
        go.transform.SetParent(parent.transform, false);
        go.transform.TweenLocalPosition(new Vector3(0, 2, 0), 0.5f);
        go.transform.TweenRotation(new Vector3(0, 90, 0), 1f).SetEase(Ease.Linear);
        go.transform.TweenScale(3f, 1f);
        // The 0.5 s move is finished here, while rotation and scale are half way in time and keep
        // IsTweening true.
        Host.Step(8, Dt);
        Assert.Equal(45f, MathX.Angle(Quaternion.Identity, go.transform.rotation), 3);
        Assert.True(Tween.IsTweening(go.transform));
        Host.Step(8, Dt);
        Assert.Equal(new Vector3(10, 2, 0), go.transform.position);
        Assert.Equal(90f, go.transform.eulerAngles.Y, 3);
        Assert.Equal(new Vector3(3), go.transform.localScale);
        Assert.False(Tween.IsTweening(go.transform));
    }

    [Fact]
    public void RelativeAndFromTweens()
    {
        float x = 2f, y = 5f;
        var v = Vector3.One;
        // Relative means the end is start plus value: 2 + 3 = 5.
        Tween.To(() => x, n => x = n, 3f, 0.5f).SetRelative();
        Tween.To(() => y, n => y = n, 1f, 0.5f).From().SetEase(Ease.Linear);
        // Relative and From together: it starts at (1, 1, 1) + (0, 0, 2) and returns to (1, 1, 1),
        // so after an eighth Z is 3 - 2/8 = 2.75.
        Tween.To(() => v, n => v = n, new Vector3(0, 0, 2), 0.5f).SetRelative().From().SetEase(Ease.Linear);
        Host.Step(1, Dt);
        Assert.Equal(1.5f, y); // jumped to 1, an eighth of the way back to 5
        Assert.Equal(new Vector3(1, 1, 2.75f), v);
        Host.Step(8, Dt);
        Assert.Equal(5f, x);
        Assert.Equal(5f, y);
        Assert.Equal(Vector3.One, v);
    }

    [Fact]
    public void AutoKillOffKeepsTheTweenForRestart()
    {
        float x = 0;
        int completes = 0;
        var t = Tween.To(() => x, n => x = n, 1f, 0.5f).SetEase(Ease.Linear).SetAutoKill(false).OnComplete(() => completes++);
        Host.Step(10, Dt);
        Assert.True(t.IsActive && t.IsComplete && !t.IsPlaying);
        t.Restart();
        // Restart writes the start value at once, without waiting for a step.
        Assert.Equal(0f, x);
        Host.Step(4, Dt);
        Assert.Equal(0.5f, x);
        t.Pause();
        Host.Step(4, Dt);
        Assert.Equal(0.5f, x);
        t.Play();
        Host.Step(4, Dt);
        // Four steps before the pause and four after it make up the 0.5 s; the paused steps do not
        // count.
        Assert.Equal(2, completes);
    }

    [Fact]
    public void ABrokenCallbackIsLoggedAndKillsOnlyItsTween()
    {
        // With rethrowing off, the callback's exception ends up in the log; Host.Step has to
        // return normally for the checks below.
        World.RethrowExceptions = false;
        float a = 0, b = 0;
        var bad = Tween.To(() => a, n => a = n, 1f, 1f).SetTarget("bad").OnUpdate(() => throw new InvalidOperationException("boom"));
        Tween.To(() => b, n => b = n, 1f, 1f).SetEase(Ease.Linear);
        Host.Step(4, Dt);
        Assert.False(bad.IsActive);
        Assert.Equal(0.25f, b);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Tween on bad failed") && e.Message.Contains("boom"));
    }

    [Fact]
    public void BadArgumentsAreRejected()
    {
        float x = 0;
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.To(() => x, n => x = n, 1f, -1f));
        var t = Tween.To(() => x, n => x = n, 1f, 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetLoops(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetDelay(float.NaN));
        // Creating a tween needs a running host, so this check comes last.
        Host.Dispose();
        Assert.Throws<InvalidOperationException>(() => Tween.Value(0f, 1f, 1f, _ => { }));
    }
}
