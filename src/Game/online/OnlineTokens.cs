using System.Globalization;
using Brawlfield.Engine;

namespace Brawlfield.Game.online;

/// <summary>The online entry tokens, kept in the settings store under "Token". Every change is saved at once, so a run
/// killed just after it keeps it.</summary>
public static class OnlineTokens
{
    public const string TokenKey = "Token", TimeKey = "Time", DateQuitKey = "DateQuit";
    /// <summary>The purse's size: the daily reset, the clock and the advert fill up to it, never past it.</summary>
    public const int Full = 10;
    /// <summary>How "Time" holds the local date.</summary>
    public const string DateFormat = "dd-MM-yyyy";
    /// <summary>How "DateQuit" holds the local date and time.</summary>
    public const string QuitFormat = "dd-MM-yyyy HH:mm:ss";
    /// <summary>Tokens a completed advert gives.</summary>
    public const int AdvertTokens = 2;

    /// <summary>The stored count (<see cref="Full"/> before the first start has written one).</summary>
    public static int Count => Settings.GetInt(TokenKey, Full);

    /// <summary>The quit time read by the last <see cref="OnStart"/>, or null when none was stored or it did not read.</summary>
    public static DateTime? LastQuit { get => HostState.Current.Get<Quit>().at; private set => HostState.Current.Get<Quit>().at = value; }
    sealed class Quit { internal DateTime? at; }

    /// <summary>When the lobby is created: a new local day (<paramref name="today"/>) fills the purse to exactly
    /// <see cref="Full"/>; "Time" becomes today.</summary>
    public static void DailyReset(DateTime today)
    {
        var day = today.ToString(DateFormat, CultureInfo.InvariantCulture);
        if (Settings.HasKey(TimeKey) && Settings.GetString(TimeKey) != day) Settings.SetInt(TokenKey, Full);
        Settings.SetString(TimeKey, day);
        Settings.Save();
    }

    /// <summary>When the lobby starts: the stored quit time is read and cleared; an absent count becomes <see cref="Full"/>.</summary>
    public static void OnStart()
    {
        LastQuit = null;
        var quit = Settings.GetString(DateQuitKey);
        if (!string.IsNullOrEmpty(quit))
        {
            if (DateTime.TryParseExact(quit, QuitFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var at)) LastQuit = at;
            else Log.Warning($"Setting \"{DateQuitKey}\" = '{quit}' is not a time ({QuitFormat}); it is cleared");
            Settings.SetString(DateQuitKey, "");
        }
        if (!Settings.HasKey(TokenKey)) Settings.SetInt(TokenKey, Full);
        Settings.Save();
    }

    /// <summary>Takes one token for a search; false, taking nothing, when there is none.</summary>
    public static bool TryTake()
    {
        int count = Count;
        if (count < 1) return false;
        Store(count - 1);
        return true;
    }

    /// <summary>One token back from the clock (not past <see cref="Full"/>).</summary>
    public static void AddFree()
    {
        int count = Count;
        if (count < Full) Store(count + 1);
    }

    /// <summary>A completed advert: two more, capped at <see cref="Full"/>.</summary>
    public static void AddFromAdvert()
    {
        int count = Count;
        Store(count + AdvertTokens > Full - 1 ? Full : count + AdvertTokens);
    }

    /// <summary>Stored at quit: the local date and time.</summary>
    public static void StoreQuit(DateTime now)
    {
        Settings.SetString(DateQuitKey, now.ToString(QuitFormat, CultureInfo.InvariantCulture));
        Settings.Save();
    }

    static void Store(int count)
    {
        Settings.SetInt(TokenKey, count);
        Settings.Save();
    }
}
