using Brawlfield.Engine;

namespace Brawlfield.Game;

// Stand-ins for what the advert and leaderboard parts of the game own, so the results screen and the wallet build and
// run on their own. A type's own member wins over these extensions; the stand-in types go when the real ones arrive.

public static class ResultsStandInExtensions
{
    extension(AdsBridge)
    {
        public static bool ShowRewardAds(Action onCompleted, Action onFailed) => RewardAdStandIn.Show(onCompleted, onFailed);
    }
}

/// <summary>A rewarded advert without an advertising platform: not ready unless armed; an armed one stays open until
/// <see cref="Close"/> says how it ended, and then exactly one of the two actions runs.</summary>
public static class RewardAdStandIn
{
    public static bool ready;
    static Action _completed, _failed;

    static bool _open;
    public static bool IsOpen => _open;

    public static bool Show(Action onCompleted, Action onFailed)
    {
        if (!ready)
        {
            Log.Info("Ad not ready");
            return false;
        }
        // A new view replaces the actions of any earlier one.
        _completed = onCompleted;
        _failed = onFailed;
        _open = true;
        Log.Info("Showing");
        return true;
    }

    /// <summary>Ends the open advert: with the reward, or aborted.</summary>
    public static void Close(bool rewarded)
    {
        if (!_open) return;
        var action = rewarded ? _completed : _failed;
        _completed = _failed = null;
        _open = false;
        action?.Invoke();
    }

    public static void Reset()
    {
        ready = false;
        _completed = _failed = null;
        _open = false;
    }
}

/// <summary>The player's online score, kept under "MyScore" (300 at first use); the table itself is built elsewhere.</summary>
public class PanelLeaderBoard : Behaviour
{
    public const string ScoreKey = "MyScore";
    public const int FirstScore = 300;

    public static PanelLeaderBoard Instance;

    /// <summary>The player's score changed since the table was last drawn.</summary>
    public bool scoreChange;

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
