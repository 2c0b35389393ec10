using System.Globalization;
using System.Text;
using Brawlfield.Engine;
using Brawlfield.Engine.Raylib;

namespace Brawlfield.App;

/// <summary>What the program does about a fault nothing else caught: a report in the data folder
/// (<c>crash-yyyyMMdd-HHmmss.txt</c>: the version, the system, the error with its stack and the log's last lines), and
/// a note the next start gives once. It never writes the settings or the formations. Faults of the frame loop and of
/// background tasks stop the game on the main thread, where the window can still say where the report is; a fault on
/// another thread ends the process, so its report is written there and then.</summary>
public static class CrashReport
{
    /// <summary>"frame:N" throws inside frame N of a play session, to try the whole path.</summary>
    public const string ForceVariable = "BRAWLFIELD_FORCE_CRASH";
    /// <summary>Names the report the next start speaks of; gone once it has.</summary>
    public const string PendingFile = "last-crash.txt";
    /// <summary>The program's exit code after a crash.</summary>
    public const int ExitCode = 3;

    static readonly object _gate = new();
    // The play session's data folder while one runs; the handlers do nothing outside it.
    static string _dataDir;
    static bool _hooked;
    static Exception _background;

    /// <summary>Starts watching for faults of threads and tasks, reporting into <paramref name="dataDir"/>.</summary>
    public static void Arm(string dataDir)
    {
        lock (_gate)
        {
            _dataDir = dataDir;
            _background = null;
            if (_hooked) return;
            _hooked = true;
        }
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            // The process ends after this; nothing can be shown, but the report is kept.
            if (e.ExceptionObject is Exception ex && DataDir is string dir && Write(dir, ex, "a background thread") is string path)
                Console.Error.WriteLine($"Brawlfield: the game stopped on an error; the report is '{path}'");
        };
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            if (DataDir == null) return;
            e.SetObserved();
            // Stopped on the main thread by the next frame, as a frame's own fault is.
            lock (_gate) _background ??= e.Exception;
        };
    }

    /// <summary>Stops watching (the play session is over).</summary>
    public static void Disarm() { lock (_gate) { _dataDir = null; _background = null; } }

    static string DataDir { get { lock (_gate) return _dataDir; } }

    /// <summary>A background task's fault not yet raised on the main thread, taken.</summary>
    static Exception TakeBackground() { lock (_gate) { var e = _background; _background = null; return e; } }

    /// <summary>The play session met an error nothing caught: the report is written first, the settings are left as
    /// last saved, and the window (if any) says where the report is until a key or a click; an unattended run
    /// (<paramref name="frames"/> given) closes it by itself, in its <paramref name="screenshot"/>. Answers the exit code.</summary>
    public static int Stop(Exception error, string where, string dataDir, IPlatform platform, int? frames, string screenshot)
    {
        string report = Write(dataDir, error, where);
        Log.Error($"The game stopped on an error in {where}: {error}");
        if (report != null) Log.Error($"Crash report written to '{report}'");
        Console.Error.WriteLine(report != null ? $"Brawlfield: the game stopped on an error; the report is '{report}'"
            : "Brawlfield: the game stopped on an error");
        Settings.Abandon();
        if (platform is RaylibPlatform)
        {
            string[] lines = report != null
                ? ["A report of what happened was saved as", report, "Sending it with a description of what you were doing helps to fix it."]
                : ["No report could be saved: " + error.Message];
            try { RaylibCrashDialog.Show("Brawlfield stopped on an error", lines, frames != null ? 60 : 0, screenshot); }
            catch (Exception e) { Log.Error($"Could not show the crash dialog: {e.Message}"); }
        }
        return ExitCode;
    }

    /// <summary>Writes the report for <paramref name="error"/> met in <paramref name="where"/>, and the note for the next
    /// start. Answers the report's path, or null when it could not be written (the reason goes to the error stream).</summary>
    public static string Write(string dataDir, Exception error, string where)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            var now = DateTime.Now;
            string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string path = Path.Combine(dataDir, $"crash-{stamp}.txt");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(dataDir, $"crash-{stamp}-{n}.txt");
            WriteAtomically(path, Compose(error, where, now, Log.RecentFileLines()));
            WriteAtomically(Path.Combine(dataDir, PendingFile), Path.GetFileName(path) + "\n");
            return path;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Brawlfield: could not write a crash report in '{dataDir}' ({e.Message}); the error was:\n{error}");
            return null;
        }
    }

    /// <summary>The report's text.</summary>
    public static string Compose(Exception error, string where, DateTime when, IReadOnlyList<string> logLines)
    {
        var s = new StringBuilder();
        s.Append("Brawlfield ").Append(Application.version).Append(" stopped on an error in ").Append(where).Append('\n');
        s.Append("Time: ").Append(when.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture)).Append('\n');
        s.Append("Version: ").Append(Application.version).Append('\n');
        s.Append("System: ").Append(Application.platformDescription).Append('\n');
        s.Append('\n').Append("Error:\n").Append(error).Append('\n');
        s.Append('\n').Append($"The log's last {logLines.Count} lines:\n");
        foreach (var line in logLines) s.Append(line).Append('\n');
        return s.ToString();
    }

    static void WriteAtomically(string path, string text)
    {
        string tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(new UTF8Encoding(false).GetBytes(text));
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>The run before this one crashed: says so once, in the log and (through <see cref="Application.startNotice"/>)
    /// in the main menu, and forgets it. Call with the host running.</summary>
    public static void AnnouncePrevious(string dataDir)
    {
        string pending = Path.Combine(dataDir, PendingFile);
        string report;
        try
        {
            if (!File.Exists(pending)) return;
            report = File.ReadAllText(pending).Trim();
            File.Delete(pending);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read or remove '{pending}': {e.Message}");
            return;
        }
        // Only a plain file name in the data folder is spoken of; anything else in the note is not ours.
        if (report.Length == 0 || report != Path.GetFileName(report) || !report.StartsWith("crash-", StringComparison.Ordinal)) return;
        Log.Warning($"The last run stopped on an error; its report is '{Path.Combine(dataDir, report)}'");
        Application.startNotice = $"The last run stopped on an error. Its report, {report}, is in the data folder.";
    }

    /// <summary>The forced fault of <see cref="ForceVariable"/>: the frame it throws in, or null (a value that is not
    /// "frame:N" is reported and ignored).</summary>
    public static int? ForcedFrame(string value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        if (value.StartsWith("frame:", StringComparison.Ordinal)
            && int.TryParse(value.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out int frame) && frame >= 1)
            return frame;
        Log.Warning($"{ForceVariable}='{value}' is not frame:N (N from 1); no fault is forced");
        return null;
    }

    /// <summary>A forced fault; only ever thrown on request.</summary>
    public sealed class ForcedFault(string message) : Exception(message);

    /// <summary>A background task's fault, raised in the frame loop.</summary>
    public sealed class BackgroundFault(Exception inner) : Exception("A background task failed: " + inner.Message, inner);

    /// <summary>Raises, inside a frame, a background task's fault or the forced one.</summary>
    public sealed class Watch(int? forcedFrame) : EngineSystem
    {
        int _frame;

        protected override void Render(RenderFrame frame, float alpha)
        {
            _frame++;
            if (TakeBackground() is Exception e) throw new BackgroundFault(e);
            if (_frame == forcedFrame) throw new ForcedFault($"Forced fault in frame {_frame} ({ForceVariable})");
        }
    }
}
