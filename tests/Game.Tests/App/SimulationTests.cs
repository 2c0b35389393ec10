/*
 * Checks the headless battle runner from planning to its JSON line, then the sweep that rates unit
 * kinds over many battles. Fights are steered through the eachFrame callback, which kills, strikes
 * or turns over units at a set fight time, so the expected result is known. Planning tests look at
 * positions, budgets, formation files and error messages. The sweep tests at the end use hand-made
 * battles and results, so they fight nothing.
 */
using System.Numerics;
using System.Text.Json;
using Brawlfield.App;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.placement;

namespace Brawlfield.Game.Tests.App;

/// <summary>Each fight builds its own host, so these tests stand outside the shared test host.</summary>
// Serial: captures the console.
[Collection(Serial.Name)]
public class SimulationTests : OwnHostFights
{
    /// <summary>
    /// A template path, which Ranks and formation files take directly. It is not a catalogue kind,
    /// so --kinds refuses the name Dummy.
    /// </summary>
    const string Dummy = "units/test/Dummy";

    [Fact]
    public void AFightEndsWhenATeamIsWipedOutAndReportsOneJsonLine()
    {
        var plan = Simulation.Ranks(Dummy, 3, Dummy, 4);
        var r = Simulation.Fight(plan, seed: 3, _dir, eachFrame: gm =>
        {
            // The callback runs each frame, so the units are left alone until half a second has
            // been fought.
            if (gm.fightTime < 0.5f) return;
            // All four of team 2 die and one of team 1's three, which gives winner 1 with 2 and 0
            // alive.
            foreach (var u in gm.P_SpawnedUnitsTeam2) u.dead = true;
            gm.P_SpawnedUnitsTeam1[0].dead = true;
        });
        Assert.Equal((1, 2, 0), (r.Winner, r.Alive1, r.Alive2));
        Assert.InRange(r.FightTime, 0.5, 0.6);
        // At 0.02 s a step, 0.5 s is 25 steps and 0.6 s is 30, the same window as the fight time
        // above.
        Assert.InRange(r.Steps, 25, 30);

        string json = Simulation.ToJson(r);
        // A caller reads one result per line, so the JSON must not be spread over several.
        Assert.DoesNotContain('\n', json);
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        // Names and order are both fixed. The figures from stats are left out altogether when they
        // were not asked for.
        Assert.Equal(["winner", "fight_time", "alive1", "alive2", "steps", "wall_s"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, root.GetProperty("winner").GetInt32());
        Assert.Equal(r.Steps, root.GetProperty("steps").GetInt32());
    }

    [Fact]
    public void FeelFiguresCountUprightFightersFirstBlowAndUnprovokedFalls()
    {
        CharacterControllers toppled = null, struck = null;
        float full = 0f;
        var flipped = new HashSet<CharacterControllers>();
        var r = Simulation.Fight(Simulation.Ranks(Dummy, 2, Dummy, 2), seed: 2, _dir, timeLimit: 2f, stats: true, eachFrame: gm =>
        {
            // Assigned on the first call only, so the same two fighters are followed for the whole
            // fight.
            toppled ??= gm.P_SpawnedUnitsTeam1[0];
            struck ??= gm.P_SpawnedUnitsTeam2[0];
            // Zero means not read yet; the health is taken before any blow has been struck.
            if (full == 0f) full = struck.Health;
            // Once the blow has cost health the comparison with full fails, so the fighter is
            // struck only once.
            if (gm.fightTime > 1.2f && struck.Health == full)
                struck.TakeDamage(1f, Vector3.UnitX, "sword", struck.transform.position, 10f);
            // One fighter is turned over before anyone touches it; the other is struck first and then turned over.
            foreach (var u in new[] { toppled, struck })
                if (gm.fightTime > 1.4f && !flipped.Contains(u) && (u == toppled || struck.Health < full))
                {
                    // Each fighter is turned only once, since a second half turn would set it
                    // upright again.
                    flipped.Add(u);
                    u.anim.torso.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI) * u.anim.torso.transform.rotation;
                }
        });
        // Only the fighter turned over untouched counts; the other had been struck before it fell.
        Assert.Equal(1, r.EarlyFalls);
        // The blow lands on the first frame past 1.2 s, hence the narrow window.
        Assert.InRange(r.FirstContact.Value, 1.2, 1.3);
        // Averaged over the full 2 s, two of four down from 1.4 s on would give (1.4 × 1 + 0.6 ×
        // 0.5) / 2 = 0.85. The range is wide because the bodies move under physics.
        Assert.InRange(r.UprightShare.Value, 0.5, 0.95); // two of four flat for the last stretch

        using var doc = JsonDocument.Parse(Simulation.ToJson(r));
        // With stats on, three figures follow the usual six.
        Assert.Equal(["winner", "fight_time", "alive1", "alive2", "steps", "wall_s", "upright_share", "first_contact_s", "early_falls"],
            doc.RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void NoResultWithinTheTimeLimitIsADraw()
    {
        var r = Simulation.Fight(Simulation.Ranks(Dummy, 1, Dummy, 1), seed: 1, _dir, timeLimit: 1f);
        Assert.Equal((0, 1, 1), (r.Winner, r.Alive1, r.Alive2));
        // One second at 0.02 s a step is 50 steps, so the fight runs right up to its limit.
        Assert.Equal(50, r.Steps);
        Assert.Equal(1.0, r.FightTime, 3);
    }

    [Fact]
    public void RanksFaceEachOtherAcrossTheMiddleTwentyMetresApart()
    {
        // Ranks only lays out positions and does not look the paths up, so "a" and "b" will do.
        // With 23 against 5 the armies are unequal and neither fills its last rank of ten.
        var plan = Simulation.Ranks("a", 23, "b", 5);
        var blue = plan.Where(u => u.team == 1).ToArray();
        var red = plan.Where(u => u.team == 2).ToArray();
        Assert.Equal((23, 5), (blue.Length, red.Length));
        Assert.All(blue, u => Assert.True(u.pos.X <= 0f && u.path == "a" && u.euler.Y == 90f));
        Assert.All(red, u => Assert.True(u.pos.X > 0f && u.path == "b" && u.euler.Y == -90f));
        // The largest X of blue and the smallest of red are the two front ranks, so this is the
        // gap between the armies.
        Assert.Equal(20f, red.Min(u => u.pos.X) - blue.Max(u => u.pos.X), 3);
        // No two units share a spot.
        Assert.Equal(plan.Count, plan.Select(u => u.pos).Distinct().Count());
    }

    /// <summary>
    /// The last case puts half the unit limit on each side, which is the fullest battle allowed.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(1000)]
    [InlineData(GameManager.MaxUnits / 2)]
    public void EveryArmyUpToTheLimitStandsOnTheGround(int perSide)
    {
        var plan = Simulation.Ranks("a", perSide, "b", perSide);
        // Map ground reaches 128 m along x and 120 m along z from the middle; the placing field 52 m and 44 m.
        float back = plan.Max(u => MathF.Abs(u.pos.X)), side = plan.Max(u => MathF.Abs(u.pos.Z));
        // The bounds stop 18 m short of the ground's edge along x and 20 m short along z.
        Assert.True(back < 110f && side < 100f, $"{perSide} a side reach {back} m back and {side} m to the side");
        Assert.Equal(plan.Count, plan.Select(u => u.pos).Distinct().Count());
        // Small armies keep their ranks of ten, so seeded battles fight as they always have.
        float front = plan.Where(u => u.team == 1).Max(u => u.pos.X);
        // Units of one rank share exactly the same X, so counting those equal to the front gives
        // the rank's width.
        if (perSide <= 260) Assert.Equal(10, plan.Count(u => u.team == 1 && u.pos.X == front));
    }

    /// <summary>
    /// 1500.5 / 120 is about 12.5 and buys 12 units, 119 falls just short of one, and a cost of 0
    /// buys none instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(1500.5f, 120, 12)]
    [InlineData(119f, 120, 0)]
    [InlineData(500f, 0, 0)]
    public void ABudgetBuysWholeUnits(float budget, int cost, int units) =>
        Assert.Equal(units, Simulation.Affordable(budget, cost));

    [Fact]
    public void AFormationFileGivesBothArmies()
    {
        // The records are written with ToString, so the test also shows that Plan reads back what
        // SavedUnitData writes. The blank line between them is skipped.
        string file = Path.Combine(_dir, "f.txt");
        File.WriteAllLines(file, [
            new SavedUnitData(Dummy, new(-10f, 0f, 1f), new(0f, 90f, 0f), 1).ToString(),
            "",
            new SavedUnitData(Dummy, new(10f, 0f, 1f), new(0f, -90f, 0f), 2).ToString(),
        ]);
        var plan = Simulation.Plan(CommandLine.Parse(["simulate", "--formation", file]));
        Assert.Equal([1, 2], plan.Select(u => u.team));
        Assert.Equal(-10f, plan[0].pos.X);

        // The only unit of team 1 is killed from the first callback on, so team 2 has to win.
        var r = Simulation.Fight(plan, 1, _dir, eachFrame: gm => gm.P_SpawnedUnitsTeam1[0].dead = true);
        Assert.Equal(2, r.Winner);
    }

    /// <summary>
    /// A flag in braces stands for a path: a key of the files table, a missing file or the test's
    /// own folder. It is swapped for the real path before parsing.
    /// </summary>
    [Theory]
    [InlineData("unknown unit kind 'Viking_Nobody'", "--kinds", "Viking_Nobody,Viking_Axe")]
    [InlineData("unknown unit kind 'Dummy'", "--kinds", "Dummy,Dummy")]
    [InlineData("--kinds takes two unit kinds", "--kinds", "Viking_Axe")]
    [InlineData("line 2: Bad unit record \"units/test/Dummy:1_2:0_0_0:1\"", "--formation", "{bad}")]
    [InlineData("line 1: team 3 is neither 1 nor 2", "--formation", "{team3}")]
    [InlineData(": line 1: there is no unit template \"units/test/Ghost\"", "--formation", "{ghost}")]
    [InlineData("both teams need at least one unit", "--formation", "{oneTeam}")]
    [InlineData(": does not exist", "--formation", "{missing}")]
    [InlineData("drop --kinds", "--formation", "{oneTeam}", "--kinds", "A,B")]
    [InlineData("is a folder, not a formation file", "--formation", "{folder}")]
    [InlineData("crowd.txt: 5001 units; a battle holds at most 5000", "--formation", "{crowd}")]
    [InlineData("--budget 1E+12 buys more than 5000 units; a battle holds at most 5000", "--budget", "1e12")]
    public void BadInputIsOneClearErrorAndExitTwo(string message, params string[] flags)
    {
        var files = new Dictionary<string, string[]>
        {
            ["{bad}"] = [$"{Dummy}:-5_0_0:0_90_0:1", $"{Dummy}:1_2:0_0_0:1"],
            ["{team3}"] = [$"{Dummy}:5_0_0:0_0_0:3"],
            ["{ghost}"] = ["units/test/Ghost:5_0_0:0_0_0:2"],
            ["{oneTeam}"] = [$"{Dummy}:-5_0_0:0_0_0:1"],
            ["{crowd}"] = [.. Simulation.Ranks(Dummy, 2501, Dummy, 2500).Select(u => u.ToString())],
        };
        var args = flags.Select(f =>
        {
            if (f == "{missing}") return Path.Combine(_dir, "missing.txt");
            if (f == "{folder}") return _dir;
            // Flags that are not in the table, such as --kinds, pass through as they are.
            if (!files.TryGetValue(f, out var lines)) return f;
            string path = Path.Combine(_dir, f.Trim('{', '}') + ".txt");
            File.WriteAllLines(path, lines);
            return path;
        }).Prepend("simulate").ToArray();

        // The same arguments go in twice: Plan must throw the message, and Program.Run must turn
        // it into error output and exit code 2 without letting the exception out.
        var e = Assert.Throws<SimulationException>(() => Simulation.Plan(CommandLine.Parse(args)));
        Assert.Contains(message, e.Message);

        var err = new StringWriter();
        // Console.Error is shared by the whole process, so the old writer is put back even when
        // the check fails.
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
        // First throws if the catalogue has no kind without a template, so this test needs at
        // least one such kind to exist.
        var missing = Enum.GetValues<UnitID>().Select(catalog.Get).First(k => !Resources.Exists(k.LoadPath));
        string name = missing.Key;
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
            // Health is read on the first callback only, before blows could lower it; zero means
            // not read yet. The 0.1 s limit then ends the fight early.
            if (axe == 0) (axe, footman) = (gm.P_SpawnedUnitsTeam1[0].Health, gm.P_SpawnedUnitsTeam2[0].Health);
        });
        var catalog = UnitCatalog.Load();
        Assert.Equal(catalog.Get(UnitID.Viking_Axe).Health, axe);
        Assert.Equal(catalog.Get(UnitID.Crusaders_Footman).Health, footman);
    }
}

/// <summary>
/// Plan, Count and Table work on plain values and look no kind up, so single letters can stand in
/// for unit names.
/// </summary>
public class SweepTests
{
    [Fact]
    public void EveryPairFightsItsSeedsFromBothSides()
    {
        var plan = Sweep.Plan(["A", "B"], ["X", "Y", "Z"], seeds: 4, firstSeed: 7);
        Assert.Equal(2 * 3 * 4, plan.Count);
        foreach (var pair in plan.GroupBy(b => (b.Kind, b.Opponent)))
        {
            // Each pair gets the full run of seeds, starting at firstSeed, so 2 × 3 pairs with 4
            // seeds make 24 battles.
            Assert.Equal([7, 8, 9, 10], pair.Select(b => b.Seed));
            // Two of the four seeds put the rated kind on the left and two on the right, so
            // neither side of the field favours it.
            Assert.Equal(2, pair.Count(b => b.KindOnLeft));
        }
        var right = plan.First(b => !b.KindOnLeft);
        // Kinds is in field order, left first, so the opponent leads when the rated kind stands on
        // the right as team 2.
        Assert.Equal([right.Opponent, right.Kind], right.Kinds);
        Assert.Equal(2, right.KindTeam);
    }

    [Fact]
    public void WinsCountForTheRatedKindOnWhicheverSideItStood()
    {
        // Only the winning team varies; the other values stay the same even when team 2 wins, so
        // the tally must come from the winner.
        Simulation.Result Won(int team) => new(team, 10, 1, 0, 500, 1);
        var fights = new[]
        {
            (new Sweep.Battle("A", "X", 1, true), Won(1)),   // A on the left wins
            (new Sweep.Battle("A", "X", 2, false), Won(2)),  // A on the right wins
            (new Sweep.Battle("A", "X", 3, true), Won(2)),   // A loses
            (new Sweep.Battle("A", "X", 4, false), Won(0)),  // timeout
            (new Sweep.Battle("A", "Y", 1, true), Won(1)),
        };
        var t = Sweep.Count(fights);
        Assert.Equal((2, 1, 1), (t[("A", "X")].Wins, t[("A", "X")].Losses, t[("A", "X")].Draws));
        // The draw counts as a fight: 2 wins of 4 give 0.5, where leaving it out would give 2 of
        // 3.
        Assert.Equal(0.5, t[("A", "X")].Rate);

        string table = Sweep.Table(["A"], ["X", "Y"], t, "header");
        var lines = table.Split('\n', StringSplitOptions.TrimEntries);
        Assert.Equal("header", lines[0]);
        // The row for A shows 50% against X with its one draw as (1d), then 100% against Y.
        Assert.Matches(@"^A\s+50% \(1d\)\s+100%$", lines[2]);
        // Pairs outside 20-80% are named one by one, so A against Y is listed and A against X, at
        // 50%, is not.
        Assert.Contains("A vs Y: 100%", table);
        Assert.DoesNotContain("A vs X", table);

        // The bounds themselves are inside: 2 and 8 wins of 10.
        var edge = Sweep.Count(Enumerable.Range(0, 10).Select(i => (new Sweep.Battle("B", "X", i, true), Won(i < 2 ? 1 : 2)))
            .Concat(Enumerable.Range(0, 10).Select(i => (new Sweep.Battle("B", "Y", i, true), Won(i < 8 ? 1 : 2)))));
        Assert.Contains("every pair within 20-80%", Sweep.Table(["B"], ["X", "Y"], edge, "h"));
    }

    [Fact]
    public void AResultLineReadsBack()
    {
        var r = new Simulation.Result(2, 12.5, 0, 3, 625, 1.5);
        // Compared by value, so each field has to come back under its JSON name, and the stats
        // figures that were not set must still be unset.
        Assert.Equal(r, System.Text.Json.JsonSerializer.Deserialize<Simulation.Result>(Simulation.ToJson(r)));
    }
}
