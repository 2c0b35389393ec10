/*
 * Checks how AnalyticsManager turns a config file in the data folder into the stored RateType, and
 * what is kept when a fetch fails. The usual path is to write the file or leave it out, create the
 * manager through StartBridge or directly, step one frame so that the first fetch starts, and let
 * AwaitFetches run frames until the expected number of fetches has ended. The outcome is then read
 * from the log, from RateType and from the fetched config text. RateType outlives a restart
 * through Settings, so a test that needs an earlier value sets it before the manager starts.
 */
using System.Globalization;
using Brawlfield.Engine;
using Brawlfield.Game.services;

namespace Brawlfield.Game.Tests.Services;

public class RemoteConfigTests : ServicesTest
{
    /// <summary>
    /// The step has to come before anyone waits: the manager starts its first fetch in that frame,
    /// and that is the one AwaitFetches(analytics, 1) counts.
    /// </summary>
    static AnalyticsManager StartBridge()
    {
        var bridge = TorvikBridge.Create();
        Step();
        return bridge.analytics;
    }

    /// <summary>
    /// Compares whole messages and allows others in between. The search resumes one past the last
    /// hit, so a message listed twice needs two entries. A missing message gives -1, which fails
    /// next &gt; at even for the first one, where at is also -1.
    /// </summary>
    static void AssertLoggedInOrder(params string[] messages)
    {
        var log = Log.Entries.Select(e => e.Message).ToList();
        int at = -1;
        foreach (var m in messages)
        {
            int next = log.FindIndex(at + 1, l => l == m);
            Assert.True(next > at, $"'{m}' not logged after the messages before it");
            at = next;
        }
    }

    /// <summary>
    /// With null nothing is stored, so RateType reads 0 and the key must stay absent. With 1 the
    /// setter has created the key before the start, and the failed fetch must leave it in place.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(1)]
    public void WithoutARemoteConfigFileTheFetchFailsAndTheStoredRateTypeStays(int? stored)
    {
        if (stored is int s) AnalyticsManager.RateType = s;
        var analytics = StartBridge();
        AwaitFetches(analytics, 1);

        AssertLoggedInOrder("Fetching data...", "Fetch encountered an error.", "Fetch failed for unknown reason");
        Assert.Contains(Log.Entries, e => e.Message.Contains(ConfigPath));
        Assert.Equal(stored ?? 0, AnalyticsManager.RateType);
        Assert.Equal(stored.HasValue, Settings.HasKey("RateType"));
        Assert.Equal("", TorvikBridge.GetConfig("game_rate_dialog"));
    }

    /// <summary>
    /// The fetched text and the number are kept apart: " 1 " comes back from GetConfig with its
    /// spaces while RateType is 1. The last row shows that a byte order mark, a comment and a
    /// trailing comma are accepted.
    /// </summary>
    [Theory]
    [InlineData("{\"game_rate_dialog\": 1}", "1")]
    [InlineData("{\"other\": true, \"game_rate_dialog\": \"1\"}", "1")]
    [InlineData("{\"game_rate_dialog\": \" 1 \"}", " 1 ")]
    [InlineData("\uFEFF// written by hand\n{\"game_rate_dialog\": 1,}", "1")]
    public void AFetchedRateDialogValueKeepsTheRatingRewardOnAtLaterStartsWithoutTheFile(string json, string asText)
    {
        WriteConfig(json);
        var analytics = StartBridge();
        AwaitFetches(analytics, 1);
        AssertLoggedInOrder("Fetching data...", "Fetch completed successfully!");
        Assert.Equal(1, AnalyticsManager.RateType);
        Assert.Equal(asText, TorvikBridge.GetConfig("game_rate_dialog"));

        // Once the file is gone the second fetch fails, so the 1 can only come from Settings.
        Restart();
        File.Delete(ConfigPath);
        analytics = StartBridge();
        AwaitFetches(analytics, 1);
        Assert.True(Log.Contains("Fetch failed for unknown reason"));
        Assert.Equal(1, AnalyticsManager.RateType);
    }

    /// <summary>
    /// RateType starts at 1 while several rows carry a 0, so a value taken from a rejected file
    /// would show as a change. 1e999 is valid JSON grammar but too large for a double.
    /// </summary>
    [Theory]
    [InlineData("{\"game_rate_dialog\": 0")]
    [InlineData("")]
    [InlineData("[0]")]
    [InlineData("{\"game_rate_dialog\": 0, \"game_rate_dialog\": 0}")]
    [InlineData("{\"game_rate_dialog\": {\"value\": 1}}")]
    [InlineData("{\"game_rate_dialog\": 1e999}")]
    public void AMalformedFileIsNamedAndChangesNothing(string json)
    {
        AnalyticsManager.RateType = 1;
        WriteConfig(json);
        var analytics = StartBridge();
        AwaitFetches(analytics, 1);

        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(ConfigPath) && e.Message.Contains("malformed"));
        AssertLoggedInOrder("Fetch encountered an error.", "Fetch failed for unknown reason");
        Assert.Equal(1, AnalyticsManager.RateType);
        Assert.Equal("", TorvikBridge.GetConfig("game_rate_dialog"));
    }

    /// <summary>
    /// These files parse, so the fetch succeeds and only the conversion is refused. 99999999999 is
    /// above int.MaxValue, 2147483647. For {} the warning names the missing key instead of a value.
    /// </summary>
    [Theory]
    [InlineData("{\"game_rate_dialog\": \"yes\"}", "'yes'")]
    [InlineData("{\"game_rate_dialog\": 1.5}", "'1.5'")]
    [InlineData("{\"game_rate_dialog\": 99999999999}", "'99999999999'")]
    [InlineData("{}", "'game_rate_dialog'")]
    public void ARateDialogValueThatIsNoWholeNumberKeepsTheStoredOne(string json, string named)
    {
        AnalyticsManager.RateType = 1;
        WriteConfig(json);
        var analytics = StartBridge();
        AwaitFetches(analytics, 1);

        Assert.True(Log.Contains("Fetch completed successfully!"));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(named) && e.Message.Contains("RateType stays 1"));
        Assert.Equal(1, AnalyticsManager.RateType);
    }

    [Fact]
    public void AFetchDuringAFetchIsCancelledAndOneTooSoonIsThrottled()
    {
        WriteConfig("{\"game_rate_dialog\": 1}");
        var analytics = new GameObject("Analytics").AddComponent<AnalyticsManager>();
        Step(); // starts the first fetch; its outcome is reported at a later frame
        // The first fetch is still pending here. The cancelled call counts as ended too, hence the
        // wait for two, and its messages come before the success of the first.
        analytics.Fetch();
        AwaitFetches(analytics, 2);
        AssertLoggedInOrder("Fetch canceled.", "Latest Fetch call still pending.", "Fetch completed successfully!");
        Assert.Equal(1, AnalyticsManager.RateType);

        // The file now says 0, so a RateType that stays 1 shows that the throttled fetch applied
        // nothing.
        WriteConfig("{\"game_rate_dialog\": 0}");
        var before = DateTime.UtcNow;
        analytics.Fetch();
        AwaitFetches(analytics, 3);
        Assert.True(Log.Contains("Fetch encountered an error."));
        var throttled = Assert.Single(Log.Entries, e => e.Message.StartsWith("Fetch throttled until ")).Message;
        // The parsed time has no Kind, but DateTime comparison looks only at ticks, and both
        // values are in UTC.
        var until = DateTime.ParseExact(throttled["Fetch throttled until ".Length..], "yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);
        Assert.True(until > before, throttled);
        Assert.Equal(1, AnalyticsManager.RateType);

        // Once the interval has passed, a later fetch overwrites the stored value.
        analytics.remoteConfig.MinimumFetchInterval = TimeSpan.Zero;
        analytics.Fetch();
        AwaitFetches(analytics, 4);
        Assert.Equal(0, AnalyticsManager.RateType);
        Assert.Equal("0", analytics.GetConfigData("game_rate_dialog"));
    }

    [Fact]
    public void WithoutItsDependenciesTheServiceFetchesNothingButStillTakesEvents()
    {
        // A plain file at this path keeps the data folder from existing, which makes the
        // dependency check fail. ServicesTest.Dispose deletes the file afterwards.
        File.WriteAllText(DataDir, "a file where the data folder should be");
        var analytics = new GameObject("Analytics").AddComponent<AnalyticsManager>();
        Step();

        Assert.Equal(DependencyStatus.UnavailableOther, analytics.dependencyStatus);
        Assert.True(Log.Contains("Could not resolve all analytics dependencies: UnavailableOther", LogLevel.Error));
        Assert.False(Log.Contains("Fetching data..."));
        Assert.Equal("", analytics.GetConfigData("game_rate_dialog"));
        analytics.LogGameEvent("Play_Level_Sandbox");
        Assert.True(Log.Contains("Analytics event: Play_Level_Sandbox"));
    }
}
