/*
 * Checks the route from battle results to new unit costs, and the reports drawn along the way.
 * Balance.Fit turns games into a strength per kind and a slope for cost; Expected and Propose read
 * that fit, Step rounds a single cost, and WriteCosts puts costs into the catalogue text. Plan and
 * DurationPlan choose the battles to run. The fit is tested on synthetic games whose true
 * strengths are known, while the catalogue tests read the real content file. The remaining tests
 * cover pictures, the battles file and the command's error output.
 */
using Brawlfield.App;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.Tests.App;

public class BalanceTests
{
    /// <summary>Games between players of known strength, drawn with a fixed seed, each pair from both sides; with a
    /// slope, each game's sides have had their costs moved by one of a few amounts.</summary>
    static List<Balance.Game> Games(double[] strengths, int perPair, int seed, double beta = 0)
    {
        var rng = new Random(seed);
        // Without a slope the only move is 0, so x is 0 in every game and the games say nothing
        // about cost.
        double[] moves = beta == 0 ? [0] : [-0.7, -0.2, 0, 0.4];
        var games = new List<Balance.Game>();
        for (int i = 0; i < strengths.Length; i++)
            for (int j = i + 1; j < strengths.Length; j++)
                for (int g = 0; g < perPair; g++)
                {
                    // The first side's move less the second's, so a positive x means the first
                    // side became relatively dearer. With a slope of 2.5 and x = 0.4 − (−0.7) =
                    // 1.1, its lead in strength drops by 2.75 before the sigmoid turns it into a
                    // chance of winning.
                    double x = moves[rng.Next(moves.Length)] - moves[rng.Next(moves.Length)];
                    double s = rng.NextDouble() < Balance.Sigmoid(strengths[i] - strengths[j] - beta * x) ? 1 : 0;
                    // Odd games are told from the other side: names swap, the score becomes 1 − s
                    // and x changes sign. All three must flip together, or half the games would
                    // contradict the rest.
                    games.Add(g % 2 == 0 ? new($"P{i}", $"P{j}", s, x) : new($"P{j}", $"P{i}", 1 - s, -x));
                }
        return games;
    }

    /// <summary>
    /// Kept in rising order: the ranking check expects P0 to P5 when sorted by fitted strength.
    /// </summary>
    static readonly double[] Truth = [-1.5, -0.6, 0, 0.4, 1.1, 2.0];

    [Theory]
    [InlineData(0.0)]
    [InlineData(2.5)]
    public void TheFitRecoversKnownStrengthsAndSlopeWithinItsBounds(double beta)
    {
        var fit = Balance.Fit(Games(Truth, perPair: 600, seed: 5, beta));
        // Only differences are identified: compare each with the first player.
        for (int i = 1; i < Truth.Length; i++)
        {
            double got = fit.Ratings[$"P{i}"].Theta - fit.Ratings["P0"].Theta, want = Truth[i] - Truth[0];
            // The error of a difference, taken as the root of the two squared errors summed, as
            // for independent estimates.
            double se = Math.Sqrt(Math.Pow(fit.Ratings[$"P{i}"].Se, 2) + Math.Pow(fit.Ratings["P0"].Se, 2));
            Assert.InRange(got, want - 3 * se, want + 3 * se);
            // Keeps the check above meaningful: with a huge error any estimate would fall inside
            // three of them, and with a tiny one the bounds would claim too much.
            Assert.InRange(se, 0.03, 0.2);
        }
        Assert.Equal(Enumerable.Range(0, Truth.Length).Select(i => $"P{i}"), fit.Ratings.OrderBy(p => p.Value.Theta).Select(p => p.Key));
        if (beta > 0) Assert.InRange(fit.Beta, beta - 3 * fit.BetaSe, beta + 3 * fit.BetaSe);
        else Assert.Equal(Balance.BetaPrior, fit.Beta, 6); // no cost moved: the slope stays where it started

        // Fewer games, wider bounds.
        var small = Balance.Fit(Games(Truth, perPair: 20, seed: 5, beta));
        // A thirtieth of the games should widen the error by about √30 ≈ 5.5, so a factor of 3
        // leaves room for chance.
        Assert.True(small.Ratings["P3"].Se > 3 * fit.Ratings["P3"].Se);
    }

    [Fact]
    public void AKindThatWinsEveryGameStaysFiniteAndOnTop()
    {
        var games = new List<Balance.Game>();
        // Best wins all 60 of its games, and A beats B in 20 of 30. A plain maximum-likelihood fit
        // would push an unbeaten player's strength to infinity, so finite values show that
        // something holds the estimate back.
        for (int g = 0; g < 30; g++) games.AddRange([new("Best", "A", 1.0), new("Best", "B", 1.0), new("A", "B", g % 3 == 0 ? 0.0 : 1.0)]);
        var fit = Balance.Fit(games);
        var r = fit.Ratings;
        Assert.True(double.IsFinite(r["Best"].Theta) && double.IsFinite(r["Best"].Se));
        Assert.True(r["Best"].Theta > r["A"].Theta + 2 && r["A"].Theta > r["B"].Theta);
        // Nobody has a cost but no games, so the NaN below comes from the missing rating and not
        // from a missing price.
        var costs = new Dictionary<string, int> { ["A"] = 100, ["B"] = 100, ["Best"] = 100, ["Nobody"] = 100 };
        // The same table serves as current and reference costs, so no cost has moved and the rate
        // rests on strengths alone.
        var (rate, low, high) = Balance.Expected("Best", fit, ["A", "B", "Best"], costs, costs);
        Assert.InRange(rate, 0.9, 1);
        Assert.True(low < rate && rate < high);
        Assert.True(double.IsNaN(Balance.Expected("Nobody", fit, ["A"], costs, costs).Rate));
    }

    [Fact]
    public void EachKindIsPricedToThePanelsStrength()
    {
        // Built by hand instead of fitted, so each proposed cost follows from exact numbers: a
        // kind's lead over the panel's mean, divided by the slope of 2, is the logarithm of its
        // price change.
        var fit = new Balance.Fitted(new()
        {
            ["P1"] = new(0.3, 0.1), ["P2"] = new(-0.3, 0.1), // the panel: mean strength 0 at its reference costs
            ["Strong"] = new(1.0, 0.1), ["Weak"] = new(-1.0, 0.1), ["Even"] = new(0.05, 0.1), ["Cheapened"] = new(0.0, 0.1),
        }, Beta: 2, BetaSe: 0.1);
        var references = new Dictionary<string, int> { ["P1"] = 200, ["P2"] = 200, ["Strong"] = 100, ["Weak"] = 100, ["Even"] = 100, ["Cheapened"] = 100 };
        // Cheapened alone stands away from its reference. At half price its strength is 0 + 2 ×
        // ln(100 / 50) = 1.39; over the slope that is ln 2, which doubles 50 back to 100.
        var costs = new Dictionary<string, int>(references) { ["Cheapened"] = 50 };
        // The keys include the panel kinds, so the panel that sets the standard is repriced too.
        var next = Balance.Propose(references.Keys, fit, ["P1", "P2"], costs, references);
        Assert.Equal(160, next["Strong"]);    // 100 × e^(1/2) = 165 → steps of 10
        Assert.Equal(60, next["Weak"]);       // 100 × e^(−1/2) = 61 → steps of 5
        Assert.Equal(100, next["Even"]);      // within the dead band
        Assert.Equal(100, next["Cheapened"]); // at 50 it is as strong as 2 ln 2: back to its reference
        Assert.Equal((230, 170), (next["P1"], next["P2"])); // 200 × e^(±0.15): the stronger panel kind dearer, the weaker cheaper
    }

    /// <summary>
    /// The ideal is limited to between half and double the cost, then to 50 to 5000, and rounded to
    /// a step that grows with the price. For 60 toward 20, half is 30 but the floor makes it 50.
    /// For 95 toward 93, rounding gives 95 again, so the cost goes one step down to 90; only a cost
    /// already at its ideal stays put.
    /// </summary>
    [Theory]
    [InlineData(300, 367.4, 375)] // steps of 25
    [InlineData(120, 78.6, 80)]   // steps of 5
    [InlineData(100, 1000, 200)]  // at most doubled
    [InlineData(1000, 1, 500)]    // at most halved
    [InlineData(60, 20, 50)]      // never below the floor
    [InlineData(4000, 7000, 5000)] // nor above the ceiling
    [InlineData(2000, 1773, 1750)] // steps of 50
    [InlineData(60, 62, 65)]      // rounding back to 60 would undo the step: one step instead
    [InlineData(95, 93, 90)]
    [InlineData(400, 400, 400)]
    public void ACostStepsTowardItsIdeal(int cost, double ideal, int expected) => Assert.Equal(expected, Balance.Step(cost, ideal));

    [Fact]
    public void ThePlanFightsEachAffordablePairFromBothSides()
    {
        var costs = new Dictionary<string, int> { ["Cheap"] = 100, ["Dear"] = 1800, ["Wall"] = 200, ["Giant"] = 800 };
        var plan = Balance.Plan(["Cheap", "Dear", "Wall"], ["Wall", "Giant"], [500, 1000], costs, seeds: 4, firstSeed: 11);
        // One cell per pair and budget, holding the fights that differ only in seed and side.
        var cells = plan.GroupBy(f => (f.Kind, f.Opponent, f.Budget)).ToDictionary(g => g.Key, g => g.ToList());
        // Giant at 800 is out of reach at 500, so its pairs with Cheap and Wall appear at 1000
        // only. Dear at 1800 exceeds both budgets and is fought at 2000 instead of being dropped.
        // Wall, on both lists, never meets itself. The explicit sort keeps the check independent
        // of the plan's order.
        Assert.Equal(
            [("Cheap", "Wall", 500), ("Cheap", "Wall", 1000), ("Cheap", "Giant", 1000), ("Dear", "Wall", 2000), ("Dear", "Giant", 2000),
             ("Wall", "Giant", 1000)],
            cells.Keys.OrderBy(k => k.Kind == "Cheap" ? 0 : k.Kind == "Dear" ? 1 : 2).ThenBy(k => k.Budget).ThenBy(k => k.Opponent == "Wall" ? 0 : 1));
        foreach (var cell in cells.Values)
        {
            // Four seeds counted up from firstSeed, shared evenly between the two sides.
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
        // Splitting on the line feed alone leaves any carriage return in the line, so a changed
        // line ending shows up as a difference.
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
        // The three costs above must differ from those in the catalogue, or fewer lines change and
        // this count fails.
        Assert.Equal(costs.Count, changed);
        var was = UnitCatalog.Parse(before, "before");
        var now = UnitCatalog.Parse(after, "after");
        foreach (var k in was.Kinds)
        {
            var n = now.Get(k.Key);
            // Kinds not listed must keep the cost they had.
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

    /// <summary>
    /// The budget is twenty times the pair's mean cost: for A and B, 20 × (100 + 300) / 2 = 4000,
    /// which buys 40 of A or 13 of B. Twenty a side is thus an average over the pair, not a count
    /// for each.
    /// </summary>
    [Fact]
    public void TheDurationBattlesBuyAboutTwentyASideAtEqualBudgets()
    {
        var costs = new Dictionary<string, int> { ["A"] = 100, ["B"] = 300, ["C"] = 1000 };
        var plan = BalanceReport.DurationPlan(["A", "B", "C"], costs, seeds: 2, first: 3);
        Assert.Equal([("A", "B", 4000), ("A", "C", 11000), ("B", "C", 13000)],
            plan.Select(f => (f.Kind, f.Opponent, f.Budget)).Distinct());
        // With two seeds, each pair is fought once from either side, the kind on the left first.
        Assert.All(plan.GroupBy(f => (f.Kind, f.Opponent)), g => Assert.Equal([true, false], g.Select(f => f.KindOnLeft)));
    }

    /// <summary>
    /// The two ends and the middle pin the colour scale; NaN, a cell without a rate, gets a grey
    /// that the scale does not use at those points.
    /// </summary>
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
        // A fresh name for each run keeps parallel runs out of each other's files.
        string dir = Path.Combine(Path.GetTempPath(), "bf-balance-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            // B never meets Y, so the heat map also has to draw a cell without battles.
            var outcomes = new List<Balance.Outcome>
            {
                new(new Balance.Fight("A", "X", 1000, 1, true), 1, 12),
                new(new Balance.Fight("A", "Y", 1000, 1, true), 0.5, 300),
                new(new Balance.Fight("B", "X", 1000, 1, false), 0, 20),
            };
            string heat = Path.Combine(dir, "heat.png"), curve = Path.Combine(dir, "curve.png");
            BalanceReport.HeatMap(["A", "B"], ["X", "Y"], outcomes, 1000, heat);
            BalanceReport.LevelChart([new(1, 500, 8, 3, 0, 3, 12), new(2, 600, 9, 1, 1, 3, 40)], curve);
            // Only the start of the PNG signature is compared: the test shows that an image was
            // written, not what it looks like.
            foreach (var png in new[] { heat, curve })
                Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(png)[..4]);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void SavedBattlesReadBackForARefit()
    {
        string file = Path.GetTempFileName();
        try
        {
            // A win, a draw and a loss, from both sides and with fractional seconds, so the round
            // trip covers each kind of score.
            var outcomes = new List<Balance.Outcome>
            {
                new(new Balance.Fight("A", "X", 1000, 7, true), 1, 12.5, 120, 300),
                new(new Balance.Fight("A", "X", 1000, 8, false), 0.5, 150, 120, 300),
                new(new Balance.Fight("B", "X", 3000, 7, true), 0, 20.0, 90, 300),
            };
            File.WriteAllText(file, BalanceReport.BattlesCsv(outcomes));
            var known = new Dictionary<string, int> { ["A"] = 1, ["B"] = 1, ["X"] = 1 };
            Assert.Equal(outcomes, BalanceReport.ReadBattles(file, known));

            File.AppendAllText(file, "B,X,3000,8,true,90,300,0.7,20.0\n");
            var e = Assert.Throws<SimulationException>(() => BalanceReport.ReadBattles(file, known));
            Assert.StartsWith($"{file}: line 5: not a battle of known kinds", e.Message);
            Assert.Throws<SimulationException>(() => BalanceReport.ReadBattles(file, new Dictionary<string, int> { ["A"] = 1 }));
            // A table with another header is refused as the wrong kind of file, not as a bad line.
            File.WriteAllText(file, "kind,cost\nA,100\n");
            Assert.Contains("not a battles file of balance --report", Assert.Throws<SimulationException>(() => BalanceReport.ReadBattles(file, known)).Message);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void ABalanceOfAnUnknownKindStopsWithOneLine()
    {
        // A wrong name ends with code 2 and one line of error, and standard output stays empty for
        // whoever reads the results from it.
        var (code, output, error) = ContentCopy.Run("balance", "--kinds", "Viking_Nobody", "--seeds", "1");
        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.Equal("Brawlfield balance: unknown unit kind 'Viking_Nobody' (kinds are named like Viking_Axe)", Assert.Single(ContentCopy.Lines(error)));
    }
}
