using System.Text.Json;
using Brawlfield.App;

namespace Brawlfield.Game.Tests;

public class BenchTests
{
    [Fact]
    public void BenchPrintsOneJsonLineWithBothSpeeds()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bf-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var r = Bench.Run(units: 30, seconds: 0.4f, seed: 3, dataDir: dir);
            using var doc = JsonDocument.Parse(Bench.ToJson(r));
            var root = doc.RootElement;
            Assert.Equal(30, root.GetProperty("units").GetInt32());
            Assert.Equal(20, root.GetProperty("steps").GetInt32());
            foreach (var key in new[] { "game_steps_per_s", "bare_steps_per_s", "ratio", "peak_mb" })
                Assert.True(root.GetProperty(key).GetDouble() > 0, key);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
