using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.campaign;
using Brawlfield.Game.maps;
using Brawlfield.Game.menus;
using Brawlfield.Game.online;
using Brawlfield.Game.placement;

namespace Brawlfield.Game.content;

/// <summary>Reads every content file the way the game does and collects what is wrong with it, one line per fault in
/// the form "file: place: fault". Nothing stops at the first fault, so one run lists everything to mend.</summary>
public sealed class ContentCheck
{
    /// <summary>Data files at the top of the content folder and the level folder: read by their own loaders, not templates.</summary>
    static readonly string[] DataFiles = ["catalog", "tips", "tutorials", "remote-config"];
    /// <summary>A folder of data files only (the online mode's word lists).</summary>
    const string DataFolder = "online";

    readonly List<string> _faults = new();
    readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal);
    readonly HashSet<string> _broken = new(StringComparer.Ordinal);
    readonly HashSet<string> _badUnits = new(StringComparer.Ordinal);
    string _root;
    UnitCatalog _catalog;

    public IReadOnlyList<string> Faults => _faults;
    /// <summary>Catalogue kinds whose template file does not exist yet ("Viking_Axe"): not a fault while the roster grows.</summary>
    public List<string> WithoutTemplate { get; } = new();
    /// <summary>Templates read, by their top folder ("units", "weapons", …).</summary>
    public SortedDictionary<string, int> TemplateCounts { get; } = new(StringComparer.Ordinal);
    public int Levels { get; private set; }
    public int Maps { get; private set; }
    public int Kinds { get; private set; }
    public bool Sound => _faults.Count == 0;

    /// <summary>Checks the content folder in use (<see cref="Resources.ContentRoot"/>).</summary>
    public static ContentCheck Run()
    {
        var check = new ContentCheck();
        check.RunAll();
        return check;
    }

    /// <summary>One line for a clean run: what was read, and the kinds still waiting for a template.</summary>
    public string Summary()
    {
        string templates = string.Join(", ", TemplateCounts.Select(p => $"{p.Value} {p.Key}"));
        string line = $"content is sound: {Kinds} catalogue kinds, {Levels} levels, {Maps} battlefields; templates: {templates}";
        if (WithoutTemplate.Count > 0) line += $"; {KindsWithoutTemplate(WithoutTemplate.Count)} ({string.Join(", ", WithoutTemplate)})";
        return line;
    }

    void RunAll()
    {
        _root = Resources.ContentRoot;
        if (_root == null || !Directory.Exists(_root))
        {
            Fault($"content: there is no content folder{(_root == null ? "" : $" at '{_root}'")}");
            return;
        }
        Templates();
        Catalogue();
        MapsWithGround();
        LevelFiles();
        Texts();
        OnlineLists();
    }

    void Fault(string message)
    {
        // Loaders that name files by their full path are shortened to the path in the content folder, as templates are.
        string prefix = _root == null ? null : _root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        _faults.Add(prefix != null ? message.Replace(prefix, "") : message);
    }

    void Fault(Exception e, string file)
    {
        if (e is ContentException) Fault(e.Message);
        else Fault($"{file}: cannot be loaded: {e.GetType().Name}: {e.Message}");
    }

    /// <summary>Every template file, and the unit templates' fighting parts.</summary>
    void Templates()
    {
        foreach (var path in Resources.List(""))
        {
            string top = path.Contains('/') ? path[..path.IndexOf('/')] : "";
            if (top == LevelData.Folder || top == DataFolder || (top == "" && DataFiles.Contains(path))) continue;
            var template = Template(path);
            if (template == null) continue;
            string key = top == "" ? "other" : top;
            TemplateCounts[key] = TemplateCounts.GetValueOrDefault(key) + 1;
            if (top == "units") CheckUnit(path, template);
        }
    }

    /// <summary>The template at <paramref name="path"/>, loaded once; null (and one fault) when it cannot be.</summary>
    GameObject Template(string path)
    {
        if (_templates.TryGetValue(path, out var known)) return known;
        if (_broken.Contains(path)) return null;
        try
        {
            var t = Resources.Load(path);
            if (t != null) return _templates[path] = t;
            Fault($"{path}.json: does not exist");
        }
        catch (Exception e) { Fault(e, path + ".json"); }
        _broken.Add(path);
        return null;
    }

    /// <summary>What spawning a unit relies on: the controller on the root, a body to be struck, and a torso for the
    /// locomotion when it has one (siege engines have none).</summary>
    void CheckUnit(string path, GameObject template)
    {
        string file = path + ".json";
        var unit = template.GetComponent<CharacterControllers>();
        string problem = unit == null ? "object (root): a unit needs a CharacterControllers component on its root"
            : template.GetComponentsInChildren<Rigidbody>(true).Length == 0 ? "object (root): a unit needs a body (no Rigidbody in the template)"
            : unit.anim != null && unit.anim.torso == null ? "component PhysicsController, field 'torso': the unit's locomotion needs a torso body"
            : null;
        if (problem == null) return;
        Fault($"{file}: {problem}");
        _badUnits.Add(path);
    }

    /// <summary>The catalogue reads, and every kind in it has a unit template or is listed as not having one yet.</summary>
    void Catalogue()
    {
        UnitCatalog catalog;
        try { _catalog = catalog = UnitCatalog.Load(); }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            Fault(e.Message);
            return;
        }
        foreach (var kind in catalog.Kinds)
        {
            Kinds++;
            string path = kind.LoadPath;
            if (!Resources.Exists(path)) { WithoutTemplate.Add(kind.Key); continue; }
            // Its faults, a missing controller among them, were reported with the templates under units/.
            if (Template(path) is { } t && !path.StartsWith(UnitKind.Folder, StringComparison.Ordinal)) CheckUnit(path, t);
        }
    }

    /// <summary>Maps 0 … 7 exist and have ground under their field.</summary>
    void MapsWithGround()
    {
        for (int i = 0; i < ResourcesManager.MapCount; i++)
        {
            string path = "maps/Map" + i;
            if (!Resources.Exists(path)) { Fault($"{path}.json: does not exist (the battlefields are maps 0 to {ResourcesManager.MapCount - 1})"); continue; }
            var map = Template(path);
            if (map == null) continue;
            Maps++;
            try { MapCheck.Check(map, MapCheck.FileOf(i), i); }
            catch (ContentException e) { Fault(e.Message); }
        }
    }

    /// <summary>Every campaign level: readable, its map a battlefield that loads, a budget that buys something and an
    /// enemy army of unit templates within the battle's limit.</summary>
    void LevelFiles()
    {
        int cheapest = CheapestCost();
        for (int n = LevelData.FirstLevel; n <= LevelData.LastLevel; n++)
        {
            string file = LevelData.ResourcePath(n) + ".json";
            LevelData level;
            try { level = LevelData.Load(n); }
            catch (ContentException e) { Fault(e.Message); continue; }
            Levels++;
            // The loader has seen to the map number, the paths, the enemy army and the limit; the map's own faults are reported at its file.
            if (cheapest > 0 && level.budget < cheapest)
                Fault($"{file}: budget: {level.budget} buys no unit (the cheapest costs {cheapest})");
            // Each wrong path once, at its first unit; a template's own faults were reported at its file.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < level.unitData.Count; i++)
            {
                string path = level.unitData[i].path;
                if (!seen.Add(path)) continue;
                string problem = UnitPathProblem(path);
                if (problem != null) Fault($"{file}: unit {i + 1}: {problem}");
            }
            // A budget that buys nothing is the fault to mend; the army would only repeat it.
            if (cheapest == 0 || level.budget >= cheapest) StoredArmy(n, level);
        }
    }

    /// <summary>The army kept beside a level to prove it winnable: readable, on the player's half, of catalogue kinds
    /// and within the level's budget.</summary>
    void StoredArmy(int n, LevelData level)
    {
        string file = LevelData.ArmyNameOf(n);
        List<SavedUnitData> army;
        try { army = LevelData.LoadArmy(n); }
        catch (ContentException e) { Fault(e.Message); return; }
        try { _catalog ??= UnitCatalog.Load(); }
        catch (ContentException) { return; } // the catalogue's own fault is reported at its file
        int cost = 0;
        for (int i = 0; i < army.Count; i++)
        {
            var kind = _catalog.FindByPath(army[i].path);
            if (kind == null) { Fault($"{file}: unit {i + 1}: '{army[i].path}' is not in the unit catalogue"); return; }
            cost += kind.Cost;
        }
        if (cost > level.budget) Fault($"{file}: the army costs {cost}, over the level's budget of {level.budget}");
    }

    string UnitPathProblem(string path)
    {
        bool exists;
        try { exists = Resources.Exists(path); }
        catch (ArgumentException) { return $"'{path}' is not a content path (relative to the content folder, '/' between folders, no extension)"; }
        if (!exists) return $"no unit template '{path}'";
        var t = Template(path);
        if (t == null || _badUnits.Contains(path)) return null;
        if (t.GetComponent<CharacterControllers>() == null) return $"'{path}' is not a unit template (no CharacterControllers on its root)";
        return null;
    }

    /// <summary>The cost of the cheapest kind that can be spawned; 0 when the catalogue cannot tell.</summary>
    int CheapestCost()
    {
        try
        {
            var costs = UnitCatalog.Load().Kinds.Where(k => Resources.Exists(k.LoadPath)).Select(k => k.Cost).ToList();
            return costs.Count > 0 ? costs.Min() : 0;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>The kinds the online opponent is drawn from: each a catalogue kind of its faction with a template. Against
    /// a catalogue that does not read they are not checked: its fault is the one to mend.</summary>
    void OnlineLists()
    {
        if (_catalog == null) return;
        try { OpponentLists.Load(_catalog); }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException) { Fault(e.Message); }
    }

    /// <summary>The loading tips, the tutorial pages and the words invented players are named with. The game falls back
    /// to none (or to names it cannot make) when they cannot be read; the check does not.</summary>
    void Texts()
    {
        Text(Tips.FileName, doc => Tips.Parse(doc));
        Text(TutorialTexts.FileName, doc => TutorialTexts.Parse(doc));
        Text(NameWords.FileName, doc => NameWords.Parse(doc));
    }

    void Text(string name, Action<ContentDocument> parse)
    {
        try { parse(ContentReader.ReadJson(Path.Combine(_root, name), name)); }
        catch (ContentException e) { Fault(e.Message); }
    }

    public static string KindsWithoutTemplate(int n) => n == 1 ? "1 kind has no template yet" : $"{n} kinds have no template yet";
}
