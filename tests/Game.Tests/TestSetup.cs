using Brawlfield.Engine;
using Brawlfield.Game.foundation;
using Brawlfield.Game.menus;

// One engine host per process: run test classes one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Brawlfield.Game.Tests;

/// <summary>A fresh headless host per test, with exceptions from hooks rethrown.</summary>
public abstract class GameTest : IDisposable
{
    protected readonly GameHost Host;
    protected readonly string DataDir;

    protected GameTest()
    {
        Log.EchoToConsole = false;
        Log.Clear();
        DataDir = Path.Combine(Path.GetTempPath(), "bf-game-tests", Guid.NewGuid().ToString("N"));
        Host = new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = DataDir, Seed = 99, MultithreadedPhysics = false });
        GameHost.RethrowExceptions = true;
        // The mode outlives a host; tests run in a shuffled order, so each starts where a fresh run does.
        UIController.MenuState = MenuState.Main;
    }

    public virtual void Dispose()
    {
        GameHost.RethrowExceptions = false;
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
