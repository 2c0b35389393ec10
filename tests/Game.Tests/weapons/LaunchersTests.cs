/*
 * Puts real units with launchers on a bare field and checks where their shots come from and whom
 * they hurt. Each test spawns its attacker through Shooter, sets enemies out along x, lets the
 * figures settle for a few fixed steps, then calls the launcher's attack method itself and reads
 * the result. The simulation only moves on when a test steps the Host, so a shot can be examined
 * at the very spot where it appeared.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.Tests.Thrown;
using Brawlfield.Game.weapons;

namespace Brawlfield.Game.Tests;

public class LaunchersTests : GameTest
{
    /// <summary>A shooter of <paramref name="path"/> on a field at the origin, facing +x.</summary>
    static CharacterControllers Shooter(string path, int team = 1)
    {
        Field.Ground();
        var unit = Field.Spawn(Vector3.Zero, 90f, path);
        unit.SetColors(team, true);
        return unit;
    }

    [Fact]
    public void TheDoctorsTentaclesHitWhatTheyAimAt()
    {
        var doc = Shooter("units/FutureWar/Doctor");
        var enemy = Arena.Fighter(new Vector3(9f, 0f, 0f), 2, -90f);
        enemy.m_health = 1e5f; // stands through every bolt
        doc.target = enemy.ownBox;
        using var hits = new Arena.Hits();
        var launcher = doc.GetComponent<TentacleLauncher>();
        // A set keeps one entry per distinct muzzle, so after twelve attacks its size tells how
        // many different ones fired.
        var muzzles = new HashSet<Transform>();
        Host.Step(20, Time.FixedStep);
        for (int i = 0; i < 12; i++)
        {
            launcher.DoAttack();
            muzzles.Add(launcher.LastMuzzle);
            Host.Step(25, Time.FixedStep);
        }
        // Four of the twelve may miss, but the muzzles used must number as many as the launcher
        // has, so a launcher stuck on one tentacle fails.
        Assert.True(hits.Of(enemy).Count >= 8, $"{hits.Of(enemy).Count} of 12 bolts struck");
        Assert.Equal(launcher.shooter.Length, muzzles.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // one foot's muzzle only: every flame leaves from it, the legs still take turns
    public void KicksAlternateFeetAndLeaveFromTheKickingFoot(bool bothMuzzles)
    {
        var kicker = Shooter("units/ShinobiXPirate/Xangi", team: 2);
        kicker.target = Arena.Fighter(new Vector3(8f, 0f, 0f), 1, -90f).ownBox;
        Host.Step(10, Time.FixedStep);
        var kick = kicker.GetComponent<KickShooter>();
        if (!bothMuzzles) kick.shootPos2 = null;
        var seen = new HashSet<Projectile>();
        for (int i = 0; i < 4; i++)
        {
            // Both the foot and its muzzle position are read before the attack, because DoAttack
            // flips the flag.
            bool rightNext = kick.right;
            var from = rightNext && bothMuzzles ? kick.shootPos2.position : kick.shootPos1.position;
            kick.DoAttack();
            Assert.Equal(!rightNext, kick.right);
            // Earlier flames may still be flying; seen.Add is true only for a projectile not met
            // before, which leaves just the one from this kick.
            var flame = Assert.Single(EngineObject.FindObjectsOfType<Projectile>().Where(p => seen.Add(p)));
            // No step has run since the kick, so the flame has not flown yet and 5 cm is tolerance
            // enough.
            Assert.True(Vector3.Distance(from, flame.transform.position) < 0.05f, $"kick {i} left from {flame.transform.position}, not {from}");
            // The kicker's own colour shows; the other side's look is hidden.
            Assert.True(flame.transform.GetChild(1).gameObject.activeSelf);
            Assert.False(flame.transform.GetChild(0).gameObject.activeSelf);
            Host.Step(1, Time.FixedStep);
        }
    }

    [Fact]
    public void TheBurstRidesOnTheHandHurtsEnemiesAheadOnlyAndPlaysOut()
    {
        var hero = Shooter("units/Heroes/SuperStar");
        var ahead = Arena.Fighter(new Vector3(2.2f, 0f, 0f), 2, -90f);
        var friend = Arena.Fighter(new Vector3(2.2f, 0f, 1.2f), 1, -90f);
        // The friend stands at the same x as the enemy ahead and the other enemy is at the hero's
        // back, so sparing them tests team and direction separately.
        var behind = Arena.Fighter(new Vector3(-2.5f, 0f, 0f), 2, 90f);
        Host.Step(5, Time.FixedStep);
        using var hits = new Arena.Hits();
        var star = hero.GetComponent<SuperStar>();
        star.Attack();
        Host.Step(2, Time.FixedStep);
        // Searching below shootPos finds the burst only if it is parented to the hand, which is
        // what makes it ride along.
        var burst = star.shootPos.GetComponentInChildren<StarBurst>();
        Assert.NotNull(burst);
        Assert.Equal("star", Assert.Single(hits.Of(ahead)).name);
        Assert.Empty(hits.Of(friend));
        Assert.Empty(hits.Of(behind));
        Assert.DoesNotContain(hits.all, h => h.unit == hero);
        // Gone once its sparks have played out.
        Host.RunFor(1f, Time.FixedStep);
        // A destroyed engine object compares equal to null although the variable still holds its
        // reference.
        Assert.True(burst == null, "the burst outlived its sparks");
    }
}
