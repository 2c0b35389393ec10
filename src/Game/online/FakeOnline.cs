namespace Brawlfield.Game;

/// <summary>The generated online opponent; only the side it plays is known so far.</summary>
public static class FakeOnline
{
    /// <summary>The opponent's team, 1 or 2.</summary>
    public static int team = 2;

    public static void ActivePanel() { }
}
