using Brawlfield.Engine;

namespace Brawlfield.Game;

/// <summary>Switches the whole game reads: both stay off until the settings are applied at start. Each host has its own.</summary>
public static class Game
{
    sealed class Switches { internal bool sfx, showGrid; }

    static Switches S => HostState.Current.Get<Switches>();

    /// <summary>Unit sounds (hits, swings, shots, deaths, calls) play only while this is set.</summary>
    public static bool sfx { get => S.sfx; set => S.sfx = value; }
    /// <summary>The placement line shows on the placement screen.</summary>
    public static bool showGrid { get => S.showGrid; set => S.showGrid = value; }
}
