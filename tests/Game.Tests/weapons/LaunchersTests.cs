using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.Tests.Thrown;
using Brawlfield.Game.weapons;

namespace Brawlfield.Game.Tests;

public class LaunchersTests : GameTest
{
    [Fact]
    public void TheDoctorsTentaclesHitWhatTheyAimAt()
    {
        Field.Ground();
        var doc = Field.Spawn(Vector3.Zero, 90f, "units/FutureWar/Doctor");
        doc.SetColors(1, true);
        var enemy = Arena.Fighter(new Vector3(9f, 0f, 0f), 2, -90f);
        enemy.m_health = 1e5f; // stands through every bolt
        doc.target = enemy.ownBox;
        using var hits = new Arena.Hits();
        var launcher = doc.GetComponent<TentacleLauncher>();
        var muzzles = new HashSet<Transform>();
        Host.Step(20, Time.FixedStep);
        for (int i = 0; i < 12; i++)
        {
            launcher.DoAttack();
            muzzles.Add(launcher.LastMuzzle);
            Host.Step(25, Time.FixedStep);
        }
        Assert.True(hits.Of(enemy).Count >= 8, $"{hits.Of(enemy).Count} of 12 bolts struck");
        Assert.Equal(launcher.shooter.Length, muzzles.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // one foot's muzzle only: every flame leaves from it, the legs still take turns
    public void KicksAlternateFeetAndLeaveFromTheKickingFoot(bool bothMuzzles)
    {
        Field.Ground();
        var kicker = Field.Spawn(Vector3.Zero, 90f, "units/ShinobiXPirate/Xangi");
        kicker.SetColors(2, true);
        kicker.target = Arena.Fighter(new Vector3(8f, 0f, 0f), 1, -90f).ownBox;
        Host.Step(10, Time.FixedStep);
        var kick = kicker.GetComponent<KickShooter>();
        if (!bothMuzzles) kick.shootPos2 = null;
        var seen = new HashSet<Projectile>();
        for (int i = 0; i < 4; i++)
        {
            bool rightNext = kick.right;
            var from = rightNext && bothMuzzles ? kick.shootPos2.position : kick.shootPos1.position;
            kick.DoAttack();
            Assert.Equal(!rightNext, kick.right);
            var flame = Assert.Single(EngineObject.FindObjectsOfType<Projectile>().Where(p => seen.Add(p)));
            Assert.True(Vector3.Distance(from, flame.transform.position) < 0.05f, $"kick {i} left from {flame.transform.position}, not {from}");
            // The kicker's own colour shows; the other side's look is hidden.
            Assert.True(flame.transform.GetChild(1).gameObject.activeSelf);
            Assert.False(flame.transform.GetChild(0).gameObject.activeSelf);
            Host.Step(1, Time.FixedStep);
        }
    }
}
