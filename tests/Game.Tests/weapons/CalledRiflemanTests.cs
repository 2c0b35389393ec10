/*
 * Has a commander fire his call once and checks the one unit that appears: its kind, its side, its
 * marks as a called unit, and its place and stance behind him. The test runs for both teams, and
 * position is measured against the commander's own facing rather than a world axis.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;
using Brawlfield.Game.weapons;

namespace Brawlfield.Game.Tests.Ranged;

public class CalledRiflemanTests : GameTest
{
    public CalledRiflemanTests()
    {
        new GameObject("ResourcesManager").AddComponent<ResourcesManager>();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheCommanderCallsARiflemanOfHisSideWhoStandsBehindHim(int team)
    {
        Field.Ground();
        var commander = Field.Spawn(Vector3.Zero, 90f, "units/Brigade/Commander");
        commander.team = team;
        commander.SetColors(team, true);
        Host.Step(25, Time.FixedStep);
        var call = commander.GetComponent<Shoot>();
        Assert.True(call.commander);

        call.Fire();
        var called = EngineObject.FindObjectsOfType<CharacterControllers>().Where(u => u != commander).ToList();
        var rifleman = Assert.Single(called);
        Assert.Equal(("Infantry(Clone)", team, true), (rifleman.name, rifleman.team, rifleman.createByChickenManMan));
        Assert.NotNull(rifleman.GetComponent<RemoveOnMapChange>());
        Assert.NotNull(rifleman.GetComponent<ProjectileAttack>());

        var facing = commander.anim.forward.forward;
        // Settled on its feet, before it walks off to a fight of its own.
        Host.RunFor(0.5f, Time.FixedStep);
        var at = rifleman.anim.torso.position - commander.anim.torso.position;
        // A negative dot product means behind: the rifleman must be over half a metre back along
        // the facing, and under 3 m away on the ground.
        Assert.True(Vector3.Dot(at, facing) < -0.5f && new Vector2(at.X, at.Z).Length() < 3f, $"rifleman at {at} from the commander facing {facing}");
        // A dot product of 0.8 allows them to differ by about 37 degrees.
        Assert.True(Vector3.Dot(rifleman.anim.forward.forward, facing) > 0.8f, "the rifleman faces the commander's way");
        Assert.True(PhysicsController.Tilt(rifleman.anim.torso) < 30f, "the rifleman stands");
        // Counted again after the half second, so a second rifleman arriving late would fail the
        // test.
        Assert.Single(EngineObject.FindObjectsOfType<CharacterControllers>(), u => u != commander);
    }
}
