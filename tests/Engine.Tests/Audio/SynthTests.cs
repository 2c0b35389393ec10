/*
 * Checks the sound synthesiser from the finished recipes and music loops down to the oscillators,
 * filters, envelopes, mixing and noise they can be built from, and the validation in
 * AudioClip.Create. The building blocks work in place on float arrays, so tests fill a buffer,
 * process it and measure it, cloning first when the unprocessed signal is needed for comparison.
 * Expectations are mostly ratios and tolerances, which lets a sound be retuned without breaking
 * them; exact equality is kept for repeatability and buffer arithmetic.
 */
using Brawlfield.Engine;
using static Brawlfield.Engine.Tests.Audio.AudioTestKit;

namespace Brawlfield.Engine.Tests.Audio;

public class SynthTests
{
    const int Rate = Synth.SampleRate;

    /// <summary>
    /// Pairs each recipe name with the longest duration, in seconds, that its clip may have.
    /// </summary>
    public static TheoryData<string, float> Recipes => new()
    {
        { "hit", 0.4f }, { "swing", 0.4f }, { "shot", 0.5f }, { "explosion", 2f }, { "death", 0.9f }, { "click", 0.06f }, { "coin", 0.5f },
    };

    /// <summary>
    /// The last arm catches any other name, so a recipe added to the table above also needs its own
    /// arm here, or the test would run on the coin sound instead.
    /// </summary>
    static AudioClip Make(string recipe, int seed) => recipe switch
    {
        "hit" => Synth.Hit(seed),
        "swing" => Synth.Swing(seed),
        "shot" => Synth.Shot(seed),
        "explosion" => Synth.Explosion(seed),
        "death" => Synth.Death(seed),
        "click" => Synth.Click(seed),
        _ => Synth.Coin(seed),
    };

    [Theory]
    [MemberData(nameof(Recipes))]
    public void RecipesAreShortCleanAndRepeatablePerSeed(string recipe, float maxSeconds)
    {
        var a = Make(recipe, 1);
        Assert.Equal(Rate, a.frequency);
        Assert.InRange(a.length, 0.02f, maxSeconds);
        var d = a.Data;
        Assert.InRange(Peak(d), 0.3f, 0.95f);
        // Soft edges: no click at start or end.
        Assert.True(MathF.Abs(d[0]) < 1e-3f && MathF.Abs(d[^1]) < 1e-3f, $"edges {d[0]} {d[^1]}");
        // Looks at the first 24 samples only; later parts of a noisy sound may move faster without
        // being heard as a click.
        Assert.True(MaxStep(d[..Math.Min(d.Length, 24)]) < 0.3f, "the attack is not a step");

        // The same seed must give identical samples, not just similar ones.
        Assert.Equal(a.Data.ToArray(), Make(recipe, 1).Data.ToArray());
        var others = Enumerable.Range(2, 3).Select(s => Make(recipe, s)).ToArray();
        // Seeds 2, 3 and 4 must each differ from seed 1. Clips of different length differ already,
        // so the samples are compared only when the counts match.
        foreach (var o in others) Assert.False(o.samples == a.samples && o.Data.SequenceEqual(a.Data), $"{recipe} seed {o.name} equals seed 1");
    }

    [Fact]
    public void RecipesKeepClearOfTheHarshTopOctave()
    {
        foreach (var clip in new[] { Synth.Hit(0), Synth.Shot(0), Synth.Explosion(0), Synth.Swing(0), Synth.Death(0) })
        {
            // Energy above ~10 kHz (what a high-pass leaves) is a small part of the whole.
            var d = clip.Data.ToArray();
            // The filter overwrites its input, and the untouched signal is still needed as the
            // reference level.
            var top = (float[])d.Clone();
            Synth.HighPass(top, 10000f);
            // A second pass steepens the slope, so less of the sound below 10 kHz leaks into the
            // measurement.
            Synth.HighPass(top, 10000f);
            Assert.True(Rms(top) < 0.12f * Rms(d), $"{clip.name}: {Rms(top) / Rms(d):P0} of its level above 10 kHz");
        }
    }

    /// <summary>
    /// Columns are tempo, bars, key, style and minor, as MusicLoop takes them.
    /// </summary>
    public static TheoryData<float, int, int, int, bool> Loops => new()
    {
        { 120f, 2, 9, 0, true },
        { 97f, 3, 2, 5, false },
        { 150f, 4, 11, 11, true },
        { 72f, 1, 4, 3, false },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void MusicLoopJoinsSeamlessly(float tempo, int bars, int key, int style, bool minor)
    {
        var clip = Synth.MusicLoop(tempo, bars, key, style, minor);
        // Four beats to the bar: 2 bars at 120 beats per minute are 8 beats of 0.5 s, so 4 s.
        Assert.Equal(bars * 4 * 60f / tempo, clip.length, 3);
        var d = clip.Data;
        var steps = new float[d.Length - 1];
        for (int i = 1; i < d.Length; i++) steps[i - 1] = MathF.Abs(d[i] - d[i - 1]);
        Array.Sort(steps);
        // The seam is compared with the 99th percentile of the loop's own sample-to-sample steps.
        // The largest step would be too lenient, since a single sharp drum hit could set it.
        float typical = steps[(int)(steps.Length * 0.99)];
        // From the last sample back to the first, the step a looping voice would play.
        float seam = MathF.Abs(d[0] - d[^1]);
        Assert.True(seam <= typical, $"seam step {seam} vs 99th percentile {typical}");
        // The loop is music, not silence: it sounds in every bar.
        int bar = d.Length / bars;
        for (int b = 0; b < bars; b++) Assert.True(Rms(d.Slice(b * bar, bar)) > 0.05f, $"bar {b} is quiet");
    }

    [Fact]
    public void MusicLoopRejectsBadArguments()
    {
        Assert.Equal("tempo", Assert.Throws<ArgumentOutOfRangeException>(() => Synth.MusicLoop(0f)).ParamName);
        Assert.Equal("bars", Assert.Throws<ArgumentOutOfRangeException>(() => Synth.MusicLoop(120f, 0)).ParamName);
        // Keys run from 0 to 11: 11 is accepted in the loop cases above and 12 is the first one
        // refused. Checking ParamName makes sure the intended argument caused the throw.
        Assert.Equal("key", Assert.Throws<ArgumentOutOfRangeException>(() => Synth.MusicLoop(120f, 4, 12)).ParamName);
    }

    [Theory]
    [InlineData(Wave.Sine)]
    [InlineData(Wave.Square)]
    [InlineData(Wave.Saw)]
    [InlineData(Wave.Triangle)]
    public void OscillatorsPlayTheirPitchAndSweep(Wave wave)
    {
        var steady = new float[Rate];
        Synth.Osc(steady, wave, 440f);
        Assert.InRange(Frequency(steady), 439f, 441f);
        Assert.InRange(Peak(steady), 0.9f, 1.15f);

        var sweep = new float[Rate];
        Synth.Osc(sweep, wave, 200f, 800f);
        // Each window is 50 ms of a one-second sweep, so the measured average lies a little inside
        // the end pitch: somewhat above 200 Hz at the start and below 800 Hz at the end.
        Assert.InRange(Frequency(sweep.AsSpan(0, Rate / 20)), 200f, 215f);
        Assert.InRange(Frequency(sweep.AsSpan(Rate - Rate / 20)), 745f, 800f);
    }

    [Fact]
    public void BandLimitedSawStaysCleanAtHighPitch()
    {
        // A naive saw at 5 kHz folds strong partials far below it; the polyBLEP one keeps them weak.
        var saw = new float[Rate / 4];
        Synth.Osc(saw, Wave.Saw, 5000f);
        var below = (float[])saw.Clone();
        // A clean 5 kHz saw has no partial below 5 kHz, so what two low-pass passes at 2.5 kHz
        // leave is largely folded energy.
        Synth.Resonant(below, FilterMode.LowPass, 2500f);
        Synth.Resonant(below, FilterMode.LowPass, 2500f);
        Assert.True(Rms(below) < 0.08f * Rms(saw), $"aliasing {Rms(below) / Rms(saw):P1}");
    }

    [Theory]
    [InlineData("low", 100f, true)]
    [InlineData("low", 12000f, false)]
    [InlineData("high", 100f, false)]
    [InlineData("high", 12000f, true)]
    [InlineData("band", 1000f, true)]
    [InlineData("band", 100f, false)]
    [InlineData("band", 12000f, false)]
    public void FiltersPassAndCut(string filter, float hz, bool passes)
    {
        var d = new float[Rate / 2];
        Synth.Osc(d, Wave.Sine, hz);
        // Measures only the second half of the buffer, before and after filtering, so the filter's
        // settling at the start does not distort the ratio.
        float before = Rms(d.AsSpan(Rate / 4));
        switch (filter)
        {
            case "low": Synth.LowPass(d, 1000f); Synth.LowPass(d, 1000f); break;
            case "high": Synth.HighPass(d, 1000f); Synth.HighPass(d, 1000f); break;
            // With q = 2 the band's centre comes out at twice its level; halving it brings the
            // pass case near 1, so the three filters share the same limits.
            default: Synth.Resonant(d, FilterMode.BandPass, 1000f, 2f); Synth.Gain(d, 0.5f); break; // band peak gain is q
        }
        float ratio = Rms(d.AsSpan(Rate / 4)) / before;
        if (passes) Assert.InRange(ratio, 0.8f, 1.1f); else Assert.True(ratio < 0.12f, $"ratio {ratio}");
    }

    [Fact]
    public void EnvelopesShapeTheLevel()
    {
        var d = new float[Rate];
        Array.Fill(d, 1f);
        // No attack, so the curve starts at full level and can be read directly. It is
        // exponential: at half the decay time the level is the square root of 0.001, about 0.032,
        // or −30 dB.
        Synth.Decay(d, 0.5f, attack: 0f);
        Assert.Equal(0.001f, d[Rate / 2], 4); // -60 dB at its time
        Assert.Equal(MathF.Sqrt(0.001f), d[Rate / 4], 3);

        Array.Fill(d, 1f);
        // Over the one-second buffer the attack ends at 0.1 s and the decay at 0.2 s, 0.5 is held
        // until 0.8 s, and the release takes up the last 0.2 s.
        Synth.Adsr(d, attack: 0.1f, decay: 0.1f, sustain: 0.5f, release: 0.2f);
        Assert.Equal(0.5f, d[Rate / 20], 2);       // halfway up the attack
        Assert.Equal(0.5f, d[Rate / 2], 3);        // sustain
        Assert.True(d[^1] < 1e-4f);
        Assert.True(MaxStep(d) < 1e-3f, "no jumps between stages");

        Array.Fill(d, 1f);
        Synth.FadeEdges(d, 0.01f, 0.01f);
        Assert.Equal(0f, d[0]);
        Assert.True(d[^1] < 1e-3f);
        Assert.Equal(1f, d[Rate / 2]);
    }

    [Fact]
    public void MixingWithOffsetsWrapsOrCuts()
    {
        var dst = new float[10];
        // Offset 8 in a buffer of 10 leaves room for two samples. With wrap the other two land on
        // indexes 0 and 1, scaled by 0.5 to 1.5 and 2; without it they are dropped.
        Synth.MixInto(dst, new float[] { 1, 2, 3, 4 }, 0.5f, 8, wrap: true);
        Assert.Equal(new float[] { 1.5f, 2, 0, 0, 0, 0, 0, 0, 0.5f, 1 }, dst);
        var cut = new float[10];
        Synth.MixInto(cut, new float[] { 1, 2, 3, 4 }, 1f, 8);
        Assert.Equal(new float[] { 0, 0, 0, 0, 0, 0, 0, 0, 1, 2 }, cut);
    }

    [Fact]
    public void NoiseIsSeededAndColoured()
    {
        // RMS of the sample-to-sample differences over the RMS of the signal, so loudness cancels
        // out. Independent white samples give about 1.41, the square root of two, which is why
        // white must exceed 1.3.
        float Roughness(NoiseColor c, int seed, out float[] d)
        {
            d = new float[Rate];
            Synth.Noise(d, c, 1f, seed);
            return Rms(Steps(d)) / Rms(d);
        }
        float white = Roughness(NoiseColor.White, 7, out var w);
        float pink = Roughness(NoiseColor.Pink, 7, out _);
        float brown = Roughness(NoiseColor.Brown, 7, out _);
        Roughness(NoiseColor.White, 7, out var again);
        Roughness(NoiseColor.White, 8, out var other);
        Assert.Equal(w, again);
        Assert.NotEqual(w, other);
        // Redder noise moves more slowly from sample to sample.
        Assert.True(white > 1.3f && pink < 0.8f * white && brown < 0.5f * pink, $"white {white} pink {pink} brown {brown}");
    }

    /// <summary>
    /// Keeps the signed differences for an RMS, where MaxStep only reports the largest one.
    /// </summary>
    static float[] Steps(float[] d)
    {
        var s = new float[d.Length - 1];
        for (int i = 1; i < d.Length; i++) s[i - 1] = d[i] - d[i - 1];
        return s;
    }

    [Fact]
    public void ClipsRejectBadData()
    {
        var e = Assert.Throws<ArgumentException>(() => AudioClip.Create("roar", new[] { 0f, float.NaN }, Rate));
        // The message must name the clip and the index of the bad sample, so a broken sound can be
        // traced.
        Assert.Contains("roar", e.Message);
        Assert.Contains("sample 1", e.Message);
        Assert.Throws<ArgumentException>(() => AudioClip.Create("empty", Array.Empty<float>(), Rate));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("slow", new[] { 0f }, 10));
        var data = new[] { 0.1f, 0.2f };
        var c = AudioClip.Create("copy", data, 22050);
        // Overwriting the source array afterwards shows that the clip holds its own copy.
        data[0] = 9f;
        Assert.Equal(0.1f, c.Data[0]);
        Assert.Equal(2f / 22050f, c.length, 6);
    }
}
