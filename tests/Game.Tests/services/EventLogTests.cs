/*
 * Tests how game events reach the events file, both through play and by direct calls. The first
 * tests build a small battlefield and let a battle start or a minute pass; the others write
 * through AnalyticsManager, TorvikBridge or EventLogFile and read the lines back. The file tests
 * cover its format, its size limit, a line cut off by a crash, and a file that cannot be opened.
 * In those failures logging must warn and let play go on.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;
using Brawlfield.Game.menus;
using Brawlfield.Game.placement;
using Brawlfield.Game.services;

namespace Brawlfield.Game.Tests.Services;

public class EventLogTests : ServicesTest
{
    /// <summary>
    /// Both fields are set by BuildBattlefield, which has to run before Place or StartLevel is
    /// used.
    /// </summary>
    GameManager _manager;
    DrawAndSetUnit _builder;

    void BuildBattlefield()
    {
        new GameObject("Root");
        var ground = new GameObject("Ground") { layer = 9 };
        // The box is 1 high and centred at -0.5, so its top lies at height 0, where the previews
        // are placed.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(100f, 1f, 100f);
        _builder = new GameObject("Builder").AddComponent<DrawAndSetUnit>();
        _manager = new GameObject("GameManager").AddComponent<GameManager>();
        _manager.builder = _builder;
        _manager.builderCanvas = new GameObject("BuilderCanvas");
        // One step lets the new components start before a test uses them.
        Host.Step(1, Time.FixedStep);
    }

    void Place(int team, float x, float z)
    {
        var preview = new GameObject("Preview");
        preview.transform.position = new Vector3(x, 0f, z);
        // Puts the entry straight into the layout to play, without going through the brush.
        _builder.CurrentUnitLayoutToPlay.SetTile(new UnitTemplate(preview, "units/test/Dummy", team));
    }

    [Theory]
    [InlineData(MenuState.Campaign, 12, false, "Play_Level_12")]
    [InlineData(MenuState.Campaign, 7, true, "Play_Level_7")]
    [InlineData(MenuState.Sandbox, 12, false, "Play_Level_Sandbox")]
    [InlineData(MenuState.Sandbox, 3, true, "Play_Level_Sandbox")]
    public void ABattleStartWritesItsEventToTheEventsFile(MenuState mode, int level, bool withBridge, string expected)
    {
        // The event must be written whether or not a bridge object exists, so each mode runs both
        // ways.
        if (withBridge) TorvikBridge.Create();
        UIController.MenuState = mode;
        // The stored level shows up in the campaign's event name; in the sandbox it must be
        // ignored.
        Settings.SetInt("Levels", level);
        BuildBattlefield();
        Place(1, -6f, 0f);
        Place(2, 6f, 0f);

        _manager.StartLevel();

        Assert.True(_manager.Playing);
        // Filtered by prefix, since other events may stand in the same file.
        var started = ReadEvents(EventsPath).Where(e => e.GetProperty("name").GetString()!.StartsWith("Play_Level_")).ToList();
        var only = Assert.Single(started);
        Assert.Equal(expected, only.GetProperty("name").GetString());
        Assert.Empty(only.GetProperty("params").EnumerateObject());
    }

    [Fact]
    public void OneMinuteOfPlayWritesTheFirstPlayTimeEventOnce()
    {
        BuildBattlefield();
        // At 59.5 s the event must still be missing. Five seconds more pass the minute, with time
        // left for a wrong second event to show up.
        Host.RunFor(59.5f, 0.1f);
        Assert.DoesNotContain("TimePlay_1_min", Names(ReadEvents(EventsPath)));

        Host.RunFor(5f, 0.1f);
        Assert.Equal(["TimePlay_1_min"], Names(ReadEvents(EventsPath)).Where(n => n.StartsWith("TimePlay")));
    }

    [Fact]
    public void EachEventIsOneJsonLineWithItsTimeNameAndParametersInOrder()
    {
        var analytics = new GameObject("Analytics").AddComponent<AnalyticsManager>();
        // A raw line break would split the event over two lines, so it has to be escaped; the
        // count of 3 lines below depends on that.
        const string awkward = "quote \" backslash \\ newline \n tab \t é";
        analytics.LogGameEvent(awkward);
        analytics.LogAdImpression("TestPlatform", "TestNetwork", "0123456789abcdef", "REWARDED", 0.0125);
        TorvikBridge.LogEvent("Win_Level_3");

        var lines = File.ReadAllLines(EventsPath);
        Assert.Equal(3, lines.Length);
        var events = ReadEvents(EventsPath);
        Assert.Equal([awkward, "ad_impression", "Win_Level_3"], Names(events));
        foreach (var e in events)
        {
            Assert.Equal(["time", "name", "params"], e.EnumerateObject().Select(p => p.Name));
            // RoundtripKind keeps the zone written in the text. Without it, parsing would turn the
            // time into local time and the UTC check would fail.
            var time = DateTime.Parse(e.GetProperty("time").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
            Assert.Equal(DateTimeKind.Utc, time.Kind);
        }
        var ad = events[1].GetProperty("params");
        Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency"], ad.EnumerateObject().Select(p => p.Name));
        Assert.Equal("TestNetwork", ad.GetProperty("ad_source").GetString());
        Assert.Equal("0123456789abcdef", ad.GetProperty("ad_unit_name").GetString());
        // The value must be a JSON number, not text that looks like one.
        Assert.Equal(JsonValueKind.Number, ad.GetProperty("value").ValueKind);
        Assert.Equal(0.0125, ad.GetProperty("value").GetDouble());
        Assert.Equal("USD", ad.GetProperty("currency").GetString());
    }

    [Fact]
    public void RotationBoundsTheFilesAndKeepsTheNewestEventsWhole()
    {
        // At 400 bytes a file holds just a few events, so 200 of them force many rotations.
        var log = new EventLogFile(EventsPath, maxBytes: 400);
        for (int i = 0; i < 200; i++) Assert.True(log.Append("event_" + i, [new("i", i)]));

        Assert.Equal(Path.Combine(DataDir, "events.1.jsonl"), log.RotatedPath);
        Assert.InRange(new FileInfo(EventsPath).Length, 1, 400);
        Assert.InRange(new FileInfo(log.RotatedPath).Length, 1, 400);
        // The older file then the current one hold an unbroken run of the latest events.
        var kept = ReadEvents(log.RotatedPath).Concat(ReadEvents(EventsPath)).Select(e => e.GetProperty("params").GetProperty("i").GetInt32()).ToArray();
        // If 10 events were kept they must be 190 to 199: a gap, a repeat or a lost newest event
        // breaks the run.
        Assert.Equal(Enumerable.Range(200 - kept.Length, kept.Length), kept);
    }

    /// <summary>
    /// In the first case a whole line comes before the torn one and must survive; in the second the
    /// torn line is all there is.
    /// </summary>
    [Theory]
    [InlineData("{\"time\":\"2026-01-01T00:00:00.000Z\",\"name\":\"kept\",\"params\":{}}\n{\"time\":\"2026-01-01T00:00:01.0")]
    [InlineData("{\"time\":\"2026-01-01T00:0")]
    public void ALineTornByACrashIsCutBeforeTheNextEvent(string torn)
    {
        // The test writes the file itself, so the folder must exist first.
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(EventsPath, torn);
        TorvikBridge.LogEvent("after_crash");
        var names = Names(ReadEvents(EventsPath));
        // Had the torn end stayed, the new event would have been joined to it and the line could
        // not be parsed.
        Assert.Equal(torn.Contains("kept") ? ["kept", "after_crash"] : ["after_crash"], names);
    }

    [Fact]
    public void AnEventsFileHeldByAnotherWriterIsLeftWhole()
    {
        var log = new EventLogFile(EventsPath);
        Assert.True(log.Append("first"));
        // This handle allows others to read and write, so the refusal comes from how the log opens
        // the file.
        using (var other = new FileStream(EventsPath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite))
        {
            Assert.False(log.Append("while_held"));
            Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("while_held") && e.Message.Contains(EventsPath));
        }
        // The other handle is closed by now. The same log object must write again, so one failed
        // append may not disable it.
        Assert.True(log.Append("after"));
        Assert.Equal(["first", "after"], Names(ReadEvents(EventsPath)));
    }

    [Fact]
    public void AnEventsFileThatCannotBeWrittenIsReportedAndPlayGoesOn()
    {
        Directory.CreateDirectory(EventsPath); // a folder where the file should be
        // Must return without throwing: the event still reaches the game's log, and the warning
        // names both the path and the lost event.
        TorvikBridge.LogEvent("Play_Level_Sandbox");
        Assert.True(Log.Contains("Analytics event: Play_Level_Sandbox"));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(EventsPath) && e.Message.Contains("Play_Level_Sandbox"));
    }
}
