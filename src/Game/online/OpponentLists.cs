using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.online;

/// <summary>The kinds the generated online opponent draws its army from, by faction and by the row each stands in
/// (content/online/opponents.json): each faction a catalogue faction, each name one of its kinds with a template,
/// nothing listed twice.</summary>
public sealed class OpponentLists
{
    public const string FileName = "online/opponents.json";
    /// <summary>The rows, by their row class: 0 front, 1 middle, 2 back.</summary>
    public static readonly string[] Rows = ["front", "middle", "back"];

    readonly Dictionary<string, int> _rows;

    /// <summary>The factions in file order, each with the template paths of its kinds.</summary>
    public IReadOnlyList<(string faction, string[] paths)> Factions { get; }

    /// <summary>Every path of every list, joined in file order: what one opponent unit is drawn from.</summary>
    public IReadOnlyList<string> TotalUnits { get; }

    OpponentLists(List<(string, string[])> factions, Dictionary<string, int> rows)
    {
        Factions = factions;
        _rows = rows;
        TotalUnits = factions.SelectMany(f => f.Item2).ToList();
    }

    /// <summary>The row class of the kind at <paramref name="path"/> (0 front, 1 middle, 2 back); -1 when it is not listed.</summary>
    public int RowOf(string path) => _rows.TryGetValue(path ?? "", out int row) ? row : -1;

    /// <summary>The paths of one faction's list, front to back, or none when the file does not list it.</summary>
    public string[] Of(string faction) => Factions.FirstOrDefault(f => f.faction == faction).paths ?? [];

    /// <summary>Reads the lists of the content folder against <paramref name="catalog"/> (the game's own when null).</summary>
    public static OpponentLists Load(UnitCatalog catalog = null) =>
        Parse(ContentReader.ReadJson(ContentFiles.PathOf(FileName), FileName), catalog ?? UnitCatalog.Load());

    public static OpponentLists Parse(string json, string source, UnitCatalog catalog) => Parse(ContentReader.ParseJson(json, source), catalog);

    public static OpponentLists Parse(ContentDocument doc, UnitCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var list = doc.Root.Object("factions")["factions"];
        var factions = new List<(string, string[])>();
        var rows = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var fn in list.Items())
        {
            var f = fn.Object(["key", .. Rows]);
            var keyNode = f["key"];
            string key = keyNode.String();
            if (catalog.Factions.All(c => c.Key != key)) throw keyNode.Fail($"there is no faction '{key}' in the unit catalogue");
            if (factions.Any(x => x.Item1 == key)) throw keyNode.Fail($"faction '{key}' is listed twice");
            var paths = new List<string>();
            for (int row = 0; row < Rows.Length; row++)
            {
                if (!f.TryGet(Rows[row], out var rowNode)) continue;
                foreach (var un in rowNode.Items())
                {
                    string name = un.String();
                    if (!catalog.TryGet(key, name, out var kind)) throw un.Fail($"faction '{key}' has no kind '{name}' in the unit catalogue");
                    if (!rows.TryAdd(kind.LoadPath, row)) throw un.Fail($"'{kind.Key}' is listed twice");
                    if (!Resources.Exists(kind.LoadPath)) throw un.Fail($"'{kind.Key}' has no unit template (no file {kind.LoadPath}.json)");
                    paths.Add(kind.LoadPath);
                }
            }
            factions.Add((key, paths.ToArray()));
        }
        if (rows.Count == 0) throw list.Fail("the opponent needs at least one kind to draw from");
        return new OpponentLists(factions, rows);
    }
}
