using Brawlfield.Engine;

namespace Brawlfield.Game.online;

/// <summary>The online entry tokens, kept in the settings store under "Token".</summary>
public static class OnlineTokens
{
    public const string TokenKey = "Token", TimeKey = "Time", DateQuitKey = "DateQuit";
    /// <summary>The purse's size: the daily reset, the clock and the advert fill up to it, never past it.</summary>
    public const int Full = 10;

    /// <summary>The stored count.</summary>
    public static int Count => throw new NotImplementedException();

    /// <summary>When the lobby is created: a new local day (<paramref name="today"/>) fills the purse to exactly
    /// <see cref="Full"/>; "Time" becomes today.</summary>
    public static void DailyReset(DateTime today) => throw new NotImplementedException();

    /// <summary>When the lobby starts: the stored quit time is read and cleared; an absent count becomes <see cref="Full"/>.</summary>
    public static void OnStart() => throw new NotImplementedException();

    /// <summary>Takes one token for a search; false, taking nothing, when there is none.</summary>
    public static bool TryTake() => throw new NotImplementedException();

    /// <summary>One token back from the clock (not past <see cref="Full"/>).</summary>
    public static void AddFree() => throw new NotImplementedException();

    /// <summary>A completed advert: two more, capped at <see cref="Full"/>.</summary>
    public static void AddFromAdvert() => throw new NotImplementedException();

    /// <summary>Stored at quit: the local date and time.</summary>
    public static void StoreQuit(DateTime now) => throw new NotImplementedException();
}
