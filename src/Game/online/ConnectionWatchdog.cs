using Brawlfield.Engine;

namespace Brawlfield.Game.online;

/// <summary>Watches the connection through a match: quick retries, then the disconnection dialog counting down in real
/// time, then the match lost.</summary>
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

    /// <summary>Starts watching (at the end of each search).</summary>
    public void StartWatch() => throw new NotImplementedException();

    /// <summary>Stops watching and closes the dialog (the player left the match).</summary>
    public void StopWatch() => throw new NotImplementedException();
}
