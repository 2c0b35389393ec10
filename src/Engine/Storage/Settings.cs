using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Brawlfield.Engine;

/// <summary>The game's persistent integers, floats and strings by key (coins, unlocked levels, switches).
/// A key holds one type at a time: setting it with another type replaces it, and reading it as another type gives the default.
/// Changes stay in memory until <see cref="Save"/> (call it after each change you want kept) or until the host shuts down.
/// The file is <c>settings.json</c> in the host's data folder, replaced atomically; a missing file means defaults,
/// one that is not a settings file at all is kept aside as <c>settings.json.corrupt-&lt;time&gt;</c> and the game starts on
/// defaults. A file with some unreadable entries keeps every value that reads: only those entries fall back to their
/// defaults, each is logged by key, and a copy of the file is kept under the same backup name. The file names its format
/// and the game that wrote it; one of a later format than this game reads is left exactly as it is (the game starts on
/// defaults and never saves over it).</summary>
public static class Settings
{
    public const string FileName = "settings.json";
    const int FormatVersion = 1;

    /// <summary>One host's values and the file they are kept in.</summary>
    internal sealed class Store
    {
        internal readonly object _gate = new();
        internal readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
        internal readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
        internal readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
        internal string _path, _newer;
        internal bool _open, _dirty, _readOnly, _warnedReadOnly;
    }

    static Store S => HostState.Current.Get<Store>();

    /// <summary>Where the settings are kept, or null when no host is running.</summary>
    public static string FilePath { get { lock (S._gate) return S._open ? S._path : null; } }

    // ---- reading and writing values ----

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (S._gate) { Require(key); return S._ints.TryGetValue(key, out var v) ? v : defaultValue; }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (S._gate) { Require(key); return S._floats.TryGetValue(key, out var v) ? v : defaultValue; }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (S._gate) { Require(key); return S._strings.TryGetValue(key, out var v) ? v : defaultValue; }
    }

    public static void SetInt(string key, int value)
    {
        lock (S._gate) { Require(key); Put(S._ints, key, value); }
    }

    /// <summary>Any float, NaN and infinities included, comes back bit for bit.</summary>
    public static void SetFloat(string key, float value)
    {
        lock (S._gate) { Require(key); Put(S._floats, key, value); }
    }

    /// <summary>A null value is stored as the empty string.</summary>
    public static void SetString(string key, string value)
    {
        lock (S._gate) { Require(key); Put(S._strings, key, value ?? ""); }
    }

    /// <summary>True if the key holds a value of any type.</summary>
    public static bool HasKey(string key)
    {
        lock (S._gate) { Require(key); return S._ints.ContainsKey(key) || S._floats.ContainsKey(key) || S._strings.ContainsKey(key); }
    }

    public static void DeleteKey(string key)
    {
        lock (S._gate)
        {
            Require(key);
            if (S._ints.Remove(key) | S._floats.Remove(key) | S._strings.Remove(key)) S._dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (S._gate)
        {
            Require("");
            if (S._ints.Count + S._floats.Count + S._strings.Count > 0) S._dirty = true;
            S._ints.Clear(); S._floats.Clear(); S._strings.Clear();
        }
    }

    static void Put<T>(Dictionary<string, T> into, string key, T value)
    {
        // A key holds one type: drop it from the other tables.
        bool moved = (!ReferenceEquals(into, S._ints) && S._ints.Remove(key))
            | (!ReferenceEquals(into, S._floats) && S._floats.Remove(key))
            | (!ReferenceEquals(into, S._strings) && S._strings.Remove(key));
        if (!moved && into.TryGetValue(key, out var old) && EqualityComparer<T>.Default.Equals(old, value)) return;
        into[key] = value;
        S._dirty = true;
    }

    static void Require(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!S._open) throw new InvalidOperationException("Settings are available while a GameHost is running");
    }

    // ---- saving ----

    /// <summary>Writes pending changes to disk: a temporary file in the same folder, flushed to the disk, then moved over the old file,
    /// so a crash at any point leaves either the old or the new settings. Returns false (and logs why) when the file could not be written;
    /// the changes stay pending for the next attempt.</summary>
    public static bool Save()
    {
        lock (S._gate)
        {
            if (!S._open) throw new InvalidOperationException("Settings are available while a GameHost is running");
            if (!S._dirty) return true;
            if (S._readOnly)
            {
                if (!S._warnedReadOnly) Log.Warning($"Settings not saved: '{S._path}' could not be read at start-up, so it is left untouched");
                S._warnedReadOnly = true;
                return false;
            }
            string tmp = S._path + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(S._path)!);
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(Serialize());
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, S._path, overwrite: true);
                S._dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                try { File.Delete(tmp); } catch (Exception) { /* the folder itself may be the problem */ }
                Log.Error($"Could not save settings to '{S._path}': {e.Message}");
                return false;
            }
        }
    }

    /// <summary>Drops the changes not yet saved and saves nothing more until the host shuts down: after a crash the values
    /// in memory are not to be trusted over the file (the game saves what it means to keep as it goes).</summary>
    public static void Abandon()
    {
        lock (S._gate)
        {
            if (!S._open) return;
            S._dirty = false;
            S._readOnly = S._warnedReadOnly = true;
        }
    }

    static byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            // Which game wrote it: a later game that changes the format knows what it is reading.
            w.WriteString("game", Application.version);
            w.WriteStartObject("ints");
            foreach (var (k, v) in Sorted(S._ints)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var (k, v) in Sorted(S._floats))
            {
                // JSON has no NaN or infinity; those are written as strings.
                if (float.IsFinite(v)) w.WriteNumber(k, v);
                else w.WriteString(k, v.ToString("R", CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (k, v) in Sorted(S._strings)) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    // Sorted keys keep the file stable from save to save.
    static IEnumerable<KeyValuePair<string, T>> Sorted<T>(Dictionary<string, T> d) => d.OrderBy(p => p.Key, StringComparer.Ordinal);

    // ---- host life ----

    /// <summary>Loads the settings of <paramref name="dataDir"/> (the host does this when it starts).</summary>
    internal static void Open(string dataDir)
    {
        lock (S._gate)
        {
            Clear();
            S._path = Path.Combine(Path.GetFullPath(dataDir), FileName);
            S._open = true;
            Load();
        }
    }

    /// <summary>Saves pending changes and forgets everything (the host does this when it shuts down).</summary>
    internal static void Close()
    {
        lock (S._gate)
        {
            if (!S._open) return;
            try { Save(); }
            finally { Clear(); }
        }
    }

    static void Clear()
    {
        S._ints.Clear(); S._floats.Clear(); S._strings.Clear();
        S._open = S._dirty = S._readOnly = S._warnedReadOnly = false;
        S._path = null;
    }

    static void Load()
    {
        if (!File.Exists(S._path)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(S._path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not known to be broken, just unreadable now: never overwrite it.
            S._readOnly = true;
            Log.Error($"Could not read settings file '{S._path}' ({e.Message}); starting with default settings and not saving them");
            return;
        }
        var dropped = new List<string>();
        string problem = Parse(bytes, dropped);
        if (problem == Newer)
        {
            // A later game's file: this one cannot read it, and must not replace it with its own older kind.
            S._ints.Clear(); S._floats.Clear(); S._strings.Clear();
            S._readOnly = true;
            Log.Error($"Settings file '{S._path}' was written by a newer Brawlfield ({S._newer}); this is {Application.version}, " +
                $"which reads format {FormatVersion}: starting with default settings and leaving the file as it is");
            return;
        }
        if (problem != null)
        {
            S._ints.Clear(); S._floats.Clear(); S._strings.Clear();
            KeepAside(problem);
            return;
        }
        if (dropped.Count == 0) return;
        // The rest of the file is good: keep it, and keep a copy of the whole so the unreadable values are not lost either.
        string copy = BackupName();
        try
        {
            File.Copy(S._path, copy);
            copy = $"a copy of the file is kept as '{Path.GetFileName(copy)}'";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { copy = $"no copy could be kept ({e.Message})"; }
        foreach (var d in dropped) Log.Warning($"Settings file '{S._path}': {d}; it falls back to its default ({copy})");
        // The next save writes the file without them, so the warning is not repeated every start.
        S._dirty = true;
    }

    static string BackupName()
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string backup = $"{S._path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(backup); n++) backup = $"{S._path}.corrupt-{stamp}-{n}";
        return backup;
    }

    static void KeepAside(string problem)
    {
        string backup = BackupName();
        try
        {
            File.Move(S._path, backup);
            Log.Warning($"Settings file '{S._path}' is corrupt ({problem}); kept it as '{Path.GetFileName(backup)}' and started with default settings");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            S._readOnly = true;
            Log.Error($"Settings file '{S._path}' is corrupt ({problem}) and could not be moved aside ({e.Message}); starting with default settings and not saving them");
        }
    }

    // Parse's answer for a file of a later format; the store's _newer says which.
    const string Newer = "newer";

    /// <summary>Fills the tables from the file. Returns what makes the whole file unusable (not JSON, not an object, an
    /// older or unknown format version; <see cref="Newer"/> for a later format), or null; an entry that cannot be read is left out and described in <paramref name="dropped"/>,
    /// and every other value is kept. A UTF-8 byte-order mark is accepted.</summary>
    static string Parse(byte[] bytes, List<string> dropped)
    {
        ReadOnlyMemory<byte> body = bytes;
        if (body.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) body = body[3..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(body); }
        catch (JsonException e) { return $"not valid JSON: {e.Message}"; }
        catch (ArgumentException e) { return $"not valid text: {e.Message}"; }
        using (doc)
        {
            try { return Fill(doc.RootElement, dropped); }
            catch (InvalidOperationException e) // a key or text with escapes that are no text (a lone surrogate)
            {
                S._ints.Clear(); S._floats.Clear(); S._strings.Clear();
                return $"not valid text: {e.Message}";
            }
        }
    }

    static string Fill(JsonElement root, List<string> dropped)
    {
        if (root.ValueKind != JsonValueKind.Object) return $"expected an object at the top, found {Kind(root)}";
        if (root.TryGetProperty("version", out var v))
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int version)) return "'version' is not a whole number";
            if (version > FormatVersion)
            {
                string game = root.TryGetProperty("game", out var g) && g.ValueKind == JsonValueKind.String ? $"version {g.GetString()}, " : "";
                S._newer = $"{game}settings format {version}";
                return Newer;
            }
            if (version != FormatVersion) return $"format version {version}, this game reads version {FormatVersion}";
        }
        var sections = new HashSet<string>(StringComparer.Ordinal);
        foreach (var section in root.EnumerateObject())
        {
            string name = section.Name;
            if (name is "version" or "game") continue;
            if (name is not ("ints" or "floats" or "strings")) { dropped.Add($"unknown section '{name}' is ignored"); continue; }
            if (!sections.Add(name)) { dropped.Add($"section '{name}' appears twice; the second is ignored"); continue; }
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                dropped.Add($"'{name}' should be an object, found {Kind(section.Value)}, so all its values are lost");
                continue;
            }
            foreach (var entry in section.Value.EnumerateObject())
            {
                string key = entry.Name;
                if (S._ints.ContainsKey(key) || S._floats.ContainsKey(key) || S._strings.ContainsKey(key))
                {
                    dropped.Add($"{name}.{key}: the key '{key}' appears more than once; the first is kept");
                    continue;
                }
                var e = entry.Value;
                if (name == "ints")
                {
                    if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i)) S._ints[key] = i;
                    else dropped.Add($"ints.{key} ({Raw(e)}) is not a 32-bit integer");
                }
                else if (name == "floats")
                {
                    if (TryReadFloat(e, out float f)) S._floats[key] = f;
                    else dropped.Add($"floats.{key} ({Raw(e)}) is not a number");
                }
                else if (e.ValueKind == JsonValueKind.String) S._strings[key] = e.GetString();
                else dropped.Add($"strings.{key} ({Raw(e)}) is not a string");
            }
        }
        return null;
    }

    static string Raw(JsonElement e)
    {
        var text = e.GetRawText();
        return text.Length <= 40 ? text : text[..37] + "...";
    }

    static bool TryReadFloat(JsonElement e, out float f)
    {
        f = 0;
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetSingle(out f) && float.IsFinite(f);
        if (e.ValueKind != JsonValueKind.String) return false;
        var s = e.GetString();
        return (s is "NaN" or "Infinity" or "-Infinity") && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f);
    }

    static string Kind(JsonElement e) => e.ValueKind.ToString().ToLowerInvariant();
}
