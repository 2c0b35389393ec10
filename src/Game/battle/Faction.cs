






using Brawlfield.Game.foundation;

namespace Brawlfield.Game.battle;

/// <summary>One of the factions, as the catalogue file lists it. <see cref="Page"/> is its position in loading order,
/// which is also its page in the unit picker.</summary>
public sealed class Faction
{
    public int Page { get; }
    /// <summary>Starts every kind's <see cref="UnitKind.Key"/> and is the folder of its template (<see cref="UnitKind.LoadPath"/>).</summary>
    public string Key { get; }
    /// <summary>The page caption (upper case); a page object's name upper-cased must equal it.</summary>
    public string Caption { get; }
    /// <summary>Shown in place of the caption once the page is selected.</summary>
    public string Subtitle { get; }
    /// <summary>The faction's kinds in authored order.</summary>
    public IReadOnlyList<UnitKind> Kinds { get; }

    internal Faction(int page, string key, string caption, string subtitle, IReadOnlyList<UnitKind> kinds)
    {
        Page = page;
        Key = key;
        Caption = caption;
        Subtitle = subtitle;
        Kinds = kinds;
    }

    public override string ToString() => $"{Page}: {Key}";
}

/// <summary>A unit kind: who it is (faction key, display name, <see cref="UnitID"/>, template path) and the values the
/// catalogue file gives it. Look one up through <see cref="UnitCatalog"/> by any of its names.</summary>
public sealed class UnitKind
{
    /// <summary>The folder every kind's template lies under.</summary>
    public const string Folder = ContentFiles.UnitsFolder;

    public UnitID Id { get; }
    public string FactionKey { get; }
    public string DisplayName { get; }
    /// <summary>"Viking_Axe": the name of <see cref="Id"/>, as <c>--kinds</c> takes it and picker buttons are named.</summary>
    public string Key { get; }
    /// <summary>"units/Viking/Axe": the template's resource path, which is also the kind in saved unit records.</summary>
    public string LoadPath { get; }
    public int Cost { get; }
    public float Health { get; }
    public float Speed { get; }
    public float AttackSpeed { get; }
    public string Thumbnail { get; }

    internal UnitKind(UnitID id, string factionKey, string displayName, int cost, float health, float speed, float attackSpeed, string thumbnail)
    {
        Id = id;
        FactionKey = factionKey;
        DisplayName = displayName;
        Key = KeyOf(factionKey, displayName);
        LoadPath = Folder + factionKey + "/" + displayName;
        Cost = cost;
        Health = health;
        Speed = speed;
        AttackSpeed = attackSpeed;
        Thumbnail = thumbnail;
    }

    internal static string KeyOf(string factionKey, string displayName) => factionKey + "_" + displayName;

    // Enum.TryParse would also take numbers, lists with commas, padding and any case.
    static readonly Dictionary<string, UnitID> IdByKey =
        Enum.GetValues<UnitID>().ToDictionary(v => v.ToString(), StringComparer.Ordinal);

    /// <summary>The <see cref="UnitID"/> named faction key + "_" + display name; the match is exact and case-sensitive.
    /// Only the catalogue asks, while it reads its file: everyone else looks the kind up in the catalogue.</summary>
    internal static bool TryIdOf(string factionKey, string displayName, out UnitID id) =>
        IdByKey.TryGetValue(KeyOf(factionKey, displayName), out id);

    /// <summary>Copies the values into a record component.</summary>
    public void WriteTo(BaseUnitData data)
    {
        data.DisplayName = DisplayName;
        data.ClassName = FactionKey;
        data.thumbnail = Thumbnail;
        data.health = Health;
        data.speed = Speed;
        data.attackSpeed = AttackSpeed;
        data.Cost = Cost;
    }

    public override string ToString() => Id.ToString();
}
