/*
 * Sets an imperial healer beside one footman of its own team and watches the footman's health, the
 * healer's target and its healing light as the host is stepped. Units come from the shared Unit
 * helper, which also registers them with their team. A test lets the pair settle where needed,
 * then changes the footman's health or kills him by hand and checks how the healer responds.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.weapons;

namespace Brawlfield.Game.Tests.Thrown;

/// <summary>The imperial healer on a flat field beside real team-mates.</summary>
public class HealerTests : GameTest
{
    const string HealerPath = "units/Imperial/Healer", Footman = "units/Crusaders/Footman";

    public HealerTests() => new GameObject("ResourcesManager").AddComponent<ResourcesManager>();

    /// <summary>
    /// Spawns a unit facing the other side (team 1 at 90 degrees, others at -90), colours it and
    /// adds it to UnitRegistry under its team.
    /// </summary>
    static CharacterControllers Unit(string path, Vector3 at, int team)
    {
        var u = Field.Spawn(at, team == 1 ? 90f : -90f, path);
        u.SetColors(team, true);
        UnitRegistry.Add(u, team);
        return u;
    }

    [Theory]
    [InlineData(25f, false)]  // +10, +10, then only the 5 it lacks
    [InlineData(4f, false)]   // topped up to full, not past it
    [InlineData(0f, false)]   // unhurt: nothing to add
    [InlineData(40f, true)]   // fallen: never healed
    public void HealsATeamMateTenASecondUpToFullAndNeverTheDead(float missing, bool dead)
    {
        Field.Ground();
        var healer = Unit(HealerPath, Vector3.Zero, 1);
        var mate = Unit(Footman, new Vector3(2.5f, 0f, 0f), 1);
        mate.anim.state = 0;
        // Full health is read after these 0.6 s, and the wound is measured from it.
        Host.Step(30, Time.FixedStep);
        float full = mate.FullHealth;
        Assert.True(full > 100f, "the footman's catalogue health is on it");
        mate.m_health = full - missing;
        if (dead) mate.Die(Vector3.Zero);
        // Read after Die, so that whatever death does to the health is not counted as healing or
        // loss.
        float start = mate.m_health, most = start, biggestStep = 0f, last = start;
        bool lineShown = false;
        var line = healer.GetComponent<Healer>().healLine;
        for (int i = 0; i < 200; i++) // 4 s: three or four heals
        {
            Host.Step(1, Time.FixedStep);
            // The largest rise within a single step stands for the size of one heal, since heals
            // come about a second apart.
            biggestStep = MathF.Max(biggestStep, mate.m_health - last);
            last = mate.m_health;
            most = MathF.Max(most, mate.m_health);
            lineShown |= line.enabled;
        }
        // Three heals of 10 fit into the 4 s, so 30 is the least to expect, capped at full.
        // Missing 25 gives min(full, full + 5), which is full; a dead mate must stay at start.
        float expected = dead ? start : MathF.Min(full, start + 30f);
        Assert.True(mate.m_health >= expected - 0.01f && mate.m_health <= (dead ? start : full) + 0.01f,
            $"missing {missing}: health {start} -> {mate.m_health}, full {full}");
        Assert.True(most <= MathF.Max(start, full), $"rose to {most}, past full {full}");
        Assert.True(biggestStep <= healer.GetComponent<Healer>().healAmount + 0.01f, $"one heal gave {biggestStep}");
        // The line must show for an unhurt mate too: the row with nothing missing also expects it.
        Assert.Equal(!dead, lineShown);
    }

    [Fact]
    public void WhileNobodyIsHurtItFollowsItsTeamAndLeavesTheirHealthAlone()
    {
        Field.Ground();
        var healer = Unit(HealerPath, Vector3.Zero, 1);
        var mate = Unit(Footman, new Vector3(9f, 0f, 0f), 1);
        mate.anim.state = 0;
        Host.Step(400, Time.FixedStep); // 8 s
        // With nobody hurt, the healer's target is still its team-mate's own box, which is what
        // draws it across the 9 units between them.
        Assert.Same(mate.ownBox, healer.target);
        Assert.True(healer.attacking, "walked up to its team-mate");
        Assert.Equal(mate.FullHealth, mate.m_health);
    }

    [Fact]
    public void ItsLightAndSparkleGoToTheOneItTends()
    {
        Field.Ground();
        var healer = Unit(HealerPath, Vector3.Zero, 1);
        var mate = Unit(Footman, new Vector3(2.5f, 0f, 0f), 1);
        mate.anim.state = 0;
        Host.Step(30, Time.FixedStep);
        // At 10 a second, a wound of 50 cannot close in the 1.2 s that follow, so the mate is
        // still a patient when the light is checked.
        mate.m_health -= 50f;
        var h = healer.GetComponent<Healer>();
        Host.Step(60, Time.FixedStep);
        Assert.True(h.healLine.enabled);
        // Point 1 is the patient's end of the line.
        Assert.True(Vector3.Distance(h.healLine.GetPosition(1), mate.ownBox.position) < 0.5f, "the line ends on the patient");
        Assert.True(h.healFx.particleCount > 0, "sparkles on the patient");
        Assert.True(Vector3.Distance(h.healFx.transform.position, mate.ownBox.position) < 1f);
        // Its patient gone, the light goes out.
        mate.Die(Vector3.Zero);
        Host.Step(10, Time.FixedStep);
        Assert.False(h.healLine.enabled);
    }
}
