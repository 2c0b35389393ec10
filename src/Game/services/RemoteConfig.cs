using System.Globalization;
using System.Text.Json;
using Brawlfield.Engine;

namespace Brawlfield.Game.services;

public enum LastFetchStatus { NoFetchYet, Success, Failure, Pending }

public enum FetchFailureReason { None, Error, Throttled }

/// <summary>The state of the service's last fetch at one moment.</summary>
public readonly record struct FetchInfo(LastFetchStatus Status, FetchFailureReason Reason, DateTime ThrottledEndTime);

/// <summary>Why a fetch of the remote values did not deliver.</summary>
public sealed class RemoteConfigException(string message) : Exception(message);

/// <summary>Remote values read from <see cref="FileName"/> in the data folder: a JSON object of keys to strings, numbers or
/// switches, e.g. <c>{"game_rate_dialog": 1}</c>. A fetch reads the file off the main thread and reports on the main
/// thread; fetched values take effect only when activated, so a value never changes in the middle of a frame.</summary>
public sealed class LocalRemoteConfig
{
    public const string FileName = "remote-config.json";

    /// <summary>How soon after a successful fetch another one is served; earlier ones are throttled.</summary>
    public TimeSpan MinimumFetchInterval = TimeSpan.FromMinutes(1);

    public string FilePath { get; }
    public LastFetchStatus LastFetchStatus { get; private set; } = LastFetchStatus.NoFetchYet;
    public FetchFailureReason LastFailureReason { get; private set; }
    /// <summary>UTC time until which fetches are throttled.</summary>
    public DateTime ThrottledEndTime { get; private set; }

    public FetchInfo Info => new(LastFetchStatus, LastFailureReason, ThrottledEndTime);

    Dictionary<string, string> _fetched, _active = new(StringComparer.Ordinal);
    DateTime? _lastSuccess;
    Task _reading;

    public LocalRemoteConfig(string dataDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        FilePath = Path.Combine(Path.GetFullPath(dataDir), FileName);
    }

    /// <summary>Starts a fetch. The task ends on the main thread, at a frame start, once the outcome is recorded:
    /// it fails when the file is missing or malformed or the fetch is throttled, and is cancelled when a fetch is
    /// already under way.</summary>
    public Task FetchAsync()
    {
        if (_reading != null)
        {
            LastFetchStatus = LastFetchStatus.Pending;
            return Task.FromCanceled(new CancellationToken(true));
        }
        var now = DateTime.UtcNow;
        if (_lastSuccess is DateTime last && now < last + MinimumFetchInterval)
        {
            LastFetchStatus = LastFetchStatus.Failure;
            LastFailureReason = FetchFailureReason.Throttled;
            ThrottledEndTime = last + MinimumFetchInterval;
            return Task.FromException(new RemoteConfigException("Fetch throttled"));
        }
        var host = GameHost.Current ?? throw new InvalidOperationException("Remote values are fetched while a GameHost is running");
        LastFetchStatus = LastFetchStatus.Pending;
        var done = new TaskCompletionSource();
        string path = FilePath;
        _reading = Task.Run(() => Read(path))
            .ContinueWith(t => host.Post(() => Finish(Outcome(t, path), done)), TaskScheduler.Default);
        return done.Task;
    }

    /// <summary>The read under way, complete once its outcome is queued for the main thread.</summary>
    internal Task Reading => _reading;

    readonly record struct ReadResult(Dictionary<string, string> Values, string Problem, bool Missing);

    static ReadResult Outcome(Task<ReadResult> t, string path) => t.IsCompletedSuccessfully ? t.Result
        : new(null, $"Could not read remote configuration file '{path}': {t.Exception?.GetBaseException().Message}", false);

    static ReadResult Read(string path)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) return new(null, $"No remote configuration file '{path}'", true);
        try
        {
            var values = Parse(ContentReader.ReadJson(path, path));
            return new(values, null, false);
        }
        catch (ContentException e) { return new(null, $"Remote configuration file is malformed or unreadable: {e.Message}", false); }
    }

    /// <summary>The file's values as text: an object of keys to strings, numbers, switches or null (read as "").
    /// Anything else is a <see cref="ContentException"/> at its line.</summary>
    internal static Dictionary<string, string> Parse(ContentDocument doc)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, node) in doc.Root.Members())
            values[key] = node.Kind switch
            {
                JsonValueKind.String => node.Value.GetString(),
                JsonValueKind.Null => "",
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => node.Value.GetRawText(),
                _ => throw node.Fail($"expected a text, a number, true or false, found {ContentNode.Describe(node.Value)}"),
            };
        return values;
    }

    void Finish(ReadResult result, TaskCompletionSource done)
    {
        _reading = null;
        if (result.Problem != null)
        {
            if (result.Missing) Log.Info(result.Problem);
            else Log.Error(result.Problem + "; keeping the stored values");
            LastFetchStatus = LastFetchStatus.Failure;
            LastFailureReason = FetchFailureReason.Error;
            done.SetException(new RemoteConfigException(result.Problem));
            return;
        }
        _fetched = result.Values;
        _lastSuccess = DateTime.UtcNow;
        LastFetchStatus = LastFetchStatus.Success;
        LastFailureReason = FetchFailureReason.None;
        done.SetResult();
    }

    /// <summary>Makes the last fetched values the ones read; false when there was nothing new.</summary>
    public bool Activate()
    {
        if (_fetched == null) return false;
        _active = _fetched;
        _fetched = null;
        return true;
    }

    /// <summary>The active value of <paramref name="key"/> as text, or "" when it has none.</summary>
    public string GetValue(string key) => key != null && _active.TryGetValue(key, out var v) ? v : "";

    public bool HasValue(string key) => key != null && _active.ContainsKey(key);

    public static string FormatTime(DateTime utc) => utc.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);
}
