using System.Text.Json;
using Brawlfield.Engine;
using Brawlfield.Game.services;

namespace Brawlfield.Game.Tests.Services;

/// <summary>A headless host that can be restarted on the same data folder, as the game is started again on one computer.</summary>
public abstract class ServicesTest : GameTest
{
    readonly List<GameHost> _later = new();

    protected string EventsPath => Path.Combine(DataDir, AnalyticsService.EventsFileName);
    protected string ConfigPath => Path.Combine(DataDir, LocalRemoteConfig.FileName);

    /// <summary>Shuts the running host down and starts a new one on the same data folder, with a fresh log.</summary>
    protected GameHost Restart()
    {
        GameHost.Current.Dispose();
        var host = new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = DataDir, Seed = 99, MultithreadedPhysics = false });
        _later.Add(host);
        return host;
    }

    protected static void Step(int frames = 1) => GameHost.Current.Step(frames);

    /// <summary>Runs frames until the file read behind a fetch has been reported.</summary>
    protected static void AwaitFetches(AnalyticsManager analytics, int ended)
    {
        for (int i = 0; i < 1000 && analytics.FetchesEnded < ended; i++)
        {
            analytics.remoteConfig?.Reading?.Wait(TimeSpan.FromSeconds(10));
            Step();
        }
        Assert.Equal(ended, analytics.FetchesEnded);
    }

    protected void WriteConfig(string json)
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(ConfigPath, json);
    }

    /// <summary>Every line of an events file as parsed JSON; a line that does not parse fails the test.</summary>
    protected static List<JsonElement> ReadEvents(string path)
    {
        if (!File.Exists(path)) return new();
        var text = File.ReadAllText(path);
        Assert.True(text.Length == 0 || text.EndsWith('\n'), $"'{path}' ends inside a line");
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => JsonDocument.Parse(line).RootElement.Clone()).ToList();
    }

    protected static string[] Names(IEnumerable<JsonElement> events) => events.Select(e => e.GetProperty("name").GetString()).ToArray();

    public override void Dispose()
    {
        foreach (var h in _later) h.Dispose();
        base.Dispose();
        if (File.Exists(DataDir)) File.Delete(DataDir);
    }
}
