using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.online;

/// <summary>The kinds the generated online opponent draws its army from, by faction (content/online/opponents.json):
/// each faction a catalogue faction, each name one of its kinds with a template, nothing listed twice.</summary>
public sealed class OpponentLists
{
    public const string FileName = "online/opponents.json";

    /// <summary>The factions in file order, each with the template paths of its kinds.</summary>
    public IReadOnlyList<(string faction, string[] paths)> Factions { get; }

    /// <summary>Every path of every list, joined in file order: what one opponent unit is drawn from.</summary>
    public IReadOnlyList<string> TotalUnits { get; }

    OpponentLists(List<(string, string[])> factions)
    {
        Factions = factions;
        TotalUnits = factions.SelectMany(f => f.Item2).ToList();
    }

    /// <summary>The paths of one faction's list, or none when the file does not list it.</summary>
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
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var fn in list.Items())
        {
            var f = fn.Object("key", "units");
            var keyNode = f["key"];
            string key = keyNode.String();
            if (catalog.Factions.All(c => c.Key != key)) throw keyNode.Fail($"there is no faction '{key}' in the unit catalogue");
            if (factions.Any(x => x.Item1 == key)) throw keyNode.Fail($"faction '{key}' is listed twice");
            var paths = new List<string>();
            foreach (var un in f["units"].Items())
            {
                string name = un.String();
                if (!catalog.TryGet(key, name, out var kind)) throw un.Fail($"faction '{key}' has no kind '{name}' in the unit catalogue");
                if (!seen.Add(kind.LoadPath)) throw un.Fail($"'{kind.Key}' is listed twice");
                if (!Resources.Exists(kind.LoadPath)) throw un.Fail($"'{kind.Key}' has no unit template (no file {kind.LoadPath}.json)");
                paths.Add(kind.LoadPath);
            }
            factions.Add((key, paths.ToArray()));
        }
        if (seen.Count == 0) throw list.Fail("the opponent needs at least one kind to draw from");
        return new OpponentLists(factions);
    }
}
