using System.Globalization;
using System.Numerics;
using Brawlfield.App;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Xunit.Abstractions;

namespace Brawlfield.Game.Tests.Battle;

/// <summary>The fight's cameras in the whole game scene: a 60 v 60 battle in ranks, as <c>--battle</c> starts it.</summary>
public abstract class BattleSceneTest : SceneTest
{
    protected BattleCamera Director => Scene.Camera.battleCamera;
    protected Transform Rig => Scene.Camera.camHolder.transform;

    protected void StartBattle(string a, string b, int perSide)
    {
        Scene.OpenSandbox();
        var units = Simulation.Ranks(Simulation.Resolve(a).LoadPath, perSide, Simulation.Resolve(b).LoadPath, perSide);
        Scene.Brush.LoadFormation(units);
        Scene.Manager.StartLevel();
        Assert.True(Scene.Manager.Playing);
    }

    protected bool Fighting => Scene.Manager.Playing && !Scene.Manager.endGame;

    /// <summary>The share of the living units whose point the real camera draws inside the window.</summary>
    protected (float share, int alive) InView()
    {
        var cam = Scene.Camera.cam;
        int alive = 0, seen = 0;
        for (int t = 1; t <= 2; t++)
            foreach (var u in UnitRegistry.Snapshot(t))
            {
                if (!u || !u.Alive) continue;
                alive++;
                var s = cam.WorldToScreenPoint(BattleCamera.UnitPoint(u));
                if (s.Z > 0f && s.X >= 0f && s.X <= cam.pixelWidth && s.Y >= 0f && s.Y <= cam.pixelHeight) seen++;
            }
        return (alive == 0 ? 1f : seen / (float)alive, alive);
    }
}

public class DirectorViewTests(ITestOutputHelper output) : BattleSceneTest
{
    public static TheoryData<string, string> Pairings => new()
    {
        { "Viking_Axe", "Crusaders_Footman" },
        { "Crusaders_Archer", "Viking_Axe" },
        { "WobbleMonsters_Bird", "Crusaders_Footman" },
    };

    [Theory]
    [MemberData(nameof(Pairings))]
    public void EverySecondOfTheFightTheDirectorShowsAtLeastFourFifthsOfTheLivingUnits(string a, string b)
    {
        StartBattle(a, b, 60);
        var shares = new List<float>();
        for (int frame = 1; Fighting && frame <= 60 * 120; frame++)
        {
            Frames(1);
            if (frame % 60 == 0 && Fighting) shares.Add(InView().share);
        }
        Assert.False(Fighting, "the battle ended within two minutes");
        Assert.NotEmpty(shares);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{a} v {b}: {shares.Count} s, in view mean {shares.Average():P1}, lowest {shares.Min():P1}: {string.Join(" ", shares.Select(s => s.ToString("0.00", CultureInfo.InvariantCulture)))}"));
        Assert.All(shares, s => Assert.True(s >= 0.8f, $"only {s:P0} of the living units in view"));
    }
}
