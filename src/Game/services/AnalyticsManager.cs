using System.Globalization;
using Brawlfield.Engine;

namespace Brawlfield.Game.services;

/// <summary>Talks to the analytics service: checks that it can run, fetches the remote values once at start and keeps
/// the one the game uses, and hands events on.</summary>
public class AnalyticsManager : Behaviour
{
    public const string RateTypeKey = "RateType";
    public const string RateDialogRemoteKey = "game_rate_dialog";
    /// <summary>The service's own event once it runs.</summary>
    public const string StartEvent = "app_open";

    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableMissing;
    [NoClone] public LocalRemoteConfig remoteConfig;
    [NoClone] int _fetchesEnded;

    /// <summary>How many fetches have had their outcome handled.</summary>
    public int FetchesEnded => _fetchesEnded;

    /// <summary>1 makes a 4 or 5 star rating pay out; kept in the settings so the last fetched value outlives the run.</summary>
    public static int RateType
    {
        get => Settings.GetInt(RateTypeKey, 0);
        set
        {
            Settings.SetInt(RateTypeKey, value);
            Settings.Save();
        }
    }

    protected override void Start()
    {
        // A second bridge is on its way out; only the live one talks to the service.
        var bridge = GetComponent<TorvikBridge>();
        if (bridge && TorvikBridge.instance != bridge) return;
        string dir = GameHost.Current?.DataDir;
        dependencyStatus = AnalyticsService.CheckDependencies(dir);
        if (dependencyStatus != DependencyStatus.Available)
        {
            Log.Error("Could not resolve all analytics dependencies: " + dependencyStatus);
            return;
        }
        remoteConfig = new LocalRemoteConfig(dir);
        AnalyticsService.LogEvent(StartEvent);
        Fetch();
    }

    /// <summary>Fetches the remote values; the outcome is logged and acted on at a later frame start.</summary>
    public void Fetch()
    {
        if (remoteConfig == null)
        {
            Log.Warning("No remote values: the analytics service is " + dependencyStatus);
            return;
        }
        Log.Info("Fetching data...");
        var host = GameHost.Current;
        var config = remoteConfig;
        // The status is taken the moment the task ends (always on the main thread), then handled like any frame work.
        config.FetchAsync().ContinueWith(t =>
        {
            var info = config.Info;
            host.Post(() => FetchEnded(t, config, info));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    void FetchEnded(Task task, LocalRemoteConfig config, FetchInfo info)
    {
        if (!this || config != remoteConfig) return;
        _fetchesEnded++;
        if (task.IsCanceled) Log.Info("Fetch canceled.");
        else if (task.IsFaulted)
        {
            _ = task.Exception; // the service has logged the cause
            Log.Info("Fetch encountered an error.");
        }
        else Log.Info("Fetch completed successfully!");

        switch (info.Status)
        {
            case LastFetchStatus.Success:
                config.Activate();
                ReadRemoteValues();
                break;
            case LastFetchStatus.Failure when info.Reason == FetchFailureReason.Throttled:
                Log.Info("Fetch throttled until " + LocalRemoteConfig.FormatTime(info.ThrottledEndTime));
                break;
            case LastFetchStatus.Failure:
                Log.Info("Fetch failed for unknown reason");
                break;
            case LastFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
        }
    }

    void ReadRemoteValues()
    {
        // A missing or unreadable value changes nothing: the stored one keeps applying.
        if (!remoteConfig.HasValue(RateDialogRemoteKey))
        {
            Log.Warning($"The remote values have no '{RateDialogRemoteKey}'; {RateTypeKey} stays {RateType}");
            return;
        }
        string text = remoteConfig.GetValue(RateDialogRemoteKey);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
        {
            Log.Warning($"Remote value '{RateDialogRemoteKey}' is '{text}', not a whole number; {RateTypeKey} stays {RateType}");
            return;
        }
        RateType = value;
    }

    public void LogGameEvent(string eventName) => AnalyticsService.LogEvent(eventName);

    public void LogGameEvent(string eventName, IReadOnlyList<EventParameter> parameters) => AnalyticsService.LogEvent(eventName, parameters);

    /// <summary>The ad revenue event, its six parameters in their fixed order.</summary>
    public void LogAdImpression(string adPlatform, string adSource, string adUnitName, string adFormat, double value) =>
        LogGameEvent("ad_impression",
        [
            new("ad_platform", adPlatform),
            new("ad_source", adSource),
            new("ad_unit_name", adUnitName),
            new("ad_format", adFormat),
            new("value", value),
            new("currency", "USD"),
        ]);

    /// <summary>The active remote value as text, "" before any fetch succeeded in this run.</summary>
    public string GetConfigData(string cfgName) => remoteConfig?.GetValue(cfgName) ?? "";
}
