/*
 * Tests scale shakes and key-based curves, the latter both alone and as the ease of a tween. With
 * Dt at 1/64 s, 64 steps play exactly one second, so step counts map straight to tween time. The
 * shake tests check bounds and trends, not exact offsets, while the curve tests expect definite
 * values.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.Tweens;

public class ShakeAndCurveTests : EngineTest
{
    const float Dt = 1f / 64f;

    [Fact]
    public void ShakeStaysWithinItsStrengthLeavesUnshakenAxesAndEndsAtRest()
    {
        var go = new GameObject("Shaken");
        var rest = new Vector3(2f, 3f, 4f);
        go.transform.localScale = rest;
        // Zero strength on Z means that axis must stay exactly at rest in every frame.
        var strength = new Vector3(0.15f, 0.05f, 0f);
        var t = go.transform.ShakeScale(1f, strength);
        float maxX = 0, maxY = 0, early = 0, late = 0;
        for (int i = 0; i < 64; i++)
        {
            Host.Step(1, Dt);
            var d = go.transform.localScale - rest;
            Assert.Equal(0f, d.Z);
            Assert.True(MathF.Abs(d.X) <= strength.X + 1e-5f && MathF.Abs(d.Y) <= strength.Y + 1e-5f, $"offset {d} beyond the strength");
            maxX = MathF.Max(maxX, MathF.Abs(d.X));
            maxY = MathF.Max(maxY, MathF.Abs(d.Y));
            // Peaks of the first 24 and the last 16 frames are compared; the middle is left out.
            if (i < 24) early = MathF.Max(early, d.Length()); else if (i >= 48) late = MathF.Max(late, d.Length());
        }
        Assert.False(t.IsActive);
        Assert.Equal(rest, go.transform.localScale);
        Assert.True(maxX > 0.05f && maxY > 0.01f, "it hardly moved");
        Assert.True(late < early, "a fading shake must calm down towards its end");
    }

    [Fact]
    public void EndlessShakeKeepsGoingUntilKilled()
    {
        var go = new GameObject("Shaken");
        var t = go.transform.ShakeScale(0.25f, new Vector3(0.2f, 0.2f, 0f)).SetLoops(-1);
        // One second is four passes of 0.25 s.
        Host.Step(64, Dt);
        Assert.True(t.IsPlaying);
        Assert.True(t.CompletedLoops >= 3);
        t.Kill();
        Host.Step(1, Dt);
        Assert.Equal(0, Host.GetSystem<TweenSystem>().Count);
    }

    [Theory]
    // time, expected value of a curve 0→0, 0.5→1, 1→0 with flat keys
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.75f, 0.5f)]
    [InlineData(2f, 0f)]
    public void CurveInterpolatesBetweenKeysAndHoldsOutside(float time, float expected)
    {
        // The keys are passed out of order, so the curve has to arrange them by time itself.
        var c = new Curve(new CurveKey(1f, 0f), new CurveKey(0f, 0f), new CurveKey(0.5f, 1f));
        Assert.Equal(expected, c.Evaluate(time), 5);
    }

    [Fact]
    public void CurveEaseShapesTheTweenAndMayEndAwayFromTheTarget()
    {
        float x = 0;
        var pulse = new Curve(new CurveKey(0f, 0f), new CurveKey(0.5f, 1f), new CurveKey(1f, 0f));
        Tween.To(() => x, v => x = v, 10f, 1f).SetEase(pulse);
        Host.Step(16, Dt);
        Assert.Equal(5f, x, 4);
        Host.Step(16, Dt);
        Assert.Equal(10f, x, 4);
        Host.Step(32, Dt);
        // The last key is 0, so the tween ends at 0 + 10 * 0 and not at its target.
        Assert.Equal(0f, x, 4);

        float y = 0;
        Tween.To(() => y, v => y = v, 4f, 1f).SetEase(Curve.Linear(0f, 0f, 1f, 1f));
        Host.Step(16, Dt);
        Assert.Equal(1f, y, 4);
    }
}
