using System.Globalization;
using System.Text;
using Brawlfield.Engine;

namespace Brawlfield.App;

/// <summary>Rates unit kinds against each other: many seeded battles, side by side in this process on hosts of their own,
/// summed up as a table of win rates.</summary>
public static class Sweep
{
    public const int DefaultSeeds = 10;
    public const double LowRate = 0.2, HighRate = 0.8;

    /// <summary>One battle of a sweep: <see cref="Kind"/> is the kind being rated, on the left (team 1) or the right.</summary>
    public readonly record struct Battle(string Kind, string Opponent, int Seed, bool KindOnLeft)
    {
        public string[] Kinds => KindOnLeft ? [Kind, Opponent] : [Opponent, Kind];
        public int KindTeam => KindOnLeft ? 1 : 2;
    }

    public sealed class Tally
    {
        public int Wins, Losses, Draws;
        public double FightTime;
        public int Battles => Wins + Losses + Draws;
        public double Rate => Battles == 0 ? 0 : (double)Wins / Battles;
    }

    /// <summary>Every kind against every opponent, <paramref name="seeds"/> battles a pair, alternating sides so that
    /// neither side of the field decides the rating.</summary>
    public static List<Battle> Plan(IReadOnlyList<string> kinds, IReadOnlyList<string> against, int seeds, int firstSeed)
    {
        var list = new List<Battle>(kinds.Count * against.Count * seeds);
        foreach (var k in kinds)
            foreach (var o in against)
                for (int s = 0; s < seeds; s++)
                    list.Add(new Battle(k, o, firstSeed + s, KindOnLeft: s % 2 == 0));
        return list;
    }

    public static Dictionary<(string kind, string opponent), Tally> Count(IEnumerable<(Battle battle, Simulation.Result result)> fights)
    {
        var tallies = new Dictionary<(string, string), Tally>();
        foreach (var (b, r) in fights)
        {
            if (!tallies.TryGetValue((b.Kind, b.Opponent), out var t)) tallies[(b.Kind, b.Opponent)] = t = new Tally();
            if (r.Winner == 0) t.Draws++;
            else if (r.Winner == b.KindTeam) t.Wins++;
            else t.Losses++;
            t.FightTime += r.FightTime;
        }
        return tallies;
    }

    /// <summary>Rows are the rated kinds, columns the opponents, cells the rated kind's win percentage (draws in brackets);
    /// pairs outside 20–80 % are listed under the table.</summary>
    public static string Table(IReadOnlyList<string> kinds, IReadOnlyList<string> against,
        IReadOnlyDictionary<(string kind, string opponent), Tally> tallies, string header)
    {
        var sb = new StringBuilder();
        sb.AppendLine(header);
        int first = Math.Max(4, kinds.Max(k => k.Length)) + 2;
        var widths = against.Select(o => Math.Max(o.Length, 8) + 2).ToArray();
        sb.Append("kind".PadRight(first));
        for (int c = 0; c < against.Count; c++) sb.Append(against[c].PadLeft(widths[c]));
        sb.AppendLine();
        var outside = new List<string>();
        foreach (var k in kinds)
        {
            sb.Append(k.PadRight(first));
            for (int c = 0; c < against.Count; c++)
            {
                var t = tallies.GetValueOrDefault((k, against[c])) ?? new Tally();
                string cell = string.Create(CultureInfo.InvariantCulture, $"{t.Rate * 100:F0}%") + (t.Draws > 0 ? $" ({t.Draws}d)" : "");
                sb.Append(cell.PadLeft(widths[c]));
                if (k != against[c] && t.Battles > 0 && (t.Rate < LowRate || t.Rate > HighRate))
                    outside.Add(string.Create(CultureInfo.InvariantCulture,
                        $"{k} vs {against[c]}: {t.Rate * 100:F0}% (mean fight {t.FightTime / t.Battles:F1} s)"));
            }
            sb.AppendLine();
        }
        sb.AppendLine(outside.Count == 0 ? "every pair within 20-80%" : "outside 20-80%:");
        foreach (var line in outside) sb.AppendLine("  " + line);
        return sb.ToString();
    }

    /// <summary>Runs the battles <paramref name="jobs"/> at a time in this process, each on a host of its own with physics
    /// on one thread: the same battle as <c>simulate --threads 1</c> with those flags, with the same result.</summary>
    public static List<(Battle, Simulation.Result)> Run(IReadOnlyList<Battle> battles, string armyFlags, int jobs, Action<int> progress = null)
    {
        var results = new (Battle, Simulation.Result)[battles.Count];
        int done = 0;
        try
        {
            Parallel.For(0, battles.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
            {
                results[i] = (battles[i], RunOne(battles[i], armyFlags));
                progress?.Invoke(Interlocked.Increment(ref done));
            });
        }
        catch (AggregateException e) when (e.InnerExceptions[0] is SimulationException or ContentException)
        {
            // A bad battle is reported as the command's own fault, not as a crash.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }
        return [.. results];
    }

    static Simulation.Result RunOne(Battle b, string armyFlags)
    {
        var args = new List<string> { "simulate", "--kinds", string.Join(',', b.Kinds), "--seed", b.Seed.ToString(CultureInfo.InvariantCulture), "--threads", "1" };
        args.AddRange(armyFlags.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var cl = CommandLine.Parse(args);
        string dataDir = Path.Combine(Path.GetTempPath(), $"brawlfield-sweep-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            var plan = Simulation.Plan(cl);
            Directory.CreateDirectory(dataDir);
            return Simulation.Fight(plan, b.Seed, dataDir, multithreaded: false);
        }
        catch (SimulationException e)
        {
            throw new SimulationException($"{string.Join(" vs ", b.Kinds)} seed {b.Seed} failed: {e.Message}");
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
