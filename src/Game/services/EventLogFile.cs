using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Brawlfield.Engine;

namespace Brawlfield.Game.services;

/// <summary>One named value of an analytics event.</summary>
public readonly record struct EventParameter(string Name, object Value);

/// <summary>A log of analytics events, one JSON object a line: <c>{"time":…,"name":…,"params":{…}}</c>.
/// A line is written whole or not at all: a tail torn by a crash is cut off before the next write. When the file would grow
/// past <see cref="MaxBytes"/> it is moved aside as <c>&lt;name&gt;.1.jsonl</c> (replacing the older one), so the two
/// files together stay near twice that size. Each append holds the file alone, so several processes can share it.</summary>
public sealed class EventLogFile
{
    public const int DefaultMaxBytes = 1 << 20;

    // Every instance may point at the same file; appends from any thread go one at a time.
    static readonly object _gate = new();

    public string Path { get; }
    public string RotatedPath { get; }
    public long MaxBytes { get; }

    public EventLogFile(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1L);
        Path = System.IO.Path.GetFullPath(path);
        string dir = System.IO.Path.GetDirectoryName(Path)!;
        RotatedPath = System.IO.Path.Combine(dir, System.IO.Path.GetFileNameWithoutExtension(Path) + ".1" + System.IO.Path.GetExtension(Path));
        MaxBytes = maxBytes;
    }

    /// <summary>The JSON line of one event, newline included.</summary>
    public static byte[] Format(DateTime timeUtc, string name, IReadOnlyList<EventParameter> parameters)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("time", timeUtc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("name", name);
            w.WriteStartObject("params");
            if (parameters != null)
                foreach (var p in parameters) WriteValue(w, p.Name ?? "", p.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    static void WriteValue(Utf8JsonWriter w, string name, object value)
    {
        switch (value)
        {
            case null: w.WriteNull(name); break;
            case string s: w.WriteString(name, s); break;
            case bool b: w.WriteBoolean(name, b); break;
            case int i: w.WriteNumber(name, i); break;
            case long l: w.WriteNumber(name, l); break;
            // JSON has no NaN or infinity: those go as text.
            case double d when double.IsFinite(d): w.WriteNumber(name, d); break;
            case float f when float.IsFinite(f): w.WriteNumber(name, f); break;
            case IFormattable f: w.WriteString(name, f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteString(name, value.ToString()); break;
        }
    }

    /// <summary>Appends one event. Returns false (and logs why) when the file could not be written.</summary>
    public bool Append(string name, IReadOnlyList<EventParameter> parameters = null) =>
        AppendLine(Format(DateTime.UtcNow, name, parameters), name);

    internal bool AppendLine(byte[] line, string what)
    {
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                var fs = Open();
                try
                {
                    CutTornTail(fs);
                    if (fs.Length > 0 && fs.Length + line.Length > MaxBytes)
                    {
                        fs.Dispose();
                        File.Move(Path, RotatedPath, overwrite: true);
                        fs = Open();
                    }
                    fs.Seek(0, SeekOrigin.End);
                    fs.Write(line);
                    fs.Flush();
                }
                finally { fs.Dispose(); }
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not write analytics event '{what}' to '{Path}': {e.Message}");
                return false;
            }
        }
    }

    // Other processes (parallel headless battles on one data folder) write here too: each append holds the file alone,
    // waiting a little for its turn rather than losing the event.
    const int OpenAttempts = 20;
    const int RetryMilliseconds = 5;

    FileStream Open()
    {
        for (int attempt = 1; ; attempt++)
        {
            try { return new FileStream(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (attempt < OpenAttempts && !Directory.Exists(Path)) { Thread.Sleep(RetryMilliseconds); }
        }
    }

    // A write cut short leaves a line without its newline: drop it so the file stays whole lines.
    static void CutTornTail(FileStream fs)
    {
        long len = fs.Length;
        if (len == 0) return;
        fs.Seek(-1, SeekOrigin.End);
        if (fs.ReadByte() == '\n') return;
        var chunk = new byte[4096];
        long end = len;
        while (end > 0)
        {
            int n = (int)Math.Min(chunk.Length, end);
            fs.Seek(end - n, SeekOrigin.Begin);
            fs.ReadExactly(chunk, 0, n);
            int nl = Array.LastIndexOf(chunk, (byte)'\n', n - 1, n);
            if (nl >= 0) { fs.SetLength(end - n + nl + 1); return; }
            end -= n;
        }
        fs.SetLength(0);
    }
}
