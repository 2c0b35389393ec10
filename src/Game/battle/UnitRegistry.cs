namespace Brawlfield.Game;

/// <summary>The rosters of the current battle per team, in spawn order. The battle manager fills them; units read
/// snapshots of them when they look for enemies.</summary>
public static class UnitRegistry
{
    static readonly List<CharacterControllers> team1 = new(), team2 = new();

    public static void Add(CharacterControllers unit, int team)
    {
        ArgumentNullException.ThrowIfNull(unit);
        (team == 1 ? team1 : team == 2 ? team2 : throw new ArgumentOutOfRangeException(nameof(team), team, "team must be 1 or 2")).Add(unit);
    }

    /// <summary>A copy of the team's roster taken now; empty for a team other than 1 or 2.</summary>
    public static CharacterControllers[] Snapshot(int team) =>
        team == 1 ? team1.ToArray() : team == 2 ? team2.ToArray() : Array.Empty<CharacterControllers>();

    public static void Clear()
    {
        team1.Clear();
        team2.Clear();
    }
}
