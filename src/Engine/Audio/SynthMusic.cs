namespace Brawlfield.Engine;

public static partial class Synth
{
    static readonly int[] MinorScale = { 0, 2, 3, 5, 7, 8, 10 };
    static readonly int[] MajorScale = { 0, 2, 4, 5, 7, 9, 11 };
    // Chord roots as scale degrees (0 = tonic), one per bar.
    static readonly int[][] MinorProgressions = { new[] { 0, 5, 2, 6 }, new[] { 0, 3, 6, 2 }, new[] { 0, 6, 5, 6 }, new[] { 0, 3, 4, 0 }, new[] { 0, 5, 3, 4 } };
    static readonly int[][] MajorProgressions = { new[] { 0, 4, 5, 3 }, new[] { 0, 3, 4, 3 }, new[] { 0, 5, 3, 4 }, new[] { 0, 3, 0, 4 } };
    // Eighth-note bass rhythms: 0 rest, 1 root, 2 octave up, 3 fifth.
    static readonly int[][] BassPatterns = { new[] { 1, 0, 1, 0, 1, 0, 1, 0 }, new[] { 1, 1, 0, 1, 1, 0, 2, 0 }, new[] { 1, 0, 0, 1, 0, 0, 3, 0 }, new[] { 1, 2, 1, 2, 1, 2, 3, 2 } };
    // Sixteenth-note kick patterns for one bar.
    static readonly string[] KickPatterns = { "x...x...x...x...", "x.....x.x.......", "x.......x..x....", "x..x..x...x....." };

    /// <summary>A loop of <paramref name="bars"/> bars of 4/4 at <paramref name="tempo"/> beats per minute in the key whose tonic is
    /// <paramref name="key"/> semitones above C: pad chords, bass, an arpeggio and drums, picked by <paramref name="style"/>.
    /// Every note's tail that runs past the end continues at the start, so the clip loops without a seam.</summary>
    public static AudioClip MusicLoop(float tempo = 110f, int bars = 8, int key = 9, int style = 0, bool minor = true)
    {
        if (!(tempo >= 40f && tempo <= 240f)) throw new ArgumentOutOfRangeException(nameof(tempo), tempo, "Music tempo must be 40..240 beats per minute");
        if (bars < 1 || bars > 64) throw new ArgumentOutOfRangeException(nameof(bars), bars, "Music loop must be 1..64 bars");
        if (key < 0 || key > 11) throw new ArgumentOutOfRangeException(nameof(key), key, "Music key must be 0 (C) .. 11 (B)");

        var r = Variant(style, 8);
        double beat = 60.0 * SampleRate / tempo;
        int total = (int)Math.Round(bars * 4 * beat);
        beat = total / (bars * 4.0); // the grid divides the loop exactly
        double sixteenth = beat / 4;
        var loop = new float[total];
        var scale = minor ? MinorScale : MajorScale;
        var progressions = minor ? MinorProgressions : MajorProgressions;
        var prog = progressions[r.Next(progressions.Length)];
        var bassPattern = BassPatterns[r.Next(BassPatterns.Length)];
        string kicks = KickPatterns[r.Next(KickPatterns.Length)];
        bool arp = r.Next(4) != 0;
        float padCutoff = Pick(r, 700f, 1500f);
        float swingAmount = r.Next(3) == 0 ? 0.12f : 0f;
        var scratch = new float[Samples(8f)];
        // Bass sits between about 40 and 80 Hz whatever the key.
        int bassOctave = key >= 4 ? -2 : -1;
        int noteSeed = style * 1000;

        int Note(int degree, int octave)
        {
            int d = ((degree % 7) + 7) % 7;
            return 48 + key + scale[d] + 12 * (octave + (degree - d) / 7);
        }

        Span<float> Scratch(double seconds)
        {
            var s = scratch.AsSpan(0, Math.Min(scratch.Length, Samples((float)seconds)));
            s.Clear();
            return s;
        }

        double barSeconds = beat * 4 / SampleRate;
        for (int bar = 0; bar < bars; bar++)
        {
            int degree = prog[bar % prog.Length];
            int barStart = (int)Math.Round(bar * 4 * beat);

            // Pad: the triad, two detuned saws per note, long attack, a tail into the next bar.
            for (int t = 0; t < 3; t++)
            {
                float f = MidiToHz(Note(degree + 2 * t, 0));
                var s = Scratch(barSeconds + 0.6);
                Osc(s, Wave.Saw, f * 0.997f, 0f, 0.5f, t * 0.31f);
                Osc(s, Wave.Saw, f * 1.003f, 0f, 0.5f, t * 0.57f);
                LowPass(s, padCutoff);
                LowPass(s, padCutoff * 1.5f);
                Adsr(s, (float)barSeconds * 0.3f, 0.4f, 0.75f, 0.7f);
                MixInto(loop, s, 0.12f, barStart, wrap: true);
            }

            // Bass on eighths.
            for (int e = 0; e < 8; e++)
            {
                int kind = bassPattern[e];
                if (kind == 0) continue;
                int n = Note(degree, bassOctave) + (kind == 2 ? 12 : kind == 3 ? 7 : 0);
                var s = Scratch(beat / 2 / SampleRate * 0.95);
                Osc(s, Wave.Saw, MidiToHz(n), 0f, 0.6f);
                Osc(s, Wave.Sine, MidiToHz(n), 0f, 0.6f);
                LowPass(s, 500f, 220f);
                LowPass(s, 700f);
                Adsr(s, 0.004f, 0.08f, 0.6f, 0.04f);
                MixInto(loop, s, 0.35f, barStart + (int)Math.Round(e * beat / 2), wrap: true);
            }

            // Arpeggio on sixteenths, walking the chord up and down.
            if (arp)
            {
                for (int q = 0; q < 16; q++)
                {
                    if (r.Next(5) == 0) continue;
                    int step = q % 6 < 4 ? q % 6 : 6 - q % 6;
                    int n = Note(degree + 2 * step, 1);
                    var s = Scratch(0.25);
                    Osc(s, Wave.Triangle, MidiToHz(n), 0f, 0.7f);
                    Osc(s, Wave.Square, MidiToHz(n), 0f, 0.15f);
                    LowPass(s, 3000f);
                    Decay(s, 0.22f, 0.003f);
                    FadeEdges(s, 0.001f, 0.02f);
                    double swing = (q & 1) == 1 ? swingAmount * sixteenth : 0;
                    MixInto(loop, s, 0.10f * Pick(r, 0.7f, 1f), barStart + (int)Math.Round(q * sixteenth + swing), wrap: true);
                }
            }

            // Drums.
            for (int q = 0; q < 16; q++)
            {
                int at = barStart + (int)Math.Round(q * sixteenth);
                if (kicks[q] == 'x')
                {
                    var s = Scratch(0.3);
                    Osc(s, Wave.Sine, 130f, 42f);
                    Decay(s, 0.25f, 0.0015f);
                    Distort(s, 1.3f);
                    MixInto(loop, s, 0.55f, at, wrap: true);
                }
                if (q == 4 || q == 12)
                {
                    var s = Scratch(0.22);
                    Noise(s, NoiseColor.White, 0.8f, ++noteSeed);
                    Resonant(s, FilterMode.BandPass, 1800f, 0.8f);
                    Osc(s, Wave.Triangle, 190f, 160f, 0.5f);
                    Decay(s, 0.16f, 0.001f);
                    MixInto(loop, s, 0.25f, at, wrap: true);
                }
                if ((q & 1) == 0)
                {
                    var s = Scratch(0.06);
                    Noise(s, NoiseColor.White, 1f, ++noteSeed);
                    HighPass(s, 7000f);
                    Decay(s, (q & 3) == 2 ? 0.05f : 0.03f, 0.0005f);
                    MixInto(loop, s, (q & 3) == 2 ? 0.09f : 0.05f, at, wrap: true);
                }
            }
        }

        // Normalising is a plain gain, so the seam stays seamless.
        Normalize(loop, 0.7f);
        return ToClip($"music{style}", loop);
    }
}
