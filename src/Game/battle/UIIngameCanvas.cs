namespace Brawlfield.Game;

/// <summary>The battle HUD; its balance bar is not drawn yet.</summary>
public static class UIIngameCanvas
{
    public static void CheckPercent(int red, int blue) { }
}
