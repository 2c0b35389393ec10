/*
 * Plays each level from FirstLevel to LastLevel in a child process with its stored army, and reads
 * the winner from the JSON on the last line of output. Losses and failed runs gather in a
 * concurrent bag, as the levels run in parallel, so one failure reports all the levels that went
 * wrong.
 */
using System.Diagnostics;
using System.Text.Json;
using Brawlfield.Game.campaign;

namespace Brawlfield.Game.Tests.Campaign;

/// <summary>Every level is winnable: the army stored beside it wins it at the seed it was found with. Each level is a
/// <c>simulate --level N --army …</c> child process of the game built beside the tests, several at once.</summary>
public class StoredArmyTests
{
    const int Seed = 1;

    [Fact]
    public async Task EveryLevelsStoredArmyWinsItAtItsSeed()
    {
        string game = Path.Combine(AppContext.BaseDirectory, "Brawlfield.dll");
        // Prefers the dotnet host named by the environment; when the variable is unset or empty,
        // the one on the path is used.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var lost = new System.Collections.Concurrent.ConcurrentBag<string>();
        var levels = Enumerable.Range(LevelData.FirstLevel, LevelData.LastLevel - LevelData.FirstLevel + 1);
        await Parallel.ForEachAsync(levels, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(12, Environment.ProcessorCount) }, async (n, ct) =>
        {
            var start = new ProcessStartInfo(dotnet)
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            foreach (var arg in new[] { game, "simulate", "--level", n.ToString(), "--army", LevelData.ArmyFileOf(n), "--seed", Seed.ToString(), "--threads", "1" })
                start.ArgumentList.Add(arg);
            using var p = Process.Start(start)!;
            // Both pipes are read before waiting for the exit, because a child that fills an
            // unread pipe would block and never end.
            var output = p.StandardOutput.ReadToEndAsync(ct);
            var error = p.StandardError.ReadToEndAsync(ct);
            await p.WaitForExitAsync(ct);
            string last = (await output).Trim().Split('\n').LastOrDefault() ?? "";
            // A failed run is recorded and left here, before its output is parsed as JSON.
            if (p.ExitCode != 0) { lost.Add($"level {n}: exit {p.ExitCode}: {(await error).Trim()}"); return; }
            using var result = JsonDocument.Parse(last);
            int winner = result.RootElement.GetProperty("winner").GetInt32();
            if (winner != 1) lost.Add($"level {n}: team {winner} won ({last})");
        });
        Assert.True(lost.IsEmpty, string.Join("\n", lost.OrderBy(s => s)));
    }
}
