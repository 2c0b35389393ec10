/*
 * Checks the two components that clear debris away after a delay: one removes its object at once,
 * the other shrinks it first. The tests put them on bare objects, run the clock in fixed steps and
 * compare the game time passed with the delay set. Removal is seen by the object comparing equal
 * to null.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.weapons;
using static Brawlfield.Game.Tests.Thrown.Arena;

namespace Brawlfield.Game.Tests.Thrown;

public class LifetimeTests : GameTest
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void RemovedAfterItsSeconds(float seconds)
    {
        var debris = new GameObject("Arrow");
        debris.AddComponent<RemoveAfterSeconds>().f = seconds;
        float start = Time.time;
        RunUntil(() => debris == null, seconds + 1f, "the debris is removed", Time.FixedStep);
        // The margin of 0.03 s is one and a half steps of 0.02 s, since removal can only fall on a
        // step.
        Assert.InRange(Time.time - start, seconds - 0.03f, seconds + 0.03f);
    }

    [Fact]
    public void SwitchedOffAndOnAgainItCountsDownAfresh()
    {
        var debris = new GameObject("Arrow");
        debris.AddComponent<RemoveAfterSeconds>().f = 1f;
        Host.RunFor(0.6f, Time.FixedStep);
        debris.SetActive(false);
        // Two seconds asleep is longer than the whole delay, so a countdown that ran on while
        // inactive would show here.
        Host.RunFor(2f, Time.FixedStep);
        Assert.True(debris != null, "asleep, it waits");
        debris.SetActive(true);
        float back = Time.time;
        RunUntil(() => debris == null, 2f, "the debris is removed", Time.FixedStep);
        // With 0.6 s spent before the sleep, a resumed countdown would end after 0.4 s; only one
        // begun anew takes the full second.
        Assert.InRange(Time.time - back, 0.97f, 1.03f);
    }

    [Fact]
    public void ShrinksAwayOverHalfASecondAfterItsTime()
    {
        var debris = new GameObject("Rubble");
        debris.transform.localScale = new Vector3(2f, 1f, 4f);
        debris.AddComponent<ShrinkAfterSeconds>().t = 1f;
        float start = Time.time;
        Host.RunFor(0.95f, Time.FixedStep);
        Assert.Equal(new Vector3(2f, 1f, 4f), debris.transform.localScale);

        var previous = debris.transform.localScale;
        // The limit of 3 s ends the loop even if the debris never goes, and the check after it
        // then fails.
        while (debris != null && Time.time - start < 3f)
        {
            Host.Step(1, Time.FixedStep);
            // The object may have gone during this step, and its transform must not be read after
            // that.
            if (debris == null) break;
            var s = debris.transform.localScale;
            Assert.True(s.X <= previous.X && s.Z <= previous.Z);
            Assert.Equal(s.X / 2f, s.Z / 4f, 4); // keeps its proportions
            // Keeps the last scale seen alive, which the final check needs once the object is
            // gone.
            previous = s;
        }
        Assert.True(debris == null);
        Assert.InRange(Time.time - start, 1.5f - 0.03f, 1.5f + 0.03f);
        // Each 0.02 s frame takes a tenth off: after 25 of them about 7 % is left.
        Assert.True(previous.X < 2f * 0.1f, $"still {previous.X} wide at the end");
    }
}
