using Brawlfield.Engine;

namespace Brawlfield.Game.battle;

/// <summary>The rosters of the current battle per team, in spawn order (each host has its own). The battle manager fills
/// them; units read snapshots of them when they look for enemies.</summary>
public static class UnitRegistry
{
    sealed class Rosters { internal readonly Roster team1 = new(), team2 = new(); }

    static Rosters S => HostState.Current.Get<Rosters>();

    public static void Add(CharacterControllers unit, int team)
    {
        ArgumentNullException.ThrowIfNull(unit);
        var s = S;
        (team == 1 ? s.team1 : team == 2 ? s.team2 : throw new ArgumentOutOfRangeException(nameof(team), team, "team must be 1 or 2")).Add(unit);
    }

    /// <summary>The team's roster as it is now; empty for a team other than 1 or 2. Every reader between two changes of
    /// the roster gets the same array (so a battle of a thousand units makes one per team, not one per unit); a change
    /// makes a new one and leaves those handed out as they were. Readers must not write to it.</summary>
    public static CharacterControllers[] Snapshot(int team) =>
        team == 1 ? S.team1.Current() : team == 2 ? S.team2.Current() : Array.Empty<CharacterControllers>();

    public static void Clear()
    {
        S.team1.Clear();
        S.team2.Clear();
    }

    sealed class Roster
    {
        readonly List<CharacterControllers> _units = new();
        CharacterControllers[] _shared;

        public void Add(CharacterControllers unit)
        {
            _units.Add(unit);
            _shared = null;
        }

        public CharacterControllers[] Current() => _shared ??= _units.Count == 0 ? Array.Empty<CharacterControllers>() : _units.ToArray();

        public void Clear()
        {
            _units.Clear();
            _shared = null;
        }
    }
}
