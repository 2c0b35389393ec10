/*
 * Builds sound effects as sums of short layers. Each recipe gets a random generator from Variant,
 * draws pitches, lengths and gains from it, shapes oscillators and noise in arrays, adds the
 * layers into one buffer with MixInto, and hands that to Finish for level, edge fades and the
 * clip. The draws come from one sequence, so adding, removing or reordering a draw changes what
 * the later ones give for the same seed.
 */
namespace Brawlfield.Engine;

/// <summary>Ready-made sound effects. The seed picks a variant (pitch, body, timing), so "hit 1..4" differ while sounding related;
/// the same seed always gives the same clip. All are short, soft-edged and kept out of the harsh top octave.</summary>
public static partial class Synth
{
    /// <summary>
    /// The recipe number puts effects with the same seed on different random sequences: seed 1
    /// gives 112648 for recipe 1 and 217377 for recipe 2. Numbers 1 to 7 are taken by the effects
    /// below and 8 by MusicLoop, so a new recipe needs its own. Large seeds wrap instead of
    /// throwing.
    /// </summary>
    static Random Variant(int seed, int recipe) => new(unchecked(seed * 7919 + recipe * 104729));
    static float Pick(Random r, float min, float max) => min + (max - min) * r.NextSingle();

    static AudioClip Finish(string name, float[] buf, float peak, float fadeOut)
    {
        // The level is set from the finished mix, so layer gains in a recipe matter relative to
        // one another, not as loudness. Fading comes last so that both ends of the clip stay soft.
        Normalize(buf, peak);
        FadeEdges(buf, 0.0005f, fadeOut);
        return ToClip(name, buf);
    }

    /// <summary>A blow landing on a body: low thump, a knock and a short crack.</summary>
    public static AudioClip Hit(int seed = 0)
    {
        var r = Variant(seed, 1);
        var buf = Buffer(0.28f);

        var thump = new float[Samples(0.24f)];
        Osc(thump, Wave.Sine, Pick(r, 110f, 160f), Pick(r, 45f, 60f));
        Decay(thump, Pick(r, 0.14f, 0.2f), 0.0008f);
        Distort(thump, 1.5f);

        var knock = new float[Samples(0.07f)];
        Osc(knock, Wave.Triangle, Pick(r, 330f, 520f), Pick(r, 170f, 260f));
        Decay(knock, 0.06f, 0.0005f);

        var crack = new float[Samples(0.09f)];
        // Noise seeds are seed * 31 plus an offset that differs per layer, so two noise layers of
        // one effect don't start from the same seed.
        Noise(crack, NoiseColor.White, 1f, seed * 31 + 1);
        Resonant(crack, FilterMode.BandPass, Pick(r, 1300f, 2600f), 1.2f, Pick(r, 500f, 900f));
        Decay(crack, Pick(r, 0.04f, 0.07f), 0.0003f);

        MixInto(buf, thump, 0.9f);
        MixInto(buf, knock, 0.35f);
        MixInto(buf, crack, Pick(r, 1.2f, 1.8f));
        LowPass(buf, 6000f);
        return Finish($"hit{seed}", buf, 0.85f, 0.03f);
    }

    /// <summary>A weapon cutting the air: a band of noise that rises and falls.</summary>
    public static AudioClip Swing(int seed = 0)
    {
        var r = Variant(seed, 2);
        float len = Pick(r, 0.22f, 0.32f);
        var buf = Buffer(len);
        int n = buf.Length, peakAt = (int)(n * Pick(r, 0.35f, 0.5f));
        Noise(buf, NoiseColor.Pink, 1f, seed * 31 + 2);
        // top is the loudness peak as a 0 to 1 position, so brightness and loudness crest
        // together. With lo 500, hi 2000 and top 0.4, the band centre is 1000 Hz at u = 0.2, 2000
        // at 0.4 and 650 at the end.
        float lo = Pick(r, 400f, 600f), hi = Pick(r, 1600f, 2400f), top = peakAt / (float)n;
        // Up to the brightest point at the peak of the swing, then back down a little less far.
        Resonant(buf, FilterMode.BandPass, u => u < top ? lo * MathF.Pow(hi / lo, u / top) : hi * MathF.Pow(lo * 1.3f / hi, (u - top) / (1f - top)), 2f);
        for (int i = 0; i < n; i++)
        {
            float u = i < peakAt ? i / (float)peakAt : 1f - (i - peakAt) / (float)(n - peakAt);
            // Smoothstep flattens the linear ramp at both ends, so the envelope has no corner at
            // the peak: 0.25 becomes about 0.16, while 0.5 stays 0.5.
            buf[i] *= u * u * (3f - 2f * u);
        }
        var body = new float[n];
        Noise(body, NoiseColor.Brown, 1f, seed * 31 + 3);
        LowPass(body, 300f);
        for (int i = 0; i < n; i++) body[i] *= MathF.Sin(MathF.PI * i / n);
        MixInto(buf, body, 0.5f);
        return Finish($"swing{seed}", buf, 0.6f, 0.02f);
    }

    /// <summary>A launch or firing: a bright snap that darkens fast over a low body.</summary>
    public static AudioClip Shot(int seed = 0)
    {
        var r = Variant(seed, 3);
        var buf = Buffer(0.45f);

        var blast = new float[Samples(0.4f)];
        Noise(blast, NoiseColor.White, 1f, seed * 31 + 4);
        LowPass(blast, Pick(r, 7000f, 9000f), Pick(r, 500f, 800f));
        Decay(blast, Pick(r, 0.15f, 0.22f), 0.0004f);

        var body = new float[Samples(0.2f)];
        Osc(body, Wave.Sine, Pick(r, 160f, 210f), Pick(r, 50f, 70f));
        Decay(body, 0.12f, 0.0006f);

        var snap = new float[Samples(0.05f)];
        Osc(snap, Wave.Square, Pick(r, 800f, 1100f), Pick(r, 250f, 350f));
        Decay(snap, 0.03f, 0.0003f);

        MixInto(buf, blast, 1.6f);
        MixInto(buf, body, 0.8f);
        MixInto(buf, snap, 0.12f);
        // Distorting the sum lets the layers interact, so the gains above also set how hard it is
        // driven. The low-pass has to follow, to trim the high harmonics that distortion adds.
        Distort(buf, 1.8f);
        LowPass(buf, 7000f);
        return Finish($"shot{seed}", buf, 0.85f, 0.04f);
    }

    /// <summary>A blast: a noise burst, a long darkening rumble, a sub drop and a few crackles.</summary>
    public static AudioClip Explosion(int seed = 0)
    {
        var r = Variant(seed, 4);
        float len = Pick(r, 1.3f, 1.8f);
        var buf = Buffer(len);
        int n = buf.Length;

        var rumble = new float[n];
        Noise(rumble, NoiseColor.Brown, 1f, seed * 31 + 5);
        LowPass(rumble, 1200f, 120f);
        Decay(rumble, len * 0.9f, 0.004f);

        var blast = new float[Samples(0.6f)];
        Noise(blast, NoiseColor.White, 1f, seed * 31 + 6);
        LowPass(blast, 4000f, 300f);
        Decay(blast, Pick(r, 0.3f, 0.45f), 0.001f);

        var sub = new float[Samples(1f)];
        Osc(sub, Wave.Sine, Pick(r, 60f, 80f), Pick(r, 28f, 35f));
        Decay(sub, 0.8f, 0.003f);

        MixInto(buf, rumble, 2.2f);
        MixInto(buf, blast, 1.2f);
        MixInto(buf, sub, 0.9f);

        // Three to six crackles, each starting between 0.05 s and halfway through the clip, so
        // even the latest ends well before the buffer does. They share one array, which is cleared
        // each time to keep the previous crackle out.
        int crackles = 3 + r.Next(4);
        var crackle = new float[Samples(0.05f)];
        for (int c = 0; c < crackles; c++)
        {
            Array.Clear(crackle);
            Noise(crackle, NoiseColor.White, 1f, seed * 31 + 100 + c);
            Resonant(crackle, FilterMode.BandPass, Pick(r, 1500f, 2800f), 1.5f);
            Decay(crackle, 0.03f, 0.0003f);
            MixInto(buf, crackle, Pick(r, 0.2f, 0.45f), Samples(Pick(r, 0.05f, len * 0.5f)));
        }
        Distort(buf, 2f);
        LowPass(buf, 5000f);
        return Finish($"explosion{seed}", buf, 0.9f, 0.2f);
    }

    /// <summary>A fighter going down: a falling, vowel-like groan with a little breath.</summary>
    public static AudioClip Death(int seed = 0)
    {
        var r = Variant(seed, 5);
        float len = Pick(r, 0.55f, 0.8f);
        var buf = Buffer(len);
        int n = buf.Length;

        var voice = new float[n];
        Osc(voice, Wave.Saw, Pick(r, 240f, 340f), Pick(r, 105f, 150f), 1f, 0f, Pick(r, 4.5f, 6.5f), 0.3f);
        // The filters work in place, so each band needs its own copy of the raw saw; run in
        // series, the second would find little left to pass. The lower resonance slides down while
        // the upper one stays put.
        var f1 = (float[])voice.Clone();
        var f2 = (float[])voice.Clone();
        Resonant(f1, FilterMode.BandPass, Pick(r, 600f, 800f), 5f, Pick(r, 450f, 600f));
        Resonant(f2, FilterMode.BandPass, Pick(r, 1000f, 1300f), 6f);
        // voice is reused to hold the sum of the two bands; without clearing it, the unfiltered
        // saw would stay in the mix.
        Array.Clear(voice);
        MixInto(voice, f1, 1f);
        MixInto(voice, f2, 0.5f);
        Adsr(voice, 0.03f, 0.12f, 0.7f, len * 0.45f);

        var breath = new float[n];
        Noise(breath, NoiseColor.Pink, 1f, seed * 31 + 7);
        Resonant(breath, FilterMode.BandPass, 1500f, 1f);
        Adsr(breath, 0.02f, 0.1f, 0.5f, len * 0.5f);

        MixInto(buf, voice, 1f);
        MixInto(buf, breath, 0.15f);
        LowPass(buf, 3500f);
        return Finish($"death{seed}", buf, 0.7f, 0.05f);
    }

    /// <summary>An interface click: a tiny tuned tick.</summary>
    public static AudioClip Click(int seed = 0)
    {
        var r = Variant(seed, 6);
        var buf = Buffer(0.04f);
        Osc(buf, Wave.Sine, Pick(r, 1700f, 2300f), Pick(r, 1200f, 1500f));
        Decay(buf, 0.02f, 0.0003f);
        var tick = new float[Samples(0.006f)];
        Noise(tick, NoiseColor.White, 1f, seed * 31 + 8);
        HighPass(tick, 3000f);
        Decay(tick, 0.004f, 0.0002f);
        MixInto(buf, tick, 0.3f);
        return Finish($"click{seed}", buf, 0.5f, 0.005f);
    }

    /// <summary>A reward chime: two quick rising notes.</summary>
    public static AudioClip Coin(int seed = 0)
    {
        var r = Variant(seed, 7);
        var buf = Buffer(0.45f);
        // Picks note 83, 84 or 85 and puts the second five semitones above it: 83 is about 988 Hz
        // and leads to about 1319 Hz.
        float root = MidiToHz(83 + r.Next(3)), second = root * Semitones(5f);
        int split = Samples(Pick(r, 0.06f, 0.08f));

        var first = new float[split];
        Osc(first, Wave.Square, root, 0f, 0.4f);
        Osc(first, Wave.Sine, root);
        Decay(first, 0.5f, 0.001f);
        // The decay time is far longer than this note, so it is still sounding when the array ends
        // at split; the fade prevents a click there.
        FadeEdges(first, 0.0005f, 0.003f);

        var rest = new float[buf.Length - split];
        Osc(rest, Wave.Square, second, 0f, 0.4f);
        Osc(rest, Wave.Sine, second);
        Decay(rest, 0.35f, 0.001f);

        MixInto(buf, first, 1f);
        MixInto(buf, rest, 1f, split);
        LowPass(buf, 5000f);
        return Finish($"coin{seed}", buf, 0.55f, 0.03f);
    }
}
