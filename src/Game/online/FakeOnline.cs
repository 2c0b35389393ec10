using Brawlfield.Engine;

namespace Brawlfield.Game.online;

/// <summary>The generated online opponent: the side it plays, how many units it fields and the start-time text of the
/// online panel. Each host has its own.</summary>
public static class FakeOnline
{
    sealed class Opponent
    {
        internal int team = 2, enemies;
        internal string timeToStartText = "";
        internal bool activeMode;
    }

    static Opponent S => HostState.Current.Get<Opponent>();

    /// <summary>The opponent's team, 1 or 2.</summary>
    public static int team { get => S.team; set => S.team = value; }
    /// <summary>Number of the opponent's units.</summary>
    public static int enemies { get => S.enemies; set => S.enemies = value; }
    public static string timeToStartText { get => S.timeToStartText; set => S.timeToStartText = value; }
    /// <summary>An online match is being played.</summary>
    public static bool activeMode { get => S.activeMode; set => S.activeMode = value; }

    public static void ActivePanel() { }
}
