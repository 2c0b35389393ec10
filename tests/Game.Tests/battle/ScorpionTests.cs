/*
 * Runs the walker in the physics host and checks that it reaches a target upright, keeps stepping
 * without creeping once in reach, and stops when dead. Each test starts with Face, which lays the
 * ground, spawns walker and dummy and sets the target by hand. The tests then advance fixed steps
 * of 0.02 s and take unit.attacking as the sign that the target is in reach.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.Tests;

public class ScorpionTests : GameTest
{
    const string Walker = "units/Plunko/Scorpion";

    (CharacterControllers unit, Scorpion walker, CharacterControllers dummy) Face(float gap)
    {
        Field.Ground();
        var unit = Field.Spawn(Vector3.Zero, 90f, Walker);
        // The 2 m sideways offset adds to the gap: 12 puts the dummy about 12.2 m away, 1.5 puts
        // it 2.5 m away.
        var dummy = Field.Spawn(new Vector3(gap, 0f, 2f), -90f);
        dummy.anim.state = 0;
        unit.target = dummy.ownBox;
        return (unit, unit.GetComponent<Scorpion>(), dummy);
    }

    /// <summary>
    /// Drops the height, so that the body's bobbing does not count as ground covered.
    /// </summary>
    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    [Fact]
    public void WalksToItsTargetOnItsLegs()
    {
        var (unit, walker, dummy) = Face(12f);
        float maxTilt = 0f, reachedAt = -1f;
        for (int i = 0; i < 1000 && reachedAt < 0f; i++) // up to 20 s
        {
            Host.Step(1, Time.FixedStep);
            maxTilt = MathF.Max(maxTilt, MathX.Angle(Vector3.UnitY, walker.body.transform.up));
            if (unit.attacking) reachedAt = Time.time;
        }
        Assert.True(reachedAt > 0f, $"stopped {Vector3.Distance(unit.ownBox.position, dummy.ownBox.position):F1} m short");
        Assert.True(maxTilt < 30f, $"tilted {maxTilt:F1}° on the way");
    }

    [Fact]
    public void StandsStillInReachButKeepsStepping()
    {
        var (unit, walker, _) = Face(1.5f);
        unit.GetComponent<AttackController>().enabled = false; // the snaps' own kick is not the drive
        // One second to settle, so that the start position is taken after the spawn and not during
        // it.
        Host.Step(50, Time.FixedStep);
        Assert.True(unit.attacking, "a target in front of its claws is out of reach");
        var start = Flat(walker.body.position);
        int flips = 0;
        bool leg = walker.isLeftLeg;
        for (int i = 0; i < 150; i++)
        {
            Host.Step(1, Time.FixedStep);
            if (walker.isLeftLeg != leg) { flips++; leg = walker.isLeftLeg; }
        }
        Assert.True(flips >= 2, $"legs switched {flips} times in 3 s");
        float moved = Vector3.Distance(start, Flat(walker.body.position));
        Assert.True(unit.attacking, "lost its reach");
        Assert.True(moved < 0.3f, $"crept {moved:F2} m while attacking");
    }

    [Fact]
    public void DeadWalkerNeitherDrivesNorSteps()
    {
        var (unit, walker, _) = Face(12f);
        Host.Step(75, Time.FixedStep); // past the first second, when no blow lands
        unit.TakeDamage(1e6f, Vector3.Zero, "", walker.body.position, 1e6f);
        Assert.True(unit.dead, "survived the blow");
        Host.Step(25, Time.FixedStep); // the last push dies away
        var start = Flat(walker.body.position);
        // The target is still far off, so a living walker would go on stepping; the counter must
        // therefore stay exactly equal over the next 2 s, with no tolerance.
        float counter = walker.stepCounter;
        Host.Step(100, Time.FixedStep);
        Assert.Equal(counter, walker.stepCounter);
        float moved = Vector3.Distance(start, Flat(walker.body.position));
        Assert.True(moved < 0.3f, $"a dead walker went on {moved:F2} m");
    }
}
