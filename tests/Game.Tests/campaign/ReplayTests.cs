/*
 * Pins down replays at four levels: a battle refought through the scene, the results card's pages,
 * the replay file's text form, and the command line switch. The refight tests run a battle with
 * UntilResults, save it from the card, then play it again in the same host and in new ones,
 * comparing Outcome values and the BattleRecord. A saved file goes through ReplayFiles.Read and
 * then GameScene.PlayReplay, which starts the battle only on a later frame. Hosts built here are
 * given separate data folders under _dir, so a replay can lean on nothing but the file it is
 * handed.
 */
using Brawlfield.App;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.campaign;
using Brawlfield.Game.menus;
using Brawlfield.Game.Tests.App;

namespace Brawlfield.Game.Tests.Campaign;

/// <summary>A battle fought again from the results card, and from its saved file in a game started afresh, each in the
/// whole scene on a host of its own.</summary>
public class ReplayFightTests : OwnHostFights
{
    /// <summary>
    /// As a record struct it compares by value, and Length is compared exactly, so a refight that
    /// ends one physics step later is already a different outcome.
    /// </summary>
    readonly record struct Outcome(int Alive1, int Alive2, int Steps, float Length);

    /// <summary>
    /// FromFile passes no seed, so the seed its battle is checked against has to come from the
    /// replay file and not from the host's options.
    /// </summary>
    static GameHost NewHost(string dir, int? seed = null, bool threads = false) =>
        new(new HeadlessPlatform(), new HostOptions { DataDir = dir, MultithreadedPhysics = threads, Seed = seed });

    /// <summary>Runs the scene's battle until the results card opens; the outcome as the battle was decided, its steps
    /// counted from the frame it started in.</summary>
    static Outcome UntilResults(GameHost host, GameScene scene)
    {
        // A battle already playing is counted from here; -1 marks one that has yet to start, as a
        // replay has when PlayReplay returns. steps is -1 until the battle is decided.
        int start = scene.Manager.Playing ? host.PhysicsStepsTotal : -1, steps = -1;
        for (int frame = 0; !scene.Results.gameObject.activeSelf; frame++)
        {
            // Gives up after 60 * 200 = 12000 frames, so a battle that never ends fails the test
            // and does not hang it.
            Assert.True(frame < 60 * 200, "the results card opens");
            // Read before the frame runs, because the frame that starts the battle may take
            // physics steps of its own and those belong to the count. If the counter stands at 120
            // before that frame and at 900 when endGame is first seen, steps is 780.
            int before = host.PhysicsStepsTotal;
            host.Step(1);
            if (start < 0 && scene.Manager.Playing) start = before;
            // Set once, on the first frame that shows endGame, so the steps taken while the card
            // is still to open are left out. The start must be settled first, which the order of
            // these two lines ensures.
            if (steps < 0 && scene.Manager.endGame) steps = host.PhysicsStepsTotal - start;
        }
        host.Step(45); // the card grows open
        return new Outcome(scene.Manager.SurvivorsAtEnd(1), scene.Manager.SurvivorsAtEnd(2), steps, scene.Manager.Report.Length);
    }

    static void Press(GameHost host, string button)
    {
        Assert.True(UIAutomation.Click(host, button), $"'{button}' took no click");
        host.Step(2);
    }

    /// <summary>
    /// Plays a saved file in a fresh host and returns how it ended. It checks the record twice: as
    /// read from the file, and as the scene keeps it after the fight. The host is disposed on
    /// return, so the next call begins without it.
    /// </summary>
    static Outcome FromFile(string dir, string file, BattleRecord expected)
    {
        using var host = NewHost(dir);
        var replay = ReplayFiles.Read(file);
        Assert.Null(replay.Note);
        Assert.Equal(expected.Units, replay.Battle.Units);
        Assert.Equal((expected.Map, expected.Sky, expected.Seed), (replay.Battle.Map, replay.Battle.Sky, replay.Battle.Seed));
        var scene = GameScene.Build().PlayReplay(replay);
        // This is the case UntilResults meets with its start at -1; it then takes the start from
        // the frame in which Playing turns true.
        Assert.False(scene.Manager.Playing, "the replay starts once the field is clear");
        var outcome = UntilResults(host, scene);
        Assert.Equal(expected.Seed, scene.Manager.Record.Seed);
        Assert.Equal(expected.Units, scene.Manager.Record.Units);
        return outcome;
    }

    // Archers' seeds 1 and 9 leave an arrow in the ground, which clearing the field took the map away with; footmen's 3
    // and 8 lose a corpse on a frame the game clock's rounding decides; on several threads the solver's order counts.
    [Theory]
    [InlineData("Viking_Axe", "Crusaders_Archer", 6, 1, false)]
    [InlineData("Viking_Axe", "Crusaders_Archer", 6, 9, false)]
    [InlineData("Viking_Axe", "Crusaders_Footman", 5, 3, false)]
    [InlineData("Viking_Axe", "Crusaders_Footman", 5, 8, false)]
    [InlineData("Viking_Axe", "Crusaders_Archer", 6, 4, true)]
    public void WatchAgainRefightsTheBattleAndASavedReplayFightsTheSameOnEveryLoad(string left, string right, int perSide, int seed, bool threads)
    {
        // Declared outside the host's block because the file, the record and the outcome are
        // needed once that host is gone.
        string file;
        BattleRecord record;
        Outcome fought;
        using (var host = NewHost(Path.Combine(_dir, "first"), seed, threads))
        {
            var scene = GameScene.Build().OpenSandbox();
            host.Step(30);
            scene.Brush.LoadFormation(Simulation.Ranks(Simulation.Resolve(left).LoadPath, perSide, Simulation.Resolve(right).LoadPath, perSide));
            scene.Manager.StartLevel();
            fought = UntilResults(host, scene);
            // Just one side may have survivors. With 3 and 0 the sum is 3 and the product 0, which
            // passes; 0 and 0 fails on the sum, and 2 and 1 fails on the product.
            Assert.True(fought.Alive1 + fought.Alive2 > 0 && fought.Alive1 * fought.Alive2 == 0, $"decided: {fought}");
            record = scene.Manager.Record;

            Press(host, "SaveReplayButton");
            file = Assert.Single(Directory.GetFiles(Path.Combine(_dir, "first", ReplayFiles.Folder)));
            Assert.Contains(Path.GetFileName(file), scene.Results.replayNote.text);

            // Watched again, and again: the same fight each time, whatever the last one left behind.
            for (int again = 1; again <= 2; again++)
            {
                // Clicked directly and not through Press, whose two extra frames would pass before
                // UntilResults reads the step counter and could shorten the count.
                Assert.True(UIAutomation.Click(host, "WatchAgainButton"), "'WatchAgainButton' took no click");
                // The click itself must close the card, with no frame in between; were it still
                // open, the loop in UntilResults would end at once.
                Assert.False(scene.Results.gameObject.activeSelf);
                Assert.Equal(fought, UntilResults(host, scene));
                // A refight keeps a new record object, so the comparisons of units and seed that
                // follow do not compare the record with itself.
                Assert.NotSame(record, scene.Manager.Record);
                Assert.Equal(record.Units, scene.Manager.Record.Units);
                Assert.Equal(record.Seed, scene.Manager.Record.Seed);
            }
        }
        // Both loads read the same file from the first host's folder, but run with data folders of
        // their own and with multithreaded physics off, whatever the first fight used. They are
        // compared with each other.
        Assert.Equal(FromFile(Path.Combine(_dir, "second"), file, record), FromFile(Path.Combine(_dir, "third"), file, record));
    }
}

/// <summary>The results card's pages and what it offers, through the real scene.</summary>
public class ResultsCardReplayTests : SceneTest
{
    void FightToResults(string a, string b, int perSide)
    {
        Scene.OpenSandbox();
        Frames(30);
        Scene.Brush.LoadFormation(Simulation.Ranks(Simulation.Resolve(a).LoadPath, perSide, Simulation.Resolve(b).LoadPath, perSide));
        Scene.Manager.StartLevel();
        RunUntil(() => Scene.Results.gameObject.activeSelf, 200f, "the results card opens");
        Frames(45); // the card grows open
    }

    /// <summary>
    /// The caption names the page a click leads to, not the one on show: it reads REPORT while the
    /// results are up.
    /// </summary>
    string PageCaption => Scene.Results.pageButton.transform.Find("Caption").GetComponent<Text>().text;

    [Fact]
    public void ThePageSwitchShowsTheReportAndBack()
    {
        FightToResults("Viking_Axe", "Crusaders_Footman", 4);
        var card = Scene.Results;
        var report = Scene.Manager.Report;
        Assert.False(card.ReportShown);
        Assert.True(card.rewardBG.activeSelf);

        Assert.Equal("REPORT", PageCaption);
        Click("PageButton");
        Assert.True(card.ReportShown);
        Assert.Equal("RESULTS", PageCaption);
        Assert.False(card.rewardBG.activeSelf);
        var rows = card.reportPage.Cells;
        // The first row holds the headings and is skipped. After it comes one row for each kind of
        // unit, with its name, the number fielded and its kills in the first three cells.
        Assert.Equal(["Viking_Axe", "Crusaders_Footman"], rows.Skip(1).Select(r => r[0]));
        Assert.Equal(["4", "4"], rows.Skip(1).Select(r => r[1]));
        Assert.Equal(report.Side(1).Kills + report.Side(2).Kills, rows.Skip(1).Sum(r => int.Parse(r[2])));
        // The chart: a line a side through every sample, the last at the survivors.
        var lines = card.reportPage.Chart.series;
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Equal(report.Alive.Count, l.Points.Count));
        // The chart draws survivors as a share of the four who started, so three left standing end
        // the line at 0.75; the comparison is to three decimals.
        Assert.Equal(Scene.Manager.SurvivorsAtEnd(1) / 4f, lines[0].Points[^1].Y, 3);
        Assert.Equal(Scene.Manager.SurvivorsAtEnd(2) / 4f, lines[1].Points[^1].Y, 3);
        Assert.Equal(ReportPage.CardHeight, card.endGamePanel.GetComponent<UIRect>().sizeDelta.Y);

        Click("PageButton");
        Assert.False(card.ReportShown);
        Assert.Equal("REPORT", PageCaption);
        Assert.True(card.rewardBG.activeSelf);
        Assert.Equal(GameOverScreen.SandboxHeight, card.endGamePanel.GetComponent<UIRect>().sizeDelta.Y);
    }

    /// <summary>
    /// A different version in the heading is no reason to refuse a file whose format number is
    /// still known: it is read, flagged by OtherVersion, and played with a note giving both
    /// versions.
    /// </summary>
    [Fact]
    public void AReplayOfAnotherVersionSaysSoAndPlays()
    {
        var path = Simulation.Resolve("Viking_Axe").LoadPath;
        Directory.CreateDirectory(Host.DataDir);
        string file = Path.Combine(Host.DataDir, "old.txt");
        File.WriteAllText(file, "# Brawlfield 0.0.1 replay, format 1\nmap 2\nsky 1\nseed 5\n" +
            $"{path}:-10_0_0:0_90_0:1\n{path}:10_0_0:0_-90_0:2\n");
        var replay = ReplayFiles.Read(file);
        Assert.True(replay.OtherVersion);
        Scene.PlayReplay(replay);
        // The battle is not yet playing when PlayReplay returns, so frames must run before Playing
        // is checked.
        Frames(2);
        Assert.True(Scene.Manager.Playing);
        Assert.Equal(2, Scene.Manager.Record.Map);
        Assert.Equal((UInt128)5, Scene.Manager.Record.Seed);
        Assert.Contains("0.0.1", Scene.ReplayNote.Message);
        Assert.Contains(Application.version, Scene.ReplayNote.Message);
    }
}

/// <summary>Replay files as read and written, without a scene.</summary>
public class ReplayFileTests : GameTest
{
    public ReplayFileTests() => Directory.CreateDirectory(Host.DataDir);

    static readonly string Axe = "units/Viking/Axe";

    /// <summary>
    /// Builds a sound replay from which a case swaps out one part. The name hides System.IO.File
    /// inside this class, hence the full name where a file is written. units defaults to null
    /// because a default must be a constant, which Axe is not.
    /// </summary>
    static string File(string head = "# Brawlfield 0.1.0 replay, format 1", string body = "map 1\nsky 0\nseed 42\n", string units = null) =>
        head + "\n" + body + (units ?? $"{Axe}:-10_0_0:0_90_0:1\n{Axe}:10_0_0:0_-90_0:2\n");

    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "empty", "", "is empty" },
        { "a formation", "# Brawlfield 0.1.0 formation, format 1\n" + $"{Axe}:0_0_0:0_0_0:1\n", "is not a replay" },
        { "newer format", File(head: "# Brawlfield 9.0.0 replay, format 2"), "newer Brawlfield (version 9.0.0, replay format 2)" },
        { "no seed", File(body: "map 1\nsky 0\n"), "no \"seed\" line" },
        { "seed not hex", File(body: "map 1\nsky 0\nseed lots\n"), "\"seed\" should be up to 32 hex digits" },
        { "phase out of range", File(body: "map 1\nsky 0\nseed 1\nphase 3\n"), "\"phase\" should be seconds from 0 to 1" },
        { "sky not a number", File(body: "map 1\nsky blue\nseed 1\n"), "\"sky\" should be a whole number" },
        { "seed twice", File(body: "map 1\nsky 0\nseed 1\nseed 2\n"), "given twice" },
        { "map out of range", File(body: "map 99\nsky 0\nseed 1\n"), "map 99 is not one of the game's maps" },
        { "bad unit line", File(units: $"{Axe}:-10_0_0:0_90_0:1\n{Axe}:ten_0_0:0_0_0:2\n"), "line 6" },
        { "unknown kind", File(units: $"{Axe}:-10_0_0:0_90_0:1\nunits/Nobody/Here:10_0_0:0_0_0:2\n"), "line 6" },
        { "one team", File(units: $"{Axe}:-10_0_0:0_90_0:1\n"), "both teams" },
        { "setting after units", File(body: "map 1\nsky 0\n", units: $"{Axe}:-10_0_0:0_90_0:1\n{Axe}:10_0_0:0_-90_0:2\nseed 3\n"), "after the units" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsRefusedWithAMessageNamingIt(string what, string text, string because)
    {
        string file = Path.Combine(Host.DataDir, what.Replace(' ', '-') + ".txt");
        System.IO.File.WriteAllText(file, text);
        var e = Assert.Throws<ContentException>(() => ReplayFiles.Read(file));
        Assert.Contains(file, e.Message);
        Assert.Contains(because, e.Message);
    }

    /// <summary>
    /// Assert.Throws accepts only the exact type, so a plain FileNotFoundException escaping from
    /// the reader would fail here.
    /// </summary>
    [Fact]
    public void AMissingFileIsRefusedByName()
    {
        string file = Path.Combine(Host.DataDir, "nowhere.txt");
        Assert.Contains(file, Assert.Throws<ContentException>(() => ReplayFiles.Read(file)).Message);
    }

    [Fact]
    public void ARecordReadsBackAsItWasKept()
    {
        // Awkward numbers: the record keeps what the text form keeps, so the two never drift apart.
        var units = new List<PlayedUnit>
        {
            PlayedUnit.Kept(Axe, new(1f / 3f, 1e-7f, -123.456789f), new(33.333333f, 90.000001f, -0.1f), 1),
            PlayedUnit.Kept(Axe, new(9876.54321f, -0f, 2.5e-3f), new(0f, -179.99999f, 12.3456789f), 2),
        };
        // The seed is close to the largest UInt128 and needs all 32 hex digits. One third has no
        // exact double, so the phase must be written with enough digits to read back as the same
        // value.
        var record = new BattleRecord(units, 3, 2, UInt128.MaxValue - 12345, 1d / 3d);
        string file = ReplayFiles.Save(record);
        Assert.StartsWith(Path.Combine(Host.DataDir, ReplayFiles.Folder), file);
        var back = ReplayFiles.Read(file);
        Assert.Equal(Application.version, back.Version);
        Assert.Equal(units, back.Battle.Units);
        Assert.Equal((3, 2, UInt128.MaxValue - 12345, 1d / 3d), (back.Battle.Map, back.Battle.Sky, back.Battle.Seed, back.Battle.StepPhase));
        // A second save beside it is a new file, not a replacement.
        Assert.NotEqual(file, ReplayFiles.Save(record));
    }
}

/// <summary>--replay from the command line: a good file plays, a bad one stops the start with its name, never a crash.</summary>
[Collection(Serial.Name)]
public class ReplayCommandTests : OwnHostFights
{
    /// <summary>
    /// Exit code 0 means the replay ran and 2 that it was refused. The missing case writes no file
    /// at all, and the broken one has neither a heading nor units.
    /// </summary>
    [Theory]
    [InlineData("good", 0)]
    [InlineData("missing", 2)]
    [InlineData("broken", 2)]
    public void PlayReplayStartsOrStopsByName(string which, int exit)
    {
        string file = Path.Combine(_dir, which + ".txt"), axe = Simulation.Resolve("Viking_Axe").LoadPath;
        if (which == "good")
            File.WriteAllText(file, $"# Brawlfield {Application.version} replay, format 1\nmap 1\nsky 0\nseed 4\n{axe}:-5_0_0:0_90_0:1\n{axe}:5_0_0:0_-90_0:2\n");
        if (which == "broken") File.WriteAllText(file, "map 1\n");
        var err = new StringWriter();
        // Console.Error belongs to the whole process, so the old writer is put back even when the
        // assertion throws.
        var old = Console.Error;
        Console.SetError(err);
        // The run is headless and limited to three frames, so the good case ends by itself without
        // fighting the battle out.
        try { Assert.Equal(exit, Program.Run(["--replay", file, "--headless", "--frames", "3", "--data-dir", Path.Combine(_dir, "data")])); }
        finally { Console.SetError(old); }
        if (exit != 0) Assert.Contains(file, err.ToString());
    }
}
