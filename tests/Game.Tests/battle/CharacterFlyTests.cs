/*
 * Flies the units that carry CharacterFly through whole fights and checks that they keep their
 * height, stay inside the field and still hurt their prey. Most tests lay ground, spawn a flier
 * and a dummy, set the target by hand since neither is in UnitRegistry, and step the Host while
 * gathering extremes of height and tilt. The early steps are left out of those extremes because
 * the flier is still climbing. Level, Spread, Jet and the Attack methods are also called directly,
 * to check one result without a whole flight.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.maps;
using Brawlfield.Game.weapons;

namespace Brawlfield.Game.Tests;

public class CharacterFlyTests : GameTest
{
    /// <summary>
    /// Resource paths of units whose prefabs carry a CharacterFly; the tests read that component
    /// without checking for null.
    /// </summary>
    const string Helicopter = "units/Plunko/Helicopter";
    const string TechGod = "units/BeyondInfinity/TechGod";
    const string Dragon = "units/WobbleMonsters/Dragon";
    const string Bird = "units/WobbleMonsters/Bird";

    static GameObject GroundAt(float top)
    {
        var ground = Field.Ground();
        // The position is the slab's centre, so half its thickness of 1 m is taken off to put the
        // upper face at the wanted height.
        ground.transform.position = new Vector3(0f, top - 0.5f, 0f);
        return ground;
    }

    /// <summary>
    /// With the ground at 2.5 m, a helicopter that held its height above zero instead of above the
    /// ground would fly 2.5 m too low, far outside the tolerance of 0.4 m.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(2.5f)] // placed on a rise: the band follows the ground it stands over
    public void HelicopterHuntsInsideItsHeightBand(float groundTop)
    {
        GroundAt(groundTop);
        var heli = Field.Spawn(new Vector3(0f, groundTop, 0f), 90f, Helicopter);
        var dummy = Field.Spawn(new Vector3(14f, groundTop, 4f), -90f);
        dummy.anim.state = 0;
        heli.target = dummy.ownBox;
        var fly = heli.GetComponent<CharacterFly>();
        var spine = fly.spine;
        float low = float.MaxValue, high = float.MinValue, maxTilt = 0f;
        bool attacked = false;
        for (int i = 0; i < 1000; i++) // 20 s
        {
            Host.Step(1, Time.FixedStep);
            // Gathered over all steps, the climb included, because the attack need not be going on
            // at the last step.
            attacked |= heli.attacking;
            if (i < 150) continue; // climbing to its height
            low = MathF.Min(low, spine.position.Y);
            high = MathF.Max(high, spine.position.Y);
            maxTilt = MathF.Max(maxTilt, PhysicsController.Tilt(spine));
            var p = spine.position;
            Assert.True(MathF.Abs(p.X) < 20f && MathF.Abs(p.Z) < 20f, $"flew off to {p}");
        }
        float band = groundTop + fly.hoverHeight;
        Assert.InRange(low, band - 0.4f, band + 0.4f);
        Assert.InRange(high, band - 0.4f, band + 0.4f);
        Assert.True(maxTilt < 15f, $"tilted {maxTilt:F1}°");
        Assert.True(attacked, $"stopped {Vector3.Distance(heli.ownBox.position, dummy.ownBox.position):F1} m from its target");
    }

    [Theory]
    [InlineData(0f, 0f)] // straight over its prey
    [InlineData(2f, 1f)]
    [InlineData(-1f, 17f)] // its prey by the field's edge: it backs off along the edge, not out of the field
    public void AHelicopterOverItsPreyBacksOffUntilItsGunCanBearAndShoots(float dx, float z)
    {
        Field.Ground();
        var heli = Field.Spawn(new Vector3(0f, 0f, z), 90f, Helicopter);
        var dummy = Field.Spawn(new Vector3(dx, 0f, z), -90f);
        dummy.anim.state = 0;
        // Turns team 1 into 2 and 2 into 1, so the dummy is an enemy whichever team the flier
        // spawned in.
        dummy.team = 3 - heli.team;
        // Ends the dummy's first-second immunity at once, so that early shots count too.
        dummy.lifeCounter = 1f;
        heli.target = dummy.ownBox;
        var fly = heli.GetComponent<CharacterFly>();
        // The Y of the half extents runs along world Z.
        float before = dummy.Health, edge = MapCheck.FieldHalfExtents.Y;
        Host.RunFor(6f, Time.FixedStep);
        var off = fly.spine.position - dummy.ownBox.position;
        // Only the distance over the ground counts; with the height included, a helicopter hanging
        // straight above its prey could seem to have backed off.
        Assert.True(new Vector2(off.X, off.Z).Length() >= fly.standoff - 0.5f, $"still {new Vector2(off.X, off.Z).Length():F1} m off its prey");
        Assert.True(MathF.Abs(fly.spine.position.Z) < edge, "backed out of the field");
        Assert.True(dummy.Health < before, "its gun never bore on its prey");
    }

    [Theory]
    [InlineData(Helicopter)]
    [InlineData(TechGod)]
    [InlineData(Dragon)]
    [InlineData(Bird)]
    public void ShotDownFlierFalls(string path)
    {
        Field.Ground();
        var unit = Field.Spawn(Vector3.Zero, 0f, path);
        var spine = unit.GetComponent<CharacterFly>().spine;
        // Three seconds, enough for the climb and for the immunity of the first second to pass.
        Host.Step(150, Time.FixedStep);
        Assert.True(spine.position.Y > 1.7f, $"never took off: {spine.position.Y:F2} m");
        // The last argument caps the damage, so it has to be raised along with the blow.
        unit.TakeDamage(1e6f, Vector3.Zero, "", spine.position, 1e6f);
        // Two seconds of falling; a dead unit is removed after three, and the spine must still be
        // there to be measured.
        Host.Step(100, Time.FixedStep);
        Assert.True(unit.dead, "survived the blow");
        Assert.True(spine.position.Y < 1.3f, $"still hanging at {spine.position.Y:F2} m");
    }

    /// <summary>
    /// The torso has to stay between 1.7 and 2.3 m once two seconds have passed, and the lower of
    /// the two legs above 0.9 m, so a god that merely stands tall or lets a leg hang down fails.
    /// </summary>
    [Fact]
    public void HoveringGodFloatsUprightWithItsFeetOffTheGround()
    {
        Field.Ground();
        var god = Field.Spawn(Vector3.Zero, 90f, TechGod);
        var dummy = Field.Spawn(new Vector3(26f, 0f, 3f), -90f);
        dummy.anim.state = 0;
        god.target = dummy.ownBox;
        var body = god.anim;
        float low = float.MaxValue, high = float.MinValue, lowFoot = float.MaxValue, maxTilt = 0f;
        bool attacked = false;
        for (int i = 0; i < 1000; i++) // 20 s
        {
            Host.Step(1, Time.FixedStep);
            attacked |= god.attacking;
            if (i < 100) continue; // rising off its feet
            low = MathF.Min(low, body.torso.position.Y);
            high = MathF.Max(high, body.torso.position.Y);
            lowFoot = MathF.Min(lowFoot, MathF.Min(body.leftLeg.position.Y, body.rightLeg.position.Y));
            maxTilt = MathF.Max(maxTilt, PhysicsController.Tilt(body.torso));
        }
        Assert.InRange(low, 1.7f, 2.3f);
        Assert.InRange(high, 1.7f, 2.3f);
        Assert.True(lowFoot > 0.9f, $"a leg came down to {lowFoot:F2} m");
        Assert.True(maxTilt < 15f, $"tilted {maxTilt:F1}°");
        Assert.True(attacked, $"stopped {Vector3.Distance(god.ownBox.position, dummy.ownBox.position):F1} m from its target");
    }

    [Theory]
    [InlineData(0f, 30f, 0f)]
    [InlineData(90f, 0f, -40f)]
    [InlineData(-135f, 20f, 20f)]
    public void LevellingDropsTheTiltAndKeepsTheHeading(float yaw, float pitch, float roll)
    {
        // Stands for a bone whose axes don't match the world's at rest. Level has to bring the
        // bone back to this pose turned by the heading, not to an identity rotation.
        var rest = MathX.Euler(0f, -90f, -90f);
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Mathf.Deg2Rad);
        var tilt = MathX.Euler(pitch, 0f, roll);
        // In a product of quaternions the right one acts first: the rest pose, then the tilt, then
        // the heading.
        var levelled = CharacterFly.Level(heading * tilt * rest, rest);
        var expected = heading * rest;
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.99 allows a difference of about 16 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(levelled, expected)) > 0.99f, $"{levelled} is not {expected}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // swooping again every second
    public void DragonSwoopsAtAnEdgeTargetWithoutLeavingItsBandOrTheField(bool repeats)
    {
        Field.Ground();
        var half = Brawlfield.Game.maps.MapCheck.FieldHalfExtents;
        // The prey stands in a corner, so a careless swoop would end past the edge.
        var at = new Vector3(half.X - 9f, 0f, half.Y - 9f);
        var dragon = Field.Spawn(at, 45f, Dragon);
        // The prey stands 8.5 m further along both axes, about 12 m away on the diagonal that the
        // dragon faces.
        var dummy = Field.Spawn(new Vector3(half.X - 0.5f, 0f, half.Y - 0.5f), -135f);
        dummy.anim.state = 0;
        dragon.target = dummy.ownBox;
        var fly = dragon.GetComponent<CharacterFly>();
        fly.driftRepeats = repeats;
        var spine = fly.spine;
        int swoops = 0;
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 500; i++) // 10 s
        {
            // The time left of a drift only runs down during it, so a rise over one step marks a
            // new start, even when the last swoop has not ended.
            float before = fly.driftLeft;
            Host.Step(1, Time.FixedStep);
            if (fly.driftLeft > before) swoops++; // a new swoop, overlapping the last or not
            var p = spine.position;
            // Holds from the first step, whereas the height band below is checked only after three
            // seconds of climbing.
            Assert.True(MathF.Abs(p.X) < half.X && MathF.Abs(p.Z) < half.Y, $"left the field at {p} on step {i}, from {at}");
            if (i < 150) continue; // climbing
            low = MathF.Min(low, p.Y);
            high = MathF.Max(high, p.Y);
        }
        Assert.InRange(low, fly.hoverHeight - 0.6f, fly.hoverHeight + 0.6f);
        Assert.InRange(high, fly.hoverHeight - 0.6f, fly.hoverHeight + 0.6f);
        // Ten seconds with a swoop each second would give about ten; six leaves room for delays.
        // Without repeats, a single one is allowed in the whole flight.
        if (repeats) Assert.True(swoops >= 6, $"swooped {swoops} times");
        else Assert.Equal(1, swoops);
        Assert.True(Vector3.Distance(spine.position, dummy.ownBox.position) < 12f, "lost its prey");
    }

    /// <summary>
    /// Only X and Z of the neighbours matter, since the test puts them on the ground before use. In
    /// the last row the spot is pressed against the edge with a neighbour 1 m inside it, so there
    /// is little room to give way outwards.
    /// </summary>
    public static TheoryData<string, Vector3[], Vector3> Crowds() => new()
    {
        // the spot a swoop would end at, and where the others of the flock hang
        { "on top of another", [new Vector3(3f, 3.5f, 2f)], new Vector3(3f, 0f, 2f) },
        { "between two", [new Vector3(-1f, 3.5f, 0f), new Vector3(1.5f, 3.5f, 0f)], new Vector3(0.2f, 0f, 0.3f) },
        { "in a ring of three", [new Vector3(2f, 3.5f, 0f), new Vector3(-2f, 3.5f, 1f), new Vector3(0f, 3.5f, -2f)], Vector3.Zero },
        { "against the edge", [new Vector3(49f, 3.5f, 0f)], new Vector3(50f, 0f, 0f) },
    };

    /// <summary>
    /// Asks Spread directly where a swoop towards the spot should end, without flying it. The
    /// answer has to meet three demands at once: inside the field with its margin, clear of each
    /// neighbour, and still close to the spot.
    /// </summary>
    [Theory]
    [MemberData(nameof(Crowds))]
    public void PackedDragonsEndTheirSwoopsApartInsideTheField(string what, Vector3[] others, Vector3 spot)
    {
        Field.Ground();
        var half = Brawlfield.Game.maps.MapCheck.FieldHalfExtents;
        foreach (var at in others) Field.Spawn(at with { Y = 0f }, 0f, Dragon);
        var dragon = Field.Spawn(new Vector3(0f, 0f, -15f), 0f, Dragon);
        Host.Step(1, Time.FixedStep);
        var fly = dragon.GetComponent<CharacterFly>();
        var end = fly.Spread(spot);
        Assert.True(MathF.Abs(end.X) <= half.X - CharacterFly.FieldMargin && MathF.Abs(end.Z) <= half.Y - CharacterFly.FieldMargin,
            $"{what}: ends off the field at {end}");
        foreach (var at in others)
        {
            float apart = new Vector2(end.X - at.X, end.Z - at.Z).Length();
            // The field's edge may leave less room than the gap, never less than most of it.
            Assert.True(apart >= 0.7f * fly.driftGap, $"{what}: ends {apart:F2} m from the one at {at}");
        }
        // Without this limit, an answer far from everyone would satisfy the two checks above.
        Assert.True(Vector3.Distance(end, spot) < 2f * fly.driftGap, $"{what}: wandered off to {end}");
    }

    [Fact]
    public void DragonFireIsSeenComingFromItsSnout()
    {
        Field.Ground();
        var dragon = Field.Spawn(Vector3.Zero, 90f, Dragon);
        var breath = dragon.GetComponent<Brawlfield.Game.weapons.DragonFireBreath>();
        Host.Step(150, Time.FixedStep);
        // Both points are copied after the climb, so the jet is built and measured between the
        // same places.
        var (snout, fire) = (breath.snout.position, breath.shootPos.position);
        var look = breath.Jet(snout, fire);
        var flames = look.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(flames);
        // Starts from a real flame, because an empty box would take in the world's origin and
        // could hide a gap.
        var box = flames[0].bounds;
        foreach (var r in flames) box.Encapsulate(r.bounds);
        foreach (var (name, end) in new[] { ("snout", snout), ("fire", fire) })
        {
            // The closest point of a box to a point inside it is that point itself, so an end
            // covered by the flames gives a gap of 0.
            var gap = Vector3.Distance(box.ClosestPoint(end), end);
            Assert.True(gap < 0.2f, $"the breath's look {box.min}-{box.max} stops {gap:F2} m short of the {name} at {end}");
        }
    }

    [Fact]
    public void DragonFireBurnsEnemiesNotFriends()
    {
        Field.Ground();
        var dragon = Field.Spawn(Vector3.Zero, 90f, Dragon);
        var breath = dragon.GetComponent<Brawlfield.Game.weapons.DragonFireBreath>();
        // Stands where the mouth will be once the dragon has climbed; a friend to start with.
        var unit = Field.Spawn(new Vector3(2.6f, 0f, 0f), -90f);
        unit.anim.state = 0;
        Host.Step(150, Time.FixedStep);
        // The same unit in the same place takes both breaths, so only its team can make the
        // difference. The friend comes first, while its health is still untouched.
        foreach (bool friend in new[] { true, false })
        {
            unit.team = friend ? dragon.team : 3 - dragon.team;
            float before = unit.Health;
            breath.Attack();
            Host.Step(65, Time.FixedStep); // the zone arms and burns
            // One comparison covers both cases: a friend must keep its health exactly, an enemy
            // must not.
            Assert.True(friend == (unit.Health == before), $"friend {friend}: health {before} -> {unit.Health}");
        }
    }

    [Theory]
    [InlineData(0f, false, "BirdPeck")] // its attack clock stopped: the dives alone strike
    [InlineData(0.5f, true, "")] // in a corner its dives end short of the prey, so its feathers have to do
    public void BirdDivesAtItsPreyAndClimbsBackWithoutLeavingItsBandOrTheField(float fromEdge, bool clock, string hurtBy)
    {
        Field.Ground();
        var half = Brawlfield.Game.maps.MapCheck.FieldHalfExtents;
        var at = fromEdge > 0f ? new Vector3(half.X - fromEdge, 0f, half.Y - fromEdge) : Vector3.Zero;
        // Starts 7.5 m back on both axes, about 10.6 m from the prey, and faces it along the
        // diagonal.
        var bird = Field.Spawn(at - new Vector3(7.5f, 0f, 7.5f), 45f, Bird);
        var dummy = Field.Spawn(at, -135f);
        dummy.anim.state = 0;
        dummy.team = 3 - bird.team;
        bird.target = dummy.ownBox;
        // With the controller off, a hit in the first row can only come from a dive.
        bird.GetComponent<AttackController>().enabled = clock;
        var fly = bird.GetComponent<CharacterFly>();
        var spine = fly.spine;
        var hurt = new List<(string by, float at)>();
        // Keeps the name that came with each hit and its time; the names tell pecks from other
        // blows, the times measure the gaps between pecks.
        CharacterControllers.Damaged += (u, e) => { if (u == dummy) hurt.Add((e.name, Time.time)); };
        float low = float.MaxValue, high = float.MinValue, highAfterDive = float.MinValue;
        bool dived = false;
        for (int i = 0; i < 500; i++) // 10 s
        {
            Host.Step(1, Time.FixedStep);
            var p = spine.position;
            Assert.True(MathF.Abs(p.X) < half.X && MathF.Abs(p.Z) < half.Y, $"left the field at {p} on step {i}");
            // A dead prey would be removed after three seconds and leave the bird nothing to dive
            // at.
            if (i == 0) dummy.m_health = 1e6f; // lives on through every dive
            if (i < 50) continue; // settling from where it was put
            low = MathF.Min(low, p.Y);
            high = MathF.Max(high, p.Y);
            dived |= fly.Diving;
            // Counts only heights outside a dive once there has been one, so the first climb can't
            // pass for a return.
            if (dived && !fly.Diving) highAfterDive = MathF.Max(highAfterDive, p.Y);
        }
        // The lowest point must come near the swoop height from either side: a bird that never
        // dives fails the upper limit, one that dives too deep the lower.
        Assert.InRange(low, fly.swoopHeight - 0.4f, fly.swoopHeight + 0.3f);
        Assert.InRange(high, fly.hoverHeight - 0.4f, fly.hoverHeight + 0.4f);
        Assert.True(highAfterDive > fly.hoverHeight - 0.4f, $"stayed down at {highAfterDive:F2} m after its dive");
        var by = hurt.Select(h => h.by).ToList();
        // An empty name accepts a hit of any kind; otherwise at least one must carry the given
        // name.
        Assert.True(hurtBy == "" ? hurt.Count > 0 : by.Contains(hurtBy), $"its prey took only [{string.Join(", ", by)}]");
        // A peck, not a flurry: one strike as a dive comes within reach.
        var pecks = hurt.Where(h => h.by == "BirdPeck").Select(h => h.at).ToList();
        // Compares neighbours in order of time, so two strikes within one dive would show up as
        // too short a gap.
        for (int k = 1; k < pecks.Count; k++)
            Assert.True(pecks[k] - pecks[k - 1] >= BirdPeck.PeckGap, $"pecked at {pecks[k - 1]:F2} s and again at {pecks[k]:F2} s");
    }

    /// <summary>
    /// The near offset is about 0.7 m from the beak and the far one about 4.5 m, so the rows fall
    /// clearly on either side of its reach.
    /// </summary>
    public static TheoryData<string, Vector3, bool, bool, bool?> Strikes() => new()
    {
        // what stands where, relative to the beak; whether it is pecked; whether a feather flies (null: either way)
        { "enemy at the beak", new Vector3(0.5f, -0.5f, 0f), false, true, false },
        { "enemy out of reach", new Vector3(4f, -2f, 0f), false, false, true },
        { "friend at the beak", new Vector3(0.5f, -0.5f, 0f), true, false, null },
    };

    [Theory]
    [MemberData(nameof(Strikes))]
    public void BirdPecksAnEnemyAtItsBeakAndFlingsAFeatherAtOneOutOfReach(string what, Vector3 offset, bool friend, bool pecks, bool? shoots)
    {
        Field.Ground();
        var bird = Field.Spawn(Vector3.Zero, 90f, Bird);
        // The beak's place is read after this step, so the foe is set out from where the beak
        // really is at the attack.
        Host.Step(1, Time.FixedStep);
        var peck = bird.GetComponent<BirdPeck>();
        var (foe, _) = Thrown.Arena.FloatingUnit("Foe", peck.beak.position + offset, friend ? bird.team : 3 - bird.team);
        bird.target = foe.ownBox;
        float before = foe.Health;
        int feathers = EngineObject.FindObjectsOfType<Projectile>().Count;
        // No step follows, so a feather can't have landed yet: any health lost by now comes from
        // the peck itself.
        peck.Attack();
        // Holds for both outcomes: the loss equals the peck's damage exactly when a peck is
        // expected.
        Assert.True(pecks == (foe.Health == before - peck.damage), $"{what}: health {before} -> {foe.Health}");
        Assert.True(pecks || foe.Health == before, $"{what}: hurt at once by {before - foe.Health}");
        bool shot = EngineObject.FindObjectsOfType<Projectile>().Count > feathers;
        Assert.True(shoots == null || shoots == shot, $"{what}: feather thrown: {shot}");
    }

    /// <summary>
    /// Lets the bird and a thrower or an archer fight for up to 30 s, ending early when the bird
    /// dies. Each is given the other as its target by hand.
    /// </summary>
    [Theory]
    [InlineData("units/Viking/Axe", "axe")]
    [InlineData("units/Crusaders/Archer", "arrow")]
    public void BirdIsBroughtDownByTheFightersBelow(string foePath, string weapon)
    {
        new GameObject("ResourcesManager").AddComponent<ResourcesManager>();
        Field.Ground();
        var bird = Field.Spawn(Vector3.Zero, 90f, Bird);
        var foe = Field.Spawn(new Vector3(12f, 0f, 0f), -90f, foePath);
        foe.team = 3 - bird.team;
        foe.SetColors(foe.team, true);
        bird.target = foe.ownBox;
        foe.target = bird.ownBox;
        Host.Step(1, Time.FixedStep);
        foe.m_health = 1e6f; // outlives the pecks, so that it keeps striking
        var blows = new List<string>();
        CharacterControllers.Damaged += (u, e) => { if (u == bird) blows.Add(e.name); };
        for (int i = 0; i < 1500 && !bird.dead; i++) Host.Step(1, Time.FixedStep); // 30 s
        Assert.True(bird.dead, $"{foePath} left it at {bird.Health} health after blows {string.Join(", ", blows.Distinct())}");
        // The death alone could have another cause, so the fighter's own weapon must be among the
        // blows.
        Assert.Contains(weapon, blows);
    }
}
