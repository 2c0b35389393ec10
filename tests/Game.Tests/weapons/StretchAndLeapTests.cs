/*
 * Plays stretching punches, leaping dives and leaping kicks through to their end in fixed 0.02 s
 * steps and checks flight, damage and clean-up. Each test lays the ground, spawns attacker and foe
 * through Unit and Still, fetches the attack component and then steps the host itself. Dives
 * mostly run through Leap, which starts one and returns its measurements for the caller to judge;
 * the test that kills the diver in the air drives its own steps. Where damage is judged, the Hits
 * recorder is opened before the attack, so that no blow is missed.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.maps;
using Brawlfield.Game.weapons;

namespace Brawlfield.Game.Tests.Thrown;

/// <summary>Stretching punches and leaping dives, fought by the real templates on a flat field.</summary>
public class StretchAndLeapTests : GameTest
{
    const string Stretcher = "units/ShinobiXPirate/Luphe";
    const string AlienGuy = "units/SpherixBall/AlienGuy";
    const string Diver = "units/WobbleMonsters/Fish";
    const string Target = "units/Viking/Axe";

    /// <summary>
    /// Each path here must spawn a unit with a StretchPunch, because the tests use that component
    /// without a null check.
    /// </summary>
    public static TheoryData<string> Stretchers() => new() { Stretcher, AlienGuy };
    /// <summary>
    /// Each path here must spawn a unit with a LeapDive, and is run through all four dive theories.
    /// </summary>
    public static TheoryData<string> Divers() => new() { Diver, "units/BeyondInfinity/SpiderHero", "units/Heroes/SuperPeasant" };

    /// <summary>
    /// Yaw is in degrees, and 90 faces +X, the side on which the tests place their foes.
    /// </summary>
    static CharacterControllers Unit(string path, Vector3 at, int team, float yaw)
    {
        var u = Field.Spawn(at, yaw, path);
        u.SetColors(team, true);
        u.lifeCounter = 1f;
        return u;
    }

    /// <summary>A target that stands where it is put and never picks a fight of its own.</summary>
    static CharacterControllers Still(string path, Vector3 at, int team)
    {
        // Team 2 looks back along -X at the attacker; other teams look the same way as the
        // attacker does.
        var u = Unit(path, at, team, team == 2 ? -90f : 90f);
        u.anim.state = 0;
        u.isTarget = true;
        return u;
    }

    /// <summary>
    /// A part under a switched-off parent counts as hidden, and so does a missing one: a null
    /// passes the "is hidden" checks but fails the "is shown" ones.
    /// </summary>
    static bool Shown(Transform t) => t != null && t.gameObject.activeInHierarchy;

    [Theory]
    [MemberData(nameof(Stretchers))]
    public void PunchFliesOverAFriendToHurtTheTargetAndTheArmComesBack(string path)
    {
        Field.Ground();
        var puncher = Unit(path, Vector3.Zero, 1, 90f);
        // State 0 keeps the puncher standing, so the foe has to be reached by the arm and not by
        // walking up to it.
        puncher.anim.state = 0;
        // The friend stands on the straight line to the foe, halfway along it, so a fist that
        // struck whatever came first would hit the friend.
        var friend = Still(Target, new Vector3(2f, 0f, 0f), 1);
        var foe = Still(Target, new Vector3(4f, 0f, 0f), 2);
        // Enough health to outlast every punch of the run; a foe that died early would end the
        // fight.
        foe.m_health = 1e6f;
        var punch = puncher.GetComponent<StretchPunch>();
        punch.kick = false;
        using var hits = new Arena.Hits();
        float outLeft = 0f, outRight = 0f, longest = 0f;
        bool stretched = false;
        for (int i = 0; i < 450; i++) // 9 s: a few punches of the slowest
        {
            // Set again before each step, so a target the unit might pick for itself cannot last
            // through the run.
            puncher.target = foe.ownBox;
            Host.Step(1, Time.FixedStep);
            // Counts one unbroken stretch: ten shown steps make 0.2 s, and the first hidden step
            // puts it back to zero. The longest value is therefore the longest single stretch, not
            // the sum of all punches.
            outLeft = Shown(punch.stretchLeft) ? outLeft + Time.FixedStep : 0f;
            outRight = Shown(punch.stretchRight) ? outRight + Time.FixedStep : 0f;
            longest = MathF.Max(longest, MathF.Max(outLeft, outRight));
            // Only the right arm's pose is checked, so steps in which it is hidden end here, after
            // the timing of both arms is taken.
            if (!Shown(punch.stretchRight)) continue;
            stretched = true;
            // The arm is drawn from the shoulder to the fist.
            var arm = punch.stretchRight;
            // The arm's own position must be the midpoint: with the shoulder at x 0 and the fist
            // at x 4 it belongs at x 2, give or take 5 cm.
            Assert.True(Vector3.Distance(arm.position, (punch.shoulderRight.position + punch.fistRight.position) * 0.5f) < 0.05f,
                "the stretched arm is not between shoulder and fist");
            Assert.False(Shown(punch.handRight), "the hand shows at rest while its fist is out");
        }
        Assert.True(stretched, "never punched");
        var struck = hits.Of(foe).Where(h => h.name == StretchPunch.DamageName).ToList();
        Assert.True(struck.Count >= 2, $"the target took {struck.Count} punches");
        Assert.All(struck, h => Assert.Equal(punch.punchDamage, h.amount, 3));
        Assert.DoesNotContain(hits.Of(friend), h => h.name == StretchPunch.DamageName);
        // The limit is two punch times plus 0.05 s, which is two and a half steps of slack for
        // counting in whole steps.
        Assert.True(longest <= 2f * punch.punchTime + 0.05f, $"an arm stayed stretched {longest:F2} s");
        Host.Step(Mathf.CeilToInt(2f * punch.punchTime / Time.FixedStep) + 2, Time.FixedStep);
        // The target has to go before the last wait, or a fresh punch could be out when the hands
        // are checked. The wait lets a punch under way finish: a punchTime of 0.255 s gives 25.5
        // steps, rounded up to 26, plus 2.
        puncher.target = null;
        Host.Step(Mathf.CeilToInt(2f * punch.punchTime / Time.FixedStep) + 2, Time.FixedStep);
        Assert.False(Shown(punch.fistLeft) || Shown(punch.fistRight), "a fist was left out");
        Assert.True(Shown(punch.handLeft) && Shown(punch.handRight), "a hand did not come back");
    }

    [Theory]
    [MemberData(nameof(Stretchers))]
    public void DeadPuncherLeavesNoArmStretched(string path)
    {
        Field.Ground();
        var puncher = Unit(path, Vector3.Zero, 1, 90f);
        puncher.anim.state = 0;
        var foe = Still(Target, new Vector3(4f, 0f, 0f), 2);
        foe.m_health = 1e6f;
        var punch = puncher.GetComponent<StretchPunch>();
        punch.kick = false;
        Transform[] fists = [punch.fistLeft, punch.fistRight], arms = [punch.stretchLeft, punch.stretchRight];
        // Stops at the first step that shows an arm, so the death below falls in the middle of a
        // punch. The 450 steps are only a cap of 9 s.
        for (int i = 0; i < 450 && !arms.Any(Shown); i++)
        {
            puncher.target = foe.ownBox;
            Host.Step(1, Time.FixedStep);
        }
        Assert.True(arms.Any(Shown), "never punched");
        puncher.TakeDamage(1e6f, Vector3.Zero, "", puncher.transform.position, 1e6f);
        // Three steps, 0.06 s, is all the time the parts get to be put back after the death.
        Host.Step(3, Time.FixedStep);
        Assert.True(puncher.dead);
        Assert.DoesNotContain(fists, Shown);
        Assert.DoesNotContain(arms, Shown);
        Assert.True(Shown(punch.handLeft) && Shown(punch.handRight), "the hands did not come back");
    }

    /// <summary>Leaps at a target <paramref name="at"/> and records the flight until it is down again.</summary>
    (LeapDive dive, CharacterControllers foe, float top, float lowest, Vector3 landed, bool dived) Leap(string path, Vector3 at,
        Action<int, CharacterControllers> during = null, Vector3 from = default)
    {
        Field.Ground();
        var diver = Unit(path, from, 1, 90f);
        diver.anim.state = 0;
        var foe = Still(Target, at, 2);
        var dive = diver.GetComponent<LeapDive>();
        Host.Step(50, Time.FixedStep); // settled on its feet
        // The rise is measured from the settled torso, but the lowest point stays a world height,
        // to be compared with the ground at 0. It starts at the largest float so that the first
        // body read replaces it.
        float start = diver.anim.torso.position.Y, top = start, lowest = float.MaxValue;
        // Every rigidbody of the diver is watched, so a limb that dips into the ground counts as
        // much as the torso.
        var bodies = diver.GetComponentsInChildren<Rigidbody>();
        // The target must be in place before FlyingKick, since no step runs between the two.
        diver.target = foe.ownBox;
        dive.FlyingKick();
        // Read before the first step, because Leaping is false again after landing. If the leap
        // never starts, the loop is skipped and the check after it still passes, so callers must
        // assert this value themselves.
        bool dived = dive.Leaping;
        for (int i = 0; i < 100 && dive.Leaping; i++)
        {
            Host.Step(1, Time.FixedStep);
            // Runs after the step with a zero-based index: index 10 comes when 11 steps, or 0.22
            // s, have passed.
            during?.Invoke(i, foe);
            top = MathF.Max(top, diver.anim.torso.position.Y);
            foreach (var b in bodies) lowest = MathF.Min(lowest, b.position.Y);
        }
        Assert.False(dive.Leaping, "still in the air after 2 s");
        // Half a second to come to rest before the landing place is read.
        Host.Step(25, Time.FixedStep);
        foreach (var b in bodies) lowest = MathF.Min(lowest, b.position.Y);
        return (dive, foe, top - start, lowest, diver.anim.torso.position, dived);
    }

    [Theory]
    [MemberData(nameof(Divers))]
    public void LeapRisesSevenMetresAndDivesOntoTheTargetAboveTheGround(string path)
    {
        using var hits = new Arena.Hits();
        // Off to the side of the diver's +X facing, so leaping straight ahead would land 2 m wide.
        var stood = new Vector3(5f, 0f, 2f);
        var (dive, foe, rise, lowest, landed, dived) = Leap(path, stood);
        Assert.True(dived, "never took off");
        Assert.InRange(rise, dive.leapHeight - 0.5f, dive.leapHeight + 0.5f);
        Assert.True(lowest > -0.15f, $"a body went {-lowest:F2} m into the ground");
        // Flat drops the height, as the torso rests above the ground point it is compared with.
        Assert.True(Flat(landed - stood).Length() < 1.5f, $"landed {Flat(landed - stood).Length():F1} m off");
        // Exactly one dive hit may be recorded, so a body that strikes again while landing fails
        // here.
        var struck = Assert.Single(hits.Of(foe), h => h.name == LeapDive.DamageName);
        Assert.Equal(dive.diveDamage, struck.amount, 3);
    }

    [Theory]
    [MemberData(nameof(Divers))]
    public void DiveAtATargetPastTheEdgeLandsInsideTheField(string path)
    {
        var half = MapCheck.FieldHalfExtents;
        // The extents' Y is measured along world Z. With a half extent of 10 the diver starts at z
        // 6 and the target stands at z 12, so a dive that followed it all the way would end
        // outside.
        var (_, _, _, lowest, landed, dived) = Leap(path, new Vector3(4f, 0f, half.Y + 2f), from: new Vector3(0f, 0f, half.Y - 4f));
        Assert.True(dived);
        Assert.True(lowest > -0.15f);
        Assert.True(MathF.Abs(landed.Z) < half.Y, $"landed at z {landed.Z:F1}, past the edge at {half.Y}");
    }

    [Theory]
    [MemberData(nameof(Divers))]
    public void TargetDyingMidLeapDoesNotLeaveTheDiverHanging(string path)
    {
        var seen = new Vector3(5f, 0f, -2f);
        var (_, foe, _, lowest, landed, dived) = Leap(path, seen, (i, f) =>
        {
            // Kills the target 0.22 s into the leap, while the diver is still on its way.
            if (i == 10) f.TakeDamage(1e6f, Vector3.Zero, "", f.transform.position, 1e6f);
        });
        Assert.True(dived);
        Assert.True(foe.dead);
        Assert.True(lowest > -0.15f);
        Assert.True(landed.Y < 2f, $"hanging at {landed.Y:F1} m");
        // Measured from the place where the target stood, with a wider margin than the 1.5 m
        // allowed for a living one.
        Assert.True(Flat(landed - seen).Length() < 2.5f, $"came down {Flat(landed - seen).Length():F1} m from where the target fell");
    }

    [Theory]
    [MemberData(nameof(Divers))]
    public void DiverKilledAtTheTopOfItsLeapFalls(string path)
    {
        Field.Ground();
        var diver = Unit(path, Vector3.Zero, 1, 90f);
        diver.anim.state = 0;
        var foe = Still(Target, new Vector3(5f, 0f, 0f), 2);
        var dive = diver.GetComponent<LeapDive>();
        Host.Step(50, Time.FixedStep);
        diver.target = foe.ownBox;
        dive.FlyingKick();
        // The rise time is read once the leap has begun and is rounded up, so the kill comes at
        // the top or just after: 0.51 s gives 25.5, hence 26 steps.
        Host.Step(Mathf.CeilToInt(dive.flight.riseTime / Time.FixedStep), Time.FixedStep);
        var torso = diver.anim.torso;
        // Without real height here, the fall checked below would prove nothing.
        Assert.True(torso.position.Y > 5f, $"only {torso.position.Y:F1} m up");
        diver.TakeDamage(1e6f, Vector3.Zero, "", torso.position, 1e6f);
        // Two seconds are ample: a free fall from 7 m takes about 1.2 s.
        Host.Step(100, Time.FixedStep);
        Assert.True(diver.dead);
        Assert.True(torso.position.Y < 1.3f, $"hanging at {torso.position.Y:F1} m");
    }

    [Fact]
    public void LeapingKickSwellsTheFeetOnlyWhileInTheAirAndLandsOnTheFoe()
    {
        Field.Ground();
        var kicker = Unit(Stretcher, Vector3.Zero, 1, 90f); // marching: it keeps up with a foe its punches knock back
        var foe = Still(Target, new Vector3(4f, 0f, 0f), 2);
        foe.m_health = 1e6f;
        var punch = kicker.GetComponent<StretchPunch>();
        // The foot's size before any kick is the measure for both the growth and the return to
        // normal.
        float rest = punch.footLeft.localScale.X, biggest = rest;
        bool kicked = false;
        using var hits = new Arena.Hits();
        for (int i = 0; i < 1500; i++) // the first kick comes after 5 to 7 s of fighting
        {
            kicker.target = foe.Alive ? foe.ownBox : null;
            Host.Step(1, Time.FixedStep);
            if (punch.Kicking) kicked = true;
            biggest = MathF.Max(biggest, punch.footLeft.localScale.X);
            // Leaves at the first step after the kick has ended, before another can begin; the
            // single kick hit asserted below depends on it.
            if (kicked && !punch.Kicking) break;
        }
        Assert.True(kicked, "never kicked");
        // The peak may fall up to 0.1 of the resting size short, as it is sampled only once a
        // step, but may hardly exceed the full growth.
        Assert.InRange(biggest, rest * (StretchPunch.FootGrowth - 0.1f), rest * StretchPunch.FootGrowth + 1e-3f);
        Assert.Equal(rest, punch.footLeft.localScale.X, 4);
        var kick = Assert.Single(hits.Of(foe), h => h.name == StretchPunch.KickName);
        Assert.Equal(punch.kickDamage, kick.amount, 3);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
