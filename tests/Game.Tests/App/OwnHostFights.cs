using Brawlfield.Engine;

namespace Brawlfield.Game.Tests.App;

/// <summary>Tests whose fights each build their own host, so they stand outside the shared test host: each gets a data
/// folder of its own, removed afterwards.</summary>
public abstract class OwnHostFights : IDisposable
{
    protected readonly string _dir = Path.Combine(Path.GetTempPath(), "bf-fight-tests", Guid.NewGuid().ToString("N"));

    protected OwnHostFights()
    {
        Log.EchoToConsole = false;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
