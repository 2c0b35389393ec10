namespace Brawlfield.Engine;

/// <summary>Fills an interleaved stereo buffer (left, right, left, …) with the next stretch of mixed sound.</summary>
public delegate void AudioRender(Span<float> stereoOut);

/// <summary>The sound device. It only takes mixed stereo at <see cref="AudioMixer.SampleRate"/>; all mixing happens in the engine.
/// A machine without a device runs silent.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when no device could be opened; the engine then advances sounds by frame time without mixing.</summary>
    bool Available { get; }

    /// <summary>Called on the main thread once per frame: asks <paramref name="render"/> for as many buffers as the device has room for.
    /// The device's consumption is the mixer's clock.</summary>
    void Pump(AudioRender render);
}
