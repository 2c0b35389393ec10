using System.Text.Json;
using System.Text.Json.Serialization;
using Brawlfield.Engine;

namespace Brawlfield.Game;

/// <summary>The factions and the authored values of every unit kind, read from content/catalog.json (format in
/// content/CATALOG.md). The whole file is checked when read: every kind must appear exactly once, in its own faction.</summary>
public sealed class UnitCatalog
{
    public const string FileName = "catalog.json";

    readonly Dictionary<UnitID, UnitKind> _byId;

    /// <summary>In loading order: index = page.</summary>
    public IReadOnlyList<Faction> Factions { get; }

    UnitCatalog(IReadOnlyList<Faction> factions)
    {
        Factions = factions;
        _byId = factions.SelectMany(f => f.Kinds).ToDictionary(k => k.Id);
    }

    /// <summary>Reads the catalogue of the content folder (<see cref="Resources.ContentRoot"/>).</summary>
    public static UnitCatalog Load()
    {
        var root = Resources.ContentRoot
            ?? throw new InvalidOperationException($"No 'content' folder was found, so {FileName} cannot be read; set Resources.ContentRoot");
        return Load(Path.Combine(root, FileName));
    }

    /// <summary>Reads a catalogue file; a broken one throws <see cref="InvalidDataException"/> naming the file and the entry.</summary>
    public static UnitCatalog Load(string file)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{file}: could not be read: {e.Message}", e);
        }
        return Parse(text, file);
    }

    public static UnitCatalog Parse(string json, string source)
    {
        FileDoc doc;
        try { doc = JsonSerializer.Deserialize<FileDoc>(json, JsonOptions); }
        catch (JsonException e) { throw new InvalidDataException($"{source}: {e.Message}", e); }
        if (doc?.factions == null) throw new InvalidDataException($"{source}: expected an object with a \"factions\" array");

        var factions = new List<Faction>();
        var seen = new HashSet<UnitID>();
        for (int page = 0; page < doc.factions.Count; page++)
        {
            var f = doc.factions[page] ?? throw Fail(source, $"faction {page} is null");
            string where = $"faction {page} '{f.key}'";
            if (string.IsNullOrWhiteSpace(f.key) || f.key.Contains('_') || f.key.Contains('/'))
                throw Fail(source, $"{where}: the key must be a name without '_' or '/'");
            foreach (var other in factions)
            {
                if (other.Key == f.key) throw Fail(source, $"{where}: key listed twice");
                if (other.Caption == f.caption) throw Fail(source, $"{where}: caption \"{f.caption}\" is also faction {other.Page}'s");
            }
            if (string.IsNullOrEmpty(f.caption) || f.caption != f.caption.ToUpperInvariant())
                throw Fail(source, $"{where}: the caption must be upper case and not empty, found \"{f.caption}\"");
            if (string.IsNullOrEmpty(f.subtitle)) throw Fail(source, $"{where}: needs a subtitle");

            var kinds = new List<UnitKind>();
            foreach (var u in f.units ?? [])
            {
                if (u == null) throw Fail(source, $"{where}: a unit entry is null");
                string at = $"{where}, unit '{u.name}'";
                if (!UnitController.TryGetUnit(f.key, u.name, out var id))
                    throw Fail(source, $"{at}: there is no unit kind {f.key}_{u.name}");
                if (!seen.Add(id)) throw Fail(source, $"{at}: listed twice");
                if (u.cost <= 0) throw Fail(source, $"{at}: cost must be above 0, found {u.cost}");
                if (!(u.health > 0) || float.IsInfinity(u.health)) throw Fail(source, $"{at}: health must be above 0, found {u.health}");
                if (!(u.speed >= 0) || float.IsInfinity(u.speed)) throw Fail(source, $"{at}: speed must be 0 or more, found {u.speed}");
                if (!(u.attackSpeed > 0) || float.IsInfinity(u.attackSpeed)) throw Fail(source, $"{at}: attackSpeed must be above 0, found {u.attackSpeed}");
                kinds.Add(new UnitKind(id, f.key, u.name, u.cost, u.health, u.speed, u.attackSpeed, u.thumbnail ?? ""));
            }
            factions.Add(new Faction(page, f.key, f.caption, f.subtitle, kinds));
        }

        var missing = Enum.GetValues<UnitID>().Where(id => !seen.Contains(id)).ToArray();
        if (missing.Length > 0)
            throw Fail(source, $"unit kinds without an entry: {string.Join(", ", missing)}");
        return new UnitCatalog(factions);
    }

    static InvalidDataException Fail(string source, string reason) => new($"{source}: {reason}");

    public UnitKind Get(UnitID id) =>
        _byId.TryGetValue(id, out var kind) ? kind : throw new KeyNotFoundException($"Unknown UnitID: {(int)id}");

    public Faction FactionByKey(string key) => Factions.FirstOrDefault(f => f.Key == key);

    /// <summary>The faction whose page caption is exactly <paramref name="caption"/>, or null (a subtitle is no caption).</summary>
    public Faction FactionByCaption(string caption) => Factions.FirstOrDefault(f => f.Caption == caption);

    /// <summary>One registry entry per faction in loading order, each holding a record per kind in authored order.
    /// A kind's record sits on its template when the template file exists (so spawned units carry it), otherwise on a
    /// stand-in template object named after the kind.</summary>
    public List<UnitClass> CreateClasses() =>
        Factions.Select(f => new UnitClass(f.Key, f.Kinds.Select(CreateRecord).ToArray())).ToList();

    static BaseUnitData CreateRecord(UnitKind kind)
    {
        GameObject template = null;
        string path = kind.LoadPath;
        try
        {
            if (Resources.Exists(path)) template = Resources.Load(path);
        }
        catch (ContentException e)
        {
            // One broken template must not keep the others out of the picker; spawning it reports the fault again.
            Log.Error($"Unit kind {kind.Id}: {e.Message}");
        }
        template ??= GameObject.CreateTemplate(kind.DisplayName);
        var data = template.GetComponent<BaseUnitData>() ?? template.AddComponent<BaseUnitData>();
        kind.WriteTo(data);
        return data;
    }

    static readonly JsonSerializerOptions JsonOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        NumberHandling = JsonNumberHandling.Strict,
    };

    sealed class FileDoc
    {
        public List<FactionDoc> factions { get; set; }
    }

    sealed class FactionDoc
    {
        public required string key { get; set; }
        public required string caption { get; set; }
        public required string subtitle { get; set; }
        public required List<UnitDoc> units { get; set; }
    }

    sealed class UnitDoc
    {
        public required string name { get; set; }
        public required int cost { get; set; }
        public float health { get; set; } = 100f;
        public float speed { get; set; } = 60f;
        public float attackSpeed { get; set; } = 0.5f;
        public string thumbnail { get; set; }
    }
}
