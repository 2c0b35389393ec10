/*
 * Checks that a thrown blossom hurts only the enemy it strikes, and that each strike heals the
 * thrower's side through orbs that fly to the healed units. The first test lets a medic fight by
 * itself and compares health with the number of strikes seen; the others drive a single orb or a
 * single throw by hand. Two of them cover reuse: a launched orb or a thrown blossom that has done
 * its work is put away and sent out again, so its state must start afresh each time.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.weapons;

namespace Brawlfield.Game.Tests.Thrown;

/// <summary>The blossom medic throwing at a real enemy, with real team-mates behind it.</summary>
public class BlossomTests : GameTest
{
    const string Medic = "units/ShinobiXPirate/Sarcuza", Footman = "units/Crusaders/Footman";

    public BlossomTests() => new GameObject("ResourcesManager").AddComponent<ResourcesManager>();

    /// <summary>
    /// Spawns a unit facing the other side (team 1 at 90 degrees, team 2 at -90), then colours and
    /// registers it for its team. With still left true the animation state is set to 0, so units
    /// keep the places the tests give them.
    /// </summary>
    static CharacterControllers Unit(string path, Vector3 at, int team, bool still = true)
    {
        var u = Field.Spawn(at, team == 1 ? 90f : -90f, path);
        u.SetColors(team, true);
        if (still) u.anim.state = 0;
        UnitRegistry.Add(u, team);
        return u;
    }

    // Rows: living team-mates of the medic, how much each lacks, and one fallen team-mate or not.
    [Theory]
    [InlineData(0, 100f, false)]  // alone: it heals itself
    [InlineData(5, 100f, false)]  // five healed by every strike, five orbs each
    [InlineData(2, 10f, true)]    // topped up to full, not past it; the fallen one never
    [InlineData(10, 100f, false)] // a big side heals whole; fewer orbs fly than units healed
    public void EachStrikeHealsTheThrowersSideAndNeverTheEnemy(int mates, float lacking, bool fallen)
    {
        Field.Ground();
        var medic = Unit(Medic, Vector3.Zero, 1);
        // Fills rows of five behind the medic, 1.6 m apart and centred on Z = 0. Mate 7, for
        // instance, is in the second row at X = -5.6, Z = 0.
        var side = Enumerable.Range(0, mates).Select(i => Unit(Footman, new Vector3(-4f - 1.6f * (i / 5), 0f, 1.6f * (i % 5 - 2)), 1)).ToList();
        var dead = fallen ? Unit(Footman, new Vector3(-9f, 0f, 0f), 1) : null;
        var enemy = Unit(Footman, new Vector3(9f, 0f, 0f), 2);
        var enemyMate = Unit(Footman, new Vector3(10f, 0f, 6f), 2);
        Host.Step(30, Time.FixedStep);
        var healed = mates == 0 ? [medic] : side;
        // The enemy's mate is wounded as well, so that a heal reaching the wrong side would raise
        // its health and be noticed.
        foreach (var u in healed.Append(enemyMate)) u.m_health = u.FullHealth - lacking;
        dead?.Die(Vector3.Zero);
        float enemyMateHealth = enemyMate.m_health;
        var starts = healed.Select(u => u.m_health).ToArray();
        var ammo = medic.GetComponent<BlossomHeal>().blossomAmmo.GetComponent<BlossomAmmo>();

        using var hits = new Arena.Hits();
        int strikes = 0, mostOrbs = 0;
        for (int i = 0; i < 250 && strikes < 2; i++) // at most 5 s
        {
            Host.Step(1, Time.FixedStep);
            // Strikes are counted from the damage the enemy really took, by the damager's name,
            // because the health expected below depends on how many landed. The loop ends at the
            // second strike.
            strikes = hits.Of(enemy).Count(h => h.name == BlossomAmmo.DamagerName);
            mostOrbs = Math.Max(mostOrbs, EngineObject.FindObjectsOfType<HealingOrb>().Count);
        }
        Assert.True(strikes >= 1, "no blossom struck");
        Assert.All(hits.all.Where(h => h.hit.name == BlossomAmmo.DamagerName), h => Assert.Same(enemy, h.unit));
        // Each strike adds the full heal to every one of them, however many there are, and full
        // health is the ceiling. A mate lacking 10 ends exactly full if the heal is 10 or more,
        // whether one strike landed or two.
        for (int k = 0; k < healed.Count; k++)
            Assert.Equal(MathF.Min(healed[k].FullHealth, starts[k] + ammo.heal * strikes), healed[k].m_health, 2);
        Assert.Equal(enemyMateHealth, enemyMate.m_health);
        if (dead != null) Assert.True(dead.m_health <= dead.FullHealth && !dead.Alive);
        // An orb for each one healed, up to the cap; those that are topped up at once get none after.
        Assert.InRange(mostOrbs, 1, Math.Min(healed.Count, ammo.maxOrbs) * strikes);
        // Once it stops throwing, every orb arrives and goes.
        medic.GetComponent<AttackController>().enabled = false;
        // Three seconds, time enough for blossoms and orbs already in the air to finish once no
        // new ones are thrown.
        Host.Step(150, Time.FixedStep);
        Assert.Empty(EngineObject.FindObjectsOfType<HealingOrb>());
    }

    [Fact]
    public void AnOrbArcsToTheOneItHealsAndFollowsItThere()
    {
        Field.Ground();
        var mate = Unit(Footman, new Vector3(6f, 0f, 0f), 1);
        Host.Step(10, Time.FixedStep);
        // Made with Instantiate instead of Launch, so this orb is expected to be destroyed on
        // arrival. The launched orb in the next test is kept and marked Spent.
        var orb = EngineObject.Instantiate(Resources.Load("fx/HealingOrb"), Vector3.Zero, Quaternion.Identity, null).GetComponent<HealingOrb>();
        orb.target = mate.ownBox;
        float highest = 0f, closest = float.MaxValue;
        for (int i = 0; i < 60 && orb != null; i++)
        {
            Host.Step(1, Time.FixedStep);
            // The step itself may destroy the orb, so it is checked again before its position is
            // read.
            if (orb == null) break;
            highest = MathF.Max(highest, orb.transform.position.Y);
            closest = MathF.Min(closest, Vector3.Distance(orb.transform.position, mate.ownBox.position));
        }
        Assert.True(highest > mate.ownBox.position.Y + 1f, $"flew no arc: highest {highest}");
        Assert.True(closest < 0.3f, $"came no nearer than {closest}");
        Host.Step(60, Time.FixedStep);
        Assert.True(orb == null, "an orb that has arrived goes");
    }

    [Fact]
    public void ASpentOrbIsSentAgainRatherThanCopied()
    {
        Field.Ground();
        var near = Unit(Footman, new Vector3(3f, 0f, 0f), 1);
        var far = Unit(Footman, new Vector3(-6f, 0f, 4f), 1);
        Host.Step(10, Time.FixedStep);
        var template = Resources.Load("fx/HealingOrb");
        var first = HealingOrb.Launch(template, Vector3.Zero, null, near.ownBox);
        Host.Step(120, Time.FixedStep); // arrives and bursts
        // Both halves matter: the orb must still exist to be reused, and must be marked as free.
        Assert.True(first != null && first.Spent, "an orb that has arrived is put away");
        // The second launch differs from the first in both start and target, so a position left
        // over from the earlier flight would show. After two steps the orb may have moved, hence
        // the 2 m allowance.
        var again = HealingOrb.Launch(template, new Vector3(0f, 1f, 5f), null, far.ownBox);
        Assert.Same(first, again);
        Assert.False(again.Spent);
        Host.Step(2, Time.FixedStep);
        Assert.True(Vector3.Distance(again.transform.position, new Vector3(0f, 1f, 5f)) < 2f, $"starts afresh where it is sent from, not at {again.transform.position}");
        // While one is in flight, the next is a new copy.
        Assert.NotSame(again, HealingOrb.Launch(template, Vector3.Zero, null, near.ownBox));
    }

    [Fact]
    public void AStruckBlossomIsThrownAgainAndStrikesAgain()
    {
        Field.Ground();
        var medic = Unit(Medic, Vector3.Zero, 1);
        var enemy = Unit(Footman, new Vector3(8f, 0f, 0f), 2);
        // With its own attacks off, the medic throws only when Shoot is called, so every hit can
        // be matched to one throw.
        medic.GetComponent<AttackController>().enabled = false;
        Host.Step(60, Time.FixedStep); // the medic has its target
        var throw_ = medic.GetComponent<BlossomHeal>();
        using var hits = new Arena.Hits();
        var first = throw_.Shoot();
        Host.Step(60, Time.FixedStep);
        Assert.Single(hits.Of(enemy));
        Assert.False(first.gameObject.activeSelf, "a blossom that has struck is put away");
        var second = throw_.Shoot();
        Assert.Same(first, second);
        Assert.True(Vector3.Distance(second.transform.position, throw_.shootPos.position) < 0.01f, "leaves from the hand again");
        Host.Step(60, Time.FixedStep);
        // The count covers both throws, so two means that the reused blossom struck once more, not
        // that it struck twice in one flight.
        Assert.Equal(2, hits.Of(enemy).Count);
    }
}
