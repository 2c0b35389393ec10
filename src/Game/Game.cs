namespace Brawlfield.Game;

/// <summary>Switches the whole game reads: both stay off until the settings are applied at start.</summary>
public static class Game
{
    /// <summary>Unit sounds (hits, swings, shots, deaths, calls) play only while this is set.</summary>
    public static bool sfx;
    /// <summary>The placement line shows on the placement screen.</summary>
    public static bool showGrid;
}
