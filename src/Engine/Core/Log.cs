namespace Brawlfield.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, double Time);

/// <summary>The host's log. Game code reports survivable anomalies here; tests read <see cref="Entries"/>.</summary>
public static class Log
{
    static readonly List<LogEntry> _entries = new();
    static readonly object _gate = new();
    static StreamWriter _file;

    /// <summary>Echo to stderr. Off in tests so the runner output stays readable.</summary>
    public static bool EchoToConsole = true;
    public static event Action<LogEntry> Written;

    public static IReadOnlyList<LogEntry> Entries { get { lock (_gate) return _entries.ToArray(); } }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, Time.unscaledTime);
        lock (_gate)
        {
            // Keep memory bounded in long sessions; the file keeps everything.
            if (_entries.Count >= 10000) _entries.RemoveRange(0, 5000);
            _entries.Add(entry);
            _file?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{level}] {message}");
        }
        if (EchoToConsole) Console.Error.WriteLine($"[{level}] {message}");
        Written?.Invoke(entry);
    }

    public static bool Contains(string message, LogLevel? level = null)
    {
        lock (_gate) return _entries.Exists(e => e.Message == message && (level == null || e.Level == level));
    }

    public static int Count(string message)
    {
        lock (_gate) return _entries.Count(e => e.Message == message);
    }

    public static void Clear() { lock (_gate) _entries.Clear(); }

    /// <summary>Also append every line to a file (the game's log in its data folder).</summary>
    public static void OpenFile(string path)
    {
        lock (_gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (_gate) { _file?.Dispose(); _file = null; }
    }
}
