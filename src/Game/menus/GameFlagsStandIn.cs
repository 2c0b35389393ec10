namespace Brawlfield.Game;

/// <summary>The sound and grid switches; the settings code sets them from the player's choices.</summary>
public static class Game
{
    public static bool sfx;
    public static bool showGrid;
}
