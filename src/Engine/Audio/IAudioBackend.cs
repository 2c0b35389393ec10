namespace Brawlfield.Engine;

/// <summary>The sound device. A machine without one runs silent.</summary>
public interface IAudioBackend : IDisposable
{
    bool Available { get; }
}
