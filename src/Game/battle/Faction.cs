





using Brawlfield.Game.placement;

namespace Brawlfield.Game.battle;

/// <summary>One of the factions, as the catalogue file lists it. <see cref="Page"/> is its position in loading order,
/// which is also its page in the unit picker.</summary>
public sealed class Faction
{
    public int Page { get; }
    /// <summary>Starts every kind's <see cref="UnitID"/> name and is the folder of its template ("units/" + Key + "/" + name).</summary>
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

/// <summary>A unit kind's authored values as the catalogue file gives them.</summary>
public sealed class UnitKind
{
    public UnitID Id { get; }
    public string FactionKey { get; }
    public string DisplayName { get; }
    public int Cost { get; }
    public float Health { get; }
    public float Speed { get; }
    public float AttackSpeed { get; }
    public string Thumbnail { get; }
    public string LoadPath => UnitController.GetLoadPath(FactionKey, DisplayName);

    internal UnitKind(UnitID id, string factionKey, string displayName, int cost, float health, float speed, float attackSpeed, string thumbnail)
    {
        Id = id;
        FactionKey = factionKey;
        DisplayName = displayName;
        Cost = cost;
        Health = health;
        Speed = speed;
        AttackSpeed = attackSpeed;
        Thumbnail = thumbnail;
    }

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
