using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Brawlfield.Engine;

/// <summary>The one way content and data files are read. JSON files may carry comments and trailing commas and may start
/// with a byte-order mark; invalid UTF-8, a key twice in one object, a number too large to hold and a file too large to be
/// content are faults. Every fault is a <see cref="ContentException"/> naming the file, the line and the column.</summary>
public static class ContentReader
{
    /// <summary>No content or data file comes near this; a larger one is a mistake, not something to spend seconds on.</summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;

    static readonly JsonDocumentOptions DocOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
        MaxDepth = 64,
    };

    static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    /// <summary>The bytes of <paramref name="path"/>; <paramref name="file"/> names it in messages.</summary>
    public static byte[] ReadBytes(string path, string file)
    {
        try
        {
            if (Directory.Exists(path)) throw new ContentException(file, "", "is a folder, not a file");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (stream.Length > MaxFileBytes)
                throw new ContentException(file, "", $"is {stream.Length / (1024 * 1024)} MB; content files are at most {MaxFileBytes / (1024 * 1024)} MB");
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (FileNotFoundException) { throw new ContentException(file, "", "does not exist"); }
        catch (DirectoryNotFoundException) { throw new ContentException(file, "", "does not exist"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ContentException(file, "", $"could not be read: {e.Message}", e);
        }
    }

    /// <summary>Reads and parses the JSON file at <paramref name="path"/>.</summary>
    public static ContentDocument ReadJson(string path, string file) => ParseJson(ReadBytes(path, file), file);

    /// <summary>Parses JSON text.</summary>
    public static ContentDocument ParseJson(string text, string file) => ParseJson(Encoding.UTF8.GetBytes(text ?? ""), file);

    public static ContentDocument ParseJson(byte[] bytes, string file)
    {
        var body = CheckText(bytes, file, out var lines);
        var positions = new Dictionary<string, int>(StringComparer.Ordinal);
        Scan(body, file, lines, positions);
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(body.ToArray(), DocOptions);
            root = doc.RootElement.Clone();
        }
        catch (JsonException e) // the scan has seen every fault the parser knows; kept so nothing escapes unnamed
        {
            throw new ContentException(file, (int)(e.LineNumber ?? 0) + 1, (int)(e.BytePositionInLine ?? 0) + 1, "", Trim(e.Message), e);
        }
        return new ContentDocument(file, root, positions, lines);
    }

    /// <summary>The lines of a text file (a formation, a name list), byte-order mark and line ends removed.</summary>
    public static string[] ReadLines(string path, string file) => ParseLines(ReadBytes(path, file), file);

    public static string[] ParseLines(byte[] bytes, string file)
    {
        var body = CheckText(bytes, file, out _);
        var text = Encoding.UTF8.GetString(body);
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++) lines[i] = lines[i].TrimEnd('\r');
        // A final line end does not start another line.
        return lines.Length > 0 && lines[^1].Length == 0 ? lines[..^1] : lines;
    }

    /// <summary>The text without its byte-order mark, checked to be UTF-8.</summary>
    static ReadOnlySpan<byte> CheckText(byte[] bytes, string file, out LineTable lines)
    {
        bytes ??= [];
        if (bytes.Length > MaxFileBytes)
            throw new ContentException(file, "", $"is {bytes.Length / (1024 * 1024)} MB; content files are at most {MaxFileBytes / (1024 * 1024)} MB");
        ReadOnlySpan<byte> body = bytes;
        if (body.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) body = body[3..];
        lines = new LineTable(body.ToArray());
        if (!Utf8.IsValid(body))
        {
            int at = FirstInvalid(body);
            var (line, column) = lines.At(at);
            throw new ContentException(file, line, column, "", $"is not valid UTF-8 text (byte 0x{body[at]:X2})");
        }
        return body;
    }

    static int FirstInvalid(ReadOnlySpan<byte> text)
    {
        int i = 0;
        while (i < text.Length)
        {
            if (Rune.DecodeFromUtf8(text[i..], out _, out int used) != OperationStatus.Done) return i;
            i += used;
        }
        return 0;
    }

    /// <summary>One pass over the tokens: duplicate keys, number ranges and syntax, each at its line and column, and where
    /// every value starts (by path) so that later checks can name the spot too.</summary>
    static void Scan(ReadOnlySpan<byte> body, string file, LineTable lines, Dictionary<string, int> positions)
    {
        var reader = new Utf8JsonReader(body, ReaderOptions);
        // One frame per open object or array: its path, the keys seen, the next item's index.
        var frames = new List<(string path, HashSet<string> keys, int next)>();
        string pendingKey = null;
        int pendingKeyAt = 0;
        try
        {
            while (reader.Read())
            {
                int at = (int)reader.TokenStartIndex;
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                    {
                        var key = reader.GetString();
                        var (path, keys, next) = frames[^1];
                        if (!keys.Add(key))
                        {
                            var (l, c) = lines.At(at);
                            throw new ContentException(file, l, c, Describe(Child(path, key)), $"the key \"{key}\" appears twice in one object");
                        }
                        pendingKey = key;
                        pendingKeyAt = at;
                        continue;
                    }
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        frames.RemoveAt(frames.Count - 1);
                        continue;
                }
                // A value: find its path.
                string valuePath;
                int valueAt = at;
                if (frames.Count == 0) valuePath = "";
                else if (pendingKey != null)
                {
                    valuePath = Child(frames[^1].path, pendingKey);
                    valueAt = pendingKeyAt;
                    pendingKey = null;
                }
                else
                {
                    var f = frames[^1];
                    valuePath = $"{f.path}[{f.next}]";
                    frames[^1] = (f.path, f.keys, f.next + 1);
                }
                positions.TryAdd(valuePath, valueAt);
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject: frames.Add((valuePath, new HashSet<string>(StringComparer.Ordinal), 0)); break;
                    case JsonTokenType.StartArray: frames.Add((valuePath, null, 0)); break;
                    case JsonTokenType.Number:
                        if (!reader.TryGetDouble(out double d) || !double.IsFinite(d))
                        {
                            var (l, c) = lines.At(at);
                            throw new ContentException(file, l, c, Describe(valuePath), $"the number {Encoding.UTF8.GetString(reader.ValueSpan)} is too large");
                        }
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            var (l, c) = lines.At((int)Math.Min(reader.BytesConsumed, Math.Max(0, body.Length - 1)));
            if (e.LineNumber is long jl) (l, c) = ((int)jl + 1, (int)(e.BytePositionInLine ?? 0) + 1);
            throw new ContentException(file, l, c, "", $"malformed JSON: {Trim(e.Message)}", e);
        }
        catch (InvalidOperationException e) // a string that cannot be decoded (lone surrogate escapes)
        {
            var (l, c) = lines.At((int)reader.TokenStartIndex);
            throw new ContentException(file, l, c, "", $"malformed text: {Trim(e.Message)}", e);
        }
    }

    internal static string Child(string path, string key) => path.Length == 0 ? key : $"{path}.{key}";

    /// <summary>"key 'a.b[2]'" for messages; the root is "(top)".</summary>
    internal static string Describe(string path) => path.Length == 0 ? "" : $"'{path}'";

    static string Trim(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>Byte offsets to 1-based lines and columns (columns count characters, not bytes).</summary>
    internal sealed class LineTable
    {
        readonly byte[] _text;
        readonly List<int> _starts = [0];

        public LineTable(byte[] text)
        {
            _text = text;
            for (int i = 0; i < text.Length; i++) if (text[i] == (byte)'\n') _starts.Add(i + 1);
        }

        public (int line, int column) At(int offset)
        {
            offset = Math.Clamp(offset, 0, _text.Length);
            int line = _starts.BinarySearch(offset);
            if (line < 0) line = ~line - 1;
            int column = 1;
            for (int i = _starts[line]; i < offset; i++) if ((_text[i] & 0xC0) != 0x80) column++;
            return (line + 1, column);
        }
    }
}

/// <summary>A parsed JSON content file: its root and where each value sits in the text.</summary>
public sealed class ContentDocument
{
    readonly Dictionary<string, int> _positions;
    readonly ContentReader.LineTable _lines;

    public string File { get; }
    public ContentNode Root => new(this, RootElement, "");
    public JsonElement RootElement { get; }

    internal ContentDocument(string file, JsonElement root, Dictionary<string, int> positions, ContentReader.LineTable lines)
    {
        File = file;
        RootElement = root;
        _positions = positions;
        _lines = lines;
    }

    /// <summary>The line and column of the value at <paramref name="path"/> ("unitData[2]", "components[0].mass"), or of the
    /// nearest enclosing value that has one; (0, 0) if none.</summary>
    public (int line, int column) PositionOf(string path)
    {
        for (var p = path ?? ""; ; )
        {
            if (_positions.TryGetValue(p, out int at)) return _lines.At(at);
            if (p.Length == 0) return (0, 0);
            int cut = Math.Max(p.LastIndexOf('.'), p.LastIndexOf('['));
            p = cut <= 0 ? "" : p[..cut];
        }
    }

    /// <summary>A fault at the value at <paramref name="path"/>.</summary>
    public ContentException Fail(string path, string reason, string place = null)
    {
        var (line, column) = PositionOf(path);
        return new ContentException(File, line, column, place ?? ContentReader.Describe(path ?? ""), reason);
    }
}

/// <summary>One value of a <see cref="ContentDocument"/>, with checked accessors that fault at the value's own line.</summary>
public readonly struct ContentNode
{
    public readonly ContentDocument Document;
    public readonly JsonElement Value;
    /// <summary>"" for the root, "budget", "unitData[2]", "factions[0].units[3].cost".</summary>
    public readonly string Path;

    public ContentNode(ContentDocument document, JsonElement value, string path)
    {
        Document = document;
        Value = value;
        Path = path;
    }

    public JsonValueKind Kind => Value.ValueKind;

    public ContentException Fail(string reason) => Document.Fail(Path, reason);

    /// <summary>This object's keys must all be among <paramref name="allowed"/>; an unknown one faults at its line.</summary>
    public ContentNode Object(params string[] allowed)
    {
        if (Kind != JsonValueKind.Object) throw Fail($"expected an object, found {Describe(Value)}");
        if (allowed.Length > 0)
            foreach (var p in Value.EnumerateObject())
                if (Array.IndexOf(allowed, p.Name) < 0)
                    throw Document.Fail(ContentReader.Child(Path, p.Name), $"unknown key \"{p.Name}\" (expected {string.Join(", ", allowed)})");
        return this;
    }

    public bool Has(string key) => Kind == JsonValueKind.Object && Value.TryGetProperty(key, out _);

    /// <summary>The value of a key that must be there.</summary>
    public ContentNode this[string key]
    {
        get
        {
            Object();
            if (!Value.TryGetProperty(key, out var v)) throw Fail($"\"{key}\" is missing");
            return new ContentNode(Document, v, ContentReader.Child(Path, key));
        }
    }

    /// <summary>The value of an optional key, or false.</summary>
    public bool TryGet(string key, out ContentNode node)
    {
        if (Kind == JsonValueKind.Object && Value.TryGetProperty(key, out var v))
        {
            node = new ContentNode(Document, v, ContentReader.Child(Path, key));
            return true;
        }
        node = default;
        return false;
    }

    public IEnumerable<ContentNode> Items()
    {
        if (Kind != JsonValueKind.Array) throw Fail($"expected a list, found {Describe(Value)}");
        var doc = Document;
        var path = Path;
        return Value.EnumerateArray().Select((v, i) => new ContentNode(doc, v, $"{path}[{i}]")).ToList();
    }

    public IEnumerable<(string key, ContentNode value)> Members()
    {
        Object();
        var doc = Document;
        var path = Path;
        return Value.EnumerateObject().Select(p => (p.Name, new ContentNode(doc, p.Value, ContentReader.Child(path, p.Name)))).ToList();
    }

    public string String(bool allowEmpty = false)
    {
        if (Kind != JsonValueKind.String) throw Fail($"expected a text, found {Describe(Value)}");
        var s = Value.GetString();
        if (!allowEmpty && string.IsNullOrWhiteSpace(s)) throw Fail("expected a text, found an empty one");
        return s;
    }

    public bool Bool() => Kind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail($"expected true or false, found {Describe(Value)}"),
    };

    public int Int(int min = int.MinValue, int max = int.MaxValue)
    {
        if (Kind != JsonValueKind.Number || !Value.TryGetInt32(out int n))
            throw Fail($"expected a whole number, found {Describe(Value)}");
        if (n < min || n > max) throw Fail($"{n} is out of range ({Range(min, max)})");
        return n;
    }

    public float Float(float min = float.MinValue, float max = float.MaxValue)
    {
        if (Kind != JsonValueKind.Number || !Value.TryGetDouble(out double d) || !double.IsFinite(d))
            throw Fail($"expected a number, found {Describe(Value)}");
        if (d < min || d > max) throw Fail($"{Value.GetRawText()} is out of range ({Range(min, max)})");
        return (float)d;
    }

    static string Range(double min, double max) =>
        min <= int.MinValue ? $"at most {Num(max)}" : max >= int.MaxValue ? $"at least {Num(min)}" : $"{Num(min)} to {Num(max)}";

    static string Num(double v) => v.ToString(CultureInfo.InvariantCulture);

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"string \"{Shorten(e.GetString())}\"",
        JsonValueKind.Number => $"number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString(),
    };

    static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";
}
