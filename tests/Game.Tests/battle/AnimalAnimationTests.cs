/*
 * Physics checks on real mount prefabs: a unit is spawned on flat ground, settled for some fixed
 * steps, then given a target or killed, and its rigidbodies and hinges are read back. The stun
 * test runs each mount with and without a stun, so the free run proves that the thresholds of the
 * stunned one mean something. The stamp test needs no host steps, as it calls Tick itself with a
 * fixed time.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.weapons;

namespace Brawlfield.Game.Tests;

/// <summary>The four-legged drive on the real mounts: it carries the beast to a target off to one side, a stun stops
/// the drive and the turning but not the legs, and a dead beast falls apart or goes limp by its drive.</summary>
public class AnimalAnimationTests : GameTest
{
    public AnimalAnimationTests() => new GameObject("ResourcesManager").AddComponent<ResourcesManager>();

    /// <summary>
    /// The heading in degrees, from the body's forward laid flat: 0 along +Z, 90 along +X. It wraps
    /// at ±180, so two headings are compared through DeltaAngle.
    /// </summary>
    static float Yaw(Rigidbody body)
    {
        var f = Vector3.Transform(Vector3.UnitZ, body.rotation);
        return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    [Theory]
    [InlineData("units/Imperial/Knight", false)]
    [InlineData("units/Imperial/Knight", true)]
    [InlineData("units/Imperial/Elephant", false)]
    [InlineData("units/Imperial/Elephant", true)]
    public void AStunnedBeastStepsButNeitherDrivesNorTurns(string path, bool stunned)
    {
        Field.Ground();
        var unit = Field.Spawn(Vector3.Zero, 0f, path);
        var beast = unit.GetComponent<AnimalAnimation>();
        Host.Step(50, Time.FixedStep); // settle onto its feet
        var goal = new GameObject("Goal").transform;
        // From the origin this lies at atan2(30, 5), about 80° to the right of a beast facing +Z,
        // so driving and turning are both called for.
        goal.position = new Vector3(30f, 1f, 5f);
        unit.target = goal;
        var start = beast.body.position;
        float yaw0 = Yaw(beast.body);
        bool lead = beast.isLeftLeg;
        int switches = 0;
        var leg = beast.leg13[0];
        float legSpin = 0f;
        for (int i = 0; i < 100; i++) // 2 s
        {
            // Renewed before every step, so the stun cannot run out within the two seconds.
            if (stunned) beast.stunTime = 1f;
            Host.Step(1, Time.FixedStep);
            if (beast.isLeftLeg != lead) { switches++; lead = beast.isLeftLeg; }
            // Taken relative to the body, or a tumbling body would pass for a moving leg.
            legSpin = MathF.Max(legSpin, (leg.angularVelocity - beast.body.angularVelocity).Length());
        }
        float moved = Vector3.Distance(Flat(start), Flat(beast.body.position));
        float turned = MathF.Abs(Mathf.DeltaAngle(yaw0, Yaw(beast.body)));
        Assert.True(switches >= 1, $"{path}: the leading pair never changed");
        Assert.True(legSpin > 0.05f, $"{path}: legs still ({legSpin:F3})");
        if (stunned)
        {
            Assert.True(moved < 0.4f, $"{path}: driven {moved:F2} m while stunned");
            Assert.True(turned < 8f, $"{path}: turned {turned:F1}° while stunned");
        }
        else
        {
            Assert.True(moved > 1f, $"{path}: moved only {moved:F2} m toward its target");
            Assert.True(turned > 20f, $"{path}: did not turn toward a target to its right ({turned:F1}°)");
        }
    }

    [Theory]
    [InlineData("units/Imperial/Knight", false)]   // the older drive: the beast falls apart
    [InlineData("units/Imperial/Elephant", true)]  // the newer: it goes limp in one piece
    public void ADeadBeastFallsApartOrGoesLimpByItsDrive(string path, bool keepsJoints)
    {
        Field.Ground();
        var unit = Field.Spawn(Vector3.Zero, 0f, path);
        Host.Step(20, Time.FixedStep);
        int hinges = unit.GetComponentsInChildren<HingeJoint>().Length;
        // Without hinges to begin with, the zero expected after a death would prove nothing.
        Assert.True(hinges >= 4, $"{path}: {hinges} hinges before death");
        unit.Die(Vector3.Zero);
        Host.Step(5, Time.FixedStep);
        Assert.Null(unit.GetComponent<AnimalAnimation>());
        Assert.Equal(keepsJoints ? hinges : 0, unit.GetComponentsInChildren<HingeJoint>().Length);
    }

    [Fact]
    public void TheElephantStampsAfterASecondThenEveryThree()
    {
        var stamp = new GameObject("Elephant").AddComponent<Elephant>();
        var times = new List<float>();
        float t = 0f;
        for (int i = 0; i < 510; i++) // 10.2 s at 50 a second
        {
            float before = stamp.untilNext;
            stamp.Tick(0.02f);
            t += 0.02f;
            // The countdown only rises when a stamp has restarted it. Rounding to a tenth hides
            // the error summed up over hundreds of 0.02 s ticks.
            if (stamp.untilNext > before) times.Add(MathF.Round(t, 1));
        }
        Assert.Equal([1f, 4f, 7f, 10f], times);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
