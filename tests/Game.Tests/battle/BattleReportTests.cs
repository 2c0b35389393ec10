using System.Text.Json;
using Brawlfield.App;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.Tests.App;

namespace Brawlfield.Game.Tests.Battle;

/// <summary>A battle's figures add up: what one side took is what the other dealt plus what the world and its own side
/// did; its deaths are the other side's kills plus the rest; the kinds sum to their side.</summary>
public class BattleReportTests : OwnHostFights
{
    /// <summary>Melee, arrows, blasts and summons, stones, shells: every way a hit finds its attacker. On the flat test
    /// field the world hurts only a unit thrown off its edge (the fall's 100), so its share is whole falls.</summary>
    public static TheoryData<string, string, int> Pairings => new()
    {
        { "Viking_Axe", "Crusaders_Footman", 8 },
        { "Viking_Axe", "Crusaders_Archer", 8 },
        { "Brigade_Bomber", "Brigade_Commander", 6 },
        { "Heroes_Brumbo", "Brigade_Tank", 3 },
        { "Viking_SpearThrower", "Imperial_Knight", 6 },
        { "Imperial_Healer", "Crusaders_Thief", 6 },
    };

    [Theory]
    [MemberData(nameof(Pairings))]
    public void TheFiguresAddUpAndEveryHitHasItsAttacker(string a, string b, int perSide)
    {
        BattleReport report = null;
        int[] alive = new int[3];
        var units = Simulation.Ranks(Simulation.Resolve(a).LoadPath, perSide, Simulation.Resolve(b).LoadPath, perSide);
        var r = Simulation.Fight(units, 3, _dir, timeLimit: 60f, eachFrame: m =>
        {
            report = m.Report;
            alive[1] = m.SurvivorsAtEnd(1);
            alive[2] = m.SurvivorsAtEnd(2);
        });
        Assert.NotNull(report);
        Assert.True(report.Side(1).DamageTaken + report.Side(2).DamageTaken > 0f, "blows were struck");
        for (int team = 1; team <= 2; team++)
        {
            var side = report.Side(team);
            var other = report.Side(3 - team);
            var kinds = report.Kinds.Where(k => k.Team == team).ToList();
            Assert.Equal(perSide, side.Fielded);
            Assert.Equal(0f, side.TakenFromWorld % 100f);
            Assert.Equal(side.DamageTaken, other.DamageDealt + side.TakenFromWorld + side.TakenFromOwnSide, 1f);
            Assert.Equal(side.Deaths, other.Kills + side.DeathsNotByEnemy);
            if (r.Winner != 0) Assert.Equal(side.Fielded - alive[team], side.Deaths);
            Assert.Equal(side.Fielded, kinds.Sum(k => k.Fielded));
            Assert.Equal(side.Kills, kinds.Sum(k => k.Kills));
            Assert.Equal(side.Deaths, kinds.Sum(k => k.Deaths));
            Assert.Equal(side.DamageDealt, kinds.Sum(k => k.DamageDealt), 1f);
            Assert.Equal(side.DamageTaken, kinds.Sum(k => k.DamageTaken), 1f);
            // A survivor lived the whole fight; nobody lived longer.
            Assert.All(kinds, k => Assert.InRange(k.LongestAlive, 0f, report.Length + 1e-3f));
            if (alive[team] > 0) Assert.Equal(report.Length, kinds.Max(k => k.LongestAlive), 3);
        }
        // The chart runs from the start to the decision, each side never rising above its last count.
        var chart = report.Alive;
        Assert.Equal((0f, perSide, perSide), (chart[0].Time, chart[0].Team1, chart[0].Team2));
        Assert.Equal((report.Length, alive[1], alive[2]), (chart[^1].Time, chart[^1].Team1, chart[^1].Team2));
        for (int i = 1; i < chart.Count; i++)
        {
            Assert.True(chart[i].Time > chart[i - 1].Time);
            Assert.True(chart[i].Team1 <= chart[i - 1].Team1 && chart[i].Team2 <= chart[i - 1].Team2);
        }
    }

    [Fact]
    public void AFriendlyBlowIsNotDealtToTheEnemy()
    {
        // Dummies that never fight: the only blows are the ones struck here.
        var dummy = "units/test/Dummy";
        BattleReport report = null;
        bool struck = false;
        Simulation.Fight(Simulation.Ranks(dummy, 2, dummy, 2), 1, _dir, timeLimit: 3f, eachFrame: m =>
        {
            report = m.Report;
            if (struck || m.fightTime < 1.5f) return;
            struck = true;
            var (blue, red) = (m.P_SpawnedUnitsTeam1, m.P_SpawnedUnitsTeam2);
            red[0].TakeDamage(30f, default, "test", default, 30f, blue[0]);
            red[1].TakeDamage(20f, default, "test", default, 20f, red[0]);
            red[1].TakeDamage(5f, default, "test", default, 5f);
            blue[1].TakeDamage(1e6f, default, "test", default, 1e6f, blue[0]);
        });
        var (b, r) = (report.Side(1), report.Side(2));
        Assert.Equal((30f, 0f), (b.DamageDealt, r.DamageDealt));
        Assert.Equal((30f + 20f + 5f, 20f, 5f), (r.DamageTaken, r.TakenFromOwnSide, r.TakenFromWorld));
        Assert.Equal((0, 1, 1), (b.Kills, b.Deaths, b.DeathsNotByEnemy));
    }

    [Fact]
    public void SimulateReportIsOneJsonObjectOfTheseFigures()
    {
        var units = Simulation.Ranks(Simulation.Resolve("Viking_Axe").LoadPath, 5, Simulation.Resolve("Crusaders_Archer").LoadPath, 5);
        var plain = JsonDocument.Parse(Simulation.ToJson(Simulation.Fight(units, 2, _dir)));
        Assert.False(plain.RootElement.TryGetProperty("report", out _));

        var result = Simulation.Fight(units, 2, _dir, report: true);
        using var doc = JsonDocument.Parse(Simulation.ToJson(result));
        var report = doc.RootElement.GetProperty("report");
        Assert.Equal(result.FightTime, report.GetProperty("length_s").GetDouble(), 1);
        var sides = report.GetProperty("sides").EnumerateArray().ToList();
        Assert.Equal([1, 2], sides.Select(s => s.GetProperty("team").GetInt32()));
        foreach (var s in sides)
            foreach (var key in new[] { "fielded", "kills", "deaths", "damage_dealt", "damage_taken", "taken_from_world", "taken_from_own_side", "deaths_not_by_enemy" })
                Assert.Equal(JsonValueKind.Number, s.GetProperty(key).ValueKind);
        var kinds = report.GetProperty("kinds").EnumerateArray().ToList();
        Assert.Equal(["Viking_Axe", "Crusaders_Archer"], kinds.Select(k => k.GetProperty("kind").GetString()));
        Assert.All(kinds, k => Assert.Equal(5, k.GetProperty("fielded").GetInt32()));
        Assert.All(kinds, k => Assert.True(k.GetProperty("longest_alive_s").GetDouble() > 0));
        var last = report.GetProperty("alive").EnumerateArray().Last().EnumerateArray().Select(v => v.GetDouble()).ToList();
        Assert.Equal(3, last.Count);
        Assert.Equal((double)result.Alive1, last[1]);
        Assert.Equal((double)result.Alive2, last[2]);
        // The figures do not change the fight.
        Assert.Equal(plain.RootElement.GetProperty("steps").GetInt32(), result.Steps);
    }
}
