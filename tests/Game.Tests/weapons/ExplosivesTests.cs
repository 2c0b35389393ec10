/*
 * Exercises blasts, thrown and placed charges, hazards, a suicide runner and the blast effects in
 * small scenes built in code or from resource templates. The usual order is to build the targets,
 * step the host once, open a Hits recorder, set off the charge, and step again before reading
 * hits, velocities and live objects. HeadedUnit, LooseBody and Blast make the common pieces,
 * without gravity where a velocity is to be read, so that what is measured comes from the blast.
 * Delays are checked from both sides, with one run that ends just short of the moment and another
 * that ends just past it.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.weapons;
using static Brawlfield.Game.Tests.Thrown.Arena;

namespace Brawlfield.Game.Tests.Explosives;

public class ExplosivesTests : GameTest
{
    /// <summary>A floating unit with a head (named as <paramref name="headName"/>) and a leg, both bodies, no gravity.</summary>
    static (CharacterControllers unit, Rigidbody head, Rigidbody leg) HeadedUnit(Vector3 at, int team, string headName = Explosion.HeadName)
    {
        // The floating unit's own body serves as the leg. The head is a second body 0.6 m above
        // the unit's origin, so a unit at y = 0 has its head at y = 0.6.
        var (unit, leg) = FloatingUnit("Unit", at, team);
        // The name alone makes this body a head to the blast: the same body called "Neck" is
        // pushed but brings its unit no damage.
        var head = new GameObject(headName);
        head.transform.SetParent(unit.transform, false);
        head.transform.localPosition = new Vector3(0f, 0.6f, 0f);
        var rb = head.AddComponent<Rigidbody>();
        rb.useGravity = false;
        head.AddComponent<SphereCollider>().radius = 0.2f;
        return (unit, rb, leg);
    }

    /// <summary>
    /// A body with no unit behind it, so a blast can only push it. The layer lets a test pass it
    /// off as a corpse.
    /// </summary>
    static Rigidbody LooseBody(Vector3 at, float mass = 1f, int layer = 0)
    {
        var go = new GameObject("Crate") { layer = layer };
        go.transform.position = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = false;
        go.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        return rb;
    }

    /// <summary>
    /// Only builds and configures the blast. It goes off when the host is next stepped, so a caller
    /// can still change the fields or turn the object after this returns.
    /// </summary>
    static Explosion Blast(Vector3 at, float dmg = 100f, float range = 4f, float force = 10f, float stun = 1.5f)
    {
        var e = new GameObject("Blast").AddComponent<Explosion>();
        e.transform.position = at;
        (e.dmg, e.range, e.force, e.stun) = (dmg, range, force, stun);
        return e;
    }

    static float Horizontal(Vector3 v) => new Vector2(v.X, v.Z).Length();

    // ---- arc ----

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]      // the start
    [InlineData(1f, 8f, 0f, 4f)]      // the end
    [InlineData(0.5f, 4f, 5f, 2f)]    // ¼ S + ½ C + ¼ E
    [InlineData(0.1f, 0.8f, 1.8f, 0.4f)]
    [InlineData(2f, 16f, -40f, 8f)]   // on along the same parabola
    public void TheArcIsTheQuadraticCurveThroughItsControlPoint(float t, float x, float y, float z)
    {
        // The weights are (1-t)², 2t(1-t) and t². At t = 0.1 they are 0.81, 0.18 and 0.01, so y =
        // 0.18 * 10 = 1.8. At t = 2 they are 1, -4 and 4, so y = -40: t must not be clamped to 1.
        var p = BezierCurve.QuadraticBezier(Vector3.Zero, new Vector3(4f, 10f, 2f), new Vector3(8f, 0f, 4f), t);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(z, p.Z, 4);
    }

    // ---- the plain blast ----

    [Fact]
    public void ABlastHurtsEveryHeadInRangeFlatlyGivesArmourThirtyPercentAndStuns()
    {
        var near = HeadedUnit(new Vector3(1f, 0f, 0f), 1);
        var far = HeadedUnit(new Vector3(0f, 0f, -3.2f), 2);
        var armoured = HeadedUnit(new Vector3(-2f, 0f, 0f), 1);
        armoured.unit.unitType = CharacterControllers.UnitType.armored;
        var outside = HeadedUnit(new Vector3(0f, 0f, 6f), 2);
        // Stands only 1.5 m away, well in range, so its missing head is the one reason for it to
        // go unhurt.
        var headless = HeadedUnit(new Vector3(0f, 0f, 1.5f), 2, "Neck");
        Host.Step(1, Time.FixedStep);
        using var hits = new Hits();

        // Set at head height, so the distances to the heads are the flat ones: 1, 3.2 and 2 m lie
        // within the range of 4, and 6 m lies outside.
        Blast(new Vector3(0f, 0.6f, 0f), dmg: 100f, range: 4f, stun: 1.5f);
        Host.Step(1, Time.FixedStep);

        Assert.Equal(100f, Assert.Single(hits.Of(near.unit)).amount);
        Assert.Equal(100f, Assert.Single(hits.Of(far.unit)).amount); // no fall-off with distance
        // Armour lets 30% through: 100 * 0.3 = 30. The comparison is rounded because the product
        // is a float.
        Assert.Equal(30f, Assert.Single(hits.Of(armoured.unit)).amount, 3);
        Assert.Empty(hits.Of(outside.unit));
        Assert.Empty(hits.Of(headless.unit)); // only a head in range counts
        Assert.All(hits.all, h => Assert.Equal(Explosion.DamagerName, h.hit.name));
        // The limit is a little under the 1.5 s given, to leave room for stun time that has
        // already run off.
        Assert.All(new[] { near, far, armoured }, u => Assert.True(u.unit.anim.stunTime > 1.4f, "stunned"));
        Assert.True(outside.unit.anim.stunTime < 0.5f);
        Assert.True(headless.leg.velocity.Length() > 0f, "every body in range is pushed, head or not");
    }

    [Fact]
    public void ARealFighterCaughtWithAllItsLimbsIsHurtOnceThroughItsHead()
    {
        Field.Ground();
        var fighter = Fighter(Vector3.Zero, 2);
        Host.Step(10, Time.FixedStep);
        // Blows land on a unit only after its first second, and ten steps are just 0.2 s. Raising
        // the counter by hand saves running the rest.
        fighter.lifeCounter = 1f;
        using var hits = new Hits();
        Blast(new Vector3(0.5f, 1f, 0f), dmg: 40f, range: 3f);
        Host.Step(2, Time.FixedStep);
        // Several limbs lie in range at once, so a blast that counted bodies instead of heads
        // would record more than one hit here.
        Assert.Equal(40f, Assert.Single(hits.Of(fighter)).amount);
    }

    [Fact]
    public void ABlastsPushWeakensWithDistanceIgnoresMassReachesCorpsesAndStopsAtItsRange()
    {
        // One body per distance, all within the range of 4, so that the speeds can be compared
        // pair by pair from near to far.
        var bodies = new[] { 0.5f, 1.5f, 2.5f, 3.5f }.Select(d => LooseBody(new Vector3(d, 0f, 0f))).ToArray();
        // The same 1.5 m as the second body but 40 times its mass. Equal speeds then show that the
        // push sets a change of speed, whatever the mass.
        var heavy = LooseBody(new Vector3(0f, 0f, 1.5f), mass: 40f);
        var corpse = LooseBody(new Vector3(0f, 0f, -1.5f), layer: CharacterControllers.DeadLayer);
        // The box reaches 0.15 m from its centre, so its nearest face is at 4.25 m and no part of
        // it comes within range.
        var beyond = LooseBody(new Vector3(0f, 0f, 4.4f));
        Host.Step(1, Time.FixedStep);

        Blast(Vector3.Zero, range: 4f, force: 10f);
        Host.Step(1, Time.FixedStep);

        var speeds = bodies.Select(b => b.velocity.Length()).ToArray();
        for (int i = 1; i < speeds.Length; i++) Assert.True(speeds[i] < speeds[i - 1], $"push at {i} is weaker: {string.Join(", ", speeds)}");
        Assert.All(bodies, b => Assert.True(b.velocity.X > 0f, "pushed away from the blast"));
        // Force is the highest speed the push may give, here 10 m/s, with a little room for
        // rounding.
        Assert.True(speeds[0] <= 10f + 1e-3f);
        Assert.Equal(speeds[1], heavy.velocity.Length(), 2);
        Assert.Equal(speeds[1], corpse.velocity.Length(), 2);
        Assert.Equal(0f, beyond.velocity.Length(), 4);
    }

    [Fact]
    public void AForwardBlastShovesAlongItsFacingAndTheBlastObjectGoesAfterHalfASecond()
    {
        // The body sits on the -x side while the blast will face +x. A push straight outwards
        // would send it to -x, so a positive speed proves that the facing decides.
        var body = LooseBody(new Vector3(-1f, 0f, 0f));
        Host.Step(1, Time.FixedStep);
        var e = Blast(Vector3.Zero, force: 10f);
        e.onlyFoward = true;
        e.transform.rotation = MathX.Euler(0f, 90f, 0f); // facing +x, away from the body's side
        Host.Step(1, Time.FixedStep);

        // At 1 m out of 4 the push has to lie between half of the force and the whole of it.
        Assert.True(body.velocity.X is >= 5f - 1e-3f and <= 10f + 1e-3f, $"{body.velocity}");
        Assert.Equal(0f, Horizontal(body.velocity with { X = 0f }), 3);
        // With the step above this makes 0.42 s, short of the half second. The next run ends at
        // 0.62 s, past it.
        Host.RunFor(0.4f, Time.FixedStep);
        // A destroyed engine object compares equal to null while the variable still holds a
        // reference. The operator is therefore used here, as a plain reference check would not
        // notice the removal.
        Assert.True(e != null);
        Host.RunFor(0.2f, Time.FixedStep);
        Assert.True(e == null);
    }

    // ---- the unit blast ----

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(4f)]
    [InlineData(7f)]
    [InlineData(9.5f)]
    public void TheKnockBackDrivesAwayWeakensWithDistanceAndIsBounded(float distance)
    {
        const float range = 10f, attackForce = 1000f;
        var near = LooseBody(new Vector3(distance, 0f, 0f));
        // Placed on another axis so that the two bodies cannot touch. For the largest case, 9.5 m,
        // it stands at 9.75 m, still inside the range of 10.
        var further = LooseBody(new Vector3(0f, 0f, distance + 0.25f));
        var outside = LooseBody(new Vector3(-range - 0.1f, 0f, 0f));
        Host.Step(1, Time.FixedStep);

        // The caller hands in the distance, which must match the body's position. The push shows
        // up as velocity only after the step that follows.
        Explosion.KnockBack(near, Vector3.Zero, range, attackForce, distance);
        Explosion.KnockBack(further, Vector3.Zero, range, attackForce, distance + 0.25f);
        Explosion.KnockBack(outside, Vector3.Zero, range, attackForce, range + 0.1f);
        Host.Step(1, Time.FixedStep);

        float a = near.velocity.Length(), b = further.velocity.Length();
        Assert.True(a > 0f && near.velocity.X > 0f && near.velocity.Y > 0f, "away from the blast and upwards");
        Assert.True(b < a, $"{b} at {distance + 0.25f} is weaker than {a} at {distance}");
        // However close the body is, its speed may not pass attackForce * KnockPerForce.
        Assert.True(a <= attackForce * Explosion.KnockPerForce + 1e-3f);
        Assert.Equal(0f, outside.velocity.Length(), 4);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)] // team-mates of the placer are spared
    [InlineData(0, false)] // no placer: nobody is hurt, but the push still happens
    public void ATimedChargeBlastsThePlacersEnemiesOnceAfterItsDelay(int placerTeam, bool hurts)
    {
        // Team 0 stands for no placer. A real one is 30 m away, out of reach of its own charge.
        var placer = placerTeam == 0 ? null : FloatingUnit("Placer", new Vector3(-30f, 0f, 0f), placerTeam).unit;
        var victim = HeadedUnit(new Vector3(2f, 0f, 0f), 2);
        var outside = HeadedUnit(new Vector3(20f, 0f, 0f), 2);
        var charge = EngineObject.Instantiate(Resources.Load("ammo/TimedCharge"), Vector3.Zero, Quaternion.Identity);
        var bomb = charge.GetComponent<TimerBomb>();
        bomb.thisCharacter = placer;
        // Keeps the charge at the origin, so the victim stays about 2 m from it when the delay
        // ends.
        charge.GetComponent<Rigidbody>().useGravity = false;
        using var hits = new Hits();

        // Ends 0.1 s before the delay: nobody is hurt, one box alone is showing, and that is the
        // one boxVal points at.
        Host.RunFor(bomb.timeDelay - 0.1f, Time.FixedStep);
        Assert.Empty(hits.all);
        Assert.True(bomb.box[bomb.boxVal].activeSelf);
        Assert.Equal(1, bomb.box.Count(b => b.activeSelf));
        Assert.False(bomb.explodeFx.activeSelf);

        Host.RunFor(0.2f, Time.FixedStep);
        if (hurts)
        {
            var hit = Assert.Single(hits.all);
            Assert.Equal((victim.unit, TimerBomb.DamagerName, 100f), (hit.unit, hit.hit.name, hit.hit.amount));
        }
        else Assert.Empty(hits.all);
        // A unit blast pushes one body of each unit, and either may be chosen, so one moving body
        // is enough. This holds without a placer too.
        Assert.True(victim.leg.velocity.X > 0f || victim.head.velocity.X > 0f, "the victim is knocked away");
        Assert.Equal(0f, outside.leg.velocity.Length(), 4);
        // After the blast the charge object is still there, with its box hidden, its collider off
        // and its effect showing.
        Assert.False(bomb.box[bomb.boxVal].activeSelf);
        Assert.False(bomb.col.enabled);
        Assert.True(bomb.explodeFx.activeSelf);
    }

    [Fact]
    public void AUnitBlastPushesOneBodyOfEachUnitAndSkipsAUnitAtItsHeart()
    {
        var thrower = FloatingUnit("Thrower", new Vector3(-30f, 0f, 0f), 1).unit;
        var many = HeadedUnit(new Vector3(2f, 0f, 0f), 2);
        var atHeart = HeadedUnit(new Vector3(0f, 0f, 0f), 2);
        // Lets the new bodies take their places in the physics before the blast, which is called
        // directly below.
        Host.Step(1, Time.FixedStep);
        using var hits = new Hits();

        // The unit's own point sits exactly on the blast.
        Explosion.UnitBlast(atHeart.unit.ownBox.position, 5f, 50f, 1000f, thrower, "test", null);
        Host.Step(1, Time.FixedStep);

        Assert.Equal(50f, Assert.Single(hits.Of(many.unit)).amount);
        Assert.Empty(hits.Of(atHeart.unit));
        // Head and leg are both in range, yet just one may move. The test counts them so as not to
        // depend on which.
        int pushed = new[] { many.head, many.leg }.Count(b => b.velocity.Length() > 1e-3f);
        Assert.Equal(1, pushed);
        // Lengths cannot be negative, so the sum is zero only when head and leg both stand still.
        Assert.Equal(0f, atHeart.leg.velocity.Length() + atHeart.head.velocity.Length(), 4);
    }

    // ---- lobbed charges ----

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void AHouseChargeStartsATenthAlongItsArcAndEndsItAfter1Point8SecondsOverItsSpeed(float speed)
    {
        var target = new GameObject("Target").transform;
        target.position = new Vector3(12f, 0f, 4f);
        var go = new GameObject("House");
        go.transform.position = new Vector3(0f, 2f, 0f);
        var hb = go.AddComponent<HouseBomb>();
        hb.target = target;
        hb.speed = speed;
        // Checked before any step: the charge does not start at the beginning of its arc but a
        // tenth of the way along.
        Assert.Equal(0.1f, hb.t);

        // t grows by 0.5 * speed per second. At speed 1 this gives 0.1 + 0.9 * 0.5 = 0.55. At
        // speed 2 it runs half as long at twice the rate and arrives at the same value.
        Host.RunFor(0.9f / speed, Time.FixedStep);
        Assert.InRange(hb.t, 0.54f, 0.57f);
        // The control point is the middle of start and target, (6, 1, 2), raised by 10.
        var c = new Vector3(6f, 11f, 2f);
        Assert.True(Vector3.Distance(BezierCurve.QuadraticBezier(new Vector3(0f, 2f, 0f), c, target.position, hb.t), go.transform.position) < 1e-3f);

        Host.RunFor(0.92f / speed, Time.FixedStep);
        // t stops at the first step that brings it to 1 or beyond, so it can overshoot by at most
        // one step's growth, 0.01 at speed 1.
        Assert.InRange(hb.t, 1f, 1f + Time.FixedStep * 0.5f * speed);
        var end = go.transform.position;
        Assert.True(Vector3.Distance(end, BezierCurve.QuadraticBezier(new Vector3(0f, 2f, 0f), c, target.position, hb.t)) < 1e-3f);
        Host.RunFor(0.5f, Time.FixedStep);
        Assert.Equal(end, go.transform.position); // stays at the end of its arc
    }

    [Fact]
    public void AnEnergyBallReachesItsShiftedArcEndAfter0Point9SecondsAndFliesOn()
    {
        var target = new GameObject("Target").transform;
        target.position = new Vector3(10f, 0f, 0f);
        var go = new GameObject("Ball");
        var ball = go.AddComponent<EnergyBallAmmo>();
        ball.target = target;
        Host.RunFor(0.9f, Time.FixedStep);
        Assert.Equal(1f, ball.t, 2);
        // The arc ends 0.5 short of the target in x and 0.5 below it. The allowance of 0.3 covers
        // the distance flown in a step or so.
        Assert.True(Vector3.Distance(new Vector3(9.5f, -0.5f, 0f), go.transform.position) < 0.3f, $"{go.transform.position}");
        Host.RunFor(0.3f, Time.FixedStep);
        // Unlike the house charge, the ball does not stop when t passes 1. The same curve carries
        // it past the target and down.
        Assert.True(go.transform.position.X > 10f && go.transform.position.Y < -1f, "it keeps falling along its parabola");
    }

    [Fact]
    public void ALobbedChargeWithoutATargetLandsWithinNineAlongXAndZ()
    {
        // The landing point can differ from one charge to the next, so the bounds are tried on
        // twenty of them.
        for (int i = 0; i < 20; i++)
        {
            var hb = new GameObject("House").AddComponent<HouseBomb>();
            hb.transform.position = new Vector3(1f, 0f, 1f);
            Host.Step(1, Time.FixedStep);
            var d = hb.endPoint - new Vector3(1f, 0f, 1f);
            // Taken relative to the charge, the offset is a whole number from 0 to 9 on x and z
            // and nothing on y. From (1, 0, 1) the point thus lies between 1 and 10 on both axes.
            Assert.True(d.X is >= 0f and <= 9f && d.Z is >= 0f and <= 9f && d.Y == 0f && d.X == MathF.Round(d.X) && d.Z == MathF.Round(d.Z), $"{d}");
            EngineObject.Destroy(hb.gameObject);
        }
    }

    [Theory]
    [InlineData("weapon", false)]
    [InlineData("Untagged", true)]
    public void LobbedChargesPassWeaponsButBurstOnAnythingElse(string tag, bool bursts)
    {
        var wall = new GameObject("Wall") { tag = tag };
        wall.transform.position = new Vector3(0f, 1f, 0f);
        wall.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 4f);
        // A body, as the limbs and shields they meet are: a trigger moved by hand does not meet static ground.
        var body = wall.AddComponent<Rigidbody>();
        (body.useGravity, body.mass) = (false, 500f);
        // The wall reaches 2 m from its centre, so both charges, 1.5 m to either side, start
        // inside it and need not fly to meet it.
        var house = EngineObject.Instantiate(Resources.Load("ammo/HouseCharge"), new Vector3(0f, 1f, 1.5f), Quaternion.Identity).GetComponent<HouseBomb>();
        house.target = wall.transform;
        var ball = EngineObject.Instantiate(Resources.Load("ammo/EnergyBall"), new Vector3(0f, 1f, -1.5f), Quaternion.Identity).GetComponent<EnergyBallAmmo>();
        ball.target = wall.transform;
        ball.speed = house.speed = 0.01f; // hold them inside the wall
        Host.RunFor(0.2f, Time.FixedStep);

        // A charge that has burst turns its collider off, so the collider tells whether the wall
        // set it off.
        Assert.Equal(!bursts, house.col.enabled);
        Assert.Equal(bursts, house.explodeFx.activeSelf);
        Assert.Equal(!bursts, ball.col.enabled);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    public void AnEnergyBallWearsItsThrowersColourAndBurstsInIt(int team, int look)
    {
        var thrower = FloatingUnit("Thrower", new Vector3(-30f, 0f, 0f), team).unit;
        var ball = EngineObject.Instantiate(Resources.Load("ammo/EnergyBall"), Vector3.Zero, Quaternion.Identity).GetComponent<EnergyBallAmmo>();
        // Set before the first step, because by the end of that step the ball must already show
        // its thrower's look.
        ball.thisCharacter = thrower;
        Host.Step(1, Time.FixedStep);
        Assert.True(ball.ammo[look].activeSelf);
        Assert.False(ball.ammo[1 - look].activeSelf);
        // Called directly, so no collision is needed. The burst uses the same index as the look:
        // team 1 takes entry 0 and team 2 entry 1.
        ball.Explode();
        Assert.True(ball.impactAmmo[look].isPlaying);
        Assert.False(ball.impactAmmo[1 - look].isPlaying);
    }

    [Fact]
    public void AnEnergyBallPassesItsThrowersOwnBodyAndBurstsOnceOnAnEnemy()
    {
        Field.Ground();
        var thrower = Fighter(new Vector3(-4f, 0f, 0f), 1, 90f);
        var enemy = Fighter(new Vector3(2f, 0f, 0f), 2, -90f);
        using var hits = new Hits();
        // Launched from inside its thrower's chest, toward a crowd of limbs: the chest is passed, the enemy hit once.
        var ball = EngineObject.Instantiate(Resources.Load("ammo/EnergyBall"), thrower.ownBox.position, Quaternion.Identity).GetComponent<EnergyBallAmmo>();
        (ball.thisCharacter, ball.target, ball.dmg) = (thrower, enemy.ownBox, 30f);
        // A short run, just long enough for the ball to meet the thrower's limbs. A collider still
        // on means none of them set it off.
        Host.RunFor(0.05f, Time.FixedStep);
        Assert.True(ball.col.enabled, "burst on its thrower");
        Host.RunFor(1f, Time.FixedStep);
        Assert.False(ball.col.enabled);
        Assert.Single(hits.Of(enemy));

        // Appearing amid the enemy's limbs, all of them enter in one step: still one blast.
        enemy.lifeCounter = 1f;
        var inside = EngineObject.Instantiate(Resources.Load("ammo/EnergyBall"), enemy.ownBox.position, Quaternion.Identity).GetComponent<EnergyBallAmmo>();
        (inside.thisCharacter, inside.target, inside.dmg, inside.speed) = (thrower, enemy.ownBox, 30f, 0.001f);
        Host.RunFor(0.1f, Time.FixedStep);
        // The recorder still holds the first ball's hit, so two in all means that the second ball
        // added exactly one.
        Assert.Equal(2, hits.Of(enemy).Count);
    }

    // ---- bomb and grenade ----

    [Theory]
    [InlineData(false, false, false)] // only a touch sets it off
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void ABombsFuseBurnsOnlyOnceLandedOrWhenInstant(bool landed, bool instant, bool goesByFuse)
    {
        var go = new GameObject("Bomb");
        // Without gravity the bomb hangs in place and cannot land, so hasLanded keeps the value
        // given by the test.
        go.AddComponent<Rigidbody>().useGravity = false;
        go.AddComponent<SphereCollider>().radius = 0.2f;
        var bomb = go.AddComponent<Bomb>();
        (bomb.hasLanded, bomb.instantFuse, bomb.fuse, bomb.force) = (landed, instant, 1f, 0f);
        // The fuse is 1 s. This stops at 0.9 s, when no case may have gone yet, and the next run
        // ends at 1.2 s.
        Host.RunFor(0.9f, Time.FixedStep);
        Assert.True(bomb != null);
        Host.RunFor(0.3f, Time.FixedStep);
        Assert.Equal(goesByFuse, bomb == null);
        if (!goesByFuse) Assert.False(bomb.done);
    }

    [Fact]
    public void ABombHurtsAndShovesWhatItStrikesThenPlaysItsBurstAndGoes()
    {
        var (victim, body) = FloatingUnit("Victim", new Vector3(0f, 1f, 3f), 2);
        Host.Step(1, Time.FixedStep);
        using var hits = new Hits();
        var bomb = EngineObject.Instantiate(Resources.Load("ammo/Bomb"), new Vector3(0f, 1f, 0f), Quaternion.Identity).GetComponent<Bomb>();
        (bomb.instantFuse, bomb.upForce, bomb.force, bomb.dmg) = (false, 0f, 15f, 60f);
        // Makes the bomb fly level at the victim, which floats 3 m ahead at the same height.
        bomb.GetComponent<Rigidbody>().useGravity = false;

        RunUntil(() => hits.all.Count > 0, 1f, "the bomb strikes", Time.FixedStep);
        var hit = Assert.Single(hits.Of(victim));
        Assert.Equal((Bomb.DamagerName, 60f), (hit.name, hit.amount));
        // The bomb is frozen where it struck, so the burst, which is its child, plays at that
        // spot.
        Assert.True(bomb.rig.isKinematic);
        var burst = bomb.transform.GetChild(0).GetComponent<ParticleSystem>();
        Assert.True(burst.isPlaying);
        // The meshes are hidden at once, while the object itself has to live on until its burst
        // has played.
        Assert.All(bomb.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.enabled));
        // Counted from the strike: 0.1 s before the burst's full duration the bomb is still there,
        // and 0.1 s after it the bomb is gone.
        Host.RunFor(burst.duration - 0.1f, Time.FixedStep);
        Assert.True(bomb != null, "the burst is not cut short");
        Assert.Single(hits.all);
        Host.RunFor(0.2f, Time.FixedStep);
        Assert.True(bomb == null);
    }

    [Theory]
    [InlineData(true)]  // lands on the grass
    [InlineData(false)] // its fuse burns down in the air
    public void ALitBombBurstsWhereItGoesWithABlastThatReachesTheHeadsNearby(bool onGround)
    {
        if (onGround) Field.Ground();
        var near = HeadedUnit(new Vector3(1f, 0f, 0f), 2);
        var bomb = EngineObject.Instantiate(Resources.Load("ammo/Bomb"), new Vector3(0f, onGround ? 0.6f : 20f, 0f), Quaternion.Identity).GetComponent<Bomb>();
        (bomb.force, bomb.upForce, bomb.instantFuse) = (0f, 0f, !onGround);
        if (!onGround) bomb.GetComponent<Rigidbody>().useGravity = false;
        // Lifts the unit to the bomb's height: 19.4 + 0.6 puts its head at y = 20, 1 m to the
        // side. It has to happen before the first step.
        if (!onGround) near.unit.transform.position = new Vector3(1f, 19.4f, 0f);
        Host.Step(1, Time.FixedStep);
        using var hits = new Hits();

        RunUntil(() => bomb == null, 3f, "the bomb goes", Time.FixedStep);
        // A copy carries its template's name followed by "(Clone)", and that is how the blast left
        // behind is found.
        var left = GameObject.Find("BombBlast(Clone)");
        Assert.NotNull(left);
        Assert.True(left.transform.position.Y < (onGround ? 0.5f : 20.1f), $"{left.transform.position}");
        Host.Step(2, Time.FixedStep);
        // The damage bears the explosion's name and not the bomb's, so it came from the blast left
        // behind and not from a touch of the bomb.
        Assert.Equal(Explosion.DamagerName, Assert.Single(hits.Of(near.unit)).name);
        Assert.NotNull(EngineObject.FindObjectOfType<ExplosionFx>());
    }

    [Theory]
    [InlineData(true)]  // by its fuse
    [InlineData(false)] // by a touch
    public void AGrenadeLeavesItsBlastBehindTurnedAndGoes(bool byFuse)
    {
        var wall = GameObject.CreateTemplate("Wall");
        if (!byFuse)
        {
            var floor = new GameObject("Floor");
            // The box is 1 m thick, so with its centre at -0.5 its top lies at y = 0.
            floor.transform.position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 20f);
        }
        var go = new GameObject("Grenade");
        // By touch, the grenade starts with its underside 0.15 m above the floor, so it is still
        // falling after 0.03 s and has landed well before 0.33 s. By fuse it hangs at 20 m with
        // nothing to touch.
        go.transform.position = new Vector3(0f, byFuse ? 20f : 0.3f, 0f);
        go.AddComponent<SphereCollider>().radius = 0.15f;
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = !byFuse;
        var g = go.AddComponent<Grenade>();
        (g.fuse, g.instantFuse, g.wall) = (0.5f, byFuse, wall);
        rb.velocity = Vector3.Zero; // no throw: it was launched on creation

        Host.RunFor(byFuse ? 0.4f : 0.03f, Time.FixedStep);
        Assert.True(g != null);
        Assert.Null(GameObject.Find("Wall(Clone)"));
        // Kept now, because the grenade will be gone when its place is compared with that of the
        // object it leaves.
        var at = go.transform.position;
        Host.RunFor(byFuse ? 0.2f : 0.3f, Time.FixedStep);
        Assert.True(g == null);
        var left = GameObject.Find("Wall(Clone)");
        Assert.NotNull(left);
        Assert.True(Vector3.Distance(at, left.transform.position) < 0.3f);
        Assert.True(MathX.Angle(left.transform.rotation, MathX.Euler(-90f, 0f, 90f)) < 0.1f);
        // An object has one transform, so this counts the copies and makes sure that the grenade
        // left just one.
        Assert.Single(EngineObject.FindObjectsOfType<Transform>(), t => t.name == "Wall(Clone)");
    }

    [Theory]
    [InlineData("ammo/Grenade")]
    [InlineData("ammo/Bomb")]
    public void ThrownChargesFlyWhereTheyAreAimedAndUp(string path)
    {
        var template = Resources.Load(path);
        // Turned 90 degrees about y, the copy faces +x. Speed along x with none along z then shows
        // that the throw follows the rotation it was created with.
        var copy = EngineObject.Instantiate(template, new Vector3(0f, 30f, 0f), MathX.Euler(0f, 90f, 0f));
        Host.Step(1, Time.FixedStep);
        var v = copy.GetComponent<Rigidbody>().velocity;
        Assert.True(v.X > 5f && MathF.Abs(v.Z) < 1e-3f && v.Y > 2f, $"{v}");
    }

    // ---- hazards ----

    [Fact]
    public void ASpikeTurnsToItsVictimAndAMomentLaterHoldsItOnItsTip()
    {
        var (_, victim) = FloatingUnit("Victim", new Vector3(3f, 1f, 3f), 2);
        var spike = EngineObject.Instantiate(Resources.Load("ammo/Spike"), Vector3.Zero, Quaternion.Identity).GetComponent<DeathSpike>();
        spike.target = victim;
        Host.Step(2, Time.FixedStep);
        var toVictim = Vector3.Normalize(victim.position - spike.transform.position);
        // A dot product above 0.99 means that the spike points within about 8 degrees of its
        // victim.
        Assert.True(Vector3.Dot(spike.transform.forward, toVictim) > 0.99f);
        // Turning comes first: the joint that holds the victim may appear only after ImpaleDelay.
        Assert.Null(spike.rig.GetComponent<FixedJoint>());

        Host.RunFor(DeathSpike.ImpaleDelay + 0.05f, Time.FixedStep);
        var joint = spike.rig.GetComponent<FixedJoint>();
        Assert.NotNull(joint);
        Assert.Same(victim, joint.connectedBody);
        Host.RunFor(0.5f, Time.FixedStep);
        // Half a second later the victim is still within 5 cm of the tip, so the joint holds and
        // does not merely exist.
        Assert.True(Vector3.Distance(victim.position, spike.rig.position) < 0.05f, "held on the tip");
    }

    [Theory]
    [InlineData(true, 2, 2)]  // two foes bump into it in one step: two payloads
    [InlineData(true, 1, 0)]  // a team-mate does not set it off
    [InlineData(false, 2, 0)] // outside a battle it only goes away
    public void ABarrelGoesOffAtEveryBumpIntoAFoeWhileItLasts(bool battle, int bumperTeam, int payloads)
    {
        if (battle)
        {
            // The manager gets one step of its own before the level is started with an empty
            // layout. Without these lines the barrel counts as outside a battle.
            var gm = new GameObject("GameManager").AddComponent<GameManager>();
            Host.Step(1, Time.FixedStep);
            gm.StartLevelWithLayout(new UnitLayout());
        }
        var carrier = FloatingUnit("Carrier", new Vector3(0f, 0f, 0f), 1).unit;
        var barrel = new GameObject("Barrel");
        barrel.transform.SetParent(carrier.transform, false);
        barrel.transform.localPosition = new Vector3(0f, 0f, 1f);
        barrel.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.6f, 0.6f);
        var rb = barrel.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var e = barrel.AddComponent<BarrelEvent>();
        e.spawnThis = GameObject.CreateTemplate("Payload");
        e.removeThis = barrel;
        // The barrel finds its carrier during this step. The bumpers come after it, so the barrel
        // already knows whose side it is on when they touch it.
        Host.Step(1, Time.FixedStep);
        Assert.Same(carrier, e.unitHandler);

        // Two bumpers overlapping it at once.
        FloatingUnit("Left", new Vector3(-0.45f, 0f, 1f), bumperTeam);
        FloatingUnit("Right", new Vector3(0.45f, 0f, 1f), bumperTeam);
        Host.Step(3, Time.FixedStep);

        int spawned = EngineObject.FindObjectsOfType<Transform>().Count(t => t.name == "Payload(Clone)");
        Assert.Equal(payloads, spawned);
        // Only a team-mate's bump leaves the barrel in place. A foe's bump removes it even outside
        // a battle, where no payload appears.
        Assert.Equal(bumperTeam == 1, barrel != null);
    }

    // ---- the suicide runner ----

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)] // a team-mate's bump does not set it off
    public void ABomberBlastsTheFoesAroundItOnceAndDiesWhenItBumpsIntoOne(int bumperTeam, bool explodes)
    {
        Field.Ground();
        var bomber = Field.Spawn(Vector3.Zero, 90f, "units/Plunko/BomberToilet");
        bomber.SetColors(1, true);
        var charge = bomber.GetComponentInChildren<BomberToilet>();
        Assert.NotNull(charge);
        // Well inside the authored blast radius, whatever it is tuned to.
        float r = charge.range * 0.6f / MathF.Sqrt(2f);
        // r is used on both axes, so the distance is r * √2 = 0.6 of the range. With a range of 5,
        // r is about 2.12 and the distance 3.
        var near = Fighter(new Vector3(r, 0f, r), 2);
        var ally = Fighter(new Vector3(-r, 0f, r), 1);
        Host.Step(10, Time.FixedStep);
        // Takes all three past the first second, in which blows do not land. Otherwise an unhurt
        // ally would prove nothing.
        foreach (var u in new[] { bomber, near, ally }) u.lifeCounter = 1f;
        Assert.NotNull(bomber.GetComponentInChildren<BomberToilet>());
        using var hits = new Hits();

        var torso = bomber.anim.torso.position;
        // The bumper starts half a metre from the torso and is driven into it at 3 m/s. Its 50 kg
        // keep it from being simply brushed aside.
        var (bumper, body) = FloatingUnit("Bumper", torso + new Vector3(0.5f, 0f, 0f), bumperTeam, mass: 50f);
        bumper.lifeCounter = 1f;
        body.velocity = new Vector3(-3f, 0f, 0f);
        Host.RunFor(0.3f, Time.FixedStep);

        if (!explodes)
        {
            // Other blows may happen in a melee, so only the charge's own two damage names are
            // ruled out.
            Assert.DoesNotContain(hits.all, h => h.hit.name is BomberToilet.DamagerName or BomberToilet.SelfDamager);
            Assert.True(bomber.Alive);
            return;
        }
        // The dead lose their components, which then compare as gone: tell them apart by reference.
        List<DamageEvent> Of(CharacterControllers u) => hits.all.Where(h => ReferenceEquals(h.unit, u)).Select(h => h.hit).ToList();
        Assert.Equal(charge.dmg, Assert.Single(Of(near)).amount);
        Assert.Equal(charge.dmg, Assert.Single(Of(bumper)).amount);
        Assert.Empty(Of(ally));
        // The runner is not hurt by its own blast like a foe. It takes one separate blow of 10000
        // under SelfDamager, and that kills it.
        var own = Assert.Single(Of(bomber), h => h.name is BomberToilet.DamagerName or BomberToilet.SelfDamager);
        Assert.Equal((BomberToilet.SelfDamager, 10000f), (own.name, own.amount));
        Assert.True(bomber.dead);
        // One blast effect per unit caught, the runner's ally included.
        Assert.Equal(3, EngineObject.FindObjectsOfType<ExplosionFx>().Count);
    }

    // ---- templates and effects ----

    [Theory]
    [InlineData("ammo/Explosion", 2.1f)]
    [InlineData("ammo/Grenade", 6.1f)]
    [InlineData("ammo/Bomb", 6.1f)]
    [InlineData("ammo/TimedCharge", 5.1f)]
    [InlineData("ammo/HouseCharge", 5.1f)]
    [InlineData("ammo/EnergyBall", 4.6f)]
    [InlineData("ammo/Spike", 4.6f)]
    [InlineData("fx/Blast", 2.1f)]
    public void EveryChargeAndItsEffectsAreGoneAfterTheirTime(string path, float seconds)
    {
        Field.Ground();
        var copy = EngineObject.Instantiate(Resources.Load(path), new Vector3(0f, 30f, 0f), Quaternion.Identity);
        Assert.True(copy != null);
        Host.RunFor(seconds, Time.FixedStep);
        Assert.True(copy == null, $"{path} is still there");
        // Effects can outlive the charge that made them, so its removal is not enough: none of
        // them may be left by the same time.
        Assert.Empty(EngineObject.FindObjectsOfType<ExplosionFx>());
    }

    [Fact]
    public void ABlastTemplateShowsFlashFireballSparksSmokeAndShakesTheCamera()
    {
        // The shake is asserted through CameraShake, so the scene needs one before the blast
        // appears.
        var camera = new GameObject("Camera").AddComponent<CameraShake>();
        Host.Step(1, Time.FixedStep);
        EngineObject.Instantiate(Resources.Load("ammo/Explosion"), new Vector3(0f, 1f, 0f), Quaternion.Identity);
        Host.Step(2, Time.FixedStep);

        var fx = Assert.Single(EngineObject.FindObjectsOfType<ExplosionFx>());
        // Having no parent, the effect is not removed together with the blast object, which is
        // what lets its smoke hang on at the end of the test.
        Assert.Null(fx.transform.parent);
        Assert.True(fx.flash.enabled && fx.ball.enabled);
        Assert.True(fx.sparks.particleCount > 0 && fx.smoke.particleCount > 0);
        Assert.NotEmpty(CameraShake.shakes);
        float early = fx.ball.transform.localScale.X;
        Host.RunFor(fx.ballTime * 0.5f, Time.FixedStep);
        Assert.True(fx.ball.transform.localScale.X > early, "the fireball swells");
        Assert.False(fx.flash.enabled, "the flash is over first");
        // Together the two runs make 1.1 times ballTime, so the fireball has to be over, whereas
        // at half that time it was still growing.
        Host.RunFor(fx.ballTime * 0.6f, Time.FixedStep);
        Assert.False(fx.ball.enabled);
        Assert.True(fx != null, "smoke still hangs after the blast object has gone");
    }

    [Fact]
    public void ABlastShrunkBelowItsMadeForSizeGetsLessSmokeAndShakeAndABiggerOneNoMore()
    {
        new GameObject("Camera").AddComponent<CameraShake>();
        Host.Step(1, Time.FixedStep);
        var template = Resources.Load("fx/Blast");
        float madeFor = template.GetComponent<ExplosionFx>().size;
        (int smoke, float shake) Spawn(float size, float x)
        {
            // The size is changed between the copy and its first step, so the smoke and shake are
            // worked out from the new value.
            var fx = EngineObject.Instantiate(template, new Vector3(x, 0f, 0f), Quaternion.Identity).GetComponent<ExplosionFx>();
            fx.size = size;
            Host.Step(1, Time.FixedStep);
            // The shake is the largest in the whole list, which may still hold those of earlier
            // blasts. It is therefore meaningful for the first blast only.
            return (fx.smoke.particleCount, CameraShake.shakes.Max(s => s.startAmount));
        }
        var full = Spawn(madeFor, 0f);
        var big = Spawn(madeFor * 2f, 40f);
        var small = Spawn(madeFor * 0.5f, 80f);
        Assert.Equal(full.smoke, big.smoke);
        Assert.True(small.smoke < full.smoke, $"{small} against {full}");
        // Since the maximum would hide a small shake, the list is searched for one. Half the size
        // has to give less than 0.6 of the full shake.
        Assert.Contains(CameraShake.shakes, s => s.startAmount < full.shake * 0.6f);
        Assert.DoesNotContain(CameraShake.shakes, s => s.startAmount > full.shake);
    }

    [Fact]
    public void PastTheCapExtraBlastsShowOnlyFlashAndFireball()
    {
        var template = Resources.Load("fx/Blast");
        // Three more than the cap, all created before a step runs, so that they compete for the
        // places at the same time.
        var all = Enumerable.Range(0, ExplosionFx.MaxLive + 3)
            .Select(i => EngineObject.Instantiate(template, new Vector3(i, 0f, 0f), Quaternion.Identity).GetComponent<ExplosionFx>()).ToList();
        Host.Step(2, Time.FixedStep);
        // LiveCount takes in the full blasts only: with three extra ones on show it stays at the
        // cap.
        Assert.Equal(ExplosionFx.MaxLive, ExplosionFx.LiveCount);
        Assert.Equal(ExplosionFx.MaxLive, all.Count(f => f.full && f.sparks.particleCount > 0));
        Assert.All(all.Where(f => !f.full), f => Assert.False(f.sparks.gameObject.activeSelf || f.smoke.gameObject.activeSelf));
        Assert.All(all, f => Assert.True(f.ball.enabled));

        Host.RunFor(2.1f, Time.FixedStep);
        // Places have to be given back as the effects end. If the count stayed up, later blasts
        // would go without sparks and smoke for good.
        Assert.Equal(0, ExplosionFx.LiveCount);
        EngineObject.Instantiate(template);
        Host.Step(1, Time.FixedStep);
        Assert.Equal(1, ExplosionFx.LiveCount);
    }
}
