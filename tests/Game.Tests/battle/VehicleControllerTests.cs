/*
 * Runs vehicles in the physics world and judges them by where they go, when they attack and whom
 * they hurt. A test lays the ground, spawns a machine and usually a passive unit for it to meet,
 * then advances the host in fixed steps of 0.02 s and reads the rigid body and the attacking flag.
 * VehicleController moves the hull and switches its weapon component on and off, while
 * CharacterControllers holds the target and says whether it is in reach. Machines are given their
 * target by hand where a fight is wanted.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.weapons;

namespace Brawlfield.Game.Tests;

/// <summary>Machines on the field: a tank rolls up, stops in reach and fires; a bomber never stops.</summary>
public class VehicleControllerTests : GameTest
{
    public VehicleControllerTests() => new GameObject("ResourcesManager").AddComponent<ResourcesManager>();

    static (CharacterControllers tank, VehicleController drive, CharacterControllers dummy) TankAndDummy(Vector3 dummyAt)
    {
        Field.Ground();
        var tank = Field.Spawn(Vector3.Zero, 0f, "units/Brigade/Tank");
        var dummy = Field.Spawn(dummyAt, 180f);
        dummy.anim.state = 0;
        dummy.Isidling = true; // a target that stands and cannot be shot dead
        tank.target = dummy.ownBox;
        return (tank, tank.GetComponent<VehicleController>(), dummy);
    }

    /// <summary>
    /// Height is dropped so that a hull bouncing on its suspension, or a difference in box heights,
    /// does not count as distance.
    /// </summary>
    static float Flat(Vector3 a, Vector3 b) => Vector3.Distance(new Vector3(a.X, 0f, a.Z), new Vector3(b.X, 0f, b.Z));

    [Theory]
    [InlineData(10f, 45f, 10f)]  // ahead and to the right
    [InlineData(0f, -45f, 15f)]  // straight behind: no sideways offset to steer by, so it must swing round hard
    [InlineData(-40f, 0f, 10f)]  // square to the left
    public void TankDrivesIntoReachThenStopsWithItsGunOn(float x, float z, float within)
    {
        var (tank, drive, dummy) = TankAndDummy(new Vector3(x, 0f, z));
        // The tank's controller is its gun, and the gun's enabled flag is what the drive turns on
        // in reach and off outside it.
        var gun = (Shoot)drive.controller;
        // Stays at -1 until the first step on which the tank attacks. That value ends the loop
        // early and also lets the asserts below tell a tank that did not arrive from one that came
        // too late.
        float reachedAt = -1f;
        for (int i = 0; i < 2500 && reachedAt < 0f; i++) // up to 50 s
        {
            Host.Step(1, Time.FixedStep);
            if (tank.attacking) reachedAt = Time.time;
            else Assert.False(gun.enabled, "the gun runs before the target is in reach");
        }
        Assert.True(reachedAt > 0f, $"the tank stopped {Flat(tank.ownBox.position, dummy.ownBox.position):F1} m short");
        Assert.True(reachedAt < within, $"took {reachedAt:F1} s to come into reach");
        // Checked before the first shot, which comes 1 to 2 s after the gun is on and shoves the target away.
        Host.Step(25, Time.FixedStep); // half a second to brake
        var parked = drive.rig.position;
        // Twenty steps are 0.4 s, so moving less than 0.3 m means an average below 0.75 m/s.
        Host.Step(20, Time.FixedStep);
        Assert.True(tank.attacking && gun.enabled, $"in reach the gun is on: attacking {tank.attacking}, gun {gun.enabled}, {Flat(tank.ownBox.position, dummy.ownBox.position):F1} m, target {tank.target?.name}");
        Assert.True(Flat(parked, drive.rig.position) < 0.3f, $"still rolling in reach: {Flat(parked, drive.rig.position):F2} m in 0.4 s");
        Assert.True(MathX.Angle(Vector3.UnitY, drive.rig.transform.up) < 20f, "the hull tipped over");
        // The turret has swung round onto the target.
        var muzzle = gun.shooter;
        var toTarget = dummy.ownBox.position - muzzle.position;
        // Both directions are flattened first, so the angle measures how far the turret has turned
        // and ignores how high the barrel points.
        float off = MathX.Angle(new Vector3(muzzle.forward.X, 0f, muzzle.forward.Z), new Vector3(toTarget.X, 0f, toTarget.Z));
        Assert.True(off < 10f, $"the barrel points {off:F0}° off the target");
    }

    [Fact]
    public void AShotKicksTheHullBackAlongTheBarrel()
    {
        var (tank, drive, _) = TankAndDummy(new Vector3(15f, 0f, 0f));
        Host.Step(25, Time.FixedStep); // settle and swing the turret right
        var gun = (Shoot)drive.controller;
        var before = drive.rig.velocity;
        // Fired directly, with no step between the two velocity readings, so gravity and the drive
        // have no part in the difference and what remains is the recoil.
        gun.Fire();
        var kick = drive.rig.velocity - before;
        // A negative dot product means the push runs against the barrel; it has to amount to more
        // than 0.5 m/s.
        Assert.True(Vector3.Dot(kick, gun.shooter.forward) < -0.5f, $"the hull took {kick} from a shot along {gun.shooter.forward}");
    }

    [Fact]
    public void AMachineWithNobodyToFightStaysPutAndAGunThatIsItsOwnBrainIsRefused()
    {
        Field.Ground();
        var tank = Field.Spawn(Vector3.Zero, 0f, "units/Brigade/Tank");
        var drive = tank.GetComponent<VehicleController>();
        var start = drive.rig.position;
        // Three seconds without a target, in which the hull may settle by less than 0.2 m.
        Host.Step(150, Time.FixedStep);
        Assert.True(Flat(start, drive.rig.position) < 0.2f, $"rolled to {drive.rig.position} with no enemy");

        var template = GameObject.CreateTemplate("Bad");
        var unit = template.AddComponent<CharacterControllers>();
        var bad = template.AddComponent<VehicleController>();
        // Here the controller is the unit's own CharacterControllers. The drive turns its
        // controller off while nothing is in reach, which would stop the unit itself, so it must
        // leave this one alone.
        bad.controller = unit;
        var copy = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
        Host.Step(5, Time.FixedStep);
        Assert.True(copy.GetComponent<CharacterControllers>().enabled, "the unit's own brain was switched off as its gun");
    }
}

/// <summary>A bomber over its target keeps flying and turning, and comes back over it pass after pass.</summary>
public class BomberTests : GameTest
{
    public BomberTests() => new GameObject("ResourcesManager").AddComponent<ResourcesManager>();

    [Theory]
    [InlineData(20f, 0f)]
    [InlineData(45f, 40f)] // out near the field's corner
    public void BomberKeepsDrivingOverItsTargetAndComesBack(float x, float z)
    {
        Field.Ground();
        var bomber = Field.Spawn(Vector3.Zero, 0f, "units/Brigade/Bomber");
        var dummy = Field.Spawn(new Vector3(x, 0f, z), 180f);
        dummy.anim.state = 0;
        dummy.Isidling = true;
        bomber.target = dummy.ownBox;
        var drive = bomber.GetComponent<VehicleController>();
        // passes counts the steps on which the bomber enters reach, not the steps it spends there;
        // inReachSteps counts the latter, after the take-off period.
        int passes = 0, inReachSteps = 0;
        bool wasInReach = false;
        float slowest = float.MaxValue, turned = 0f, far = 0f;
        var lastHeading = drive.rig.transform.forward;
        for (int i = 0; i < 3000; i++) // 60 s
        {
            Host.Step(1, Time.FixedStep);
            bool inReach = bomber.attacking;
            if (inReach && !wasInReach) passes++;
            wasInReach = inReach;
            // The first 3 s are left out of the speed and distance figures, though a pass made in
            // that time still counts.
            if (i < 150) continue;
            // The field reaches 52 m from the centre in x and 44 m in z, so x = 60 gives 8 m
            // outside. Since far starts at 0, flying inside the field leaves it at 0.
            far = MathF.Max(far, MathF.Max(MathF.Abs(drive.rig.position.X) - 52f, MathF.Abs(drive.rig.position.Z) - 44f));
            if (!inReach) continue;
            inReachSteps++;
            Assert.True(drive.controller.enabled, "over the target the bomb bay is open");
            slowest = MathF.Min(slowest, new Vector3(drive.rig.velocity.X, 0f, drive.rig.velocity.Z).Length());
            turned += MathX.Angle(lastHeading, drive.rig.transform.forward);
            lastHeading = drive.rig.transform.forward;
        }
        Assert.True(passes >= 3, $"{passes} passes over the target in a minute");
        Assert.True(slowest > 5f, $"slowed to {slowest:F1} m/s over its target");
        Assert.True(far < VehicleController.EdgeMargin + 10f, $"strayed {far:F0} m past the field's edge");
        // Without a step in reach after take-off, slowest would still be float.MaxValue and the
        // speed check would have passed with nothing measured.
        Assert.True(inReachSteps > 0);
    }

    [Fact]
    public void AShotDownBomberFallsToTheGround()
    {
        Field.Ground();
        var bomber = Field.Spawn(Vector3.Zero, 0f, "units/Brigade/Bomber");
        var plane = bomber.GetComponent<VehicleController>().rig;
        Host.Step(200, Time.FixedStep);
        // Shows that the plane was in the air first; otherwise the final height check would hold
        // for one that had stayed on the ground.
        Assert.True(plane.position.Y > 3f, "never took off");
        bomber.lifeCounter = 2f;
        bomber.TakeDamage(1000f, Vector3.Zero, "test", plane.position, 1000f);
        Host.Step(150, Time.FixedStep);
        Assert.True(plane.position.Y < 1.5f, $"still up at {plane.position.Y:F1} m after its death");
    }
}

/// <summary>The flying sledge's charge, dropped from under it, bursts among its foes and spares its own side.</summary>
public class SledgeTests : GameTest
{
    public SledgeTests() => new GameObject("ResourcesManager").AddComponent<ResourcesManager>();

    [Fact]
    public void TheDroppedChargeHurtsTheFoeAndSparesTheFriend()
    {
        Field.Ground();
        var sledge = Field.Spawn(Vector3.Zero, 0f, "units/Christmas/SantaSledge");
        // Friend and foe stand 2 m to either side of the sledge, so distance does not explain a
        // difference in harm and the team has to.
        var friend = Field.Spawn(new Vector3(2f, 0f, 0f));
        var foe = Field.Spawn(new Vector3(-2f, 0f, 0f));
        friend.team = 1;
        foe.team = 2;
        foreach (var d in new[] { friend, foe }) d.anim.state = 0;
        Host.Step(60, Time.FixedStep); // past the first second, when nobody can be hurt
        float friendBefore = friend.Health, foeBefore = foe.Health;
        sledge.GetComponent<SantaSledge>().DoAttack();
        // Single throws unless exactly one charge exists, so it also checks that one attack drops
        // one charge.
        var charge = EngineObject.FindObjectsOfType<TimerBomb>().Single();
        Assert.Same(sledge, charge.thisCharacter);
        Host.Step(200, Time.FixedStep); // its 3 s fuse and a little more
        Assert.True(foe.Health < foeBefore, "the foe was not hurt by the charge");
        // Compared exactly: the friend, as near as the foe, may not lose even a fraction of its
        // health.
        Assert.Equal(friendBefore, friend.Health);
    }
}
