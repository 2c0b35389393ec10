
namespace Brawlfield.Game.online;

/// <summary>The generated online opponent: the side it plays, how many units it fields and the start-time text of the
/// online panel.</summary>
public static class FakeOnline
{
    /// <summary>The opponent's team, 1 or 2.</summary>
    public static int team = 2;
    /// <summary>Number of the opponent's units.</summary>
    public static int enemies;
    public static string timeToStartText = "";
    /// <summary>An online match is being played.</summary>
    public static bool activeMode;

    public static void ActivePanel() { }
}
