/*
 * Gives each test its own headless host over a unique temporary data folder, then disposes the
 * host before trying to delete that folder.
 */
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests;

/// <summary>A fresh headless host per test.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly GameHost Host;
    protected readonly HeadlessPlatform Platform;
    protected readonly string DataDir;

    protected EngineTest()
    {
        Log.EchoToConsole = false;
        DataDir = Path.Combine(Path.GetTempPath(), "bf-tests", Guid.NewGuid().ToString("N"));
        Platform = new HeadlessPlatform();
        // The fixed seed and single-threaded physics keep a test's outcome from varying between
        // runs.
        Host = new GameHost(Platform, new HostOptions { DataDir = DataDir, Seed = 1234, MultithreadedPhysics = false });
        World.RethrowExceptions = true;
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, true); } catch { }
    }
}
