using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.App;

/// <summary>Prices the roster by simulation: every kind fights a fixed panel of reference kinds at several budgets, a
/// Bradley–Terry rating with the cost as a covariate is fitted over the battles of every round so far, and costs are
/// proposed that move each kind's expected win rate against the panel toward even.</summary>
public static class Balance
{
    /// <summary>The reference panel, one kind for each way of fighting that an army has to answer.</summary>
    public static readonly (string Kind, string Why)[] Panel =
    [
        ("Crusaders_Peasant", "a cheap swarm: the most bodies a budget buys"),
        ("Crusaders_Footman", "a shield wall: armoured melee that holds a line"),
        ("Crusaders_Archer", "an archer line: cheap fire from behind"),
        ("Crusaders_Ballista", "a siege piece: slow, far-reaching, piercing bolts"),
        ("Heroes_Giant", "a giant: one huge body with sweeping blows"),
        ("WobbleMonsters_Bird", "a flier: out of reach of most swings, dives in"),
        ("Brigade_Bomber", "a vehicle: a driven machine that bombs what it meets"),
        ("Imperial_Healer", "a healer group: mends its side, smites when none need it"),
    ];

    public static readonly int[] DefaultBudgets = [500, 1000, 3000];
    public const int DefaultSeeds = 4;
    /// <summary>A round moves a cost by at most this factor either way, so that one noisy fit cannot swing a kind.</summary>
    public const double MaxStep = 2.0;
    /// <summary>Kinds whose expected rate is this close to even keep their cost: the step would chase noise.</summary>
    public const double DeadBand = 0.05;
    /// <summary>The weight of the prior that holds each rating toward 0: a kind that wins or loses every battle would
    /// otherwise run to infinity. It is worth about half a battle of evidence.</summary>
    public const double Prior = 0.1;
    /// <summary>The catalogue's value scale: from a peasant's price to a few times a monster's.</summary>
    public const int MinCost = 50, MaxCost = 5000;
    /// <summary>A panel battle still going after this much game time is a draw: far past the fight lengths aimed for, and
    /// the stalemates that reach it (fliers out of reach, healers mending each other) would take most of the compute.</summary>
    public const float TimeLimit = 150f;
    /// <summary>Wall seconds past which a battle is named on the error stream and given up: a few pile up bodies until
    /// a step takes seconds, and one such battle would hold a whole run. A battle given up counts in no figure.</summary>
    public const double SlowBattle = 90;

    /// <summary>One battle: <see cref="Kind"/> (rated) against a panel kind at a budget, each side buying what it can.</summary>
    public readonly record struct Fight(string Kind, string Opponent, int Budget, int Seed, bool KindOnLeft)
    {
        public int KindTeam => KindOnLeft ? 1 : 2;
    }

    /// <summary>A fought battle from the rated kind's side: 1 a win, 0 a loss, ½ a timeout; with both sides' costs.</summary>
    public readonly record struct Outcome(Fight Fight, double Score, double FightTime, int KindCost = 0, int OpponentCost = 0, bool Cut = false);

    /// <summary>Every kind against every panel kind but itself, at each budget that buys both, <paramref name="seeds"/>
    /// battles a pair with sides alternating. A kind that none of the budgets buys is fought at the smallest multiple of
    /// 500 that does, so it is still rated.</summary>
    public static List<Fight> Plan(IReadOnlyList<string> kinds, IReadOnlyList<string> panel, IReadOnlyList<int> budgets,
        IReadOnlyDictionary<string, int> costs, int seeds, int firstSeed)
    {
        var list = new List<Fight>();
        foreach (var k in kinds)
        {
            var own = budgets.Where(b => b / costs[k] >= 1).ToList();
            if (own.Count == 0) own.Add((costs[k] + 499) / 500 * 500);
            foreach (int b in own)
                foreach (var o in panel)
                {
                    if (o == k) continue;
                    int n1 = b / costs[k], n2 = b / costs[o];
                    if (n2 < 1 || n1 + n2 > GameManager.MaxUnits) continue;
                    for (int s = 0; s < seeds; s++) list.Add(new Fight(k, o, b, firstSeed + s, KindOnLeft: s % 2 == 0));
                }
        }
        return list;
    }

    /// <summary>The battles <paramref name="jobs"/> at a time in this process, each on a host of its own with physics on
    /// one thread: the same battle as <c>simulate --kinds … --budget B --threads 1</c> while the costs are the catalogue's,
    /// but a draw after <see cref="TimeLimit"/>.</summary>
    public static List<Outcome> Run(IReadOnlyList<Fight> fights, IReadOnlyDictionary<string, int> costs, int jobs,
        Action<int> progress = null, Action<Fight, double> slow = null)
    {
        var paths = costs.Keys.ToDictionary(k => k, k => Simulation.Resolve(k).LoadPath);
        var results = new Outcome[fights.Count];
        int done = 0;
        try
        {
            Parallel.For(0, fights.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
            {
                var f = fights[i];
                var (left, right) = f.KindOnLeft ? (f.Kind, f.Opponent) : (f.Opponent, f.Kind);
                var units = Simulation.Ranks(paths[left], f.Budget / costs[left], paths[right], f.Budget / costs[right]);
                var wall = System.Diagnostics.Stopwatch.StartNew();
                var (r, cut) = FightOrGiveUp(units, f.Seed);
                if (cut) slow?.Invoke(f, wall.Elapsed.TotalSeconds);
                results[i] = new Outcome(f, r.Winner == 0 ? 0.5 : r.Winner == f.KindTeam ? 1 : 0, r.FightTime, costs[f.Kind], costs[f.Opponent], cut);
                progress?.Invoke(Interlocked.Increment(ref done));
            });
        }
        catch (AggregateException e) when (e.InnerExceptions[0] is SimulationException or ContentException)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }
        return [.. results];
    }

    static (Simulation.Result, bool cut) FightOrGiveUp(IReadOnlyList<Brawlfield.Game.placement.SavedUnitData> units, int seed)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), $"brawlfield-balance-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(dataDir);
            var wall = System.Diagnostics.Stopwatch.StartNew();
            using var match = new Simulation.Match(units, seed, dataDir, TimeLimit, multithreaded: false);
            while (match.Step())
                if (wall.Elapsed.TotalSeconds > SlowBattle) return (match.Result(), true);
            return (match.Result(), false);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>One headless battle with physics on this thread, in a data folder of its own that is removed after.</summary>
    public static Simulation.Result FightOnce(IReadOnlyList<Brawlfield.Game.placement.SavedUnitData> units, int seed, int? map,
        float timeLimit = Simulation.TimeLimit)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), $"brawlfield-balance-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(dataDir);
            return Simulation.Fight(units, seed, dataDir, timeLimit, multithreaded: false, map: map);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>A kind's fitted strength on the log-odds scale at its reference cost, and the standard error of its
    /// difference from the mean of all.</summary>
    public readonly record struct Rating(double Theta, double Se);

    /// <summary>One battle for the fit: the score of A, and how far each side's cost had moved from its reference, as
    /// x = ln(cA / refA) − ln(cB / refB).</summary>
    public readonly record struct Game(string A, string B, double ScoreA, double X = 0);

    /// <summary>The ratings and the price slope β: a kind at cost c is as strong as θ − β ln(c / ref).</summary>
    public sealed record Fitted(Dictionary<string, Rating> Ratings, double Beta, double BetaSe)
    {
        public double Strength(string kind, double cost, double reference) => Ratings[kind].Theta - Beta * Math.Log(cost / reference);
    }

    /// <summary>Where the slope β starts before the battles speak, and how firmly: from one round, where each kind has one
    /// cost, it cannot be told from the ratings and stays here. Halving a kind's cost doubles its numbers, which was seen
    /// to move the log-odds by about 2 to 3.</summary>
    public const double BetaPrior = 3.5, BetaPriorWeight = 1.0;

    /// <summary>Bradley–Terry by Newton's method, with the cost as a shared covariate: P(A beats B) = σ(θA − θB − β·x), a
    /// timeout counting half a win to each. A normal prior of weight <paramref name="prior"/> holds every θ toward 0 (so a
    /// kind that always wins still gets a finite rating) and one holds β toward <see cref="BetaPrior"/>. The standard
    /// errors come from the inverse of the curvature at the optimum.</summary>
    public static Fitted Fit(IReadOnlyList<Game> games, double prior = Prior)
    {
        var names = games.SelectMany(g => new[] { g.A, g.B }).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToList();
        var index = names.Select((n, i) => (n, i)).ToDictionary(p => p.n, p => p.i);
        int n = names.Count, beta = n;
        var theta = new double[n + 1];
        theta[beta] = BetaPrior;
        var info = new double[n + 1, n + 1];
        for (int iter = 0; iter < 100; iter++)
        {
            var grad = new double[n + 1];
            info = new double[n + 1, n + 1];
            for (int i = 0; i < n; i++) { grad[i] = -prior * theta[i]; info[i, i] = prior; }
            grad[beta] = -BetaPriorWeight * (theta[beta] - BetaPrior);
            info[beta, beta] = BetaPriorWeight;
            foreach (var g in games)
            {
                int i = index[g.A], j = index[g.B];
                double p = Sigmoid(theta[i] - theta[j] - theta[beta] * g.X), w = p * (1 - p), r = g.ScoreA - p;
                grad[i] += r; grad[j] -= r; grad[beta] -= r * g.X;
                info[i, i] += w; info[j, j] += w; info[i, j] -= w; info[j, i] -= w;
                info[i, beta] -= w * g.X; info[beta, i] -= w * g.X; info[j, beta] += w * g.X; info[beta, j] += w * g.X;
                info[beta, beta] += w * g.X * g.X;
            }
            var step = Solve(info, grad);
            double largest = 0;
            for (int i = 0; i <= n; i++) { theta[i] += step[i]; largest = Math.Max(largest, Math.Abs(step[i])); }
            if (largest < 1e-10) break;
        }
        // Only differences are measured (the prior alone pins the common level), so each error is of the rating less the
        // mean of all: Var(θk − θ̄) = Σkk − 2/n Σj Σkj + 1/n² Σij Σij.
        var cov = Inverse(info);
        double all = 0;
        var rowSums = new double[n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++) { rowSums[i] += cov[i, j]; all += cov[i, j]; }
        var ratings = names.ToDictionary(nm => nm, nm =>
        {
            int k = index[nm];
            double v = cov[k, k] - 2 * rowSums[k] / n + all / ((double)n * n);
            return new Rating(theta[k], Math.Sqrt(Math.Max(0, v)));
        });
        return new Fitted(ratings, theta[beta], Math.Sqrt(cov[beta, beta]));
    }

    public static double Sigmoid(double x) => 1 / (1 + Math.Exp(-x));

    /// <summary>The rated kind's expected mean win rate against the panel (itself left out) at the costs given, with the
    /// 95 % bounds of its own rating (the panel's held at their fitted values).</summary>
    public static (double Rate, double Low, double High) Expected(string kind, Fitted fit, IReadOnlyList<string> panel,
        IReadOnlyDictionary<string, int> costs, IReadOnlyDictionary<string, int> references)
    {
        var r = fit.Ratings;
        var others = panel.Where(p => p != kind && r.ContainsKey(p)).ToList();
        if (!r.TryGetValue(kind, out var own) || others.Count == 0) return (double.NaN, double.NaN, double.NaN);
        double mine = fit.Strength(kind, costs[kind], references[kind]);
        double At(double s) => others.Average(o => Sigmoid(s - fit.Strength(o, costs[o], references[o])));
        return (At(mine), At(mine - 1.96 * own.Se), At(mine + 1.96 * own.Se));
    }

    /// <summary>Proposed costs: each kind priced so that its strength equals the panel's mean strength at today's costs
    /// (then every kind expects an even mean against a panel priced the same way), at most <see cref="MaxStep"/> from
    /// today's cost and rounded; a kind already within <see cref="DeadBand"/> of even, or not rated, keeps its cost.</summary>
    public static Dictionary<string, int> Propose(IEnumerable<string> kinds, Fitted fit, IReadOnlyList<string> panel,
        IReadOnlyDictionary<string, int> costs, IReadOnlyDictionary<string, int> references)
    {
        var rated = panel.Where(fit.Ratings.ContainsKey).ToList();
        double target = rated.Count == 0 ? 0 : rated.Average(p => fit.Strength(p, costs[p], references[p]));
        var proposed = new Dictionary<string, int>();
        foreach (var k in kinds)
        {
            double rate = Expected(k, fit, panel, costs, references).Rate;
            if (double.IsNaN(rate) || Math.Abs(rate - 0.5) <= DeadBand || fit.Beta <= 0) { proposed[k] = costs[k]; continue; }
            double ideal = references[k] * Math.Exp((fit.Ratings[k].Theta - target) / fit.Beta);
            proposed[k] = Step(costs[k], ideal);
        }
        return proposed;
    }

    /// <summary>From <paramref name="cost"/> toward <paramref name="ideal"/>, at most <see cref="MaxStep"/> either way,
    /// rounded to a step that suits the size, and never rounded back to where it was.</summary>
    public static int Step(int cost, double ideal)
    {
        double next = Math.Clamp(Math.Clamp(ideal, cost / MaxStep, cost * MaxStep), MinCost, MaxCost);
        int rounded = Round(next);
        if (rounded == cost && Math.Abs(next - cost) > 1e-9) rounded = Round(cost + Math.Sign(next - cost) * StepOf(cost));
        return Math.Clamp(rounded, MinCost, MaxCost);
    }

    static int StepOf(double cost) => cost < 100 ? 5 : cost < 300 ? 10 : cost < 1000 ? 25 : cost < 3000 ? 50 : 100;

    /// <summary>A cost rounded to a step that suits its size: 5 below 100, 10 below 300, 25 below 1000, 50 below 3000, else 100.</summary>
    public static int Round(double cost)
    {
        int step = StepOf(cost);
        return (int)Math.Round(cost / step, MidpointRounding.AwayFromZero) * step;
    }

    static string KeyOf(string faction, string name) => faction + "_" + name;

    static readonly Regex KeyLine = new("\"key\"\\s*:\\s*\"(?<key>[^\"]+)\"", RegexOptions.CultureInvariant);
    static readonly Regex UnitLine = new("\"name\"\\s*:\\s*\"(?<name>[^\"]+)\"", RegexOptions.CultureInvariant);
    static readonly Regex CostField = new("(?<head>\"cost\"\\s*:\\s*)(?<cost>\\d+)", RegexOptions.CultureInvariant);

    /// <summary>The catalogue's text with each listed kind's cost replaced and every other character kept, so comments,
    /// spacing and order stay as authored. The result is read back with the catalogue's own reader before it is returned.</summary>
    public static string WriteCosts(string catalogText, IReadOnlyDictionary<string, int> costs, string source)
    {
        var left = new HashSet<string>(costs.Keys);
        var sb = new StringBuilder(catalogText.Length);
        string faction = null;
        foreach (var line in catalogText.Split('\n'))
        {
            var text = line;
            var key = KeyLine.Match(line);
            if (key.Success) faction = key.Groups["key"].Value;
            var unit = UnitLine.Match(line);
            if (unit.Success && faction != null && costs.TryGetValue(KeyOf(faction, unit.Groups["name"].Value), out int cost))
            {
                if (cost < 1 || cost > UnitCatalog.MaxCost) throw new ContentException(source, KeyOf(faction, unit.Groups["name"].Value), $"a cost of {cost} is out of range");
                var field = CostField.Match(line, unit.Index);
                if (!field.Success) throw new ContentException(source, KeyOf(faction, unit.Groups["name"].Value), "no cost on its line");
                text = line[..field.Index] + field.Groups["head"].Value + cost.ToString(CultureInfo.InvariantCulture) + line[(field.Index + field.Length)..];
                left.Remove(KeyOf(faction, unit.Groups["name"].Value));
            }
            sb.Append(text).Append('\n');
        }
        sb.Length--; // the split added one newline too many
        if (left.Count > 0) throw new ContentException(source, "", $"no catalogue line for {string.Join(", ", left.Order())}");
        string written = sb.ToString();
        UnitCatalog.Parse(written, source);
        return written;
    }

    /// <summary>Solves A x = b for a symmetric positive definite A (Cholesky).</summary>
    static double[] Solve(double[,] a, double[] b)
    {
        var l = Cholesky(a);
        int n = b.Length;
        var y = new double[n];
        for (int i = 0; i < n; i++)
        {
            double s = b[i];
            for (int k = 0; k < i; k++) s -= l[i, k] * y[k];
            y[i] = s / l[i, i];
        }
        var x = new double[n];
        for (int i = n - 1; i >= 0; i--)
        {
            double s = y[i];
            for (int k = i + 1; k < n; k++) s -= l[k, i] * x[k];
            x[i] = s / l[i, i];
        }
        return x;
    }

    static double[,] Cholesky(double[,] a)
    {
        int n = a.GetLength(0);
        var l = new double[n, n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j <= i; j++)
            {
                double s = a[i, j];
                for (int k = 0; k < j; k++) s -= l[i, k] * l[j, k];
                l[i, j] = i == j ? Math.Sqrt(s) : s / l[j, j];
            }
        return l;
    }

    static double[,] Inverse(double[,] a)
    {
        int n = a.GetLength(0);
        var inv = new double[n, n];
        for (int c = 0; c < n; c++)
        {
            var e = new double[n];
            e[c] = 1;
            var col = Solve(a, e);
            for (int r = 0; r < n; r++) inv[r, c] = col[r];
        }
        return inv;
    }
}
