using Brawlfield.Engine;

namespace Brawlfield.Game.services;

public enum DependencyStatus { Available, UnavailableMissing, UnavailablePermission, UnavailableOther }

/// <summary>The analytics service of this build: events stay on this computer, in <see cref="EventsFileName"/> in the
/// data folder of the running host, so balancing can read what players did without anything leaving the machine.</summary>
public static class AnalyticsService
{
    public const string EventsFileName = "events.jsonl";

    /// <summary>The events file of the running host, or null when no host runs.</summary>
    public static EventLogFile CurrentLog
    {
        get
        {
            var dir = GameHost.Current?.DataDir;
            return dir == null ? null : new EventLogFile(Path.Combine(dir, EventsFileName));
        }
    }

    /// <summary>Whether events can be kept in <paramref name="dataDir"/>: the folder exists or can be made.</summary>
    public static DependencyStatus CheckDependencies(string dataDir)
    {
        if (string.IsNullOrEmpty(dataDir)) return DependencyStatus.UnavailableMissing;
        try
        {
            Directory.CreateDirectory(dataDir);
            return DependencyStatus.Available;
        }
        catch (UnauthorizedAccessException) { return DependencyStatus.UnavailablePermission; }
        catch (IOException) { return DependencyStatus.UnavailableOther; }
    }

    /// <summary>Logs one event; without a host it only reaches the game's log.</summary>
    public static void LogEvent(string name, IReadOnlyList<EventParameter> parameters = null)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("An analytics event without a name was ignored");
            return;
        }
        Log.Info("Analytics event: " + name);
        CurrentLog?.Append(name, parameters);
    }
}
