namespace Brawlfield.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, double Time);

/// <summary>The log. Game code reports survivable anomalies here; each host keeps its own entries (tests read
/// <see cref="Entries"/>), and the play session's file takes every line.</summary>
public static class Log
{
    /// <summary>One host's entries (tests read their own host's).</summary>
    sealed class Book
    {
        internal readonly List<LogEntry> entries = new();
    }

    static List<LogEntry> Mine => HostState.Current.Get<Book>().entries;

    // The file is the program's, not a host's: the play session opens it before its host exists.
    static readonly object _fileGate = new();
    static StreamWriter _file;
    // The file's last lines, for a crash report written when the file itself may be in a bad way.
    const int RecentCapacity = 200;
    static readonly Queue<string> _recent = new();

    /// <summary>The last lines (up to 200) written to the log file since it was opened, oldest first.</summary>
    public static string[] RecentFileLines() { lock (_fileGate) return _recent.ToArray(); }

    /// <summary>Echo to stderr. Off in tests so the runner output stays readable.</summary>
    public static bool EchoToConsole = true;
    /// <summary>Every entry of every host, as it is written (on the writing thread).</summary>
    public static event Action<LogEntry> Written;

    public static IReadOnlyList<LogEntry> Entries { get { var e = Mine; lock (e) return e.ToArray(); } }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, Time.unscaledTime);
        var entries = Mine;
        lock (entries)
        {
            // Keep memory bounded in long sessions; the file keeps everything.
            if (entries.Count >= 10000) entries.RemoveRange(0, 5000);
            entries.Add(entry);
        }
        lock (_fileGate)
        {
            if (_file != null)
            {
                string line = $"{DateTime.Now:HH:mm:ss.fff} [{level}] {message}";
                _file.WriteLine(line);
                if (_recent.Count == RecentCapacity) _recent.Dequeue();
                _recent.Enqueue(line);
            }
        }
        if (EchoToConsole) Console.Error.WriteLine($"[{level}] {message}");
        Written?.Invoke(entry);
    }

    public static bool Contains(string message, LogLevel? level = null)
    {
        var e = Mine;
        lock (e) return e.Exists(x => x.Message == message && (level == null || x.Level == level));
    }

    public static int Count(string message)
    {
        var e = Mine;
        lock (e) return e.Count(x => x.Message == message);
    }

    public static void Clear() { var e = Mine; lock (e) e.Clear(); }

    /// <summary>Also append every line to a file (the game's log in its data folder).</summary>
    public static void OpenFile(string path)
    {
        lock (_fileGate)
        {
            _file?.Dispose();
            _recent.Clear();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (_fileGate) { _file?.Dispose(); _file = null; }
    }
}
