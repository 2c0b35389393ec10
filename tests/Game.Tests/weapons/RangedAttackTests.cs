/*
 * Tests what one call of a ranged or spawning attack does in a bare scene. Units, muzzles and
 * round templates are built in code, the attack is called directly, and the launched copies are
 * then looked up in the scene by type or name. Assertions right after the call read launch state
 * such as velocity, owner and look; only the spike test steps the host, first to let its units
 * start and later to let the impaling happen.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.weapons;
using static Brawlfield.Game.Tests.Ranged.RangedArena;
using static Brawlfield.Game.Tests.Thrown.Arena;

namespace Brawlfield.Game.Tests.Ranged;

public class RangedAttackTests : GameTest
{
    /// <summary>
    /// The ratio is the target's distance one second ahead divided by the reach of 20, held between
    /// 0.1 and 1. At 8 m and running off at 4 m/s that is 12 / 20 = 0.6, so the upward speed is 0.8
    /// * 5 * 0.6 = 2.4 m/s. At 1 m the plain quotient 0.05 is raised to 0.1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.1f)]   // closer than a tenth of the reach: still a tenth of the lift
    [InlineData(10f, 0f, 0.5f)]
    [InlineData(40f, 0f, 1f)]    // beyond reach: the full lift, no more
    [InlineData(8f, 4f, 0.6f)]   // running away: aimed where it will be in a second
    [InlineData(8f, -4f, 0.2f)]  // running closer
    public void LiftGrowsWithTheDistanceToWhereTheTargetWillBe(float distance, float targetSpeed, float ratio)
    {
        var (target, torso) = FloatingUnit("Target", new Vector3(distance, 0f, 0f), 2);
        target.anim.torso = torso;
        torso.velocity = new Vector3(targetSpeed, 0f, 0f);
        var (archer, attack) = Archer(Vector3.Zero, 1, 20f, RoundTemplate(p => p.pierce = false));
        archer.target = target.transform;
        attack.upShoot = 0.8f;

        attack.Attack();

        // No step has run since the attack, so the velocity is still the one given at launch.
        var round = Assert.Single(EngineObject.FindObjectsOfType<Projectile>());
        Assert.Equal(15f, round.rig.velocity.X, 3);
        Assert.Equal(0.8f * 5f * ratio, round.rig.velocity.Y, 3);
        Assert.Same(archer.transform, round.childOf);
        Assert.Same(target, attack.targetHandler);
    }

    [Fact]
    public void NoTemplateOrOnlySecondaryFiresNothingFromThePrimary()
    {
        var (archer, attack) = Archer(Vector3.Zero, 1, 20f, null);
        attack.Attack();
        attack.Attack2();
        attack.projectile = RoundTemplate();
        attack.onlySecondAttack = true;
        attack.Attack();
        Assert.Empty(EngineObject.FindObjectsOfType<Projectile>());
        // The same archer and template do shoot through the second attack, so the empty scene
        // above comes from the flag and not from a broken setup.
        attack.Attack2();
        Assert.Single(EngineObject.FindObjectsOfType<Projectile>());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TeamLookOfLettersAndTheBeamColourSeenAtLaunch(int team)
    {
        var letter = RoundTemplate(p => p.pierce = false, "Letter");
        for (int i = 0; i < 2; i++)
        {
            // Both looks start hidden, so one found active on the copy was switched on at launch.
            // Child 0 belongs to team 1 and child 1 to team 2.
            var look = new GameObject("Look" + i);
            look.transform.SetParent(letter.transform, false);
            look.SetActive(false);
        }
        var beam = RoundTemplate(p => { p.beamWave = true; p.pierce = false; }, "Beam");
        var blue = new GameObject("Blue");
        blue.transform.SetParent(beam.transform, false);
        blue.SetActive(false);
        var red = new GameObject("Red");
        red.transform.SetParent(beam.transform, false);
        red.SetActive(false);
        beam.GetComponent<Projectile>().beamWaveLookBlue = blue;
        beam.GetComponent<Projectile>().beamWaveLookRed = red;

        var (_, attack) = Archer(Vector3.Zero, team, 20f, letter);
        attack.Attack();
        var l = EngineObject.FindObjectsOfType<Projectile>().Single(p => p.name == "Letter(Clone)");
        Assert.True(l.velissa);
        Assert.Equal((team == 1, team == 2), (l.transform.GetChild(0).gameObject.activeSelf, l.transform.GetChild(1).gameObject.activeSelf));

        attack.projectile = beam;
        attack.beamWave = true;
        attack.Attack();
        // The letter round may still be in the scene, so the beam is picked by its clone name.
        var b = EngineObject.FindObjectsOfType<Projectile>().Single(p => p.name == "Beam(Clone)");
        // The beam is the other way round from the letter: team 2 lights child 0, the blue look,
        // and team 1 lights child 1, the red one.
        Assert.Equal((team == 2, team == 1), (b.transform.GetChild(0).gameObject.activeSelf, b.transform.GetChild(1).gameObject.activeSelf));
        Assert.False(beam.GetComponent<Projectile>().beamWaveRed || beam.GetComponent<Projectile>().beamWaveBlue, "the template keeps no colour");
    }

    [Fact]
    public void SpawnAttackDealsItsBlowAtOnceAndNothingWithoutATarget()
    {
        var (victim, body) = FloatingUnit("Victim", new Vector3(5f, 2f, 0f), 2);
        var caster = new GameObject("Caster");
        var c = caster.AddComponent<CharacterControllers>();
        c.team = 1;
        var spawn = caster.AddComponent<SpawnAttack>();
        spawn.weapons = Resources.Load("ammo/Spike");
        Host.Step(1, Time.FixedStep);
        victim.lifeCounter = 1f;
        using var hits = new Hits();

        // With no target set the call must deal nothing; the same call after the target is set
        // gives the single hit.
        spawn.Attack();
        Assert.Empty(hits.all);

        c.target = victim.transform;
        spawn.Attack();
        var hit = Assert.Single(hits.Of(victim));
        Assert.Equal(("Spike", SpawnAttack.Damage), (hit.name, hit.amount));
        var spike = GameObject.Find("Spike(Clone)");
        Assert.NotNull(spike);
        // The spike belongs one metre below the body, with up to half a metre of sideways scatter
        // on each axis, so only the height is checked tightly.
        Vector3 off = spike.transform.position - (body.position - Vector3.UnitY);
        Assert.True(MathF.Abs(off.Y) < 1e-3f && MathF.Abs(off.X) <= 0.5f && MathF.Abs(off.Z) <= 0.5f, $"spike at {off} from under the body");
        Assert.True(Vector3.Distance(spike.transform.forward, Vector3.UnitY) < 1e-3f, "the spike points up");
        Assert.Same(body, spike.GetComponent<DeathSpike>().target);
        // The blow lands at once but the joint comes later, so the run goes 0.1 s past the delay
        // before looking for it.
        Host.RunFor(DeathSpike.ImpaleDelay + 0.1f, Time.FixedStep);
        Assert.Contains(spike.GetComponentsInChildren<FixedJoint>(), j => j.connectedBody == body);
    }
}
