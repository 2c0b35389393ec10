/*
 * Builds test clips and measures rendered samples, so audio tests can assert on level, pitch and
 * smoothness instead of comparing whole buffers. Sine and Constant make the clips that go into a
 * mixer; Channel pulls one side out of interleaved stereo output, and the remaining helpers reduce
 * a run of samples to one number. The helpers keep no state.
 */
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.Audio;

/// <summary>Small signal helpers shared by the audio tests.</summary>
internal static class AudioTestKit
{
    /// <summary>A sine of whole periods, so it also loops cleanly.</summary>
    public static AudioClip Sine(float hz, float amplitude = 0.5f, float seconds = 1f, int rate = AudioMixer.SampleRate, float phase = 0f)
    {
        int n = (int)Math.Round(seconds * rate);
        // Rounding to whole periods can shift the pitch slightly: 440 Hz over 0.1 s gives exactly
        // 44 periods, but 444 Hz over 0.1 s also gives 44.
        int periods = Math.Max(1, (int)Math.Round(seconds * hz));
        var d = new float[n];
        for (int i = 0; i < n; i++) d[i] = amplitude * MathF.Sin(2f * MathF.PI * periods * i / n + phase);
        return AudioClip.Create($"sine{hz}", d, rate);
    }

    public static AudioClip Constant(float value, float seconds, int rate = AudioMixer.SampleRate)
    {
        var d = new float[(int)Math.Round(seconds * rate)];
        Array.Fill(d, value);
        return AudioClip.Create("dc", d, rate);
    }

    public static float[] Channel(float[] stereo, int channel)
    {
        var c = new float[stereo.Length / 2];
        for (int i = 0; i < c.Length; i++) c[i] = stereo[2 * i + channel];
        return c;
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        float m = 0f;
        foreach (var x in s) m = MathF.Max(m, MathF.Abs(x));
        return m;
    }

    public static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x * (double)x;
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    /// <summary>Frequency from rising zero crossings.</summary>
    public static float Frequency(ReadOnlySpan<float> s, int rate = AudioMixer.SampleRate)
    {
        int first = -1, last = -1, count = 0;
        for (int i = 1; i < s.Length; i++)
        {
            if (s[i - 1] < 0f && s[i] >= 0f)
            {
                // The first crossing only marks the start, so count is the number of whole periods
                // between first and last.
                if (first < 0) first = i; else count++;
                last = i;
            }
        }
        // Fewer than two crossings span no full period; returning 0 also avoids dividing by zero.
        return count == 0 ? 0f : count * rate / (float)(last - first);
    }

    public static float MaxStep(ReadOnlySpan<float> s)
    {
        float m = 0f;
        for (int i = 1; i < s.Length; i++) m = MathF.Max(m, MathF.Abs(s[i] - s[i - 1]));
        return m;
    }
}
