/*
 * Tests how PhysicsController keeps a fighter upright, walks it and stuns it. Field supplies the
 * ground and spawns fighters from templates, and other test classes use it too. The long tests
 * advance the host one fixed step at a time and gather extremes of tilt, height, speed and
 * footing, because a physical body wobbles and a single reading would prove little. The stun tests
 * instead let a body settle through StandingBody, set its velocity or rotation by hand and call
 * Stand directly, so that the result of that one call can be compared with exact numbers.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.Tests;

/// <summary>A flat field on the ground layer and fighters from the real body template.</summary>
internal static class Field
{
    /// <summary>
    /// Ground checks use a layer mask, so the plane has to be on this layer to count as footing.
    /// </summary>
    public const int GroundLayer = 9;

    public static GameObject Ground()
    {
        var ground = new GameObject("Ground") { layer = GroundLayer };
        // Centred half a metre down and 1 m thick, the box has its top at y = 0, which lets spawn
        // positions give the height of the feet.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
        return ground;
    }

    /// <summary>A fighter with its feet at <paramref name="at"/>, facing <paramref name="yaw"/> degrees from +z.</summary>
    public static CharacterControllers Spawn(Vector3 at, float yaw = 0f, string path = "units/test/Dummy")
    {
        // Fails here with the path in the message, rather than later inside Instantiate.
        var template = Resources.Load(path) ?? throw new InvalidOperationException("missing template " + path);
        return EngineObject.Instantiate(template, at, MathX.Euler(0f, yaw, 0f), null).GetComponent<CharacterControllers>();
    }
}

public class PhysicsControllerTests : GameTest
{
    [Fact]
    public void LoneFighterStandsUprightOnItsFeet()
    {
        Field.Ground();
        var unit = Field.Spawn(Vector3.Zero);
        var body = unit.anim;
        float maxTilt = 0f, minHeight = float.MaxValue, maxHeight = 0f;
        int groundedSteps = 0, steps = 0;
        for (int i = 0; i < 1000; i++) // 20 s
        {
            Host.Step(1, Time.FixedStep);
            // Tilt is sampled from the very first step, so the fighter may not lurch even while it
            // settles; height and footing wait for the first second to pass.
            maxTilt = MathF.Max(maxTilt, PhysicsController.Tilt(body.torso));
            if (i < 50) continue; // settling onto its feet
            steps++;
            if (body.grounded) groundedSteps++;
            minHeight = MathF.Min(minHeight, body.torso.position.Y);
            maxHeight = MathF.Max(maxHeight, body.torso.position.Y);
        }
        Assert.True(maxTilt < 30f, $"tilt reached {maxTilt:F1}°");
        Assert.True(groundedSteps > steps / 2, $"grounded in {groundedSteps} of {steps} steps");
        // Held at standing height: neither collapsed onto the ground nor floating off it.
        Assert.InRange(minHeight, 0.9f, 1.4f);
        Assert.InRange(maxHeight, 0.9f, 1.4f);
        Assert.True(Vector3.Distance(Vector3.Zero, Flat(body.torso.position)) < 1f, "a fighter without orders stays put");
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void MarchesToATargetOffToItsSideOnlyWhenMarching(int state, bool reaches)
    {
        Field.Ground();
        var walker = Field.Spawn(Vector3.Zero, yaw: 0f);
        // The dummy stands 20 m away at right angles to the way the walker faces: it has to turn first.
        var dummy = Field.Spawn(new Vector3(20f, 0f, 0f), yaw: -90f);
        // State 0 keeps the dummy from marching, so any approach is the walker's own doing.
        dummy.anim.state = 0;
        walker.anim.state = state;
        walker.target = dummy.ownBox;

        float maxTilt = 0f, reachedAt = -1f;
        // Stops as soon as the walker attacks, so tilt covers the way there and not the fight. A
        // walker that never attacks leaves reachedAt at -1 after 20 s.
        for (int i = 0; i < 1000 && reachedAt < 0f; i++)
        {
            Host.Step(1, Time.FixedStep);
            maxTilt = MathF.Max(maxTilt, PhysicsController.Tilt(walker.anim.torso));
            if (walker.attacking) reachedAt = Time.time;
        }
        Assert.Equal(reaches, reachedAt >= 0f);
        if (reaches)
        {
            Assert.True(maxTilt < 60f, $"tilt reached {maxTilt:F1}° on the way");
            // A dot product above 0.7 means a heading within about 45° of +x, where the dummy
            // stands.
            Assert.True(Vector3.Dot(Flat(walker.anim.forward.forward), Vector3.UnitX) > 0.7f, "it faces the dummy on arrival");
        }
        else Assert.True(Flat(walker.anim.torso.position).Length() < 1.5f, "a unit that does not march stays where it stands");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(5f)]
    public void TwoFightersOffsetSidewaysCloseInInsteadOfCirclingEachOther(float offset)
    {
        // Walking past each other, they must turn hard enough to come back rather than orbit at a few metres.
        Field.Ground();
        // They start 8 m apart, facing along x. With an offset of 5 neither looks straight at the
        // other, which is the case where circling could set in.
        var a = Field.Spawn(new Vector3(-4f, 0f, 0f), yaw: 90f);
        var b = Field.Spawn(new Vector3(4f, 0f, offset), yaw: -90f);
        a.target = b.ownBox;
        b.target = a.ownBox;
        int closeSteps = 0;
        for (int i = 0; i < 750; i++) // 15 s
        {
            Host.Step(1, Time.FixedStep);
            if (Vector3.Distance(a.ownBox.position, b.ownBox.position) < 1.5f) closeSteps++;
        }
        // 100 steps are 2 s of the 15, more than a brief brush in passing would give.
        Assert.True(closeSteps > 100, $"within reach in only {closeSteps} steps of 750");
    }

    [Fact]
    public void TwoSmallArmiesMarchTogetherAndMeetOnTheirFeet()
    {
        Field.Ground();
        var units = new List<CharacterControllers>();
        for (int team = 1; team <= 2; team++)
            for (int i = 0; i < 6; i++)
            {
                float side = team == 1 ? -1f : 1f;
                // Integer division makes ranks and the remainder makes files: i = 4 gives rank 1,
                // file 0, so 11.5 m from the middle at z = 0. The yaw turns both sides inward, 90°
                // for team 1 and -90° for team 2.
                var unit = Field.Spawn(new Vector3(side * (10f + i / 3 * 1.5f), 0f, (i % 3 - 1) * 1.5f), yaw: -side * 90f);
                unit.team = team;
                units.Add(unit);
            }
        // Targets are chosen once, after both teams exist, and are not renewed here during the
        // march.
        foreach (var u in units)
            u.target = units.Where(e => e.team != u.team).OrderBy(e => Vector3.Distance(e.ownBox.position, u.ownBox.position)).First().ownBox;

        float firstContact = -1f, maxTilt = 0f;
        var footing = new int[units.Count];
        for (int i = 0; i < 600; i++) // 12 s
        {
            Host.Step(1, Time.FixedStep);
            for (int k = 0; k < units.Count; k++)
            {
                var u = units[k];
                maxTilt = MathF.Max(maxTilt, PhysicsController.Tilt(u.anim.torso));
                if (firstContact < 0f && u.attacking) firstContact = Time.time;
                // Footing is counted over the last second only, when the lines should have met,
                // and separately per unit so that one fallen fighter cannot hide in an average.
                if (i >= 550 && u.anim.grounded) footing[k]++;
            }
        }
        Assert.True(firstContact > 0f, "the armies never met");
        Assert.True(maxTilt < 60f, $"a fighter tilted {maxTilt:F1}°");
        // The torso bobs at the edge of its ground ray, so footing comes and goes from step to step.
        Assert.All(footing, f => Assert.True(f > 25, $"footing in only {f} of the last 50 steps"));
        // Fronts meet in the middle; nobody walked past the enemy.
        Assert.All(units, u => Assert.True(MathF.Abs(u.ownBox.position.X) < 9f, $"{u.name} ended at x {u.ownBox.position.X:F1}"));
    }

    [Theory]
    // speed m/s, health, multiplier, expected stun (null: held up, not stunned)
    [InlineData(6.0f, 250f, 1f, null)]
    [InlineData(6.1f, 250f, 1f, 0.32f)]
    [InlineData(6.1f, 250f, 2f, 0.64f)]
    [InlineData(16f, 100f, 1f, 2.3f)]
    [InlineData(16f, 300f, 1f, null)]
    [InlineData(3f, 50f, 1f, null)]
    public void FastHurtBodiesAreStunnedInsteadOfHeldUp(float speed, float health, float multiplier, float? expected)
    {
        var body = StandingBody(out var unit);
        unit.m_health = health;
        body.stunMultiplier = multiplier;
        // The factors 0.6 and 0.8 form a unit vector, so the length equals the speed while both
        // horizontal axes are in use.
        var v = new Vector3(speed * 0.6f, 0f, speed * 0.8f);
        body.torso.velocity = v;
        body.torso.angularVelocity = new Vector3(0f, 2f, 0f);
        body.stunTime = 0f;

        body.Stand();

        if (expected is float stun)
        {
            // The expected stuns fit (speed × 0.2 - 0.9) × multiplier: 6.1 m/s gives 1.22 - 0.9 =
            // 0.32, doubled to 0.64 by a multiplier of 2, and 16 m/s gives 2.3.
            Assert.Equal(stun, body.stunTime, 3);
            Assert.Equal(v, body.torso.velocity); // no help while stunned
            Assert.NotEqual(Vector3.Zero, body.torso.angularVelocity);
        }
        else
        {
            Assert.Equal(0f, body.stunTime);
            // A body that is held up loses 1% of its velocity per call and all of its spin.
            AssertClose(v * 0.99f, body.torso.velocity);
            Assert.Equal(Vector3.Zero, body.torso.angularVelocity);
        }
    }

    [Theory]
    // tilt degrees, speed m/s, health, expected stun (null: held up)
    [InlineData(110f, 0f, 100f, null)]
    [InlineData(130f, 0f, 100f, -0.9f)]   // toppled and slow: no stun, but no help either
    [InlineData(130f, 5f, 100f, 0.1f)]
    [InlineData(100f, 10f, 300f, null)]   // tough units tumbling fast are still held while not toppled
    [InlineData(130f, 10f, 300f, 1.1f)]
    public void ToppledBodiesGetNoHelpToRise(float tilt, float speed, float health, float? expected)
    {
        var body = StandingBody(out var unit);
        unit.m_health = health;
        // Multiplying from the left turns the body about the world's x axis, whichever way it
        // faces.
        body.torso.rotation = MathX.AngleAxis(tilt, Vector3.UnitX) * body.torso.rotation;
        // Guards the setup: the cases lie on either side of a toppling limit, between 110° and
        // 130°, and mean nothing if the angle is off.
        Assert.Equal(tilt, PhysicsController.Tilt(body.torso), 1);
        var v = new Vector3(0f, 0f, speed);
        body.torso.velocity = v;
        body.stunTime = 0f;

        body.Stand();

        if (expected is float stun)
        {
            // The same speed rule applies here: 0 m/s gives -0.9 and 5 m/s gives 0.1. A negative
            // value is no stun, yet the velocity stays undamped because the toppled body was
            // refused help.
            Assert.Equal(stun, body.stunTime, 3);
            Assert.Equal(v, body.torso.velocity);
        }
        else
        {
            Assert.Equal(0f, body.stunTime);
            AssertClose(v * 0.99f, body.torso.velocity);
        }
    }

    [Fact]
    public void StunLiftsAfterItsTimeAndTheBodyIsHeldAgain()
    {
        var body = StandingBody(out _);
        // 8 m/s gives 1.6 - 0.9 = 0.7 s of stun, so the one second run below outlasts it.
        body.torso.velocity = new Vector3(0f, 0f, 8f);
        body.Stand();
        Assert.Equal(0.7f, body.stunTime, 3);
        Host.Step(1, Time.FixedStep);
        Assert.False(body.grounded);
        Host.RunFor(1f, Time.FixedStep);
        Assert.True(body.stunTime <= 0f);
        int footing = 0;
        for (int i = 0; i < 25; i++) { Host.Step(1, Time.FixedStep); if (body.grounded) footing++; }
        Assert.True(footing > 12, $"footing in {footing} of 25 steps");
    }

    [Fact]
    public void FleeingTurnsTheHeadingAwayFromTheTarget()
    {
        Field.Ground();
        var walker = Field.Spawn(Vector3.Zero);
        // Seen from the walker, the target lies about 8.5° to the right of +z, which settles the
        // side to which fleeing must turn.
        var dummy = Field.Spawn(new Vector3(3f, 0f, 20f), yaw: 180f);
        dummy.anim.state = 0;
        walker.target = dummy.ownBox;
        // Lets the walker take up its heading first, so that the later turn can be put down to
        // fleeing.
        Host.RunFor(0.5f, Time.FixedStep);
        float before = Yaw(walker.anim.forward.forward);
        walker.anim.flee = 2f;
        Host.RunFor(1f, Time.FixedStep);
        float after = Yaw(walker.anim.forward.forward);
        var toTarget = Flat(dummy.ownBox.position - walker.ownBox.position);
        // The target is ahead and a little to the right (+x): fleeing turns the heading left, away from it.
        Assert.True(after < before - 2f, $"heading went from {before:F1}° to {after:F1}°");
        Assert.True(Yaw(toTarget) > after);
    }

    [Fact]
    public void WanderersWalkInBurstsAndStandStillBetweenThem()
    {
        Field.Ground();
        var unit = Field.Spawn(Vector3.Zero);
        var body = unit.anim;
        body.state = 0;
        body.randomWalk = true;
        body.burstTime = 1f;
        float walkSpeed = 0f, pauseSpeed = 0f, maxTilt = 0f;
        int walkSteps = 0, pauseSteps = 0;
        for (int i = 0; i < 500; i++) // 10 s
        {
            Host.Step(1, Time.FixedStep);
            maxTilt = MathF.Max(maxTilt, PhysicsController.Tilt(body.torso));
            // Steps without footing count neither as walking nor as pause, so the two counts may
            // add up to less than the 450 steps left.
            if (i < 50 || !body.grounded) continue;
            float v = Flat(body.torso.velocity).Length();
            if (body.walking) { walkSpeed += v; walkSteps++; }
            else { pauseSpeed += v; pauseSteps++; }
        }
        // Bursts and pauses should share the time about evenly. The lower bounds also ensure that
        // the divisions below never divide by zero.
        Assert.InRange(walkSteps, 150, 300);
        Assert.InRange(pauseSteps, 150, 300);
        walkSpeed /= walkSteps; pauseSpeed /= pauseSteps;
        Assert.True(walkSpeed > 0.6f, $"walks at {walkSpeed:F2} m/s");
        // Only what the swinging limbs still carry moves the torso in a pause.
        Assert.True(pauseSpeed < walkSpeed / 3f, $"drifts at {pauseSpeed:F2} m/s in pauses, walks at {walkSpeed:F2}");
        Assert.True(maxTilt < 45f, $"tilt reached {maxTilt:F1}°");
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(14f)]
    public void KeepersOfDistanceSettleNearTheirRange(float start)
    {
        Field.Ground();
        // Away from the world's origin, so that only a direction taken between the right points works.
        var at = new Vector3(40f, 0f, 10f);
        var unit = Field.Spawn(at, yaw: 90f);
        var dummy = Field.Spawn(at + new Vector3(start, 0f, 0f), yaw: -90f);
        dummy.anim.state = 0;
        // The starts of 3 and 14 lie on either side of this range, so one case has to back off and
        // the other to close in.
        unit.attackRange = 7f;
        unit.anim.keepDistance = true;
        unit.anim.burstTime = 1f;
        unit.target = dummy.ownBox;
        Host.RunFor(15f, Time.FixedStep);
        float distance = Vector3.Distance(unit.ownBox.position, dummy.ownBox.position);
        Assert.True(distance > 5f && distance < 10f, $"settled {distance:F1} m from the target");
        // Distance alone would also accept a unit that had walked through the target and settled
        // behind it.
        Assert.True(unit.ownBox.position.X < dummy.ownBox.position.X - 5f, "it keeps to its own side of the target");
        Assert.True(PhysicsController.Tilt(unit.anim.torso) < 45f);
    }

    /// <summary>
    /// Gives the fighter a second to settle and insists on footing, so that a stun test starts from
    /// a body that is really being held up.
    /// </summary>
    PhysicsController StandingBody(out CharacterControllers unit)
    {
        Field.Ground();
        unit = Field.Spawn(Vector3.Zero);
        Host.RunFor(1f, Time.FixedStep);
        Assert.True(unit.anim.grounded);
        return unit.anim;
    }

    // Degrees from +z toward +x.
    static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z) * Mathf.Rad2Deg;
    /// <summary>
    /// Drops the height, so that bobbing does not count as distance or speed.
    /// </summary>
    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // Allows a millimetre of difference, since the damped velocity is subject to rounding.
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void CatalogueRecordSetsWalkingForceAndBurstLength()
    {
        var template = Resources.Load("units/test/Dummy");
        // The record goes onto the loaded template itself, so that Spawn copies it into the new
        // unit. Left there, it would change dummies spawned later, hence the removal and cache
        // clearing in the finally block.
        var record = template.AddComponent<BaseUnitData>();
        record.speed = 80f;
        record.attackSpeed = 2f;
        try
        {
            var unit = Field.Spawn(Vector3.Zero);
            var legs = unit.GetComponentInChildren<PhysicsController>();
            // Speed must reach both the current and the initial value, and attackSpeed sets both
            // walkingTimeCount and atkCount.
            Assert.Equal((80f, 80f, 2f, 2f), (legs.speed, legs.speedInit, legs.walkingTimeCount, legs.atkCount));
        }
        finally { EngineObject.DestroyImmediate(record); Resources.ClearCache(); }
    }
}
