using Brawlfield.Engine;

namespace Brawlfield.Game.Tests;

/// <summary>Test classes run in parallel, each test on a host of its own; the classes in this collection run alone,
/// after the rest.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class Serial
{
    public const string Name = "Serial";
}

/// <summary>A fresh headless host per test, with exceptions from hooks rethrown.</summary>
public abstract class GameTest : IDisposable
{
    protected readonly GameHost Host;
    protected readonly string DataDir;

    protected GameTest()
    {
        Log.EchoToConsole = false;
        DataDir = Path.Combine(Path.GetTempPath(), "bf-game-tests", Guid.NewGuid().ToString("N"));
        Host = new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = DataDir, Seed = 99, MultithreadedPhysics = false });
        GameHost.RethrowExceptions = true;
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, true); } catch { }
    }

    /// <summary>Frames of <paramref name="dt"/> seconds until <paramref name="condition"/> holds; the test fails naming
    /// <paramref name="because"/> if it does not within <paramref name="seconds"/>. Returns the seconds it took.</summary>
    protected float RunUntil(Func<bool> condition, float seconds, string because, float dt = 1f / 60f)
        => Host.RunUntil(condition, seconds, because, dt);

    protected float RunUntil(Func<bool> condition, float seconds, Func<string> because, float dt = 1f / 60f)
        => Host.RunUntil(condition, seconds, because, dt);
}
