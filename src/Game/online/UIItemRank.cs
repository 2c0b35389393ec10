using System.Globalization;
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game.online;

/// <summary>One row of the leaderboard: rank, name and score, with a layout of its own (and a badge) for rank 1.</summary>
public class UIItemRank : Behaviour
{
    /// <summary>The row's content, shown only while the row lies in the table's visible band.</summary>
    [Authored] public GameObject parent;
    [Authored] public GameObject topPlayer, normalPlayer;
    [Authored] public Text rankText, nameText, rankTopPlayerText, nameTopPlayerText, scoreText;
    [Authored] public UIRect iconTop;

    /// <summary>The badge's own size, which it takes whenever the row shows rank 1.</summary>
    public static readonly Vector2 BadgeSize = new(44f, 44f);

    [NoClone] public ItemData itemData = new();
    public bool topPlayers;

    [NoClone] UIRect _rect;
    public UIRect rowRect => _rect ? _rect : _rect = GetComponent<UIRect>();

    /// <summary>"01. ", "12. ", "500. ": the rank with at least two digits.</summary>
    public static string RankLabel(int rank) => rank.ToString("00", CultureInfo.InvariantCulture) + ". ";

    // Generating a row records its values in its own entry; showing a sorted entry only changes the labels.
    public void SetName(string name) { itemData.playerName = name ?? ""; ShowName(itemData.playerName); }
    public void SetScore(int score) { itemData.playerScore = score; ShowScore(score); }
    public void SetRank(int rank) { itemData.playerRank = rank; ShowRank(rank); }

    /// <summary>Shows <paramref name="entry"/> at <paramref name="rank"/>; the entry itself is not touched.</summary>
    public void Display(ItemData entry, int rank)
    {
        ShowScore(entry.playerScore);
        ShowRank(rank);
        ShowName(entry.playerName);
    }

    public void Show() { if (parent) parent.SetActive(true); }
    public void Hide() { if (parent) parent.SetActive(false); }

    void ShowName(string name)
    {
        var label = topPlayers ? nameTopPlayerText : nameText;
        if (label) label.text = name;
    }

    void ShowScore(int score)
    {
        if (scoreText) scoreText.text = score.ToString(CultureInfo.InvariantCulture);
    }

    void ShowRank(int rank)
    {
        topPlayers = rank == 1;
        if (topPlayer) topPlayer.SetActive(topPlayers);
        if (normalPlayer) normalPlayer.SetActive(!topPlayers);
        if (topPlayers)
        {
            if (iconTop) iconTop.sizeDelta = BadgeSize;
            if (rankTopPlayerText) rankTopPlayerText.text = RankLabel(rank);
        }
        else if (rankText) rankText.text = RankLabel(rank);
    }
}
