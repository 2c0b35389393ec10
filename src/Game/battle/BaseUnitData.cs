using Brawlfield.Engine;

namespace Brawlfield.Game.battle;

/// <summary>The catalogue record of one unit kind. It sits on the kind's template, so every spawned unit carries it.</summary>
public sealed class BaseUnitData : Component
{
    /// <summary>Content path of the picture on the picker button; empty when the kind has none yet.</summary>
    public string thumbnail = "";
    /// <summary>Faction key + "_" + this is the kind's <see cref="UnitID"/> name, and it ends the template's resource path.</summary>
    public string DisplayName = "";
    /// <summary>The faction key; filled in when the catalogue is loaded.</summary>
    public string ClassName = "";
    public float health = 100f;
    /// <summary>Walking strength.</summary>
    public float speed = 60f;
    /// <summary>Seconds between attacks.</summary>
    public float attackSpeed = 0.5f;
    /// <summary>Price in the placement budget; the picker sorts by it.</summary>
    public int Cost = 50;
}
