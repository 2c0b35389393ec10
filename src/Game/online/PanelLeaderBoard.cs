using Brawlfield.Engine;

namespace Brawlfield.Game.online;

// Stand-in for what the online leaderboard owns, so the online results build and run on their own; it goes when the
// real leaderboard arrives.

/// <summary>The player's online score, kept under "MyScore" (300 at first use); the table itself is built elsewhere.</summary>
public class PanelLeaderBoard : Behaviour
{
    public const string ScoreKey = "MyScore";
    public const int FirstScore = 300;

    public static PanelLeaderBoard Instance { get => PerHost<PanelLeaderBoard>.Value; set => PerHost<PanelLeaderBoard>.Value = value; }

    /// <summary>The player's score changed since the table was last drawn.</summary>
    public bool scoreChange;

    /// <summary>The entries: the generated players and the player's own, sorted by score, best first.</summary>
    public List<ItemData> listItem = new();

    /// <summary>Builds the table (the rows, the player's row) under <paramref name="parent"/> and returns its component.</summary>
    public static PanelLeaderBoard Build(Transform parent) => throw new NotImplementedException();

    protected override void Awake()
    {
        Instance = this;
        if (!Settings.HasKey(ScoreKey)) Settings.SetInt(ScoreKey, FirstScore);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    int Score => Settings.GetInt(ScoreKey, FirstScore);

    public void IncrementScore()
    {
        Settings.SetInt(ScoreKey, Score + Rand.Range(50, 120));
        Settings.Save();
    }

    public void DecrementScore()
    {
        Settings.SetInt(ScoreKey, Math.Max(0, Score - Rand.Range(50, 120)));
        Settings.Save();
    }

    public float ShowScore() => Score;
}
