using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.weapons;
using Brawlfield.Game.Tests.Thrown;

namespace Brawlfield.Game.Tests.Ranged;

/// <summary>What lightning costs while it shows: a crowd of bolts flickering makes no garbage.</summary>
// Serial: counts the bytes its thread allocates, and the JIT still tiering up in a busy process allocates there too.
[Collection(Serial.Name)]
public class LightningGarbageTests : GameTest
{
    [Fact]
    public void FlickeringBoltsMakeNoGarbage()
    {
        Field.Ground();
        var chains = new List<ChainLightning>();
        for (int i = 0; i < 6; i++)
        {
            var thrower = Field.Spawn(new Vector3(-30f, 0f, i * 10f), 90f, "units/WobbleMonsters/Bicak");
            thrower.SetColors(1, true);
            var row = new[] { 0f, 2f, 4f }.Select(x => Arena.FloatingUnit("E" + i, new Vector3(x, 1f, i * 10f), 2).unit).ToList();
            foreach (var u in row) u.m_health = 1e6f; // they outlive every shock
            var first = row[0];
            thrower.target = first.ownBox;
            chains.Add(thrower.GetComponent<ChainLightning>());
        }
        Host.Step(2, 1f / 60f);
        long least = long.MaxValue;
        for (int w = 0; w < 4; w++)
        {
            foreach (var c in chains) c.ShockWave(); // the first makes the bolts, the later ones strike them again
            Assert.Equal(18, EngineObject.FindObjectsOfType<LightningBolt>().Count(b => b.Showing));
            Host.Step(2, 1f / 60f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Host.Step(10, 1f / 60f); // each bolt is drawn afresh three times in these
            least = Math.Min(least, (GC.GetAllocatedBytesForCurrentThread() - before) / 10);
            Host.Step(30, 1f / 60f);
        }
        Assert.True(least < 32, $"{least} bytes per frame");
    }
}
