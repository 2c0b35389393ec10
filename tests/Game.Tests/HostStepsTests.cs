/*
 * Checks the frame-by-frame wait by reading the frame counter around it: how many frames ran, how
 * many seconds were returned and what a failed wait says.
 */
using Brawlfield.Engine;

namespace Brawlfield.Game.Tests;

public class HostStepsTests : GameTest
{
    [Theory]
    [InlineData(0)] // already so: no frame runs
    [InlineData(1)]
    [InlineData(7)]
    public void RunUntilStopsOnTheFrameTheConditionFirstHolds(int frames)
    {
        // Frames are counted from here, since the host may have run some already.
        int start = Time.frameCount;
        float took = RunUntil(() => Time.frameCount - start >= frames, 1f, "the frames pass", 0.02f);
        Assert.Equal(frames, Time.frameCount - start);
        Assert.Equal(frames * 0.02f, took, 5);
    }

    [Fact]
    public void AWaitThatNeverEndsFailsWithTheReasonAsItStandsAtTheEndAndTheTimeWaitedEvenWhenPaused()
    {
        Time.timeScale = 0f; // game time stands still; the wait is counted in frames
        int start = Time.frameCount;
        // The reason is a function, so it reports 25 frames run (0.5 / 0.02), not the 0 at the
        // start.
        var failure = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() =>
            RunUntil(() => false, 0.5f, () => $"the door opens ({Time.frameCount - start} frames run)", 0.02f));
        Assert.Equal("Not within 0.5 s (25 frames): the door opens (25 frames run)", failure.Message);
    }
}
