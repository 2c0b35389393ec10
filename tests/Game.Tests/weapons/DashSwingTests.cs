using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.weapons;

namespace Brawlfield.Game.Tests;

public class DashSwingTests : GameTest
{
    const string Rodozo = "units/ShinobiXPirate/Rodozo";
    public static TheoryData<string> Dashers => new() { Rodozo, "units/BeyondInfinity/WolfHuman" };

    /// <summary>Seconds for the unit to walk up to its dummy before its lunge falls due.</summary>
    const float Settle = 2.5f;

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The unit 2 m from a still dummy it faces, at <paramref name="z"/>; its swings are off, so that two
    /// such pairs move alike but for what the lunge does.</summary>
    static (CharacterControllers unit, DashSwing dash) Pair(string path, float z)
    {
        var unit = Field.Spawn(new Vector3(0f, 0f, z), 90f, path);
        var dummy = Field.Spawn(new Vector3(2f, 0f, z), -90f);
        dummy.anim.state = 0;
        unit.target = dummy.ownBox;
        unit.GetComponent<AttackController>().enabled = false;
        var dash = unit.GetComponent<DashSwing>();
        Assert.NotNull(dash);
        dash.waited = dash.flashTimeCount - Settle;
        return (unit, dash);
    }

    /// <summary>A pair whose lunge is made and a twin whose lunge has no force, side by side; how far the first got
    /// ahead of its twin along the lunge, and how far apart they ended once both phases ran.</summary>
    (float ahead, float apart, DashSwing dash) LungeBesideTwin(string path, Action<CharacterControllers> before = null)
    {
        Field.Ground();
        var (unit, dash) = Pair(path, 0f);
        var (twin, still) = Pair(path, 30f);
        still.dashForce = still.backForcee = 0f;
        for (int i = 0; i < 500 && !(unit.attacking && unit.anim.grounded && dash.waited > dash.flashTimeCount - 0.1f); i++)
            Host.Step(1, Time.FixedStep);
        if (before != null) { before(unit); before(twin); }
        for (int i = 0; i < 600 && dash.dashes == 0; i++) Host.Step(1, Time.FixedStep); // a knock may put it off a turn
        Assert.Equal(1, dash.dashes);
        Assert.Equal(1, still.dashes);
        var a = unit.anim.torso;
        var b = twin.anim.torso;
        var (a0, b0) = (Flat(a.position), Flat(b.position));
        Vector3 Gap() => Flat(a.position) - a0 - (Flat(b.position) - b0);
        float ahead = 0f;
        for (int i = 0; i < 500 && dash.phase != DashSwing.Phase.Waiting; i++)
        {
            Host.Step(1, Time.FixedStep);
            ahead = MathF.Max(ahead, Vector3.Dot(Gap(), dash.dashDir));
            Assert.True(PhysicsController.Tilt(a) < 60f, $"knocked over by its own lunge at {Time.time:F2} s");
        }
        Assert.Equal(DashSwing.Phase.Waiting, dash.phase);
        return (ahead, Gap().Length(), dash);
    }

    [Theory]
    [MemberData(nameof(Dashers))]
    public void LungesAheadThenComesBackNearWhereItStarted(string path)
    {
        var (ahead, apart, dash) = LungeBesideTwin(path);
        Assert.True(ahead > 1.5f, $"lunged only {ahead:F2} m");
        Assert.True(ahead < 5f, $"flung {ahead:F2} m by its own lunge");
        Assert.True(apart < 1.2f, $"the lunge left it {apart:F2} m from where it would have stood");
        Assert.False(dash.dashTrail.emitting, "the streak outlives the lunge");
        Assert.False(dash.handler.dead);
    }

    [Fact]
    public void LungeDrawsItsStreakWhileItRuns()
    {
        Field.Ground();
        var (unit, dash) = Pair(Rodozo, 0f);
        for (int i = 0; i < 500 && dash.dashes == 0; i++) Host.Step(1, Time.FixedStep);
        Assert.Equal(1, dash.dashes);
        Host.Step(10, Time.FixedStep);
        Assert.True(dash.dashTrail.emitting, "no streak behind the lunge");
        Assert.True(dash.dashTrail.pointCount > 2, $"the streak has {dash.dashTrail.pointCount} points");
        Assert.True(dash.dashBurst.particleCount > 0, "no dust where the lunge began");
    }

    [Theory]
    [InlineData("idle")]
    [InlineData("waking")] // still in its start delay
    public void LungeRunsWithoutAShoveWhileTheUnitMayNotAct(string why)
    {
        var (ahead, apart, _) = LungeBesideTwin(Rodozo, u => { if (why == "idle") u.mIdle = true; else u.delayTime = 5f; });
        Assert.True(ahead < 0.3f, $"shoved {ahead:F2} m while {why}");
        Assert.True(apart < 0.3f, $"moved {apart:F2} m off its twin while {why}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // killed in the middle of a lunge
    public void DeadUnitNeitherLungesNorTrails(bool midLunge)
    {
        Field.Ground();
        var (unit, dash) = Pair(Rodozo, 0f);
        Host.Step(60, Time.FixedStep); // blows land only after its first second
        if (midLunge)
        {
            for (int i = 0; i < 500 && dash.dashes == 0; i++) Host.Step(1, Time.FixedStep);
            Assert.Equal(DashSwing.Phase.Lunge, dash.phase);
        }
        unit.TakeDamage(1e6f, Vector3.Zero, "", unit.anim.torso.position, 1e6f);
        Assert.True(unit.dead, "survived the blow");
        int before = dash.dashes;
        dash.waited = dash.flashTimeCount - 0.5f;
        Host.Step(1, Time.FixedStep);
        Assert.Equal(DashSwing.Phase.Waiting, dash.phase);
        Assert.False(dash.dashTrail.emitting, "a dead unit's streak still draws");
        Host.Step(300, Time.FixedStep);
        Assert.Equal(before, dash.dashes);
    }
}
