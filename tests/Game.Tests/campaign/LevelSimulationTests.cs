/*
 * Tests the simulate command for campaign levels, from planning to the exit code.
 * Simulation.LevelPlan turns a level number and an optional army file into one list of units for
 * both teams plus a map number, and Simulation.Fight plays that list out. Error tests call
 * LevelPlan or CommandLine.Parse directly, or go through Program.Run, where a fault must end in
 * exit code 2 and a message on the error stream. Those runs swap the process-wide console writers
 * and put them back in a finally block.
 */
using System.Numerics;
using Brawlfield.App;
using Brawlfield.Engine;
using Brawlfield.Game.Tests.App;
using Brawlfield.Game.battle;
using Brawlfield.Game.campaign;
using Brawlfield.Game.placement;

namespace Brawlfield.Game.Tests.Campaign;

/// <summary><c>simulate --level</c>: a level's enemy on its map against an army bought with its budget or read from a
/// file. Each fight builds its own host, so these tests stand outside the shared test host.</summary>
// Serial: captures the console.
[Collection(Serial.Name)]
public class LevelSimulationTests : OwnHostFights
{
    const string Axe = "units/Viking/Axe", Footman = "units/Crusaders/Footman";

    /// <summary>
    /// Writes one unit record per line, in the text form SavedUnitData gives itself, and returns
    /// the path. The name is fixed, so a second call in the same test overwrites the first army.
    /// </summary>
    string Army(params SavedUnitData[] units)
    {
        string file = Path.Combine(_dir, "army.txt");
        File.WriteAllLines(file, units.Select(u => u.ToString()));
        return file;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(31)]
    [InlineData(60)]
    public void TheRecipeArmySpendsTheBudgetOnTeamOnesHalfAgainstTheLevelsEnemy(int n)
    {
        var level = LevelData.Load(n);
        // A null file means the army is bought by the built-in recipe instead of being read.
        var (units, map) = Simulation.LevelPlan(n, null);
        Assert.Equal(level.worldName, map);
        var army = units.Where(u => u.team == 1).ToList();
        var enemy = units.Where(u => u.team == 2).ToList();
        // Compared as sequences, so order and repeated kinds matter as well.
        Assert.Equal(level.unitData.Select(u => u.path), enemy.Select(u => u.path));
        float y = map == 6 ? 3f : 1f;
        Assert.All(enemy, u => Assert.Equal(y, u.pos.Y));

        int spent = army.Sum(u => Simulation.CostOf(u.path));
        int cheapest = UnitCatalog.Load().Kinds.Where(k => Resources.Exists(k.LoadPath)).Min(k => k.Cost);
        // What is left must be less than the cheapest kind costs: with a budget of 1000 and a
        // cheapest kind at 100, the army has to cost 901 to 1000.
        Assert.InRange(spent, level.budget - cheapest + 1, level.budget); // nothing affordable is left over
        // Each kind of the recipe must be bought at least once, even on the smallest budget
        // tested.
        foreach (var kind in Simulation.GreedyRecipe)
            Assert.Contains(army, u => u.path == Simulation.Resolve(kind).LoadPath);
        Assert.All(army, u => Assert.True(u.pos.X < 0f, $"{u} stands on the enemy's half"));
        // No two units may share the same ground position; height is left out of the comparison.
        var heads = army.Select(u => new Vector2(u.pos.X, u.pos.Z)).ToList();
        Assert.Equal(heads.Count, heads.Distinct().Count());
    }

    [Fact]
    public void AnArmyFileFightsTheLevelOnItsMapStoodOnTheGround()
    {
        // Level 31 is on the castle, 3 m up: an army saved on the grass must not start inside the courtyard.
        string file = Army(Enumerable.Range(0, 6).Select(i => new SavedUnitData(Footman, new(-8f, 0f, i * 2f), new(0f, 90f, 0f), 1)).ToArray());
        var (units, map) = Simulation.LevelPlan(31, file);
        Assert.Equal(6, map);
        Assert.Equal(6, units.Count(u => u.team == 1));

        // Starts at the largest float, so if no team 1 unit is ever seen the range check below
        // fails instead of passing unnoticed.
        float lowest = float.MaxValue;
        var r = Simulation.Fight(units, 1, _dir, timeLimit: 1f, map: map, eachFrame: gm =>
        {
            foreach (var u in gm.P_SpawnedUnitsTeam1) lowest = MathF.Min(lowest, u.transform.position.Y);
        });
        // One second is too short to decide the fight, and a fight stopped by its time limit
        // reports winner 0.
        Assert.Equal(0, r.Winner);
        // The castle ground is at 3: a unit that began at grass height would pull the lowest value
        // below 2.5.
        Assert.InRange(lowest, 2.5f, 6f);
    }

    [Fact]
    public void TheRecipeArmyWinsTheFirstLevel()
    {
        var (units, map) = Simulation.LevelPlan(1, null);
        var r = Simulation.Fight(units, 1, _dir, map: map);
        Assert.Equal(1, r.Winner);
        // The win must come from wiping out the enemy.
        Assert.Equal(0, r.Alive2);
    }

    [Theory]
    [InlineData("over level 1's budget", "{rich}")]
    [InlineData("is for team 2, and the level brings its own enemy", "{enemy}")]
    [InlineData("Level/Level61.json: there is no level 61", null, 61)]
    public void BadInputIsOneClearErrorAndExitTwo(string message, string army, int level = 1)
    {
        // Integer division plus one gives a count whose product with 160 always exceeds the
        // budget: 1000 gives 7, and 7 times 160 is 1120. The army is thus too dear as long as a
        // footman costs at least 160.
        int budget = LevelData.Load(1).budget;
        // Attribute arguments must be constants, so the rows carry markers and the army files are
        // written here, once the budget is known. A null army leaves the file out.
        string file = army switch
        {
            "{rich}" => Army(Enumerable.Range(0, budget / 160 + 1).Select(i => new SavedUnitData(Footman, new(-8f, 0f, i * 2f), new(0f, 90f, 0f), 1)).ToArray()),
            "{enemy}" => Army(new SavedUnitData(Axe, new(-8f, 0f, 0f), Vector3.Zero, 1), new SavedUnitData(Axe, new(8f, 0f, 0f), Vector3.Zero, 2)),
            _ => null,
        };
        // The same fault is checked twice: as the exception from the planner, then as what the
        // command prints.
        var e = Assert.Throws<SimulationException>(() => Simulation.LevelPlan(level, file));
        Assert.Contains(message, e.Message);

        string[] args = file == null ? ["simulate", "--level", level.ToString()] : ["simulate", "--level", level.ToString(), "--army", file];
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        // The finally block restores the writer even when the assertion fails, so later tests do
        // not write into this one's buffer.
        try { Assert.Equal(2, Program.Run(args)); }
        finally { Console.SetError(old); }
        Assert.Contains(message, err.ToString());
    }

    // The broken level files: simulate gives one line naming the level file and its line, exit 2, no battle.
    [Theory]
    [InlineData("\"units/Viking/Axe:", "\"units/../units/Viking/Axe:", "line 6, column 5, 'unitData[0]': the unit path \"units/../units/Viking/Axe\" is not a content path")]
    [InlineData("\"units/Viking/Axe:", "\"/units/Viking/Axe:", "'unitData[0]': the unit path \"/units/Viking/Axe\"")]
    [InlineData("\"units/Viking/Axe:", "\"units//Viking/Axe:", "'unitData[0]': the unit path \"units//Viking/Axe\"")]
    [InlineData("\"units/Viking/Axe:", "\"units\\\\Viking\\\\Axe:", "'unitData[0]': the unit path \"units\\Viking\\Axe\"")]
    [InlineData("\"budget\": 1470", "\"budget\": 1470, \"budget\": 99999", "line 3, column 19, 'budget': the key \"budget\" appears twice")]
    [InlineData(null, "{\"worldName\": 0, \"budget\": 1470, \"coins\": 90, \"unitData\": []}", "'unitData': the level has no enemy unit")]
    public void ABrokenLevelFileIsOneLineNamingItAndExitTwo(string find, string replace, string fault)
    {
        using var content = new TempContent();
        var text = content.Read("Level/Level5.json");
        if (find == null) text = replace;
        else
        {
            // Fails early if level 5 no longer holds the text to break. The budget row needs the
            // exact value 1470.
            Assert.Contains(find, text);
            // For the budget row the second key lands in column 19: two spaces of indent, 15
            // characters up to the comma, and a space come before it.
            text = text.Replace(find, replace);
        }
        content.Write("Level/Level5.json", text);

        var err = new StringWriter();
        var output = new StringWriter();
        var (oldErr, oldOut) = (Console.Error, Console.Out);
        Console.SetError(err);
        Console.SetOut(output);
        try { Assert.Equal(2, Program.Run(["simulate", "--level", "5"])); }
        finally { Console.SetError(oldErr); Console.SetOut(oldOut); }
        // Nothing may reach standard output, so no battle result is printed for a level that
        // failed to load.
        Assert.Equal("", output.ToString());
        // Trim drops the final line break; any further line, such as a stack trace, would make
        // Single fail.
        var line = Assert.Single(err.ToString().Trim().Split('\n'));
        Assert.StartsWith("Brawlfield simulate: Level/Level5.json: line ", line);
        Assert.Contains(fault, line);
    }

    [Theory]
    [InlineData("--army needs --level", "simulate", "--army", "a.txt")]
    [InlineData("--army does not apply to play", "--army", "a.txt")]
    public void TheLevelFlagsAreCheckedUpFront(string message, params string[] args)
    {
        // The fault has to come from parsing alone, before any command runs. The second row names
        // no command, which means play.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("--kinds", "Viking_Axe,Viking_Axe")]
    [InlineData("--units", "5")]
    [InlineData("--formation", "f.txt")]
    public void ALevelBringsBothArmiesSoOtherArmyFlagsAreRefused(string flag, string value)
    {
        // The flags parse without complaint and LevelPlan refuses them. Assert.Throws wants the
        // exact type, so a CommandLineException from Parse would fail the test.
        var e = Assert.Throws<SimulationException>(() => Simulation.LevelPlan(CommandLine.Parse(["simulate", "--level", "3", flag, value])));
        Assert.Contains("--level brings both armies itself", e.Message);
    }
}
