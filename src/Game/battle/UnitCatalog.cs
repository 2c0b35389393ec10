using Brawlfield.Engine;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.battle;

/// <summary>The factions and the authored values of every unit kind, read from content/catalog.json (format in
/// content/CATALOG.md). The whole file is checked when read: every kind must appear exactly once, in its own faction.</summary>
public sealed class UnitCatalog
{
    public const string FileName = "catalog.json";

    readonly Dictionary<UnitID, UnitKind> _byId;
    readonly Dictionary<string, UnitKind> _byKey, _byPath;

    /// <summary>In loading order: index = page.</summary>
    public IReadOnlyList<Faction> Factions { get; }

    UnitCatalog(IReadOnlyList<Faction> factions)
    {
        Factions = factions;
        var kinds = factions.SelectMany(f => f.Kinds).ToList();
        _byId = kinds.ToDictionary(k => k.Id);
        _byKey = kinds.ToDictionary(k => k.Key, StringComparer.Ordinal);
        _byPath = kinds.ToDictionary(k => k.LoadPath, StringComparer.Ordinal);
    }

    /// <summary>Reads the catalogue of the content folder (<see cref="Resources.ContentRoot"/>).</summary>
    public static UnitCatalog Load() => Load(ContentFiles.PathOf(FileName));

    /// <summary>Reads a catalogue file; a broken one throws <see cref="ContentException"/> naming the file, the line and
    /// the entry.</summary>
    public static UnitCatalog Load(string file) => Parse(ContentReader.ReadJson(file, ContentFiles.NameOf(file)));

    public static UnitCatalog Parse(string json, string source) => Parse(ContentReader.ParseJson(json, source));

    /// <summary>Costs, health and speeds beyond these are typing mistakes, not balance.</summary>
    public const int MaxCost = 1_000_000;
    public const float MaxHealth = 1_000_000f, MaxSpeed = 1000f, MaxAttackSpeed = 600f;

    public static UnitCatalog Parse(ContentDocument doc)
    {
        var root = doc.Root.Object("factions");
        var list = root["factions"];
        var factions = new List<Faction>();
        var seen = new HashSet<UnitID>();
        int page = 0;
        foreach (var fn in list.Items())
        {
            var f = fn.Object("key", "caption", "subtitle", "units");
            var keyNode = f["key"];
            string key = keyNode.String();
            if (key.Contains('_') || key.Contains('/') || key.Trim() != key) throw keyNode.Fail($"the key \"{key}\" must be a name without '_', '/' or spaces at its ends");
            var captionNode = f["caption"];
            string caption = captionNode.String();
            foreach (var other in factions)
            {
                if (other.Key == key) throw keyNode.Fail($"faction {page} '{key}': key listed twice");
                if (other.Caption == caption) throw captionNode.Fail($"faction {page} '{key}': caption \"{caption}\" is also faction {other.Page}'s");
            }
            if (caption != caption.ToUpperInvariant()) throw captionNode.Fail($"faction {page} '{key}': the caption must be upper case, found \"{caption}\"");
            string subtitle = f["subtitle"].String();

            var kinds = new List<UnitKind>();
            foreach (var un in f["units"].Items())
            {
                var u = un.Object("name", "cost", "health", "speed", "attackSpeed", "thumbnail");
                var nameNode = u["name"];
                string name = nameNode.String();
                string at = $"faction {page} '{key}', unit '{name}'";
                if (!UnitKind.TryIdOf(key, name, out var id)) throw nameNode.Fail($"{at}: there is no unit kind {UnitKind.KeyOf(key, name)}");
                if (!seen.Add(id)) throw nameNode.Fail($"{at}: listed twice");
                int cost = Checked(u["cost"], n => n.Int(1, MaxCost), at);
                float health = u.TryGet("health", out var h) ? Checked(h, n => n.Float(0f, MaxHealth), at) : 100f;
                float speed = u.TryGet("speed", out var sp) ? Checked(sp, n => n.Float(0f, MaxSpeed), at) : 60f;
                float attackSpeed = u.TryGet("attackSpeed", out var a) ? Checked(a, n => n.Float(0f, MaxAttackSpeed), at) : 0.5f;
                if (!(health > 0f)) throw u["health"].Fail($"{at}: health must be above 0, found {health}");
                if (!(attackSpeed > 0f)) throw u["attackSpeed"].Fail($"{at}: attackSpeed must be above 0, found {attackSpeed}");
                string thumbnail = u.TryGet("thumbnail", out var t) ? t.String(allowEmpty: true) : "";
                kinds.Add(new UnitKind(id, key, name, cost, health, speed, attackSpeed, thumbnail));
            }
            factions.Add(new Faction(page, key, caption, subtitle, kinds));
            page++;
        }

        var missing = Enum.GetValues<UnitID>().Where(id => !seen.Contains(id)).ToArray();
        if (missing.Length > 0) throw list.Fail($"unit kinds without an entry: {string.Join(", ", missing)}");
        return new UnitCatalog(factions);
    }

    // The entry's name leads the reason, so a range fault says whose value it is.
    static T Checked<T>(ContentNode node, Func<ContentNode, T> read, string at)
    {
        try { return read(node); }
        catch (ContentException e) { throw new ContentException(e.File, e.Line, e.Column, e.Place, $"{at}: {e.Reason}"); }
    }

    /// <summary>Every kind, faction by faction in authored order.</summary>
    public IEnumerable<UnitKind> Kinds => Factions.SelectMany(f => f.Kinds);

    public UnitKind Get(UnitID id) =>
        _byId.TryGetValue(id, out var kind) ? kind : throw new KeyNotFoundException($"Unknown UnitID: {(int)id}");

    /// <summary>The kind whose <see cref="UnitKind.Key"/> is exactly <paramref name="key"/> ("Viking_Axe").</summary>
    public UnitKind Get(string key) =>
        TryGet(key, out var kind) ? kind : throw new ArgumentException($"Unknown unit kind: {key}");

    public bool TryGet(string key, out UnitKind kind) => _byKey.TryGetValue(key ?? "", out kind);

    /// <summary>The kind <paramref name="displayName"/> of faction <paramref name="factionKey"/>; the match is exact and case-sensitive.</summary>
    public UnitKind Get(string factionKey, string displayName) => Get(UnitKind.KeyOf(factionKey, displayName));

    public bool TryGet(string factionKey, string displayName, out UnitKind kind) => TryGet(UnitKind.KeyOf(factionKey, displayName), out kind);

    /// <summary>The kind whose template lies at <paramref name="path"/> (a saved unit record's path), or null: a record may
    /// name a template the catalogue does not list, such as the test dummy.</summary>
    public UnitKind FindByPath(string path) => _byPath.GetValueOrDefault(path ?? "");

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
}
