/*
 * Runs the game headless on a private data folder and checks what it prints and leaves behind:
 * version, log, crash report and the note for the next start. Play forces a fault through an
 * environment variable, and runs within one test share the folder so that a later start finds what
 * an earlier one left. The remaining tests build a host themselves and call CrashReport directly,
 * for the note, the forced frame number and a fault lost in a background task.
 */
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Brawlfield.App;
using Brawlfield.Engine;

namespace Brawlfield.Game.Tests.App;

/// <summary>What a player's copy of the game tells about itself: its version, and the report it leaves when it stops on
/// an error, which the next start speaks of once.</summary>
// Serial: captures the console and sets the forced-fault variable, which every play session in the process reads.
[Collection(Serial.Name)]
public class ReleaseTests : OwnHostFights
{
    /// <summary>
    /// Nothing makes this folder in advance, so a test that writes into it before the game runs has
    /// to create it first.
    /// </summary>
    string Data => Path.Combine(_dir, "data");
    string LogFile => Path.Combine(Data, "brawlfield.log");
    string[] Reports() => Directory.GetFiles(Data, "crash-*.txt");

    (int code, string output, string error) Play(string forced, params string[] args)
    {
        // A null value removes the variable. It belongs to the whole process, so it is also
        // removed in the finally, or later runs would fault too.
        Environment.SetEnvironmentVariable(CrashReport.ForceVariable, forced);
        try { return ContentCopy.Run([.. args, "--data-dir", Data]); }
        finally { Environment.SetEnvironmentVariable(CrashReport.ForceVariable, null); }
    }

    [Fact]
    public void TheVersionIsTheBuildsOneAndIsPrintedAndLoggedFirst()
    {
        // Climbs from the output folder to the nearest folder holding the build properties. If
        // there is none, root becomes null and the test fails there.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Directory.Build.props"))) root = root.Parent;
        string props = File.ReadAllText(Path.Combine(root.FullName, "Directory.Build.props"));
        string set = Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        Assert.Equal(set, Application.version);

        var (code, output, _) = ContentCopy.Run("--version");
        Assert.Equal((0, $"Brawlfield {set}"), (code, output.Trim()));

        Assert.Equal(0, Play(null, "--headless", "--frames", "5", "--start", "menu").code);
        // Only the end of the line is compared, which leaves room for whatever the log puts before
        // the level.
        Assert.EndsWith($"[Info] Brawlfield {set} on {Application.platformDescription}", File.ReadLines(LogFile).First());
    }

    [Fact]
    public void AFaultInAFrameLeavesAReportAndTheNextStartSaysSoOnceWithThePlayersFilesUntouched()
    {
        Directory.CreateDirectory(Path.Combine(Data, "formations"));
        string settings = Path.Combine(Data, Settings.FileName), formation = Path.Combine(Data, "formations", "sandbox.txt");
        // Written without a space after the colon. The check after the fault looks for "Coins":
        // 1234 with a space, so it passes only if the game has read the value and written the file
        // anew.
        File.WriteAllText(settings, "{\"version\":1,\"ints\":{\"Coins\":1234}}");
        File.WriteAllText(formation, "units/Viking/Axe:-5_0_0:0_90_0:1\n");
        byte[] formationBefore = File.ReadAllBytes(formation);

        // The fault comes at frame 40 of 120, well before the run could end by itself.
        var (code, _, error) = Play("frame:40", "--headless", "--frames", "120", "--start", "menu");

        Assert.Equal(CrashReport.ExitCode, code);
        string report = Assert.Single(Reports());
        Assert.Matches(@"[/\\]crash-\d{8}-\d{6}\.txt$", report);
        Assert.Contains($"the report is '{report}'", error);
        string text = File.ReadAllText(report);
        Assert.StartsWith($"Brawlfield {Application.version} stopped on an error in the frame loop (frame 40)\n", text);
        Assert.Contains($"\nSystem: {Application.platformDescription}\n", text);
        Assert.Contains(".NET " + Environment.Version, text);
        // The plus sign is how .NET names a nested type, here ForcedFault inside CrashReport.
        Assert.Contains("CrashReport+ForcedFault: Forced fault in frame 40", text);
        // The stack trace has to survive into the report, down to the method that was running.
        Assert.Contains("   at Brawlfield.App.CrashReport.Watch.Render", text);
        // The log as it stood when the game stopped, from its first line on (it is shorter than the report keeps).
        var section = Regex.Match(text, @"\nThe log's last (\d+) lines:\n(.*)\z", RegexOptions.Singleline);
        Assert.True(section.Success, text);
        Assert.InRange(int.Parse(section.Groups[1].Value), 3, 199);
        // The log must begin with the report's section, not equal it, so lines logged after the
        // report was written do no harm.
        Assert.StartsWith(section.Groups[2].Value, File.ReadAllText(LogFile));
        // The game saved its settings as it went; after the fault nothing more is written over them.
        Assert.True(File.GetLastWriteTimeUtc(settings) <= File.GetLastWriteTimeUtc(report));
        Assert.Contains("\"Coins\": 1234", File.ReadAllText(settings));
        Assert.Equal(formationBefore, File.ReadAllBytes(formation));

        string notice = $"The last run stopped on an error; its report is '{report}'";
        // Two ordinary starts on the same folder: the first logs the notice, and after the second
        // the log must still hold it exactly once.
        for (int run = 0; run < 2; run++)
        {
            Assert.Equal(0, Play(null, "--headless", "--frames", "10", "--start", "menu").code);
            Assert.Single(File.ReadAllLines(LogFile), l => l.Contains(notice));
        }
        // Announcing the report neither removes it nor adds another.
        Assert.Equal([report], Reports());
        Assert.Equal(formationBefore, File.ReadAllBytes(formation));
    }

    /// <summary>
    /// Each row pairs the note's content with the notice expected on screen, null meaning none. The
    /// first note ends in a newline, which must not end up in the shown name.
    /// </summary>
    public static TheoryData<string, string> Notes => new()
    {
        { "crash-20270102-101500.txt\n", "The last run stopped on an error. Its report, crash-20270102-101500.txt, is in the data folder." },
        // A note that is not ours is dropped without a word on screen.
        { "../../settings.json", null },
        { "settings.json", null },
        { "", null },
    };

    [Theory, MemberData(nameof(Notes))]
    public void TheNextStartReadsTheNoteOnceAndTrustsOnlyAReportName(string note, string shown)
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, CrashReport.PendingFile), note);
        using var host = new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = Data });
        CrashReport.AnnouncePrevious(Data);
        Assert.Equal(shown, Application.startNotice);
        // The note goes even when its content was refused, so a bad one is not met again at each
        // start.
        Assert.False(File.Exists(Path.Combine(Data, CrashReport.PendingFile)));
        Assert.Equal(shown != null, Log.Entries.Any(e => e.Message.StartsWith("The last run stopped on an error", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("frame:7", 7)]
    [InlineData("frame:0", null)]
    [InlineData("frame:-3", null)]
    [InlineData("frame:seven", null)]
    [InlineData("task:7", null)]
    [InlineData("", null)]
    public void OnlyAFrameNumberForcesAFault(string value, int? frame)
    {
        using var host = new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = Data });
        Assert.Equal(frame, CrashReport.ForcedFrame(value));
        // A value that is set but unusable draws a warning naming the variable; an empty one
        // counts as not set and stays silent.
        Assert.Equal(frame == null && value.Length > 0, Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains(CrashReport.ForceVariable)));
    }

    [Fact]
    public void ABackgroundTasksLostFaultStopsTheNextFrame()
    {
        // Faults other tests left behind go first.
        GC.Collect();
        // A faulted task reports its unobserved exception when it is finalized, so waiting here
        // gets older ones out of the way before Arm.
        GC.WaitForPendingFinalizers();
        CrashReport.Arm(Data);
        try
        {
            using var host = new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = Data });
            host.AddSystem(new CrashReport.Watch(null));
            // Two frames pass without a fault first, so the later exception can only come from the
            // task left behind in between.
            host.Step(2);
            LeaveAFaultedTask();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var e = Assert.Throws<CrashReport.BackgroundFault>(() => host.Step(1));
            Assert.Contains("lost in the background", e.Message);
            // Raised once: the game it stops is not stopped again.
            Assert.Null(Record.Exception(() => host.Step(1)));
        }
        finally { CrashReport.Disarm(); }
    }

    /// <summary>
    /// Inlined, the task could stay reachable from the caller's frame, and the collection there
    /// would not finalize it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void LeaveAFaultedTask()
    {
        // The wait goes through the wait handle because Task.Wait would rethrow the exception and
        // mark it as observed, and then nothing would be lost.
        var task = Task.Run(() => throw new InvalidOperationException("lost in the background"));
        ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
    }
}
