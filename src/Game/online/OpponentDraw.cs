using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.online;

/// <summary>The draws that make a generated online opponent, in the order a match makes them: the search's length, the
/// side, the map, the army's size, each unit and its spot, and the budget. The lobby and the headless match both use
/// these, so a seed gives the same opponent either way.</summary>
public static class OpponentDraw
{
    public const int MinSearch = 5, MaxSearch = 9, MinArmy = 15, MaxArmy = 34, RouletteMaps = 7;
    public const int MinUnitBudget = 1000, MaxUnitBudget = 14999, MaxAdjust = 499;
    /// <summary>The height a placeholder stands at before the brush stands it on the map.</summary>
    public const float PlaceholderHeight = 1f;
    public static readonly Vector3 NoSlot = new(1f, 1f, 1f);

    /// <summary>Seconds the search runs, 5 to 9.</summary>
    public static int SearchSeconds() => Rand.Range(MinSearch, MaxSearch + 1);

    /// <summary>The opponent's team: 1 with a chance of 0.6, else 2.</summary>
    public static int Team() => Rand.Range(0, 10) <= 5 ? 1 : 2;

    /// <summary>How long the map roulette turns for a search of <paramref name="searchSeconds"/>: two seconds less, whole.</summary>
    public static int RouletteSeconds(float searchSeconds) => (int)MathF.Round(searchSeconds - 2f, MidpointRounding.ToEven);

    /// <summary>One turn of the roulette: a map id from 0 to 6 (the arena, 7, is never drawn).</summary>
    public static int Map() => Rand.Range(0, RouletteMaps);

    public static int ArmySize() => Rand.Range(MinArmy, MaxArmy + 1);

    public static string UnitPath(IReadOnlyList<string> totalUnits)
    {
        if (totalUnits == null || totalUnits.Count == 0) throw new InvalidOperationException("the opponent has no kinds to draw from");
        return totalUnits[Rand.Range(0, totalUnits.Count)];
    }

    /// <summary>The facing of the opponent's units: they look across the field at the player's side.</summary>
    public static Quaternion Facing(int team) => MathX.Euler(0f, team == 1 ? -270f : 270f, 0f);

    /// <summary>Where a unit of row class <paramref name="rowClass"/> stands: front (0) at slot 0 or 1, middle (1) at 3
    /// or 4, back (2) at 6 or 7 of <paramref name="slots"/>, moved by the same -1 or 0 along x and z, 1 m up. Null for
    /// another row class, or a slot the map lacks: the unit keeps its spawn point.</summary>
    public static Vector3? Spot(int rowClass, IReadOnlyList<Transform> slots)
    {
        int first = rowClass switch { 0 => 0, 1 => 3, 2 => 6, _ => -1 };
        if (first < 0) return null;
        int slot = first + Rand.Range(0, 2);
        float offset = Rand.Range(-1, 1);
        if (slots == null || slot >= slots.Count || !slots[slot]) return null;
        var p = slots[slot].position;
        return new Vector3(p.X + offset, PlaceholderHeight, p.Z + offset);
    }

    /// <summary>The budget drawn with each unit; only the last unit's counts.</summary>
    public static int UnitBudget() => Rand.Range(MinUnitBudget, MaxUnitBudget + 1);

    /// <summary>The last adjustment: up to 499 off with a chance of 0.6, else up to 499 on.</summary>
    public static int Adjust(int totalCost)
    {
        int side = Rand.Range(0, 10), amount = Rand.Range(0, MaxAdjust + 1);
        return side <= 5 ? totalCost - amount : totalCost + amount;
    }

    /// <summary>One opponent unit as the placement shows it: the template's copy at its spot, facing the player, an inert
    /// placeholder (no physics, no behaviour, not seen, skipped by ray casts). Its row class is <paramref name="rowClass"/>
    /// (the lists' row), or the template's own when that is negative. Null, logged, when the template cannot be read.</summary>
    public static GameObject SpawnPlaceholder(string path, int team, IReadOnlyList<Transform> slots, int rowClass = -1)
    {
        GameObject template;
        try { template = Resources.Load(path); }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            return null;
        }
        if (template == null)
        {
            Log.Error($"there is no unit template \"{path}\"");
            return null;
        }
        var copy = EngineObject.Instantiate(template, NoSlot, Facing(team));
        var unit = copy.GetComponent<CharacterControllers>();
        if (unit && rowClass >= 0) unit.type = rowClass;
        if (Spot(unit ? unit.type : -1, slots) is Vector3 spot) copy.transform.position = spot;
        MakeInert(copy);
        return copy;
    }

    /// <summary>Leaves only the look's skeleton: colliders on the layer ray casts skip, behaviours off, joints and bodies
    /// gone, meshes hidden.</summary>
    public static void MakeInert(GameObject unit)
    {
        foreach (var c in unit.GetComponentsInChildren<Collider>(true)) c.gameObject.layer = 2;
        foreach (var b in unit.GetComponentsInChildren<Behaviour>(true)) b.enabled = false;
        foreach (var j in unit.GetComponentsInChildren<Joint>(true)) EngineObject.DestroyImmediate(j);
        foreach (var rb in unit.GetComponentsInChildren<Rigidbody>(true)) EngineObject.DestroyImmediate(rb);
        foreach (var r in unit.GetComponentsInChildren<MeshRenderer>(true)) r.enabled = false;
    }
}
