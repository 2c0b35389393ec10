using Brawlfield.Engine;

namespace Brawlfield.Game.battle;

/// <summary>One faction's entry in the resource registry: its name (holding the faction key) and its kinds' records.</summary>
[Authored]
[Serializable]
public sealed class UnitClass
{
    public string name = "";
    public BaseUnitData[] units = [];

    public UnitClass() { }

    public UnitClass(string name, BaseUnitData[] units)
    {
        this.name = name ?? "";
        this.units = units ?? [];
    }

    /// <summary>Sorts the kinds by cost, cheapest first; kinds of equal cost keep their authored order.
    /// Empty slots (a template reference that did not resolve) are dropped with a log line.</summary>
    public void Initialize()
    {
        units ??= [];
        for (int i = 0; i < units.Length; i++)
            if (units[i] == null) Log.Warning($"Unit class '{name}': unit slot {i} is empty and was dropped");
        // OrderBy is a stable sort; Array.Sort is not.
        units = units.Where(u => u != null).OrderBy(u => u.Cost).ToArray();
    }
}
