/*
 * Checks three Christmas units that launch things: a house that lobs charges as its roof lifts, a
 * tree that throws cones, and a Santa whose gift sleigh falls and slides. The early tests take one
 * launcher or one boat at a time and follow it step by step through its timing, aim and hits. The
 * last runs all three together for a minute and then kills them, to show that launches keep their
 * beat, that nothing piles up and that nothing outlives its owner for long. Targets are posted
 * dummies or bare marks, so a launcher's aim can be compared with a known place.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.Tests.Thrown;
using Brawlfield.Game.weapons;

namespace Brawlfield.Game.Tests.Specials;

public class ChristmasLaunchersTests : GameTest
{
    const string House = "units/Christmas/SweetHouse", Tree = "units/Christmas/PineTree", Santa = "units/Christmas/Santa";

    public ChristmasLaunchersTests()
    {
        new GameObject("ResourcesManager").AddComponent<ResourcesManager>();
        Field.Ground();
    }

    static CharacterControllers Unit(string path, Vector3 at, int team, float attackSpeed = 1f)
    {
        var u = Field.Spawn(at, 0f, path);
        u.SetColors(team, true);
        // What the battle gives every placed unit from the catalogue.
        u.gameObject.AddComponent<BaseUnitData>().attackSpeed = attackSpeed;
        return u;
    }

    [Fact]
    public void TheHouseLobsFourChargesAVolleyRoundItsTargetAndSparesItsOwnSide()
    {
        var house = Unit(House, Vector3.Zero, 1, 4f);
        var foe = BomberKindsTests.Post(new Vector3(0f, 0f, 15f), 2);
        // The friend stands only 1.3 m from the foe (1.2 across and 0.5 beyond), so charges
        // falling round the foe also come down near him and sparing him is a real test.
        var friend = BomberKindsTests.Post(new Vector3(1.2f, 0f, 15.5f), 1);
        house.target = foe.ownBox;
        var sweet = house.GetComponent<SweetHouse>();
        using var hits = new Arena.Hits();
        Host.Step(1, Time.FixedStep);
        // The lift is measured from this resting height, so it must be read before the attack
        // starts the roof moving.
        var roofRest = sweet.roof.localPosition.Y;
        sweet.Attack();

        var seen = new List<HouseBomb>();
        float roofTop = 0f;
        // Two lifts from one attack: the roof keeps going by itself.
        for (int i = 0; i < (int)(2.05f * sweet.cycle / Time.FixedStep); i++)
        {
            Host.Step(1, Time.FixedStep);
            roofTop = MathF.Max(roofTop, sweet.roof.localPosition.Y - roofRest);
            // Charges are gathered as they appear, since early ones may be gone before the loop
            // ends. The order matters too: the first four are taken as the first volley, and
            // number i is matched with AimPoint(i).
            foreach (var c in EngineObject.FindObjectsOfType<HouseBomb>()) if (!seen.Contains(c)) seen.Add(c);
        }
        Assert.Equal(2, sweet.volleys);
        Assert.Equal(8, seen.Count);
        Assert.True(roofTop > 0.8f * sweet.lift, $"the roof rose only {roofTop:F2}");
        for (int i = 0; i < 4; i++)
        {
            var charge = seen[i];
            Assert.Same(house, charge.thisCharacter);
            Assert.Same(sweet.AimPoint(i), charge.target);
            float off = Vector3.Distance(charge.endPoint, foe.ownBox.position);
            Assert.InRange(off, 1f, 2.5f); // round the target, not all on one spot
        }
        Assert.Equal(4, seen.Take(4).Select(c => c.endPoint).Distinct().Count());
        Assert.Contains(hits.Of(foe), h => h.name == HouseBomb.DamagerName);
        Assert.Empty(hits.Of(friend));
    }

    [Fact]
    public void ADeadHouseFiresNoMore()
    {
        var house = Unit(House, Vector3.Zero, 1, 4f);
        var foe = BomberKindsTests.Post(new Vector3(0f, 0f, 15f), 2);
        house.target = foe.ownBox;
        var sweet = house.GetComponent<SweetHouse>();
        Host.Step(1, Time.FixedStep);
        sweet.Attack();
        // Blows land only after a unit's first second, so the counter is moved on instead of
        // waiting. The house then dies with its attack already begun, and that pending volley must
        // not go off either.
        house.lifeCounter = 1f;
        house.TakeDamage(1e6f, Vector3.UnitX, "test", house.ownBox.position, 1e6f);
        Host.Step((int)(2f * sweet.cycle / Time.FixedStep), Time.FixedStep);
        Assert.Empty(EngineObject.FindObjectsOfType<HouseBomb>());
    }

    [Theory]
    [InlineData(false)] // nobody in reach: it still throws, standing
    [InlineData(true)]  // in a fight: it hops before every throw
    public void ThePineTreeThrowsOnItsClockButHopsOnlyWhileAttacking(bool fighting)
    {
        var tree = Unit(Tree, Vector3.Zero, 1, 2f);
        var pine = tree.GetComponent<PineTree>();
        CharacterControllers foe = null;
        if (fighting)
        {
            foe = BomberKindsTests.Post(new Vector3(0f, 0f, 8f), 2);
            tree.target = foe.ownBox;
        }
        var torso = tree.anim.torso.GetComponent<Rigidbody>();
        float rise = 0f;
        // Covers one beat of 2 s, the delay from hop to throw and a tenth of a second to spare,
        // which leaves room for one volley but not for a second.
        int steps = (int)((2f + PineTree.HopToThrow + 0.1f) / Time.FixedStep);
        for (int i = 0; i < steps; i++)
        {
            Host.Step(1, Time.FixedStep);
            // Speeds in the first 1.5 s are ignored, so movement from settling after the spawn is
            // not taken for a hop.
            if (i * Time.FixedStep > 1.5f) rise = MathF.Max(rise, torso.velocity.Y);
        }
        Assert.Equal(fighting, tree.attacking);
        Assert.Equal(1, pine.volleys);
        Assert.Equal(fighting ? 1 : 0, pine.hops);
        if (fighting) Assert.True(rise > 2f, $"hopped at only {rise:F2} m/s");
        else Assert.True(rise < 1f, $"rose at {rise:F2} m/s standing idle");
        var cones = EngineObject.FindObjectsOfType<Weapons>();
        Assert.Equal(pine.shootPos.Count, cones.Count);
        Assert.All(cones, c => Assert.Same(tree, c.thisCharacterController));
        if (!fighting) return;
        // Aimed: every cone flies toward the foe.
        foreach (var c in cones)
        {
            // Height is dropped from both vectors below, because only the heading is judged. A dot
            // product above 0.9 keeps each cone within about 26 degrees of the foe.
            var to = foe.ownBox.position - c.transform.position;
            var v = c.GetComponent<Rigidbody>().velocity;
            Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(to.X, 0f, to.Z)), Vector3.Normalize(new Vector3(v.X, 0f, v.Z))) > 0.9f,
                $"a cone flies {v} toward a foe {to} away");
        }
    }

    /// <summary>A boat from the real template, conjured for <paramref name="owner"/> at <paramref name="at"/>.</summary>
    static Boat Conjure(CharacterControllers owner, Vector3 at)
    {
        var copy = EngineObject.Instantiate(Resources.Load("ammo/GiftSleigh"), at, Quaternion.Identity, null);
        var boat = copy.GetComponent<Boat>();
        // The boat finds its target and its side through its owner, so this is set before the
        // world steps again.
        boat.characterController = owner;
        return boat;
    }

    [Theory]
    [InlineData("ground", true, true)]
    [InlineData("ground", false, false)] // no target: nowhere to slide to
    [InlineData("crate", true, false)]   // anything but the ground only freezes it
    public void ABoatFreezesOnItsFirstTouchAndSlidesOnlyOffTheGround(string landsOn, bool hasTarget, bool slides)
    {
        var owner = BomberKindsTests.Post(new Vector3(-6f, 0f, 0f), 1);
        var mark = new GameObject("Mark");
        mark.transform.position = new Vector3(12f, 1f, 3f);
        owner.target = hasTarget ? mark.transform : null;
        if (landsOn == "crate")
        {
            var crate = new GameObject("Crate");
            crate.transform.position = new Vector3(0f, 0.5f, 0f);
            crate.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 3f);
        }
        var boat = Conjure(owner, new Vector3(0f, 2f, 0f));
        // Returns the time of the touch; the waits that follow are counted from that moment.
        float touchedAt = Host.RunUntil(() => boat.touched, 2f, "the boat never touched down", Time.FixedStep);
        var frozenAt = boat.transform.position;
        Assert.True(boat.rig.isKinematic, "still falling after its touch");
        Assert.Equal(slides, boat.sliding);
        Host.Step((int)(2f / Time.FixedStep), Time.FixedStep);
        var halfway = boat.transform.position;
        if (slides)
        {
            // The mark hangs at Y = 1, yet the slide must end at Y = 0: only the target's X and Z
            // are taken.
            Assert.Equal(0f, boat.SlideEnd.Y, 2); // the ground's height, under the target
            Assert.Equal(new Vector2(12f, 3f), new Vector2(boat.SlideEnd.X, boat.SlideEnd.Z));
            // Two seconds are half of the four that a slide lasts, so at a steady speed the boat
            // is midway. Frozen near X = 0, Z = 0 and bound for (12, 3), it should be near (6,
            // 1.5).
            Assert.InRange(Vector3.Distance(halfway, (frozenAt + boat.SlideEnd) / 2f), 0f, 0.3f);
        }
        else Assert.True(Vector3.Distance(halfway, frozenAt) < 0.01f, $"moved from {frozenAt} to {halfway}");
        // With the 2 s before, this makes 3.9 s after the touch, and the next wait makes 4.1 s.
        // The two checks pin the boat's end between those times, whether it slid or only froze.
        Host.Step((int)(1.9f / Time.FixedStep), Time.FixedStep);
        Assert.True(boat != null, "gone before 4 s after its touch");
        Host.Step((int)(0.2f / Time.FixedStep), Time.FixedStep);
        Assert.True(boat == null, $"still there 4 s after its touch at {touchedAt:F2} s");
    }

    [Fact]
    public void ASlidingBoatStrikesEachEnemyInItsWayOnceAndSparesItsOwnSide()
    {
        var owner = BomberKindsTests.Post(new Vector3(-6f, 0f, 0f), 1);
        var mark = new GameObject("Mark");
        mark.transform.position = new Vector3(14f, 1f, 0f);
        owner.target = mark.transform;
        var (foe, foeBody) = Arena.FloatingUnit("Foe", new Vector3(5f, 0.4f, 0f), 2);
        // A second part of the same foe, touched by the same slide.
        var leg = new GameObject("Leg");
        // As a child of the foe the leg belongs to the same unit, so the boat meets two colliders
        // but may deal only one blow.
        leg.transform.SetParent(foe.transform, false);
        leg.transform.localPosition = new Vector3(0.6f, 0f, 0f);
        var legBody = leg.AddComponent<Rigidbody>();
        legBody.useGravity = false;
        leg.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.4f);
        // The ally floats at X = 9, between the foe and the mark at X = 14, so the slide passes
        // through him as well.
        var (ally, _) = Arena.FloatingUnit("Ally", new Vector3(9f, 0.4f, 0f), 1);
        using var hits = new Arena.Hits();
        var boat = Conjure(owner, new Vector3(0f, 1f, 0f));
        Host.Step((int)(4.5f / Time.FixedStep), Time.FixedStep);
        var struck = hits.Of(foe);
        Assert.Single(struck);
        // The boat has usually gone by now, and then 220 is the damage expected; a change to the
        // damage in the sleigh's template has to be repeated here.
        Assert.Equal(boat == null ? 220f : boat.dmg, struck[0].amount, 1);
        Assert.Equal("GiftSleigh", struck[0].name);
        Assert.Empty(hits.Of(ally));
    }

    [Fact]
    public void NothingTheyLaunchPilesUpInALongFightAndAllGoesWithTheirOwners()
    {
        var foe = BomberKindsTests.Post(new Vector3(0f, 0f, 16f), 2);
        var units = new[]
        {
            Unit(House, new Vector3(-8f, 0f, 0f), 1, 4f), Unit(Tree, new Vector3(0f, 0f, 0f), 1, 2f),
            Unit(Santa, new Vector3(8f, 0f, 0f), 1, 1.5f),
        };
        foreach (var u in units) u.target = foe.ownBox;
        units[0].GetComponent<SweetHouse>().Attack();
        int mostBoats = 0, mostCones = 0, mostCharges = 0;
        for (int s = 0; s < 60; s++)
        {
            // A unit may drop its target during the fight, so it is given the foe again each
            // second to keep it launching.
            foreach (var u in units) if (u.target == null) u.target = foe.ownBox;
            Host.Step((int)(1f / Time.FixedStep), Time.FixedStep);
            mostBoats = Math.Max(mostBoats, EngineObject.FindObjectsOfType<Boat>().Count);
            mostCones = Math.Max(mostCones, EngineObject.FindObjectsOfType<Weapons>().Count);
            mostCharges = Math.Max(mostCharges, EngineObject.FindObjectsOfType<HouseBomb>().Count);
        }
        var house = units[0].GetComponent<SweetHouse>();
        var pine = units[1].GetComponent<PineTree>();
        var mage = units[2].GetComponent<Mage>();
        // Launched all through the minute, at their beats.
        int lifts = (int)((60f - house.cycle * SweetHouse.RiseShare) / house.cycle) + 1;
        Assert.InRange(house.volleys, lifts - 1, lifts);
        // A beat of 2.25 s fits 26 times into 60 s, and the range leaves one volley either way.
        Assert.InRange(pine.volleys, 25, 27); // every 2 s + the hop's quarter second
        Assert.InRange(mage.conjured, 11, 12);
        // A boat lasts at most its fall and 4 s; a cone 4 s; a charge 5 s.
        Assert.InRange(mostBoats, 1, 2);
        Assert.InRange(mostCones, 1, 3 * 3);
        // Four charges to a volley, with room for three volleys at once.
        Assert.InRange(mostCharges, 1, 4 * 3);

        foreach (var u in units)
        {
            u.lifeCounter = 1f;
            u.TakeDamage(1e6f, Vector3.UnitX, "test", u.transform.position, 1e6f);
        }
        // Six seconds outlast the longest life given above, a charge's five, so whatever was in
        // the air when the owners died must be gone.
        Host.Step((int)(6f / Time.FixedStep), Time.FixedStep);
        Assert.Empty(EngineObject.FindObjectsOfType<Boat>());
        Assert.Empty(EngineObject.FindObjectsOfType<Weapons>());
        Assert.Empty(EngineObject.FindObjectsOfType<HouseBomb>());
    }
}
