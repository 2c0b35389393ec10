/*
 * Tests sequences by stepping the host clock in fixed frames and checking values, callback counts
 * and a log of timed events. Log stamps each event with _seq.Elapsed, so a test that logs must
 * assign _seq before the first step; the tests do this first and then chain onto it. Times in the
 * checks are sums of Dt steps, 16 to the second.
 */
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.Tweens;

public class SequenceTests : EngineTest
{
    /// <summary>
    /// A sixteenth is exact in binary, so times and linear values can be compared with plain
    /// equality.
    /// </summary>
    const float Dt = 1f / 16f;
    readonly List<string> _events = new();

    Tween Logged(string id, float duration, Action<float> onValue = null) =>
        Tween.Value(0f, 1f, duration, v => onValue?.Invoke(v)).SetEase(Ease.Linear)
            .OnStart(() => Log(id + " start")).OnComplete(() => Log(id + " done"));

    Sequence _seq;
    void Log(string what) => _events.Add($"{what} @{_seq.Elapsed}");

    [Fact]
    public void AppendJoinInsertIntervalsAndCallbacksHappenAtTheirTimes()
    {
        float a = 0;
        _seq = Tween.Sequence();
        // Before the prepend, A runs 0 to 0.5, B 0 to 0.25, cb1 falls at 0.75, C runs 0.75 to 1
        // and cb2 falls at 0.375. PrependInterval then moves everything, cb2 included, 0.125
        // later.
        _seq.Append(Logged("A", 0.5f, v => a = v))
            .Join(Logged("B", 0.25f))
            .AppendInterval(0.25f)
            .AppendCallback(() => Log("cb1"))
            .Append(Logged("C", 0.25f))
            .InsertCallback(0.375f, () => Log("cb2"))
            .PrependInterval(0.125f)
            .OnComplete(() => Log("seq done"));
        Assert.Equal(1.125f, _seq.Duration);

        Host.Step(4, Dt);
        Assert.Equal(0.25f, a); // A started at 0.125
        Host.Step(20, Dt);
        Assert.Equal(
        [
            "A start @0.125", "B start @0.125", "B done @0.375", "cb2 @0.5", "A done @0.625",
            "cb1 @0.875", "C start @0.875", "C done @1.125", "seq done @1.125",
        ], _events);
        Assert.Equal(1f, a);
        Assert.False(_seq.IsActive);
    }

    [Fact]
    public void CompletingJumpsThroughRemainingCallbacksInOrder()
    {
        _seq = Tween.Sequence();
        _seq.AppendCallback(() => Log("first")).Append(Logged("A", 1f)).AppendCallback(() => Log("last"));
        Host.Step(2, Dt);
        _seq.Complete();
        Assert.Equal(["first @0.0625", "A start @0.0625", "A done @1", "last @1"], _events);
    }

    [Fact]
    public void RestartLoopsRewindTheChildrenAndReplayCallbacks()
    {
        float a = -1, b = -1;
        int hits = 0, completes = 0;
        _seq = Tween.Sequence();
        _seq.Append(Tween.Value(0f, 1f, 0.5f, v => a = v).SetEase(Ease.Linear))
            .InsertCallback(0.25f, () => hits++)
            .Append(Tween.Value(0f, 1f, 0.5f, v => b = v).SetEase(Ease.Linear))
            .SetLoops(3).OnComplete(() => completes++);
        Host.Step(16 + 4, Dt);
        Assert.Equal((0.5f, 0f), (a, b)); // second pass: A half way, B back at its start
        Assert.Equal(2, hits);
        // 60 steps in all make 3.75 s, past the three passes of 1 s.
        Host.Step(40, Dt);
        Assert.Equal((1f, 1f), (a, b));
        Assert.Equal(3, hits);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void YoyoSequencePlaysBackToTheStartAndPassesCallbacksBothWays()
    {
        float a = -1;
        int hits = 0;
        _seq = Tween.Sequence();
        _seq.Append(Tween.Value(0f, 1f, 1f, v => a = v).SetEase(Ease.Linear)).InsertCallback(0.25f, () => hits++).SetLoops(2, LoopType.Yoyo);
        // At 1.25 s the second pass has run back from 1 to 0.75 and has not yet met the callback
        // at 0.25 again.
        Host.Step(16 + 4, Dt);
        Assert.Equal(0.75f, a);
        Assert.Equal(1, hits);
        Host.Step(8, Dt);
        Assert.Equal(2, hits);
        Host.Step(8, Dt);
        Assert.Equal(0f, a);
        Assert.False(_seq.IsActive);
    }

    [Fact]
    public void EaseDelayAndNestingApplyToTheWholeTimeline()
    {
        float a = -1;
        _seq = Tween.Sequence();
        var inner = Tween.Sequence().Append(Tween.Value(0f, 1f, 1f, v => a = v).SetEase(Ease.Linear));
        _seq.Append(inner).SetEase(Ease.InQuad).SetDelay(0.5f);
        Host.Step(7, Dt);
        Assert.Equal(-1f, a);
        // After the 0.5 s delay, 0.5 s of play is eased to 0.25 of the timeline, which the inner
        // sequence plays linearly.
        Host.Step(9, Dt);
        Assert.Equal(0.25f, a);
        Host.Step(8, Dt);
        Assert.Equal(1f, a);
    }

    [Fact]
    public void KillingASequenceKillsItsTweensAndAStartedSequenceIsClosed()
    {
        float a = 0;
        var child = Tween.Value(0f, 1f, 1f, v => a = v);
        bool childKilled = false;
        child.OnKill(() => childKilled = true);
        _seq = Tween.Sequence().Append(child);
        Assert.Equal(1, Host.GetSystem<TweenSystem>().Count); // the child runs on the sequence's clock
        Host.Step(2, Dt);
        // Three refusals follow: a sequence that has started, a tween already owned by another
        // sequence, and an endless child.
        Assert.Throws<InvalidOperationException>(() => _seq.Append(Tween.Value(0f, 1f, 1f, _ => { })));
        Assert.Throws<InvalidOperationException>(() => Tween.Sequence().Append(child));
        Assert.Throws<InvalidOperationException>(() => Tween.Sequence().Append(Tween.Value(0f, 1f, 1f, _ => { }).SetLoops(-1)));
        _seq.Kill();
        float frozen = a;
        Host.Step(4, Dt);
        Assert.True(childKilled);
        Assert.Equal(frozen, a);
        Assert.False(child.IsActive);
    }
}
