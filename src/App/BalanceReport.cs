/*
 * Measures how fairly the kinds are priced and reports it, leaving the battles, the fit and the
 * pricing rule to Balance. Run is the entry: it takes costs from the catalogue, can reprice them
 * from saved battles, then repeats plan, fight, fit and propose, each round fighting at the costs
 * the last one proposed. Three collections carry the state: the costs that move, the references
 * that stay, and the growing list of battles that each fit reads. The last round feeds the tables,
 * CSV files and heat-maps, while fight lengths and the campaign curve come from extra battles that
 * are kept out of the fit. The text builders only format what they are given, and BattlesCsv and
 * ReadBattles must agree on one column layout so that a later run can fit old battles again.
 */
using System.Globalization;
using System.Text;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using ScottPlot;

namespace Brawlfield.App;

/// <summary>The <c>balance</c> command: rounds of panel battles and fits, the proposed costs, and the report (tables as
/// Markdown and CSV, the heat-maps and the level curve as PNG).</summary>
public static class BalanceReport
{
    /// <summary>
    /// Levels is both the range of levels fought and the width of the chart's axis. At the default
    /// seeds the curve takes 60 × 3 = 180 battles.
    /// </summary>
    public const int DefaultLevelSeeds = 3, Levels = 60, DurationUnits = 20;
    /// <summary>
    /// Numbers are written and parsed with this culture, so the decimal point in a CSV does not
    /// depend on the machine's locale and a saved file reads back anywhere.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>What one round measured: the costs it fought at, the battles, the fit and the costs it proposes.</summary>
    public sealed record Round(Dictionary<string, int> Costs, List<Balance.Outcome> Outcomes, Balance.Fitted Fit,
        Dictionary<string, int> Proposed);

    /// <summary>The battles as the fit reads them, each side's cost as its move from the reference.</summary>
    public static List<Balance.Game> Games(IEnumerable<Balance.Outcome> outcomes, IReadOnlyDictionary<string, int> references) =>
        [.. outcomes.Select(o => new Balance.Game(o.Fight.Kind, o.Fight.Opponent, o.Score,
            Math.Log((double)o.KindCost / references[o.Fight.Kind]) - Math.Log((double)o.OpponentCost / references[o.Fight.Opponent])))];

    /// <summary>
    /// Returns 0 when it reaches the end; an unknown kind, an unreadable battles file or a missing
    /// catalogue surfaces as an exception instead.
    /// </summary>
    public static int Run(CommandLine cl)
    {
        Log.EchoToConsole = false;
        var catalog = UnitCatalog.Load();
        // Without an explicit list, catalogue kinds whose template resource does not exist are
        // left out here, so that the load below does not meet them.
        var kinds = cl.Kinds ?? catalog.Kinds.Where(k => Resources.Exists(k.LoadPath)).Select(k => k.Key).ToArray();
        var panel = cl.Against ?? Balance.Panel.Select(p => p.Kind).ToArray();
        // Holds the panel's kinds as well as the rated ones, because planning, fitting and pricing
        // look up both sides of a battle. Only rated kinds are ever repriced: a panel kind outside
        // the list keeps its catalogue cost through all rounds.
        var costs = new Dictionary<string, int>();
        foreach (var k in kinds.Concat(panel).Distinct())
        {
            var kind = Simulation.Resolve(k);
            Resources.Load(kind.LoadPath); // a broken template is reported once, here
            costs[k] = kind.Cost;
        }
        var budgets = cl.Budgets ?? Balance.DefaultBudgets;
        int seeds = cl.Seeds ?? Balance.DefaultSeeds, first = cl.Seed ?? 1, jobs = cl.Jobs ?? Environment.ProcessorCount;
        var rounds = new List<Round>();
        // Must be a copy, since costs is overwritten in place between rounds while the fit
        // measures each price against this fixed start. A kind that starts at 100 and fights at
        // 200, against an opponent still at its first cost, enters the fit with x = ln 2 ≈ 0.69;
        // were the reference to move along, x would stay 0 and the slope could not be measured.
        var references = new Dictionary<string, int>(costs);
        var all = new List<Balance.Outcome>();
        // Only the keys of costs matter to the reader: they are the kinds that a saved battle may
        // name.
        foreach (var file in cl.Refit ?? []) all.AddRange(ReadBattles(file, costs));
        if (all.Count > 0)
        {
            // The saved battles price the kinds first; a round then fights at those prices.
            var fit = Balance.Fit(Games(all, references));
            var proposed = Balance.Propose(kinds, fit, panel, costs, references);
            // With zero rounds asked for, nothing is fought: the saved battles stand in as the one
            // round, shown at the unchanged costs. Otherwise, and also when no number of rounds is
            // given, the proposal becomes the starting price of the first round.
            if (cl.Rounds == 0) rounds.Add(new Round(new(costs), all, fit, proposed));
            else foreach (var (k, c) in proposed) costs[k] = c;
        }
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (int r = 0; r < (cl.Rounds ?? 1); r++)
        {
            // Each round fights on seeds of its own, so a cost is never fitted twice to the same battles.
            var plan = Balance.Plan(kinds, panel, budgets, costs, seeds, first + r * seeds);
            // Battles given up on wall time are dropped here, before the fit, the battles file and
            // the tables see the list. Their score would only reflect where the fight happened to
            // stop.
            var outcomes = Balance.Run(plan, costs, jobs, Progress($"round {r + 1}", plan.Count), Slow).Where(o => !o.Cut).ToList();
            Console.Error.WriteLine();
            // Every round's battles go into the fit: the costs differ between rounds, which is what measures the slope.
            all.AddRange(outcomes);
            var fit = Balance.Fit(Games(all, references));
            var proposed = Balance.Propose(kinds, fit, panel, costs, references);
            // The costs are copied because the loop goes on to change them; the record has to keep
            // the prices its battles were fought at.
            rounds.Add(new Round(new(costs), outcomes, fit, proposed));
            // Written as each round ends, so the battles of finished rounds are on disk even if a
            // later round fails.
            if (cl.ReportDir != null)
            {
                Directory.CreateDirectory(cl.ReportDir);
                File.WriteAllText(Path.Combine(cl.ReportDir, $"battles-{r + 1}.csv"), BattlesCsv(outcomes));
            }
            // Comes after the round is recorded. Once the loop ends, costs holds the newest
            // proposal, which no battle has tested, so the report below reads the last round's own
            // Costs instead.
            foreach (var (k, c) in proposed) costs[k] = c;
        }
        // The count passed is that of all battles in the fit, saved ones included, which can
        // exceed the number fought in this run.
        string text = Markdown(kinds, panel, budgets, rounds, references, all.Count, seeds, first, wall.Elapsed.TotalSeconds);
        if (cl.ReportDir != null)
        {
            Directory.CreateDirectory(cl.ReportDir);
            var last = rounds[^1];
            File.WriteAllText(Path.Combine(cl.ReportDir, "cells.csv"), CellsCsv(last.Outcomes));
            File.WriteAllText(Path.Combine(cl.ReportDir, "ratings.csv"), RatingsCsv(kinds, panel, last, references));
            // One picture for each budget that was really fought, which can include one that was
            // not asked for.
            foreach (int b in Budgets(last.Outcomes))
                HeatMap(kinds, panel, last.Outcomes, b, Path.Combine(cl.ReportDir, $"heatmap-{b}.png"));
            // The duration and level battles run only when there is a report folder; without one
            // the console gets the balance tables alone.
            var durations = Durations(panel, last.Costs, seeds, first, jobs);
            text += DurationText(durations);
            var curve = LevelCurve(cl.LevelSeeds ?? DefaultLevelSeeds, first, jobs);
            string curveText = LevelCurveText(curve);
            text += curveText;
            File.WriteAllText(Path.Combine(cl.ReportDir, "level-curve.md"), curveText);
            LevelChart(curve, Path.Combine(cl.ReportDir, "level-curve.png"));
            // Written last, because the text grows by the fight length and level sections on the
            // way here.
            File.WriteAllText(Path.Combine(cl.ReportDir, "balance.md"), text);
        }
        // The report goes to standard output and progress to the error stream, so the output can
        // be redirected without the counters.
        Console.Write(text);
        if (cl.Write)
        {
            string file = Path.Combine(Directory.GetCurrentDirectory(), "content", UnitCatalog.FileName);
            if (!File.Exists(file))
                throw new SimulationException($"--write: there is no content/{UnitCatalog.FileName} here; run from the game's source folder");
            // WriteCosts finishes, including its check of the result, before WriteAllText opens
            // the file. If it throws, the catalogue on disk is untouched.
            File.WriteAllText(file, Balance.WriteCosts(File.ReadAllText(file), rounds[^1].Proposed, file));
            // Compares with the costs loaded at the start, so a kind that was written back at its
            // old cost is not counted.
            Console.Error.WriteLine($"wrote {rounds[^1].Proposed.Count(p => p.Value != catalog.Get(p.Key).Cost)} changed costs to {file}");
        }
        return 0;
    }

    /// <summary>
    /// Starts with a line break because the progress counter leaves the cursor in the middle of its
    /// line. It is called from the worker threads.
    /// </summary>
    static void Slow(Balance.Fight f, double seconds) => Console.Error.WriteLine(string.Create(Inv,
        $"\ngiven up after {seconds:F0} s: {f.Kind} vs {f.Opponent} at {f.Budget} seed {f.Seed}"));

    /// <summary>
    /// Prints at each 20th battle and at the last, so a total of 45 shows 20, 40 and 45. The
    /// carriage return overwrites the line in place, and the caller ends it with a line break once
    /// the battles are done.
    /// </summary>
    static Action<int> Progress(string what, int total) =>
        n => { if (n % 20 == 0 || n == total) Console.Error.Write($"\r{what}: {n}/{total} battles"); };

    /// <summary>
    /// Taken from the battles and not from the requested list, because Plan adds a budget for a
    /// kind that none of them buys: a kind costing 3200 under the default budgets fights at 3500.
    /// </summary>
    static IEnumerable<int> Budgets(IEnumerable<Balance.Outcome> outcomes) => outcomes.Select(o => o.Fight.Budget).Distinct().Order();

    /// <summary>The rated kind's share of points in each (kind, panel kind) cell of one budget; a timeout counts half.</summary>
    public static Dictionary<(string Kind, string Opponent), (double Rate, int Battles, double FightTime)> Cells(
        IEnumerable<Balance.Outcome> outcomes, int budget) =>
        outcomes.Where(o => o.Fight.Budget == budget).GroupBy(o => (o.Fight.Kind, o.Fight.Opponent))
            .ToDictionary(g => g.Key, g => (g.Average(o => o.Score), g.Count(), g.Average(o => o.FightTime)));

    /// <summary>A kind's mean over its panel cells at one budget (NaN where it fought none).</summary>
    public static double MeanRate(string kind, IReadOnlyDictionary<(string Kind, string Opponent), (double Rate, int Battles, double FightTime)> cells)
    {
        // Each cell weighs the same however many battles it holds: 100 % over 4 battles and 0 %
        // over 2 average to 50 %, not 67 %. One opponent with more battles therefore cannot
        // dominate the mean.
        var mine = cells.Where(c => c.Key.Kind == kind).Select(c => c.Value.Rate).ToList();
        return mine.Count == 0 ? double.NaN : mine.Average();
    }

    /// <summary>
    /// NaN stands for "not fought" or "not rated" throughout the report and is shown as a dash, so
    /// it cannot be mistaken for 0 %.
    /// </summary>
    static string Pct(double r) => double.IsNaN(r) ? "–" : (r * 100).ToString("F0", Inv) + "%";

    /// <summary>
    /// The budget tables show the last round's battles only, whereas the ratings below them come
    /// from a fit over every battle so far. The two can therefore disagree about a kind whose cost
    /// has moved.
    /// </summary>
    static string Markdown(IReadOnlyList<string> kinds, IReadOnlyList<string> panel, IReadOnlyList<int> budgets,
        List<Round> rounds, IReadOnlyDictionary<string, int> references, int fitted, int seeds, int first, double seconds)
    {
        var sb = new StringBuilder();
        var last = rounds[^1];
        int lastFirst = first + (rounds.Count - 1) * seeds;
        sb.AppendLine("# Balance");
        sb.AppendLine();
        sb.AppendLine(string.Create(Inv, $"{kinds.Count} kinds against a panel of {panel.Count}, budgets {string.Join(", ", budgets)} " +
            $"(a kind that none buys: the smallest multiple of 500 that does), {seeds} battles a cell with sides alternating; " +
            $"{rounds.Count} round(s), {rounds.Sum(r => r.Outcomes.Count)} battles, {seconds:F0} s. The last round used seeds " +
            $"{lastFirst}–{lastFirst + seeds - 1}. A battle still going after {Balance.TimeLimit:F0} s of game time is a draw, half a win."));
        sb.AppendLine();
        sb.AppendLine("Panel: " + string.Join("; ", panel.Select(p => $"{p} ({last.Costs[p]})")) + ".");
        sb.AppendLine();
        var byBudget = Budgets(last.Outcomes).ToDictionary(b => b, b => Cells(last.Outcomes, b));
        foreach (var (b, cells) in byBudget)
        {
            // Both ends of the band count as inside. The sentence below spells the band out as
            // 20–80 %, so a change to the Sweep bounds needs the wording changed too.
            int within = cells.Count(c => c.Value.Rate >= Sweep.LowRate && c.Value.Rate <= Sweep.HighRate);
            // Kinds without a battle at this budget are removed first; they would otherwise swell
            // the total that the share is given out of.
            var means = kinds.Select(k => MeanRate(k, cells)).Where(m => !double.IsNaN(m)).ToList();
            int meanWithin = means.Count(m => m >= 0.35 && m <= 0.65);
            sb.AppendLine(string.Create(Inv, $"## {b} coins a side"));
            sb.AppendLine();
            sb.AppendLine(string.Create(Inv, $"{within} of {cells.Count} cells ({100.0 * within / Math.Max(1, cells.Count):F0} %) within 20–80 %; " +
                $"{meanWithin} of {means.Count} kinds' mean within 35–65 %; median fight {Median(last.Outcomes.Where(o => o.Fight.Budget == b).Select(o => o.FightTime)):F1} s."));
            sb.AppendLine();
            sb.Append("| kind | cost | mean |");
            foreach (var p in panel) sb.Append(' ').Append(p).Append(" |");
            sb.AppendLine();
            sb.Append("|---|---|---|").AppendLine(string.Concat(panel.Select(_ => "---|")));
            foreach (var k in kinds)
            {
                // A kind too dear for this budget has no cells here and gets no row; it appears in
                // the table of a budget that buys it.
                if (!cells.Keys.Any(c => c.Kind == k)) continue;
                sb.Append(string.Create(Inv, $"| {k} | {last.Costs[k]} | {Pct(MeanRate(k, cells))} |"));
                foreach (var p in panel) sb.Append(' ').Append(cells.TryGetValue((k, p), out var c) ? Pct(c.Rate) : "–").Append(" |");
                sb.AppendLine();
            }
            sb.AppendLine();
        }
        sb.AppendLine("## Ratings and costs");
        sb.AppendLine();
        sb.AppendLine(string.Create(Inv, $"Bradley–Terry strength at the last round's cost (log-odds, ± its standard error), the expected mean " +
            $"win rate against the panel at that cost with 95 % bounds, and each round's cost; fitted over all {fitted} " +
            $"battles with the price slope β = {last.Fit.Beta:F2} ± {last.Fit.BetaSe:F2} (a kind at cost c is as strong as θ − β ln(c / its first cost))."));
        sb.AppendLine();
        sb.Append("| kind | θ | expected vs panel | ").Append(string.Join(" | ", rounds.Select((_, i) => $"cost {i + 1}"))).AppendLine(" | proposed |");
        sb.Append("|---|---|---|").Append(string.Concat(rounds.Select(_ => "---|"))).AppendLine("---|");
        // Moves the fitted strength from the reference cost to the last round's cost. Negative
        // infinity sorts unrated kinds to the bottom of the descending table and is never printed,
        // since such a row shows a dash.
        double StrengthOf(string k) => last.Fit.Ratings.ContainsKey(k) ? last.Fit.Strength(k, last.Costs[k], references[k]) : double.NegativeInfinity;
        foreach (var k in kinds.OrderByDescending(StrengthOf))
        {
            var (rate, lo, hi) = Balance.Expected(k, last.Fit, panel, last.Costs, references);
            string theta = last.Fit.Ratings.TryGetValue(k, out var rt) ? string.Create(Inv, $"{StrengthOf(k):F2} ± {rt.Se:F2}") : "–";
            sb.Append(string.Create(Inv, $"| {k} | {theta} | {Pct(rate)} ({Pct(lo)}–{Pct(hi)}) |"));
            // Reads each round's own copy of the costs, so the columns show how the price moved
            // from round to round.
            foreach (var r in rounds) sb.Append(string.Create(Inv, $" {r.Costs[k]} |"));
            sb.AppendLine(string.Create(Inv, $" {last.Proposed[k]} |"));
        }
        sb.AppendLine();
        return sb.ToString();
    }

    public static double Median(IEnumerable<double> values)
    {
        // An odd count takes the middle value and an even one the mean of the two middle values:
        // 10, 20, 60 gives 20, and 10, 20, 30, 60 gives 25. An empty list gives NaN.
        var v = values.Order().ToList();
        if (v.Count == 0) return double.NaN;
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    static string CellsCsv(IEnumerable<Balance.Outcome> outcomes)
    {
        // Losses have no column: they are battles less wins less draws. Comparing scores with ==
        // works because they are exactly 0, 0.5 or 1, which a double holds without rounding.
        var sb = new StringBuilder("kind,opponent,budget,battles,wins,draws,rate,mean_fight_s\n");
        foreach (var g in outcomes.GroupBy(o => (o.Fight.Kind, o.Fight.Opponent, o.Fight.Budget)).OrderBy(g => g.Key.Budget))
            sb.AppendLine(string.Create(Inv, $"{g.Key.Kind},{g.Key.Opponent},{g.Key.Budget},{g.Count()},{g.Count(o => o.Score == 1)}," +
                $"{g.Count(o => o.Score == 0.5)},{g.Average(o => o.Score):F3},{g.Average(o => o.FightTime):F1}"));
        return sb.ToString();
    }

    /// <summary>Battles that an earlier run wrote with <see cref="BattlesCsv"/>, for <c>--refit</c>; every kind in them must
    /// be one this run rates or fights.</summary>
    public static List<Balance.Outcome> ReadBattles(string file, IReadOnlyDictionary<string, int> known)
    {
        // The usual read failures are turned into a SimulationException that names the option and
        // the file.
        string[] lines;
        try { lines = File.ReadAllLines(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SimulationException($"--refit: cannot read '{file}': {e.Message}");
        }
        // The header must match to the letter, so a file with other columns is refused before its
        // values can be taken for the wrong fields.
        if (lines.Length == 0 || lines[0] != BattlesHeader) throw new SimulationException($"{file}: not a battles file of balance --report (its first line must be '{BattlesHeader}')");
        var list = new List<Balance.Outcome>();
        // Starts after the header. The index counts from 0, so the message adds 1 to give the line
        // number an editor shows.
        for (int n = 1; n < lines.Length; n++)
        {
            if (lines[n].Length == 0) continue;
            var f = lines[n].Split(',');
            // One bad line rejects the whole file. Both kinds must be known because the fit looks
            // up their reference costs, and a cost below 1 is refused because the fit takes its
            // logarithm. The score has to be exactly a loss, a draw or a win.
            if (f.Length != 9 || !known.ContainsKey(f[0]) || !known.ContainsKey(f[1])
                || !int.TryParse(f[2], NumberStyles.None, Inv, out int budget) || !int.TryParse(f[3], NumberStyles.AllowLeadingSign, Inv, out int seed)
                || !bool.TryParse(f[4], out bool left) || !int.TryParse(f[5], NumberStyles.None, Inv, out int kc) || kc < 1
                || !int.TryParse(f[6], NumberStyles.None, Inv, out int oc) || oc < 1
                || !double.TryParse(f[7], NumberStyles.Float, Inv, out double score) || score is not (0 or 0.5 or 1)
                || !double.TryParse(f[8], NumberStyles.Float, Inv, out double time))
                throw new SimulationException($"{file}: line {n + 1}: not a battle of known kinds ('{lines[n]}')");
            list.Add(new Balance.Outcome(new Balance.Fight(f[0], f[1], budget, seed, left), score, time, kc, oc));
        }
        return list;
    }

    /// <summary>
    /// Names the nine columns in the order that BattlesCsv writes and ReadBattles indexes them.
    /// Adding or moving one means changing all three places, the field count included.
    /// </summary>
    const string BattlesHeader = "kind,opponent,budget,seed,kind_on_left,kind_cost,opponent_cost,score,fight_s";

    /// <summary>Every battle of a round, so a long run's measurements outlive it.</summary>
    public static string BattlesCsv(IEnumerable<Balance.Outcome> outcomes)
    {
        // The score is written unrounded and reads back exactly. The fight time is cut to one
        // decimal, which does not disturb a refit, since the fit uses only the costs and the
        // score.
        var sb = new StringBuilder(BattlesHeader + "\n");
        foreach (var o in outcomes)
            sb.AppendLine(string.Create(Inv, $"{o.Fight.Kind},{o.Fight.Opponent},{o.Fight.Budget},{o.Fight.Seed},{o.Fight.KindOnLeft}," +
                $"{o.KindCost},{o.OpponentCost},{o.Score},{o.FightTime:F1}"));
        return sb.ToString();
    }

    static string RatingsCsv(IReadOnlyList<string> kinds, IReadOnlyList<string> panel, Round last, IReadOnlyDictionary<string, int> references)
    {
        var sb = new StringBuilder("kind,cost,strength,se,expected,low,high,proposed\n");
        foreach (var k in kinds)
        {
            var (rate, lo, hi) = Balance.Expected(k, last.Fit, panel, last.Costs, references);
            var r = last.Fit.Ratings.GetValueOrDefault(k);
            // Strength indexes the ratings directly and would throw for a kind that the fit has
            // not seen, hence the test; such a kind gets NaN.
            double strength = last.Fit.Ratings.ContainsKey(k) ? last.Fit.Strength(k, last.Costs[k], references[k]) : double.NaN;
            sb.AppendLine(string.Create(Inv, $"{k},{last.Costs[k]},{strength:F3},{r.Se:F3},{rate:F3},{lo:F3},{hi:F3},{last.Proposed[k]}"));
        }
        return sb.ToString();
    }

    /// <summary>Red for a kind that loses the cell, white at even, green for one that wins; grey where no battle was fought.</summary>
    public static ScottPlot.Color CellColor(double rate)
    {
        // Has to come first: clamping leaves NaN as it is, and it would then reach the byte
        // conversion.
        if (double.IsNaN(rate)) return new ScottPlot.Color(200, 200, 200);
        double t = Math.Clamp(rate, 0, 1);
        // Blends from a to b as f goes from 0 to 1. Each half of the scale is stretched to that
        // range by the doubling, and both meet at white. A rate of 0.25 is halfway from red to
        // white: (235, 152, 147).
        static byte Mix(double a, double b, double f) => (byte)Math.Round(a + (b - a) * f);
        return t < 0.5
            ? new ScottPlot.Color(Mix(215, 255, t * 2), Mix(48, 255, t * 2), Mix(39, 255, t * 2))
            : new ScottPlot.Color(Mix(255, 26, (t - 0.5) * 2), Mix(255, 152, (t - 0.5) * 2), Mix(255, 80, (t - 0.5) * 2));
    }

    public static void HeatMap(IReadOnlyList<string> kinds, IReadOnlyList<string> panel, List<Balance.Outcome> outcomes, int budget, string file)
    {
        var cells = Cells(outcomes, budget);
        // Rows follow the order of the kinds given, without those that fought nothing at this
        // budget.
        var rows = kinds.Where(k => cells.Keys.Any(c => c.Kind == k)).ToList();
        var plt = new Plot();
        for (int r = 0; r < rows.Count; r++)
            for (int c = 0; c <= panel.Count; c++)
            {
                // The last column is the row's mean against the panel.
                double rate = c < panel.Count ? (cells.TryGetValue((rows[r], panel[c]), out var v) ? v.Rate : double.NaN) : MeanRate(rows[r], cells);
                // The mean column stands 0.3 apart from the panel's. Rows are flipped because the
                // y axis grows upward: of three rows, the first is drawn at y = 2, the top.
                double x = c + (c == panel.Count ? 0.3 : 0), y = rows.Count - 1 - r;
                var rect = plt.Add.Rectangle(x - 0.5, x + 0.5, y - 0.5, y + 0.5);
                rect.FillStyle.Color = CellColor(rate);
                rect.LineStyle.Color = Colors.White;
                rect.LineStyle.Width = 1;
                var label = plt.Add.Text(Pct(rate), x, y);
                label.LabelFontSize = 10;
                label.LabelAlignment = Alignment.MiddleCenter;
            }
        // The tick positions repeat the formulas used for the cells, flip and gap included; if one
        // changes, the labels no longer sit beside their cells.
        plt.Axes.Left.SetTicks([.. Enumerable.Range(0, rows.Count).Select(i => (double)(rows.Count - 1 - i))], [.. rows]);
        plt.Axes.Bottom.SetTicks([.. Enumerable.Range(0, panel.Count + 1).Select(i => i + (i == panel.Count ? 0.3 : 0.0))], [.. panel, "mean"]);
        plt.Axes.Bottom.TickLabelStyle.Rotation = 40;
        plt.Axes.Bottom.TickLabelStyle.Alignment = Alignment.MiddleLeft;
        plt.Axes.Bottom.MinimumSize = 150;
        // Leaves 0.1 around the cells. With eight panel kinds the mean column is centred at 8.3
        // and ends at 8.8, and the axis stops at 8.9.
        plt.Axes.SetLimits(-0.6, panel.Count + 0.9, -0.6, rows.Count - 0.4);
        plt.Title(string.Create(Inv, $"Win rate of the row kind against the panel, {budget} coins a side"));
        plt.Grid.IsVisible = false;
        // The picture grows with the table: 95 pixels a column and 20 a row plus fixed margins.
        // Eight panel kinds and 40 rows make 1205 by 1060.
        plt.SavePng(file, 150 + 95 * (panel.Count + 1) + 200, 260 + 20 * rows.Count);
    }

    /// <summary>Every pair of panel kinds at equal budgets that buy <see cref="DurationUnits"/> a side on average (the
    /// budget is that many of their mean cost): how long an even-handed fight lasts.</summary>
    public static List<Balance.Fight> DurationPlan(IReadOnlyList<string> panel, IReadOnlyDictionary<string, int> costs, int seeds, int first)
    {
        var list = new List<Balance.Fight>();
        // Starting j after i gives each pair once and no kind against itself: eight panel kinds
        // make 28 pairs.
        for (int i = 0; i < panel.Count; i++)
            for (int j = i + 1; j < panel.Count; j++)
            {
                // Costs of 100 and 300 give 20 × 400 / 2 = 4000 coins, which buys 40 against 13;
                // equal costs give 20 against 20. The budget is at least ten times either cost, so
                // neither side can come out empty and only the upper limit needs a check.
                int budget = DurationUnits * (costs[panel[i]] + costs[panel[j]]) / 2;
                if (budget / costs[panel[i]] + budget / costs[panel[j]] > GameManager.MaxUnits) continue;
                for (int s = 0; s < seeds; s++) list.Add(new Balance.Fight(panel[i], panel[j], budget, first + s, KindOnLeft: s % 2 == 0));
            }
        return list;
    }

    /// <summary>
    /// Hands back only the times, so these battles between panel kinds never enter the ratings.
    /// </summary>
    static List<double> Durations(IReadOnlyList<string> panel, IReadOnlyDictionary<string, int> costs, int seeds, int first, int jobs)
    {
        var plan = DurationPlan(panel, costs, seeds, first);
        var fights = Balance.Run(plan, costs, jobs, Progress("durations", plan.Count));
        Console.Error.WriteLine();
        return [.. fights.Select(f => f.FightTime)];
    }

    static string DurationText(List<double> times) => string.Create(Inv,
        $"## Fight length\n\nEach pair of panel kinds at an equal budget of {DurationUnits} times their mean cost a side (about {DurationUnits} v {DurationUnits}), {times.Count} battles: median {Median(times):F1} s of game time " +
        $"(shortest {times.Min():F1} s, longest {times.Max():F1} s).\n\n");

    /// <summary>
    /// Wins are those of side 1, the recipe army; its losses are the battles less wins and draws.
    /// </summary>
    public readonly record struct LevelLine(int Level, int Budget, int EnemyUnits, int Wins, int Draws, int Battles, double MeanFight);

    /// <summary>Each campaign level against the recipe army of <c>simulate --level</c>, at the catalogue's costs as read.</summary>
    static List<LevelLine> LevelCurve(int seeds, int first, int jobs)
    {
        // Levels and seeds are flattened into one list so that a single parallel loop keeps all
        // workers busy across level boundaries.
        var jobsList = Enumerable.Range(1, Levels).SelectMany(l => Enumerable.Range(first, seeds).Select(s => (l, s))).ToList();
        var results = new (int Level, Simulation.Result R)[jobsList.Count];
        int done = 0;
        var progress = Progress("levels", jobsList.Count);
        Parallel.For(0, jobsList.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            var (level, seed) = jobsList[i];
            var (units, map) = Simulation.LevelPlan(level, null);
            // Each battle writes only its own slot, so the array needs no lock. Balance.Run does
            // not fit here, because a level brings its own units and map; these battles also run
            // under the simulation's default time limit instead of the panel's.
            results[i] = (level, Balance.FightOnce(units, seed, map));
            progress(Interlocked.Increment(ref done));
        });
        Console.Error.WriteLine();
        return [.. results.GroupBy(r => r.Level).OrderBy(g => g.Key).Select(g =>
        {
            // Read again once per level, for the budget and the enemy count that the battle
            // results do not carry.
            var data = Brawlfield.Game.campaign.LevelData.Load(g.Key);
            return new LevelLine(g.Key, data.budget, data.unitData.Count, g.Count(r => r.R.Winner == 1), g.Count(r => r.R.Winner == 0),
                g.Count(), g.Average(r => r.R.FightTime));
        })];
    }

    static string LevelCurveText(List<LevelLine> curve)
    {
        var sb = new StringBuilder("## Level curve\n\nThe recipe army of `simulate --level` against each level, at the catalogue's costs.\n\n");
        sb.AppendLine("| levels | recipe army wins | mean fight s |");
        sb.AppendLine("|---|---|---|");
        // Subtracting 1 first puts levels 1–10 in one group and 11–20 in the next; a plain
        // division would move level 10 into the second.
        foreach (var tens in curve.GroupBy(l => (l.Level - 1) / 10))
            sb.AppendLine(string.Create(Inv, $"| {tens.Min(l => l.Level)}–{tens.Max(l => l.Level)} | {tens.Sum(l => l.Wins)}/{tens.Sum(l => l.Battles)} " +
                $"({100.0 * tens.Sum(l => l.Wins) / tens.Sum(l => l.Battles):F0} %) | {tens.Average(l => l.MeanFight):F1} |"));
        sb.AppendLine();
        sb.AppendLine("| level | budget | enemy units | wins | draws | mean fight s |");
        sb.AppendLine("|---|---|---|---|---|---|");
        foreach (var l in curve)
            sb.AppendLine(string.Create(Inv, $"| {l.Level} | {l.Budget} | {l.EnemyUnits} | {l.Wins}/{l.Battles} | {l.Draws} | {l.MeanFight:F1} |"));
        sb.AppendLine();
        return sb.ToString();
    }

    public static void LevelChart(List<LevelLine> curve, string file)
    {
        var plt = new Plot();
        double[] xs = [.. curve.Select(l => (double)l.Level)];
        // Only outright wins count here: a draw lowers the line like a loss, unlike the panel
        // rates, where it is worth half.
        double[] ys = [.. curve.Select(l => 100.0 * l.Wins / l.Battles)];
        var wins = plt.Add.Scatter(xs, ys);
        wins.LegendText = "recipe army wins, %";
        wins.MarkerSize = 6;
        var tens = curve.GroupBy(l => (l.Level - 1) / 10).ToList();
        // Each group's point sits at its mean level, so levels 1–10 are drawn at 5.5, in the
        // middle of the points they sum up.
        double[] tenX = [.. tens.Select(g => g.Average(l => (double)l.Level))];
        double[] tenY = [.. tens.Select(g => 100.0 * g.Sum(l => l.Wins) / g.Sum(l => l.Battles))];
        var mean = plt.Add.Scatter(tenX, tenY);
        mean.LegendText = "by tens";
        mean.LineWidth = 3;
        mean.MarkerSize = 0;
        // The room below 0 and above 100 keeps markers at either extreme from being cut by the
        // frame.
        plt.Axes.SetLimits(0, Levels + 1, -5, 105);
        plt.XLabel("level");
        plt.YLabel("recipe army wins (%)");
        plt.Title("Campaign level curve");
        plt.ShowLegend();
        plt.Legend.Alignment = Alignment.LowerLeft; // the early levels sit at the top: the lower left is empty
        plt.SavePng(file, 900, 500);
    }
}
