/*
 * Follows a thrown shield through its whole round: leaving the arm, reaching a target, coming
 * back, and what becomes of it when the thrower dies. The thrower keeps two objects, the worn
 * shield and a separate flying one, and the tests check that they swap visibility. Some tests call
 * Throw on the flying shield themselves, which means doing that swap by hand first; the other goes
 * through the thrower's Attack.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.Tests.Thrown;
using Brawlfield.Game.weapons;

namespace Brawlfield.Game.Tests;

public class ShieldThrowerTests : GameTest
{
    const string Cap = "units/BeyondInfinity/Cap";

    (CharacterControllers cap, ShieldThrower thrower) Thrower()
    {
        // The ground must exist before the unit stands on it, and the five steps let the thrower
        // set up its flying shield, which the tests then rely on.
        Field.Ground();
        var cap = Field.Spawn(Vector3.Zero, 90f, Cap);
        cap.SetColors(1, true);
        cap.lifeCounter = 1f;
        Host.Step(5, Time.FixedStep);
        var thrower = cap.GetComponent<ShieldThrower>();
        Assert.NotNull(thrower.flying);
        return (cap, thrower);
    }

    static CharacterControllers Dummy(Vector3 at, int team) => Arena.Fighter(at, team, -90f);

    [Fact]
    public void TheShieldFliesOutHurtsEachEnemyOnceAndComesBackToTheArm()
    {
        var (cap, thrower) = Thrower();
        var friend = Dummy(new Vector3(4f, 0f, 2f), 1);
        var enemy = Dummy(new Vector3(4f, 0f, -2f), 2);
        using var hits = new Arena.Hits();
        var shield = thrower.flying;
        foreach (var target in new[] { friend, enemy })
        {
            shield.gameObject.SetActive(true);
            thrower.shield.gameObject.SetActive(false);
            shield.Throw(thrower.shield.position, target.ownBox, thrower.leftArm);
            float nearest = float.MaxValue;
            int steps = 0;
            // The cap keeps a shield that never returns from hanging the test: steps then ends at
            // 101 and fails the range check below. On a normal return the first condition stops
            // the loop before steps is raised again, so it equals the steps run.
            while (shield.InFlight && steps++ < 100)
            {
                Host.Step(1, Time.FixedStep);
                nearest = MathF.Min(nearest, Vector3.Distance(shield.transform.position, target.ownBox.position));
            }
            // Out and back in 0.8 s, reaching the target on the way.
            Assert.InRange(steps, 38, 42);
            Assert.True(nearest < 0.3f, $"came within {nearest:F2} m of its target");
            Assert.False(shield.gameObject.activeSelf);
            Assert.True(thrower.shield.gameObject.activeSelf, "worn again");
        }
        // The friend was itself the target of the first throw, so the shield passed close by
        // without hurting it. The enemy was passed on the way out and may be met again on the way
        // back, yet takes one hit.
        Assert.Empty(hits.Of(friend));
        var hit = Assert.Single(hits.Of(enemy));
        Assert.Equal("shield", hit.name);
        Assert.DoesNotContain(hits.all, h => h.unit == cap);
    }

    [Fact]
    public void OnlyAFighterAtWorkThrows()
    {
        var (cap, thrower) = Thrower();
        var enemy = Dummy(new Vector3(8f, 0f, 0f), 2);
        cap.target = enemy.ownBox;
        // The refused case runs first, because after a successful throw the shield would already
        // be in flight and the worn one hidden.
        foreach (bool attacking in new[] { false, true })
        {
            cap.attacking = attacking;
            thrower.Attack();
            Assert.Equal(attacking, thrower.flying.InFlight);
            Assert.Equal(!attacking, thrower.shield.gameObject.activeSelf);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AThrowersDeathDropsTheShieldInFlightAndTakesAWornOneAlong(bool inFlight)
    {
        var (cap, thrower) = Thrower();
        var enemy = Dummy(new Vector3(9f, 0f, 0f), 2);
        // Held from before the death, since the checks below need the shield after its thrower is
        // gone. Comparing it with null then tells whether the engine object was destroyed.
        var shield = thrower.flying;
        if (inFlight)
        {
            shield.gameObject.SetActive(true);
            shield.Throw(thrower.shield.position, enemy.ownBox, thrower.leftArm);
            Host.Step(10, Time.FixedStep);
        }
        float height = shield.transform.position.Y;
        cap.TakeDamage(100000f, Vector3.UnitX, "test", cap.ownBox.position, 100000f);
        Host.Step(25, Time.FixedStep);
        if (!inFlight)
        {
            Assert.True(shield == null, "the spare shield went with its thrower");
            return;
        }
        Assert.False(shield.InFlight);
        Assert.True(shield.transform.position.Y < height - 0.3f, $"fell from {height:F2} to {shield.transform.position.Y:F2}");
        // Counted on top of the 25 steps already run since the death, which leaves slack for the
        // fraction lost in the cast to int.
        Host.Step((int)(ThrownShield.DroppedSeconds / Time.FixedStep), Time.FixedStep);
        Assert.True(shield == null, "a dropped shield is cleared away");
    }
}
