namespace Brawlfield.Game;

/// <summary>The campaign level loader; levels come later.</summary>
public static class LevelManagers
{
    /// <summary>Coins the current level pays for a win.</summary>
    public static int coinsReward;

    public static void SpawnFromData() { }

    public static void SwitchBtn() { }
}
