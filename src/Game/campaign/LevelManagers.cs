namespace Brawlfield.Game;

/// <summary>The campaign level loader; levels come later.</summary>
public static class LevelManagers
{
    public static void SpawnFromData() { }

    public static void SwitchBtn() { }
}
