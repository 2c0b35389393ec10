using System.Globalization;

namespace Brawlfield.Game.online;

/// <summary>One leaderboard entry. Its text form is name:score:rank.</summary>
public sealed class ItemData
{
    public int playerScore, playerRank;
    public string playerName = "";

    public ItemData() { }

    public ItemData(string name, int score, int rank)
    {
        playerName = name ?? "";
        playerScore = score;
        playerRank = rank;
    }

    public override string ToString() =>
        playerName + ":" + playerScore.ToString(CultureInfo.InvariantCulture) + ":" + playerRank.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads the text form back; the score and the rank are the last two fields, so a name may hold ':'.</summary>
    public static ItemData ToValue(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        int last = value.LastIndexOf(':'), mid = last > 0 ? value.LastIndexOf(':', last - 1) : -1;
        if (mid < 0) throw new FormatException($"leaderboard entry '{value}' is not name:score:rank");
        return new ItemData(value[..mid],
            int.Parse(value[(mid + 1)..last], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture),
            int.Parse(value[(last + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
    }
}
