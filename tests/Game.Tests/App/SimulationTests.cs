using System.Text.Json;
using Brawlfield.App;
using Brawlfield.Engine;

namespace Brawlfield.Game.Tests.App;

/// <summary>Each fight builds its own host, so these tests stand outside the shared test host.</summary>
public class SimulationTests : IDisposable
{
    const string Dummy = "units/test/Dummy";
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bf-sim-tests", Guid.NewGuid().ToString("N"));

    public SimulationTests()
    {
        Log.EchoToConsole = false;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        UIController.MenuState = MenuState.Main;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void AFightEndsWhenATeamIsWipedOutAndReportsOneJsonLine()
    {
        var plan = Simulation.Ranks(Dummy, 3, Dummy, 4);
        var r = Simulation.Fight(plan, seed: 3, _dir, eachFrame: gm =>
        {
            if (gm.fightTime < 0.5f) return;
            foreach (var u in gm.P_SpawnedUnitsTeam2) u.dead = true;
            gm.P_SpawnedUnitsTeam1[0].dead = true;
        });
        Assert.Equal((1, 2, 0), (r.Winner, r.Alive1, r.Alive2));
        Assert.InRange(r.FightTime, 0.5, 0.6);
        Assert.InRange(r.Steps, 25, 30);

        string json = Simulation.ToJson(r);
        Assert.DoesNotContain('\n', json);
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        Assert.Equal(["winner", "fight_time", "alive1", "alive2", "steps", "wall_s"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, root.GetProperty("winner").GetInt32());
        Assert.Equal(r.Steps, root.GetProperty("steps").GetInt32());
    }

    [Fact]
    public void NoResultWithinTheTimeLimitIsADraw()
    {
        var r = Simulation.Fight(Simulation.Ranks(Dummy, 1, Dummy, 1), seed: 1, _dir, timeLimit: 1f);
        Assert.Equal((0, 1, 1), (r.Winner, r.Alive1, r.Alive2));
        Assert.Equal(50, r.Steps);
        Assert.Equal(1.0, r.FightTime, 3);
    }

    [Fact]
    public void RanksFaceEachOtherAcrossTheMiddleTwentyMetresApart()
    {
        var plan = Simulation.Ranks("a", 23, "b", 5);
        var blue = plan.Where(u => u.team == 1).ToArray();
        var red = plan.Where(u => u.team == 2).ToArray();
        Assert.Equal((23, 5), (blue.Length, red.Length));
        Assert.All(blue, u => Assert.True(u.pos.X <= 0f && u.path == "a" && u.euler.Y == 90f));
        Assert.All(red, u => Assert.True(u.pos.X > 0f && u.path == "b" && u.euler.Y == -90f));
        Assert.Equal(20f, red.Min(u => u.pos.X) - blue.Max(u => u.pos.X), 3);
        // No two units share a spot.
        Assert.Equal(plan.Count, plan.Select(u => u.pos).Distinct().Count());
    }

    [Theory]
    [InlineData(1500.5f, 120, 12)]
    [InlineData(119f, 120, 0)]
    [InlineData(500f, 0, 0)]
    public void ABudgetBuysWholeUnits(float budget, int cost, int units) =>
        Assert.Equal(units, Simulation.Affordable(budget, cost));

    [Fact]
    public void AFormationFileGivesBothArmies()
    {
        string file = Path.Combine(_dir, "f.txt");
        File.WriteAllLines(file, [
            new SavedUnitData(Dummy, new(-10f, 0f, 1f), new(0f, 90f, 0f), 1).ToString(),
            "",
            new SavedUnitData(Dummy, new(10f, 0f, 1f), new(0f, -90f, 0f), 2).ToString(),
        ]);
        var plan = Simulation.Plan(CommandLine.Parse(["simulate", "--formation", file]));
        Assert.Equal([1, 2], plan.Select(u => u.team));
        Assert.Equal(-10f, plan[0].pos.X);

        var r = Simulation.Fight(plan, 1, _dir, eachFrame: gm => gm.P_SpawnedUnitsTeam1[0].dead = true);
        Assert.Equal(2, r.Winner);
    }

    [Theory]
    [InlineData("unknown unit kind 'Viking_Nobody'", "--kinds", "Viking_Nobody,Viking_Axe")]
    [InlineData("unknown unit kind 'Dummy'", "--kinds", "Dummy,Dummy")]
    [InlineData("--kinds takes two unit kinds", "--kinds", "Viking_Axe")]
    [InlineData("line 2: Bad unit record \"units/test/Dummy:1_2:0_0_0:1\"", "--formation", "{bad}")]
    [InlineData("line 1: team 3 is neither 1 nor 2", "--formation", "{team3}")]
    [InlineData("line 1: no unit template 'units/test/Ghost'", "--formation", "{ghost}")]
    [InlineData("both teams need at least one unit", "--formation", "{oneTeam}")]
    [InlineData("cannot read the formation", "--formation", "{missing}")]
    [InlineData("drop --kinds", "--formation", "{oneTeam}", "--kinds", "A,B")]
    public void BadInputIsOneClearErrorAndExitTwo(string message, params string[] flags)
    {
        var files = new Dictionary<string, string[]>
        {
            ["{bad}"] = [$"{Dummy}:-5_0_0:0_90_0:1", $"{Dummy}:1_2:0_0_0:1"],
            ["{team3}"] = [$"{Dummy}:5_0_0:0_0_0:3"],
            ["{ghost}"] = ["units/test/Ghost:5_0_0:0_0_0:2"],
            ["{oneTeam}"] = [$"{Dummy}:-5_0_0:0_0_0:1"],
        };
        var args = flags.Select(f =>
        {
            if (f == "{missing}") return Path.Combine(_dir, "missing.txt");
            if (!files.TryGetValue(f, out var lines)) return f;
            string path = Path.Combine(_dir, f.Trim('{', '}') + ".txt");
            File.WriteAllLines(path, lines);
            return path;
        }).Prepend("simulate").ToArray();

        var e = Assert.Throws<SimulationException>(() => Simulation.Plan(CommandLine.Parse(args)));
        Assert.Contains(message, e.Message);

        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try { Assert.Equal(2, Program.Run(args)); }
        finally { Console.SetError(old); }
        Assert.Contains(message, err.ToString());
    }

    [Fact]
    public void AKindWithoutATemplateIsRefusedByName()
    {
        // Picks a catalogue kind that has no template file, whichever that is as units arrive.
        var catalog = UnitCatalog.Load();
        var missing = Enum.GetValues<UnitID>().Select(catalog.Get).First(k => !Resources.Exists(k.LoadPath));
        string name = missing.FactionKey + "_" + missing.DisplayName;
        var e = Assert.Throws<SimulationException>(() => Simulation.Resolve(name));
        Assert.Equal($"unit kind '{name}' has no template yet ({missing.LoadPath})", e.Message);
    }

    [Fact]
    public void SpawnedFightersCarryTheirCatalogueValues()
    {
        var plan = Simulation.Ranks(Simulation.Resolve("Viking_Axe").LoadPath, 1, Simulation.Resolve("Crusaders_Footman").LoadPath, 1);
        float axe = 0, footman = 0;
        Simulation.Fight(plan, seed: 1, _dir, timeLimit: 0.1f, eachFrame: gm =>
        {
            if (axe == 0) (axe, footman) = (gm.P_SpawnedUnitsTeam1[0].Health, gm.P_SpawnedUnitsTeam2[0].Health);
        });
        var catalog = UnitCatalog.Load();
        Assert.Equal(catalog.Get(UnitID.Viking_Axe).Health, axe);
        Assert.Equal(catalog.Get(UnitID.Crusaders_Footman).Health, footman);
    }
}
