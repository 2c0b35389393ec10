namespace Brawlfield.Engine;

/// <summary>A sound held in memory as mono float samples in [-1, 1]. Clips are made at start-up (see <see cref="Synth"/>)
/// and shared by any number of voices; they never change after creation.</summary>
public sealed class AudioClip
{
    public readonly string name;
    /// <summary>Sample rate in Hz. Clips at another rate than the mixer's are resampled while playing.</summary>
    public readonly int frequency;
    public readonly int samples;
    public int channels => 1;
    /// <summary>Seconds at the clip's own rate.</summary>
    public float length => samples / (float)frequency;

    internal readonly float[] _data;

    AudioClip(string name, float[] data, int frequency)
    {
        this.name = name;
        this.frequency = frequency;
        _data = data;
        samples = data.Length;
    }

    /// <summary>Copies <paramref name="data"/> into a new clip. Fails with a message naming the clip on empty data,
    /// a bad rate or samples that are not finite numbers.</summary>
    public static AudioClip Create(string name, float[] data, int rate)
    {
        name ??= "";
        if (data == null || data.Length == 0) throw new ArgumentException($"Audio clip '{name}' has no samples", nameof(data));
        if (rate < 1000 || rate > 192000) throw new ArgumentOutOfRangeException(nameof(rate), rate, $"Audio clip '{name}': sample rate must be 1000..192000 Hz");
        for (int i = 0; i < data.Length; i++)
            if (!float.IsFinite(data[i])) throw new ArgumentException($"Audio clip '{name}': sample {i} is {data[i]}", nameof(data));
        return new AudioClip(name, (float[])data.Clone(), rate);
    }

    /// <summary>Read-only view of the samples.</summary>
    public ReadOnlySpan<float> Data => _data;

    /// <summary>Copies samples from <paramref name="offsetSamples"/> into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetData(Span<float> into, int offsetSamples = 0)
    {
        if (offsetSamples < 0 || offsetSamples >= samples) return 0;
        int n = Math.Min(into.Length, samples - offsetSamples);
        _data.AsSpan(offsetSamples, n).CopyTo(into);
        return n;
    }

    public override string ToString() => $"{name} ({length:0.###} s)";
}
