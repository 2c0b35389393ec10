using Brawlfield.Engine;
using Brawlfield.Game.maps;

namespace Brawlfield.Game.battle;

/// <summary>The scene's resource registry: the factions with their kinds' records, the map templates and the shared
/// effect templates that other code addresses by number.</summary>
public sealed class ResourcesManager : Behaviour
{
    public static ResourcesManager instance { get => PerHost<ResourcesManager>.Value; set => PerHost<ResourcesManager>.Value = value; }

    /// <summary>One entry per faction; read from the catalogue file when none are authored.</summary>
    [Authored]
    public List<UnitClass> units = new();
    [Authored]
    public GameObject[] maps = [];
    [Authored]
    public List<GameObject> fx = new();

    /// <summary>Faction captions and subtitles and the kinds' authored values.</summary>
    [NoClone] public UnitCatalog catalog;
    [NoClone] Dictionary<UnitID, BaseUnitData> _records;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Log.Warning($"A second ResourcesManager on '{name}' was destroyed; '{instance.name}' stays registered");
            Destroy(gameObject);
            return;
        }
        instance = this;
        catalog ??= UnitCatalog.Load();
        if (units == null || units.Count == 0) units = catalog.CreateClasses();
        foreach (var unitClass in units) unitClass?.Initialize();
        IndexRecords();
        if (maps == null || maps.Length == 0) maps = LoadMaps();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public const int MapCount = MapCheck.MapCount;

    /// <summary>The battlefield templates "maps/Map0" … "maps/Map7" that exist and pass <see cref="MapCheck"/>, in id
    /// order; a broken one is logged by name and left out.</summary>
    static GameObject[] LoadMaps()
    {
        var list = new List<GameObject>();
        for (int i = 0; i < MapCount; i++)
        {
            if (!Resources.Exists(MapCheck.ResourcePath(i))) continue;
            try { list.Add(MapCheck.Load(i)); }
            catch (ContentException e) { Log.Error($"Map {i} cannot be used: {e.Message}"); }
        }
        return [.. list];
    }

    void IndexRecords()
    {
        _records = new Dictionary<UnitID, BaseUnitData>();
        foreach (var unitClass in units)
        {
            if (unitClass == null) continue;
            foreach (var data in unitClass.units)
            {
                string key = FactionKeyOf(unitClass);
                if (key != null && catalog.TryGet(key, data.DisplayName, out var kind)) _records.TryAdd(kind.Id, data);
            }
        }
    }

    string FactionKeyOf(UnitClass unitClass) =>
        catalog?.Factions.FirstOrDefault(f => unitClass.name.Contains(f.Key, StringComparison.Ordinal))?.Key;

    /// <summary>The first faction entry whose name contains <paramref name="nameClass"/>.</summary>
    public UnitClass GetUnitClass(string nameClass)
    {
        ArgumentNullException.ThrowIfNull(nameClass);
        foreach (var unitClass in units)
            if (unitClass != null && unitClass.name.Contains(nameClass, StringComparison.Ordinal)) return unitClass;
        throw new ArgumentException($"No unit class matches the faction key '{nameClass}'");
    }

    /// <summary>The faction's records in cost order with their kinds, each record's <see cref="BaseUnitData.ClassName"/>
    /// set to the key. Every record must name a kind of this faction.</summary>
    public List<(BaseUnitData data, UnitKind kind)> GetFactionUnits(string nameClass)
    {
        var unitClass = GetUnitClass(nameClass);
        var result = new List<(BaseUnitData, UnitKind)>(unitClass.units.Length);
        foreach (var data in unitClass.units)
            result.Add((data, catalog.Get(nameClass, data.DisplayName)));
        // Only once every record has proved to name a kind.
        foreach (var (data, _) in result) data.ClassName = nameClass;
        return result;
    }

    /// <summary>The record of a kind, or null when no faction entry holds it.</summary>
    public BaseUnitData GetUnitData(UnitID id) => _records != null && _records.TryGetValue(id, out var data) ? data : null;
}
