using Brawlfield.Engine;

namespace Brawlfield.Game.battle;

/// <summary>A formation: the ordered entries one side (in Sandbox both sides) placed. Entry order is spawn order.
/// Lookups walk the list from the front; no index is kept.</summary>
public sealed class UnitLayout
{
    public List<UnitTemplate> tiles;

    public UnitLayout() : this(new List<UnitTemplate>()) { }

    /// <summary>Keeps <paramref name="initArray"/> itself: whoever built the list shares it with the layout.</summary>
    public UnitLayout(List<UnitTemplate> initArray) => tiles = initArray ?? new List<UnitTemplate>();

    public UnitTemplate[] TilesArray => tiles.ToArray();

    public int TilesLength => tiles.Count;

    public void SetTile(UnitTemplate newUnit)
    {
        ArgumentNullException.ThrowIfNull(newUnit);
        tiles.Add(newUnit);
    }

    public int NumberOfUnitsInTeam(int team)
    {
        int count = 0;
        foreach (var tile in tiles)
            if (tile.mTeamIndex == team) count++;
        return count;
    }

    /// <summary>A new layout: copies of this layout's entries, then <paramref name="layoutToMerge"/>'s own entries (shared,
    /// not copied). Dropping the result touches neither source.</summary>
    public UnitLayout Merge(UnitLayout layoutToMerge)
    {
        var merged = new List<UnitTemplate>(tiles.Count + (layoutToMerge?.tiles.Count ?? 0));
        foreach (var tile in tiles) merged.Add(new UnitTemplate(tile));
        if (layoutToMerge != null) merged.AddRange(layoutToMerge.tiles);
        return new UnitLayout(merged);
    }

    public static UnitLayout Merge(UnitLayout player, UnitLayout enemy) => (player ?? new UnitLayout()).Merge(enemy);

    public UnitTemplate GetTileAtIndex(int index)
    {
        if (index < 0 || index >= tiles.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"No formation entry at index {index}; the layout has {tiles.Count}");
        return tiles[index];
    }

    /// <summary>The first entry whose preview is <paramref name="unitsTransform"/>, or null (logged).</summary>
    public UnitTemplate GetTileWithTransform(GameObject unitsTransform)
    {
        foreach (var tile in tiles)
            if (unitsTransform is not null && ReferenceEquals(tile.mTempTransformObject, unitsTransform)) return tile;
        Log.Error("Unit could not be found!" + (unitsTransform is null ? "null" : unitsTransform.name));
        return null;
    }

    /// <summary>Removes the entry (found by identity) and destroys its preview as a whole; false when it is not here.</summary>
    public bool RemoveTile(UnitTemplate unitToRemove)
    {
        int index = unitToRemove == null ? -1 : tiles.FindIndex(t => ReferenceEquals(t, unitToRemove));
        if (index < 0) return false;
        DestroyPreview(tiles[index].mTempTransformObject);
        tiles.RemoveAt(index);
        return true;
    }

    /// <summary>Removes the entries of <paramref name="team"/> (every entry when it is 0 or less), destroying their previews,
    /// and answers the sum of their costs. The other entries keep their order.</summary>
    public int Clear(int team)
    {
        int sum = 0;
        for (int i = tiles.Count - 1; i >= 0; i--)
        {
            var tile = tiles[i];
            if (team > 0 && tile.mTeamIndex != team) continue;
            sum += CostOf(tile.mTempTransformObject);
            DestroyPreview(tile.mTempTransformObject);
            tiles.RemoveAt(i);
        }
        return sum;
    }

    // A preview already gone (its screen torn down) gives back nothing rather than failing the whole clear.
    static int CostOf(GameObject preview)
    {
        if (!preview) return 0;
        var data = preview.GetComponent<BaseUnitData>() ?? preview.GetComponentInChildren<BaseUnitData>(includeInactive: true);
        return data ? data.Cost : 0;
    }

    static void DestroyPreview(GameObject preview)
    {
        if (!preview) return;
        var whole = preview.GetComponentInParent<EditorFirstTAG>(includeInactive: true);
        EngineObject.Destroy(whole ? whole.gameObject : preview);
    }
}
