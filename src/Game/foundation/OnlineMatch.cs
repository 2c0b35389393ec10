using Brawlfield.Engine;

namespace Brawlfield.Game.foundation;

/// <summary>What the battle, the brush and the map read of the online match: the side the generated opponent plays, how
/// many units it fields, the placement countdown's text and whether the mode is on. The lobby that owns the match sits
/// above them and registers itself as <see cref="Lobby"/>. Each host has its own.</summary>
public static class OnlineMatch
{
    sealed class State
    {
        internal int team = 1, enemies;
        internal string timeToStartText = "";
        internal bool activeMode;
        internal IOnlineLobby lobby;
    }

    static State S => HostState.Current.Get<State>();

    /// <summary>The opponent's team, 1 or 2; the player has the other one.</summary>
    public static int team { get => S.team; set => S.team = value; }
    /// <summary>Number of the opponent's units.</summary>
    public static int enemies { get => S.enemies; set => S.enemies = value; }
    public static string timeToStartText { get => S.timeToStartText; set => S.timeToStartText = value; }
    /// <summary>The online mode is on.</summary>
    public static bool activeMode { get => S.activeMode; set => S.activeMode = value; }

    /// <summary>The live lobby of this host, or null.</summary>
    public static IOnlineLobby Lobby
    {
        get => S.lobby is EngineObject o && !o ? null : S.lobby;
        set => S.lobby = value;
    }

    /// <summary>Brings the idle lobby back after a match.</summary>
    public static void ActivePanel() => Lobby?.ActivePanel();
}

/// <summary>The online lobby, as the battle manager sees it.</summary>
public interface IOnlineLobby
{
    void ActivePanel();
}
