using Brawlfield.App;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.Tests.App;

public class BalanceTests
{
    /// <summary>Games between players of known strength, drawn with a fixed seed, each pair from both sides.</summary>
    static List<(string, string, double)> Games(double[] strengths, int perPair, int seed)
    {
        var rng = new Random(seed);
        var games = new List<(string, string, double)>();
        for (int i = 0; i < strengths.Length; i++)
            for (int j = i + 1; j < strengths.Length; j++)
                for (int g = 0; g < perPair; g++)
                {
                    double s = rng.NextDouble() < Balance.Sigmoid(strengths[i] - strengths[j]) ? 1 : 0;
                    games.Add(g % 2 == 0 ? ($"P{i}", $"P{j}", s) : ($"P{j}", $"P{i}", 1 - s));
                }
        return games;
    }

    [Fact]
    public void TheFitRecoversKnownStrengthsWithinItsBounds()
    {
        double[] truth = [-1.5, -0.6, 0, 0.4, 1.1, 2.0];
        var fit = Balance.Fit(Games(truth, perPair: 600, seed: 5));
        // Only differences are identified: compare each with the first player.
        for (int i = 1; i < truth.Length; i++)
        {
            double got = fit[$"P{i}"].Theta - fit["P0"].Theta, want = truth[i] - truth[0];
            double se = Math.Sqrt(fit[$"P{i}"].Se * fit[$"P{i}"].Se + fit["P0"].Se * fit["P0"].Se);
            Assert.InRange(got, want - 3 * se, want + 3 * se);
            Assert.InRange(se, 0.03, 0.2);
        }
        Assert.Equal(Enumerable.Range(0, truth.Length).Select(i => $"P{i}"), fit.OrderBy(p => p.Value.Theta).Select(p => p.Key));

        // Fewer games, wider bounds.
        var small = Balance.Fit(Games(truth, perPair: 20, seed: 5));
        Assert.True(small["P3"].Se > 3 * fit["P3"].Se);
    }

    [Fact]
    public void AKindThatWinsEveryGameStaysFiniteAndOnTop()
    {
        var games = new List<(string, string, double)>();
        for (int g = 0; g < 30; g++) games.AddRange([("Best", "A", 1.0), ("Best", "B", 1.0), ("A", "B", g % 3 == 0 ? 0.0 : 1.0)]);
        var fit = Balance.Fit(games);
        Assert.True(double.IsFinite(fit["Best"].Theta) && double.IsFinite(fit["Best"].Se));
        Assert.True(fit["Best"].Theta > fit["A"].Theta + 2 && fit["A"].Theta > fit["B"].Theta);
        var (rate, low, high) = Balance.Expected("Best", fit, ["A", "B", "Best"]);
        Assert.InRange(rate, 0.9, 1);
        Assert.True(low < rate && rate < high);
        Assert.True(double.IsNaN(Balance.Expected("Nobody", fit, ["A"]).Rate));
    }

    [Theory]
    [InlineData(100, 0.5, 100)]    // even: kept
    [InlineData(100, 0.54, 100)]   // within the dead band: kept
    [InlineData(300, 0.6, 375)]    // 300 × √1.5 = 367 → steps of 25
    [InlineData(60, 0.3, 40)]      // 60 × √(3/7) = 39 → steps of 5
    [InlineData(100, 0.95, 200)]   // a dominant kind doubles at most
    [InlineData(1000, 0.0, 500)]   // a useless one halves at most
    [InlineData(10, 0.1, 10)]      // never below the floor
    [InlineData(2000, 0.44, 1750)] // 2000 × √(0.44/0.56) = 1773 → steps of 50
    [InlineData(400, double.NaN, 400)] // not rated: kept
    public void ACostMovesTowardEvenOdds(int cost, double rate, int expected) => Assert.Equal(expected, Balance.Propose(cost, rate));

    [Fact]
    public void RoundingNeverUndoesAStep()
    {
        // 20 × √(0.551/0.449) = 22.2 would round back to 20 at steps of 5: it moves one step instead.
        Assert.Equal(25, Balance.Propose(20, 0.551));
        Assert.Equal(10, Balance.Propose(15, 0.449));
        foreach (int cost in new[] { 15, 95, 250, 975, 2950 })
        {
            Assert.True(Balance.Propose(cost, 0.56) > cost, $"{cost} up");
            Assert.True(Balance.Propose(cost, 0.44) < cost, $"{cost} down");
        }
    }

    [Fact]
    public void ThePlanFightsEachAffordablePairFromBothSides()
    {
        var costs = new Dictionary<string, int> { ["Cheap"] = 100, ["Dear"] = 1800, ["Wall"] = 200, ["Giant"] = 800 };
        var plan = Balance.Plan(["Cheap", "Dear", "Wall"], ["Wall", "Giant"], [500, 1000], costs, seeds: 4, firstSeed: 11);
        var cells = plan.GroupBy(f => (f.Kind, f.Opponent, f.Budget)).ToDictionary(g => g.Key, g => g.ToList());
        Assert.Equal(
            [("Cheap", "Wall", 500), ("Cheap", "Wall", 1000), ("Cheap", "Giant", 1000), ("Dear", "Wall", 2000), ("Dear", "Giant", 2000),
             ("Wall", "Giant", 1000)],
            cells.Keys.OrderBy(k => k.Kind == "Cheap" ? 0 : k.Kind == "Dear" ? 1 : 2).ThenBy(k => k.Budget).ThenBy(k => k.Opponent == "Wall" ? 0 : 1));
        foreach (var cell in cells.Values)
        {
            Assert.Equal([11, 12, 13, 14], cell.Select(f => f.Seed));
            Assert.Equal(2, cell.Count(f => f.KindOnLeft));
        }
    }

    static string Catalog() => File.ReadAllText(Path.Combine(Resources.ContentRoot, UnitCatalog.FileName));

    [Fact]
    public void WritingCostsChangesTheCostsAndNothingElse()
    {
        string before = Catalog();
        var costs = new Dictionary<string, int> { ["Viking_Axe"] = 135, ["Crusaders_Archer"] = 95, ["Heroes_Giant"] = 1250 };
        string after = Balance.WriteCosts(before, costs, "catalog.json");
        var a = before.Split('\n');
        var b = after.Split('\n');
        Assert.Equal(a.Length, b.Length);
        int changed = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] == b[i]) continue;
            changed++;
            // Only the number after "cost": differs.
            Assert.Equal(System.Text.RegularExpressions.Regex.Replace(a[i], "\"cost\": \\d+", "\"cost\": N"),
                System.Text.RegularExpressions.Regex.Replace(b[i], "\"cost\": \\d+", "\"cost\": N"));
        }
        Assert.Equal(costs.Count, changed);
        var was = UnitCatalog.Parse(before, "before");
        var now = UnitCatalog.Parse(after, "after");
        foreach (var k in was.Kinds)
        {
            var n = now.Get(k.Key);
            Assert.Equal(costs.GetValueOrDefault(k.Key, k.Cost), n.Cost);
            Assert.Equal((k.Health, k.Speed, k.AttackSpeed, k.DisplayName), (n.Health, n.Speed, n.AttackSpeed, n.DisplayName));
        }
        // Writing the same costs again changes nothing.
        Assert.Equal(after, Balance.WriteCosts(after, costs, "catalog.json"));
    }

    [Theory]
    [InlineData("Viking_Nobody", 100, "no catalogue line for Viking_Nobody")]
    [InlineData("Viking_Axe", 0, "a cost of 0 is out of range")]
    [InlineData("Viking_Axe", 2_000_000, "a cost of 2000000 is out of range")]
    public void ABadCostIsRefusedNamingIt(string kind, int cost, string reason)
    {
        var e = Assert.Throws<ContentException>(() => Balance.WriteCosts(Catalog(), new Dictionary<string, int> { [kind] = cost }, "catalog.json"));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void TheDurationBattlesBuyAboutTwentyASideAtEqualBudgets()
    {
        var costs = new Dictionary<string, int> { ["A"] = 100, ["B"] = 300, ["C"] = 1000 };
        var plan = BalanceReport.DurationPlan(["A", "B", "C"], costs, seeds: 2, first: 3);
        Assert.Equal([("A", "B", 4000), ("A", "C", 11000), ("B", "C", 13000)],
            plan.Select(f => (f.Kind, f.Opponent, f.Budget)).Distinct());
        Assert.All(plan.GroupBy(f => (f.Kind, f.Opponent)), g => Assert.Equal([true, false], g.Select(f => f.KindOnLeft)));
    }

    [Theory]
    [InlineData(0.0, 215, 48, 39)]
    [InlineData(0.5, 255, 255, 255)]
    [InlineData(1.0, 26, 152, 80)]
    [InlineData(double.NaN, 200, 200, 200)]
    public void CellsShadeFromRedThroughWhiteToGreen(double rate, byte r, byte g, byte b)
    {
        var c = BalanceReport.CellColor(rate);
        Assert.Equal((r, g, b), (c.R, c.G, c.B));
    }

    [Fact]
    public void TheReportDrawsItsPicturesWithoutAWindow()
    {
        string dir = Path.Combine(Path.GetTempPath(), "bf-balance-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            var outcomes = new List<Balance.Outcome>
            {
                new(new Balance.Fight("A", "X", 1000, 1, true), 1, 12),
                new(new Balance.Fight("A", "Y", 1000, 1, true), 0.5, 300),
                new(new Balance.Fight("B", "X", 1000, 1, false), 0, 20),
            };
            string heat = Path.Combine(dir, "heat.png"), curve = Path.Combine(dir, "curve.png");
            BalanceReport.HeatMap(["A", "B"], ["X", "Y"], outcomes, 1000, heat);
            BalanceReport.LevelChart([new(1, 500, 8, 3, 0, 3, 12), new(2, 600, 9, 1, 1, 3, 40)], curve);
            foreach (var png in new[] { heat, curve })
                Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(png)[..4]);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void ABalanceOfAnUnknownKindStopsWithOneLine()
    {
        var (code, output, error) = ContentCopy.Run("balance", "--kinds", "Viking_Nobody", "--seeds", "1");
        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.Equal("Brawlfield balance: unknown unit kind 'Viking_Nobody' (kinds are named like Viking_Axe)", Assert.Single(ContentCopy.Lines(error)));
    }
}
