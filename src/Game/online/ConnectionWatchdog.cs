using System.Collections;
using System.Globalization;
using Brawlfield.Engine;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.online;

/// <summary>Watches the connection through a match: quick retries, then the disconnection dialog counting down in real
/// time, then the match lost. Its routines stop with its object, so it must sit on one that stays active through the
/// match (not on the lobby panel, which hides).</summary>
public class ConnectionWatchdog : Behaviour
{
    [Authored] public ConnectivityProbe probe;
    [Authored] public GameObject disconnectDialog;
    [Authored] public Text timeToCount;

    /// <summary>Failed checks so far in this run; never reset.</summary>
    public int disconnectCount;
    /// <summary>Seconds of game time until the next check.</summary>
    public int timeCheckInternet = 5;
    /// <summary>The disconnection countdown, seconds.</summary>
    public float timeToStart = 15f;

    /// <summary>Called once when the connection stayed lost through the whole countdown.</summary>
    public Action onLost;

    public const int CheckSeconds = 5, RetrySeconds = 1, QuickRetries = 3, CountdownSeconds = 15;

    /// <summary>Each check's request goes out this long (game time) before the check reads it. The probe answers in the
    /// background, so a check that asked and read at once would judge by the request of the check before, up to
    /// <see cref="CheckSeconds"/> old; asking one retry's length ahead keeps every verdict at most that old.</summary>
    public const float AskAhead = RetrySeconds;

    [NoClone] Coroutine _watch;
    [NoClone] Tween _countdown;

    /// <summary>A watch runs: checks, retries or the dialog's passes.</summary>
    public bool Watching => _watch is { IsRunning: true };

    /// <summary>Starts watching (at the end of each search).</summary>
    public void StartWatch()
    {
        if (!probe) probe = GetComponent<ConnectivityProbe>() ?? gameObject.AddComponent<ConnectivityProbe>();
        StopWatch();
        _watch = StartCoroutine(Watch());
    }

    /// <summary>Stops watching and closes the dialog (the player left the match).</summary>
    public void StopWatch()
    {
        if (_watch != null) StopCoroutine(_watch);
        _watch = null;
        StopCountdown();
        timeToStart = CountdownSeconds;
        ShowDialog(false);
    }

    protected override void OnDestroy() => StopCountdown();

    IEnumerator Watch()
    {
        while (true)
        {
            float wait = Math.Max(RetrySeconds, timeCheckInternet), lead = Math.Min(AskAhead, wait);
            if (wait > lead) yield return new WaitForSeconds(wait - lead);
            if (!probe) { StopWatch(); yield break; } // the lobby is being torn down
            probe.Check();
            yield return new WaitForSeconds(lead);

            if (probe.isConnected)
            {
                timeCheckInternet = CheckSeconds;
                continue;
            }
            if (disconnectCount < QuickRetries)
            {
                timeCheckInternet = RetrySeconds;
                disconnectCount++;
                continue;
            }

            ShowDialog(true);
            StartCountdown();
            bool back = false;
            for (int failures = 1; failures <= CountdownSeconds; failures++)
            {
                if (!probe) { StopWatch(); yield break; }
                probe.Check();
                yield return new WaitForSeconds(RetrySeconds);
                if (probe.isConnected)
                {
                    Menus.Current?.ResumeGame();
                    StopCountdown();
                    ShowDialog(false);
                    timeCheckInternet = CheckSeconds;
                    back = true;
                    break;
                }
            }
            timeToStart = CountdownSeconds;
            if (back) continue;

            StopCountdown();
            ShowDialog(false);
            _watch = null;
            onLost?.Invoke();
            Menus.Current?.ResumeGame();
            yield break;
        }
    }

    void ShowDialog(bool shown)
    {
        if (disconnectDialog) disconnectDialog.SetActive(shown);
    }

    // Real time, so a paused game still sees the dialog run out.
    void StartCountdown()
    {
        StopCountdown();
        timeToStart = CountdownSeconds;
        ShowCountdown(timeToStart);
        _countdown = Tween.Value(CountdownSeconds, 0f, CountdownSeconds, ShowCountdown)
            .SetEase(Ease.Linear).SetUpdate(true).SetLink(gameObject);
    }

    void ShowCountdown(float left)
    {
        timeToStart = left;
        if (timeToCount) timeToCount.text = Mathf.Round(left).ToString(CultureInfo.InvariantCulture);
    }

    void StopCountdown()
    {
        _countdown?.Kill();
        _countdown = null;
    }
}
