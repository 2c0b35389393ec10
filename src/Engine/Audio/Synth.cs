namespace Brawlfield.Engine;

public enum Wave { Sine, Square, Saw, Triangle }
public enum NoiseColor { White, Pink, Brown }
public enum FilterMode { LowPass, BandPass, HighPass }

/// <summary>Cheap sound synthesis for start-up: the game ships no sound files. Buffers are plain float arrays at
/// <see cref="SampleRate"/>; oscillators and noise add into a span, envelopes, filters and shapers work in place,
/// so a recipe is a few lines of layering. Sweeps are exponential (even in pitch) from the start to the end of the span.</summary>
public static partial class Synth
{
    public const int SampleRate = AudioMixer.SampleRate;

    public static int Samples(float seconds) => Math.Max(1, (int)MathF.Round(seconds * SampleRate));
    public static float[] Buffer(float seconds) => new float[Samples(seconds)];
    public static AudioClip ToClip(string name, float[] data) => AudioClip.Create(name, data, SampleRate);

    /// <summary>Semitones to a frequency ratio.</summary>
    public static float Semitones(float st) => MathF.Pow(2f, st / 12f);
    public static float MidiToHz(float note) => 440f * Semitones(note - 69f);

    // ---------- sources (add into dst) ----------

    /// <summary>Adds an oscillator sweeping from <paramref name="f0"/> to <paramref name="f1"/> Hz (f1 &lt;= 0: steady), with optional
    /// vibrato in semitones. Square and saw are band-limited (polyBLEP) so high notes do not alias into hiss.</summary>
    public static void Osc(Span<float> dst, Wave wave, float f0, float f1 = 0f, float gain = 1f, float phase = 0f,
        float vibratoHz = 0f, float vibratoSemitones = 0f)
    {
        int n = dst.Length;
        if (n == 0 || f0 <= 0f) return;
        if (f1 <= 0f) f1 = f0;
        double freq = f0, mul = Math.Pow(f1 / (double)f0, 1.0 / n);
        double p = phase - Math.Floor(phase), vib = 0, vibStep = vibratoHz / (double)SampleRate;
        for (int i = 0; i < n; i++)
        {
            double f = freq;
            if (vibratoSemitones != 0f)
            {
                f *= Math.Pow(2, vibratoSemitones * Math.Sin(2 * Math.PI * vib) / 12.0);
                vib += vibStep;
            }
            float dt = (float)Math.Min(f / SampleRate, 0.5);
            float t = (float)p, s;
            switch (wave)
            {
                case Wave.Sine: s = MathF.Sin(2f * MathF.PI * t); break;
                case Wave.Saw: s = 2f * t - 1f - Blep(t, dt); break;
                case Wave.Square:
                    s = (t < 0.5f ? 1f : -1f) + Blep(t, dt) - Blep(t + 0.5f >= 1f ? t - 0.5f : t + 0.5f, dt);
                    break;
                default: s = 4f * MathF.Abs(t - 0.5f) - 1f; break;
            }
            dst[i] += s * gain;
            p += f / SampleRate;
            if (p >= 1) p -= Math.Floor(p);
            freq *= mul;
        }
    }

    static float Blep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>Adds a two-operator FM tone: a sine carrier whose phase is driven by a sine at carrier × <paramref name="ratio"/>.
    /// The index (brightness) glides from <paramref name="index"/> to <paramref name="indexEnd"/> (negative: steady).</summary>
    public static void Fm(Span<float> dst, float carrier, float ratio, float index, float gain = 1f, float indexEnd = -1f, float carrierEnd = 0f)
    {
        int n = dst.Length;
        if (n == 0 || carrier <= 0f) return;
        if (carrierEnd <= 0f) carrierEnd = carrier;
        if (indexEnd < 0f) indexEnd = index;
        double freq = carrier, mul = Math.Pow(carrierEnd / (double)carrier, 1.0 / n), pc = 0, pm = 0;
        for (int i = 0; i < n; i++)
        {
            float k = index + (indexEnd - index) * i / n;
            dst[i] += gain * (float)Math.Sin(2 * Math.PI * pc + k * Math.Sin(2 * Math.PI * pm));
            pc += freq / SampleRate; pm += freq * ratio / SampleRate;
            if (pc >= 1) pc -= Math.Floor(pc);
            if (pm >= 1) pm -= Math.Floor(pm);
            freq *= mul;
        }
    }

    /// <summary>Adds noise, the same for the same seed. Pink and brown are cheap filtered white noise, scaled to a similar level.</summary>
    public static void Noise(Span<float> dst, NoiseColor color, float gain = 1f, int seed = 0)
    {
        var rng = new Random(seed);
        float b0 = 0, b1 = 0, b2 = 0;
        for (int i = 0; i < dst.Length; i++)
        {
            float w = rng.NextSingle() * 2f - 1f, s;
            switch (color)
            {
                case NoiseColor.Pink:
                    b0 = 0.99765f * b0 + w * 0.0990460f;
                    b1 = 0.96300f * b1 + w * 0.2965164f;
                    b2 = 0.57000f * b2 + w * 1.0526913f;
                    s = (b0 + b1 + b2 + w * 0.1848f) * 0.25f;
                    break;
                case NoiseColor.Brown:
                    b0 = (b0 + 0.02f * w) / 1.02f;
                    s = b0 * 3.5f;
                    break;
                default: s = w; break;
            }
            dst[i] += s * gain;
        }
    }

    // ---------- envelopes (multiply in place) ----------

    /// <summary>Attack to full, decay to <paramref name="sustain"/>, hold, and release to silence at the end of the span.</summary>
    public static void Adsr(Span<float> dst, float attack, float decay, float sustain, float release)
    {
        int n = dst.Length;
        int a = Samples(attack), d = Samples(decay), r = Math.Min(Samples(release), n);
        int relStart = n - r;
        float relLevel = Level(relStart);
        for (int i = 0; i < n; i++)
        {
            float g;
            if (i >= relStart)
            {
                float u = (i - relStart) / (float)Math.Max(1, r);
                g = relLevel * (1f - u) * (1f - u);
            }
            else g = Level(i);
            dst[i] *= g;
        }

        float Level(int i)
        {
            if (i < a) return i / (float)a;
            if (i < a + d) return 1f + (sustain - 1f) * (1f - MathF.Exp(-5f * (i - a) / d)) / (1f - MathF.Exp(-5f));
            return sustain;
        }
    }

    /// <summary>Exponential decay reaching −60 dB after <paramref name="seconds"/>, after a linear attack.</summary>
    public static void Decay(Span<float> dst, float seconds, float attack = 0.001f)
    {
        int a = Samples(attack);
        float k = MathF.Exp(-6.9078f / MathF.Max(1f, seconds * SampleRate)), g = 1f;
        for (int i = 0; i < dst.Length; i++)
        {
            float att = i < a ? i / (float)a : 1f;
            dst[i] *= g * att;
            if (i >= a) g *= k;
        }
    }

    /// <summary>Half-cosine ramps at both ends, so a clip never starts or stops on a step.</summary>
    public static void FadeEdges(Span<float> dst, float fadeIn = 0.002f, float fadeOut = 0.005f)
    {
        int n = dst.Length;
        int fi = Math.Min(Samples(fadeIn), n / 2), fo = Math.Min(Samples(fadeOut), n / 2);
        for (int i = 0; i < fi; i++) dst[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fi);
        for (int i = 0; i < fo; i++) dst[n - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fo);
    }

    // ---------- filters (in place) ----------

    /// <summary>One-pole low-pass, cutoff optionally sweeping to <paramref name="cutoffEnd"/>.</summary>
    public static void LowPass(Span<float> dst, float cutoff, float cutoffEnd = 0f) => OnePole(dst, cutoff, cutoffEnd, high: false);

    /// <summary>One-pole high-pass, cutoff optionally sweeping to <paramref name="cutoffEnd"/>.</summary>
    public static void HighPass(Span<float> dst, float cutoff, float cutoffEnd = 0f) => OnePole(dst, cutoff, cutoffEnd, high: true);

    static void OnePole(Span<float> dst, float cutoff, float cutoffEnd, bool high)
    {
        int n = dst.Length;
        if (n == 0) return;
        if (cutoffEnd <= 0f) cutoffEnd = cutoff;
        double fc = Math.Clamp(cutoff, 1f, SampleRate * 0.49f), mul = Math.Pow(Math.Clamp(cutoffEnd, 1f, SampleRate * 0.49f) / fc, 1.0 / n);
        float y = 0f;
        for (int i = 0; i < n; i++)
        {
            float a = 1f - (float)Math.Exp(-2 * Math.PI * fc / SampleRate);
            float x = dst[i];
            y += a * (x - y);
            dst[i] = high ? x - y : y;
            fc *= mul;
        }
    }

    /// <summary>Resonant state-variable filter (trapezoidal, stable at any cutoff). <paramref name="q"/> 0.7 is flat; higher rings.</summary>
    public static void Resonant(Span<float> dst, FilterMode mode, float cutoff, float q = 0.707f, float cutoffEnd = 0f)
    {
        if (cutoffEnd <= 0f || cutoffEnd == cutoff) { Resonant(dst, mode, _ => cutoff, q); return; }
        float ratio = cutoffEnd / cutoff;
        Resonant(dst, mode, u => cutoff * MathF.Pow(ratio, u), q);
    }

    /// <summary>Resonant filter whose cutoff follows <paramref name="cutoffAt"/>(u) for u from 0 to 1 across the span.</summary>
    public static void Resonant(Span<float> dst, FilterMode mode, Func<float, float> cutoffAt, float q = 0.707f)
    {
        int n = dst.Length;
        if (n == 0) return;
        float k = 1f / MathF.Max(q, 0.05f), ic1 = 0f, ic2 = 0f;
        float a1 = 0, a2 = 0, a3 = 0;
        for (int i = 0; i < n; i++)
        {
            if ((i & 15) == 0)
            {
                float fc = Math.Clamp(cutoffAt(i / (float)n), 10f, SampleRate * 0.45f);
                float g = MathF.Tan(MathF.PI * fc / SampleRate);
                a1 = 1f / (1f + g * (g + k)); a2 = g * a1; a3 = g * a2;
            }
            float x = dst[i];
            float v3 = x - ic2;
            float v1 = a1 * ic1 + a2 * v3;
            float v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2f * v1 - ic1;
            ic2 = 2f * v2 - ic2;
            dst[i] = mode switch { FilterMode.LowPass => v2, FilterMode.BandPass => v1, _ => x - k * v1 - v2 };
        }
    }

    // ---------- shaping and mixing ----------

    /// <summary>Smooth saturation; the peak level is kept, the body gets denser.</summary>
    public static void Distort(Span<float> dst, float drive)
    {
        if (drive <= 0f) return;
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < dst.Length; i++) dst[i] = MathF.Tanh(dst[i] * drive) * norm;
    }

    /// <summary>Hard clip to ±<paramref name="limit"/>.</summary>
    public static void Clip(Span<float> dst, float limit = 1f)
    {
        for (int i = 0; i < dst.Length; i++) dst[i] = Math.Clamp(dst[i], -limit, limit);
    }

    public static void Gain(Span<float> dst, float gain)
    {
        for (int i = 0; i < dst.Length; i++) dst[i] *= gain;
    }

    /// <summary>Scales so the largest sample is <paramref name="peak"/>; returns the factor (1 for silence).</summary>
    public static float Normalize(Span<float> dst, float peak = 0.9f)
    {
        float max = 0f;
        foreach (var s in dst) max = MathF.Max(max, MathF.Abs(s));
        if (max < 1e-9f) return 1f;
        float k = peak / max;
        Gain(dst, k);
        return k;
    }

    /// <summary>Adds <paramref name="src"/> × <paramref name="gain"/> into <paramref name="dst"/> from <paramref name="offset"/>;
    /// with <paramref name="wrap"/> what runs past the end continues at the start (loops), otherwise it is cut.</summary>
    public static void MixInto(Span<float> dst, ReadOnlySpan<float> src, float gain = 1f, int offset = 0, bool wrap = false)
    {
        int n = dst.Length;
        if (n == 0) return;
        if (wrap)
        {
            int at = ((offset % n) + n) % n;
            for (int i = 0; i < src.Length; i++)
            {
                dst[at] += src[i] * gain;
                if (++at == n) at = 0;
            }
            return;
        }
        for (int i = Math.Max(0, -offset); i < src.Length && offset + i < n; i++) dst[offset + i] += src[i] * gain;
    }
}
