/*
 * Checks how a projectile spends its pierces, meets armour, corpses and walls, casts for hits and
 * turns along its flight. Most tests build a round from RoundTemplate, adjusting its fields in the
 * callback, and Fire it along +x from x = -3 at a floating one-body unit at the origin. They step
 * the Host until the round's own state shows the strike, then compare that state with the damage
 * recorded by Hits. A round is finished when used is set, which not every strike does.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.weapons;
using static Brawlfield.Game.Tests.Ranged.RangedArena;
using static Brawlfield.Game.Tests.Thrown.Arena;

namespace Brawlfield.Game.Tests.Ranged;

public class ProjectileTests : GameTest
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void RegistersOneHitMoreThanItsPiercesThenFreezesOnTheLastBodyStruck(int pierces)
    {
        var (unit, body) = FloatingUnit("Target", Vector3.Zero, 2);
        using var hits = new Hits();
        var round = Fire(RoundTemplate(p => p.NumOfPierce = pierces), new Vector3(-3f, 0f, 0f), Vector3.UnitX);
        RunUntil(() => round.used, 2f, "the round finishes", Time.FixedStep);
        // Goes on well after the finish, so that a spent round that still did damage would be
        // counted.
        Host.Step(30, Time.FixedStep);

        Assert.Equal(pierces + 1, hits.Of(unit).Count);
        Assert.All(hits.Of(unit), h => Assert.Equal(("bolt", 10f), (h.name, h.amount)));
        // Every hit takes one off, the last included: 2 goes to 1, 0 and then -1 over three hits.
        Assert.Equal(-1, round.NumOfPierce);
        Assert.Same(body.transform, round.transform.parent);
        Assert.Null(round.GetComponent<Rigidbody>());
        // The body is lifted by 1 m, twice the distance allowed below, so a round that stayed
        // behind would fail.
        body.position += Vector3.UnitY;
        Host.Step(2, Time.FixedStep);
        Assert.True(Vector3.Distance(body.position, round.transform.position) < 0.5f, "carried along by the body it sticks in");
    }

    /// <summary>
    /// The two ways a body can be marked as a guard: an Armor component or the "weapon" tag. Which
    /// of them stops a round depends on its size, as the cases below show.
    /// </summary>
    public enum Guard { ArmourMarker, WeaponTag }

    [Theory]
    // ray mode: only the marker stops a round; a bare weapon lets it through to the body behind
    [InlineData(Guard.ArmourMarker, 0f, false, false, true)]
    [InlineData(Guard.WeaponTag, 0f, false, true, false)]
    [InlineData(Guard.ArmourMarker, 0f, true, true, false)]
    // sphere mode: anything tagged as a weapon counts as armour
    [InlineData(Guard.WeaponTag, 0.1f, false, false, true)]
    [InlineData(Guard.WeaponTag, 0.1f, true, true, false)]
    public void ArmourHalvesThePushAndStopsTheDamage(Guard guard, float size, bool ignoreArmor, bool hurts, bool flagged)
    {
        var (front, shield) = FloatingUnit("Front", Vector3.Zero, 2);
        // The marked body is the front unit's only one, so a round that ignores armour hurts that
        // unit itself.
        if (guard == Guard.ArmourMarker) shield.gameObject.AddComponent<Armor>();
        else shield.gameObject.tag = "weapon";
        // Stands 2 m behind in the line of fire to catch a round that the guard lets through.
        var (back, _) = FloatingUnit("Back", new Vector3(2f, 0f, 0f), 2);
        using var hits = new Hits();
        var round = Fire(RoundTemplate(p => { p.size = size; p.ignoreArmor = ignoreArmor; }), new Vector3(-3f, 0f, 0f), Vector3.UnitX);
        RunUntil(() => round.used, 2f, "the round finishes", Time.FixedStep);

        Assert.Equal(flagged, round.flag);
        // The template's force is 1000; striking armour sets flag and leaves half of it, 500.
        Assert.Equal(flagged ? 500f : 1000f, round.attackForce);
        // Summed over both units, since a round may hurt the front one or pass through to the back
        // one.
        int hurtCount = hits.Of(front).Count + hits.Of(back).Count;
        Assert.Equal(hurts ? 1 : 0, hurtCount);
        // A ray does not see a bare weapon, so the hit must land on the unit behind and not on the
        // front one.
        if (guard == Guard.WeaponTag && size == 0f) Assert.Single(hits.Of(back));
        if (flagged) Assert.True(shield.velocity.Length() < 1e-3f, "an armour strike pushes nothing");
    }

    [Fact]
    public void TheDeadLayerStopsTheTestWithoutCountingAHit()
    {
        var (corpse, body) = FloatingUnit("Corpse", Vector3.Zero, 2);
        body.gameObject.layer = CharacterControllers.DeadLayer;
        using var hits = new Hits();
        var round = Fire(RoundTemplate(), new Vector3(-3f, 0f, 0f), Vector3.UnitX);
        // Runs for a fixed time because used never becomes true here; in 0.8 s the round has to
        // cover more than 5 m to get past x = 2.
        Host.RunFor(0.8f, Time.FixedStep);

        Assert.False(round.used);
        Assert.Equal(0, round.NumOfPierce);
        Assert.Empty(hits.all);
        Assert.True(round.transform.position.X > 2f, "the round flew on past the corpse");
    }

    [Fact]
    public void AnythingButAUnitMakesARemovingRoundInertEvenWithPiercesLeft()
    {
        var wall = new GameObject("Wall");
        wall.AddComponent<BoxCollider>().size = new Vector3(0.5f, 3f, 3f);
        var round = Fire(RoundTemplate(p => { p.remove = true; p.NumOfPierce = 3; }), new Vector3(-3f, 0f, 0f), Vector3.UnitX);
        // The renderer sits on a child, so finding it disabled shows that the round hides more
        // than its own object.
        var look = new GameObject("Look");
        look.transform.SetParent(round.transform, false);
        var mesh = look.AddComponent<MeshRenderer>();
        // Waits for the pierce count to drop, as a removing round that strikes a wall does not set
        // used.
        RunUntil(() => round.NumOfPierce < 3, 2f, "the round strikes the wall", Time.FixedStep);

        Assert.Equal(2, round.NumOfPierce);
        Assert.False(round.used);
        Assert.False(mesh.enabled);
        Assert.False(round.GetComponent<Collider>().enabled);
        Assert.True(round != null, "inert is not gone");
    }

    [Fact]
    public void ACastPerLiveRoundPerFrameAndNoneForSpentOnes()
    {
        var (unit, _) = FloatingUnit("Target", Vector3.Zero, 2);
        var template = RoundTemplate();
        var striking = Fire(template, new Vector3(-1.5f, 0f, 0f), Vector3.UnitX);
        // These two fly along z high above the target and meet nothing, so they stay live
        // throughout the count.
        Fire(template, new Vector3(0f, 5f, 0f), Vector3.UnitZ);
        Fire(template, new Vector3(0f, 10f, 0f), Vector3.UnitZ);
        RunUntil(() => striking.used, 1f, "the first round strikes", Time.FixedStep);

        // Casts is a running total shared by all rounds, so only the difference counts: two live
        // rounds over ten steps make 20, and the spent one adds none.
        int before = Projectile.Casts;
        Host.Step(10, Time.FixedStep);
        Assert.Equal(2 * 10, Projectile.Casts - before);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.5f, false)] // slow motion shows the round as it was launched
    public void FacesItsFlightOnlyAtNearNormalSpeed(float timeScale, bool turns)
    {
        var round = Fire(RoundTemplate(), Vector3.Zero, Vector3.UnitX);
        Time.timeScale = timeScale;
        // Bends the flight 45 degrees downward while the round still faces +x: at normal speed it
        // must turn to about (0.71, -0.71, 0), in slow motion it must stay at (1, 0, 0).
        round.rig.velocity = new Vector3(10f, -10f, 0f);
        Host.Step(1, Time.FixedStep);
        // The time scale is global, so it is put back before the assertion, which would otherwise
        // leave it changed on failing.
        Time.timeScale = 1f;

        // The velocity is read after the step, so whatever the step itself did to it is part of
        // the expected direction.
        var expected = turns ? Vector3.Normalize(round.rig.velocity) : Vector3.UnitX;
        Assert.True(Vector3.Distance(expected, round.transform.forward) < 0.05f, $"forward {round.transform.forward}");
    }
}
