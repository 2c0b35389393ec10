/*
 * Runs short headless battles through Bench and checks its report, along with the helpers that lay
 * out the two armies. Simulation.Ranks makes a plan, a list of units with path, position and team,
 * and Bench.CloseRanks and Bench.Mix then change that plan in place. The tests that fight use a
 * fresh temporary data folder and delete it afterwards.
 */
using System.Numerics;
using System.Text.Json;
using Brawlfield.App;

namespace Brawlfield.Game.Tests;

public class BenchTests
{
    [Fact]
    public void BenchFightsABattleAndComparesItWithTheSameBodiesAlone()
    {
        // The Guid gives this run a folder of its own, so a parallel or earlier run cannot leave
        // files in it.
        var dir = Path.Combine(Path.GetTempPath(), "bf-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var r = Bench.Run(units: 20, seconds: 0.4f, seed: 3, dataDir: dir);
            // 0.4 seconds of battle in 20 steps means 50 steps per simulated second.
            Assert.Equal(20, r.Steps);
            // Every fighter's bodies and joints, in both worlds.
            Assert.True(r.GameBodies >= 20 * 6, $"{r.GameBodies} bodies");
            Assert.True(r.GameJoints >= 20 * 5, $"{r.GameJoints} joints");
            // The speed ratio only means something if both worlds hold the same load, so bodies
            // and joints must match exactly.
            Assert.Equal(r.GameBodies, r.BareBodies);
            Assert.Equal(r.GameJoints, r.BareJoints);
            Assert.True(r.GameContacts > 20 && r.BareContacts > 20, $"contacts {r.GameContacts:F0} / {r.BareContacts:F0}");

            using var doc = JsonDocument.Parse(Bench.ToJson(r));
            var root = doc.RootElement;
            Assert.Equal(20, root.GetProperty("units").GetInt32());
            // A plain run has no "scene" entry in its JSON at all, not even a null one.
            Assert.False(root.TryGetProperty("scene", out _));
            foreach (var key in new[] { "game_steps_per_s", "bare_steps_per_s", "ratio", "peak_mb" })
                Assert.True(root.GetProperty(key).GetDouble() > 0, key);
            // Printed to three places.
            Assert.InRange(root.GetProperty("ratio").GetDouble() - r.BareStepsPerSecond / r.GameStepsPerSecond, -1e-3, 1e-3);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void ArmiesStartWithTheirFrontRanksInReach()
    {
        var plan = Simulation.Ranks("units/Viking/Axe", 25, "units/Crusaders/Footman", 25);
        // Measured before CloseRanks, which moves the units of this same plan.
        var depth1 = plan.Where(u => u.team == 1).Max(u => u.pos.X) - plan.Where(u => u.team == 1).Min(u => u.pos.X);
        Bench.CloseRanks(plan);
        float front1 = plan.Where(u => u.team == 1).Max(u => u.pos.X), front2 = plan.Where(u => u.team == 2).Min(u => u.pos.X);
        Assert.Equal(Bench.FrontGap, front2 - front1, 4);
        // With the gap right, this also fixes the middle: the fronts stand at minus and plus half
        // of FrontGap, around x = 0.
        Assert.Equal(-Bench.FrontGap / 2f, front1, 4);
        // Ranks keep their shape: only moved along the line between the armies.
        Assert.Equal(depth1, front1 - plan.Where(u => u.team == 1).Min(u => u.pos.X), 4);
        Assert.All(plan, u => Assert.Equal(0f, u.pos.Y));
    }

    [Fact]
    public void AMixGivesBothTeamsEveryKindEvenlyAndFightsIt()
    {
        string[] kinds = ["Viking_Axe", "Imperial_Knight", "Crusaders_Archer"];
        // Both sides start as axes only, so the other kinds counted below can come only from Mix.
        var plan = Simulation.Ranks("units/Viking/Axe", 10, "units/Viking/Axe", 11);
        Bench.Mix(plan, kinds.Select(k => Simulation.Resolve(k).LoadPath).ToArray());
        foreach (var (team, size) in new[] { (1, 10), (2, 11) })
        {
            var counts = plan.Where(u => u.team == team).GroupBy(u => u.path).Select(g => g.Count()).ToList();
            Assert.Equal(3, counts.Count);
            Assert.Equal(size, counts.Sum());
            // Ten units over three kinds split 4, 3, 3 and eleven split 4, 4, 3, so the counts
            // differ by one at most.
            Assert.InRange(counts.Max() - counts.Min(), 0, 1);
        }

        var dir = Path.Combine(Path.GetTempPath(), "bf-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var r = Bench.Run(units: 12, seconds: 0.2f, seed: 2, dataDir: dir, kinds);
            // Knights ride horses of many bodies, so the mix has more than the axes alone.
            var axes = Bench.Run(units: 12, seconds: 0.2f, seed: 2, dataDir: dir, ["Viking_Axe", "Viking_Axe"]);
            Assert.NotEqual(axes.GameBodies, r.GameBodies);
            Assert.Equal(r.GameBodies, r.BareBodies);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void TooSmallABattleIsRefused()
    {
        var e = Assert.Throws<SimulationException>(() => Bench.Run(units: 1, seconds: 0.2f, seed: 1, dataDir: Path.GetTempPath()));
        Assert.Contains("--units 1", e.Message);
        // Ten units but a single kind: the message must blame --kinds, not the unit count.
        e = Assert.Throws<SimulationException>(() => Bench.Run(units: 10, seconds: 0.2f, seed: 1, dataDir: Path.GetTempPath(), ["Viking_Axe"]));
        Assert.Contains("--kinds takes two unit kinds", e.Message);
    }
}
