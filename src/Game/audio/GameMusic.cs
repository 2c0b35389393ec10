/*
 * Renders three looping music clips as sample arrays, each on first request, and keeps them.
 * Prepare starts one shared background task that renders them in turn, while Track can be called
 * from any thread and waits if its clip is being made. Each track method builds a Score, places
 * chords, bass and percussion bar by bar, writes a lead tune, then calls EchoLead before Finish,
 * since the lead stays in its own buffer until EchoLead mixes it in. Inside a Score, instruments
 * fetch or render a sound through Recall and place it through Put, which wraps around the loop.
 */
using Brawlfield.Engine;

namespace Brawlfield.Game.audio;

/// <summary>The game's three music tracks, written out note by note and synthesised once per run: 0 the main menu (slow,
/// soft piano and flute over a pad), 1 the mode screens and placement (light marimba, bass and brushed drums), 2 the battle
/// (driving bass, brass lead and full drums, with a lighter middle stretch). Each track is a whole number of bars and every note that rings past the end
/// is folded onto the start, so the loop has no seam.</summary>
public static class GameMusic
{
    public const int TrackCount = 3;

    /// <summary>
    /// The position in the array is the track id. This Lazy mode runs a factory once while other
    /// threads wait; an exception is kept too and thrown again on later reads, with IsValueCreated
    /// left false.
    /// </summary>
    static readonly Lazy<AudioClip>[] _tracks =
    [
        new(Menu, LazyThreadSafetyMode.ExecutionAndPublication),
        new(Placement, LazyThreadSafetyMode.ExecutionAndPublication),
        new(Battle, LazyThreadSafetyMode.ExecutionAndPublication),
    ];

    /// <summary>Track <paramref name="id"/>, rendered on first use (from any thread) and kept; null for an id with no track.</summary>
    public static AudioClip Track(int id) => id >= 0 && id < _tracks.Length ? _tracks[id].Value : null;

    /// <summary>Track <paramref name="id"/> is rendered, so <see cref="Track"/> returns at once.</summary>
    public static bool IsReady(int id) => id >= 0 && id < _tracks.Length && _tracks[id].IsValueCreated;

    /// <summary>Renders every track that is not yet rendered, off the main thread, so the first request finds it ready.</summary>
    public static Task Prepare()
    {
        // The lock makes the check and the assignment one step, so callers at the same moment
        // share one task. It covers only starting the task, not the rendering.
        lock (_tracks) return _preparing ??= Task.Run(() => { for (int i = 0; i < TrackCount; i++) Track(i); });
    }

    /// <summary>
    /// Kept once set, so later calls get the same task back, running or finished.
    /// </summary>
    static Task _preparing;

    // ---------------- the tracks ----------------

    static AudioClip Menu()
    {
        // 64 beats at 80 a minute make a loop of 48 seconds.
        var s = new Score(tempo: 80f, bars: 16);
        // One chord per bar, so the count has to match the bars given to Score. The first note of
        // each feeds the bass and the others feed the pad.
        string[] chords =
        [
            "F3 A3 C4 E4", "A2 C4 E4 G4", "Bb2 D4 F4 A4", "C3 F3 G3 A3", "D3 F3 A3 C4", "A2 C4 E4 G4", "Bb2 D4 F4 A4", "C3 F3 G3 C4",
            "D3 F3 A3 C4", "Bb2 D4 F4 A4", "F3 A3 C4 E4", "E3 G3 C4 E4", "D3 F3 A3 C4", "G2 Bb3 D4 F4", "Bb2 D4 F4 A4", "C3 E3 G3 Bb3",
        ];
        for (int bar = 0; bar < chords.Length; bar++)
        {
            var c = Score.Notes(chords[bar]);
            s.Pad(bar * 4, 4, c[1..], gain: 0.05f, cutoff: 900f);
            // Bass: the root on one, a soft fifth or octave on three.
            s.Bass(bar * 4, 2, c[0] - 12, 0.32f, soft: true);
            // Even bars add a fifth and odd bars an octave to the lowered root: F3 is 53, so bar 0
            // plays 41 and then 48.
            s.Bass(bar * 4 + 2, 2, c[0] - 12 + (bar % 2 == 0 ? 7 : 12), 0.22f, soft: true);
            // Broken chords on the electric piano: root, fifth, octave, third, in eighths.
            int[] order = [0, 2, 3, 1, 2, 3, 1, 2];
            for (int e = 0; e < 8; e++)
            {
                // The first eighth takes the chord's first note directly, so order[0] has no
                // effect; Math.Min keeps the indices inside a chord of fewer than four notes.
                int n = e == 0 ? c[0] : c[Math.Min(c.Length - 1, order[e])];
                // A low root is lifted an octave to stay clear of the bass: A2 goes from 45 to 57,
                // while F3 at 53 stays.
                if (e == 0 && n < 50) n += 12;
                s.Piano(bar * 4 + e * 0.5, 1.0, n, e == 0 ? 0.11f : 0.07f);
            }
            // A very soft shaker keeps the pulse without a drum kit.
            for (int e = 0; e < 8; e++) s.Shaker(bar * 4 + e * 0.5, (e & 1) == 1 ? 0.035f : 0.02f);
        }
        s.Melody(0, Lead.Flute, 0.22f,
            "C5/1.5 A4/0.5 G4/1 F4/1 | E4/1.5 F4/0.5 G4/2 | F4/1 A4/1 D5/1.5 C5/0.5 | C5/3 r/1 |" +
            "D5/1.5 C5/0.5 A4/1 F4/1 | E4/1 G4/1 C5/2 | D5/1 C5/1 Bb4/1 A4/1 | G4/3 r/1 |" +
            "F5/1.5 E5/0.5 D5/1 A4/1 | D5/1 F5/1 F5/1 D5/1 | C5/2 A4/1 C5/1 | G4/2 E4/1 G4/1 |" +
            "A4/1 D5/1 F5/1 E5/1 | D5/1.5 Bb4/0.5 G4/2 | F4/1 A4/1 D5/1 C5/1 | C5/2 r/2");
        // At 80 beats a minute, 0.75 beats put the repeats about 0.56 seconds apart.
        s.EchoLead(delayBeats: 0.75, feedback: 0.33f, wet: 0.45f);
        return s.Finish("music_menu", drive: 1.1f, peak: 0.5f);
    }

    static AudioClip Placement()
    {
        var s = new Score(tempo: 104f, bars: 16);
        string[] chords =
        [
            "D3 F#3 A3 D4", "B2 D3 F#3 B3", "G2 B3 D4 G4", "A2 C#4 E4 A4", "D3 F#3 A3 D4", "F#2 A3 C#4 F#4", "G2 B3 D4 G4", "A2 D4 E4 A4",
            "G2 B3 D4 G4", "A2 C#4 E4 A4", "F#2 A3 C#4 F#4", "B2 D4 F#4 B4", "E2 G3 B3 E4", "G2 B3 D4 G4", "A2 D4 E4 A4", "A2 C#4 E4 G4",
        ];
        // Marimba figure per bar, as chord-tone indices on eighths.
        int[] figure = [1, 2, 3, 2, 1, 3, 2, 3];
        for (int bar = 0; bar < chords.Length; bar++)
        {
            var c = Score.Notes(chords[bar]);
            s.Pad(bar * 4, 4, c[1..], gain: 0.035f, cutoff: 1100f);
            for (int e = 0; e < 8; e++)
            {
                // Leaves the last eighth of every fourth bar empty, a small breath at the end of
                // each phrase.
                if (bar % 4 == 3 && e == 7) continue;
                // The figure reaches index 3, so every chord in this track needs four notes. It
                // never uses index 0, which is left to the bass.
                s.Marimba(bar * 4 + e * 0.5, c[figure[e]] + 12, (e & 1) == 0 ? 0.12f : 0.08f);
            }
            // Bass on one, the and of two, and three.
            s.Bass(bar * 4, 1.2, c[0] - 12, 0.34f);
            s.Bass(bar * 4 + 1.5, 0.5, c[0] - 12, 0.24f);
            s.Bass(bar * 4 + 2, 1.5, c[0] - 12 + (bar % 2 == 1 ? 7 : 0), 0.3f);
            s.Drums(bar * 4, kick: "x.......x.x.....", snare: "....o.......o...", hat: "x.x.x.x.x.x.x.x.", gain: 0.55f, brushed: true);
        }
        s.Melody(0, Lead.Bell, 0.2f,
            "F#5/1 A5/1 F#5/0.5 E5/0.5 D5/1 | D5/0.5 E5/0.5 F#5/1 B4/2 | G5/1 B5/0.5 A5/0.5 G5/1 D5/1 | E5/1.5 C#5/0.5 A4/2 |" +
            "F#5/1 A5/1 D6/1 A5/1 | C#6/1 A5/1 F#5/2 | B5/0.5 A5/0.5 G5/1 D5/0.5 E5/0.5 G5/1 | A5/3 r/1 |" +
            "r/1 D5/0.5 E5/0.5 G5/1 B5/1 | A5/1.5 G5/0.5 E5/1 C#5/1 | F#5/1 A5/1 C#6/1 A5/1 | B5/1.5 A5/0.5 F#5/1 D5/1 |" +
            "E5/1 G5/1 B5/1 G5/1 | D6/1.5 B5/0.5 G5/1 B5/1 | A5/1 D5/1 E5/1 A5/1 | C#6/2 E5/1 r/1");
        s.EchoLead(delayBeats: 0.75, feedback: 0.28f, wet: 0.35f);
        return s.Finish("music_placement", drive: 1.2f, peak: 0.75f);
    }

    static AudioClip Battle()
    {
        string[] chords =
        [
            "A2 A3 C4 E4", "F2 F3 A3 C4", "C3 G3 C4 E4", "G2 G3 B3 D4", "A2 A3 C4 E4", "F2 F3 A3 C4", "G2 G3 B3 D4", "E2 E3 G#3 B3",
            "D3 F3 A3 D4", "A2 A3 C4 E4", "F2 F3 A3 C4", "G2 G3 B3 D4", "D3 F3 A3 D4", "A2 A3 C4 E4", "E2 E3 A3 B3", "E2 E3 G#3 B3",
            // A lighter stretch that breathes before the theme comes round again.
            "F2 F3 A3 C4", "G2 G3 B3 D4", "A2 A3 C4 E4", "A2 A3 C4 E4", "F2 F3 A3 C4", "G2 G3 B3 D4", "E2 E3 A3 B3", "E2 E3 G#3 B3",
        ];
        // The length follows the chord list, so adding a chord adds a bar; the melody has to be
        // extended to match or it leaves the new bar without a tune.
        var s = new Score(tempo: 132f, bars: chords.Length);
        for (int bar = 0; bar < chords.Length; bar++)
        {
            var c = Score.Notes(chords[bar]);
            int root = c[0] - 12;
            // Bars 16 to 21 are the light stretch. Bars 22 and 23 return to the full pattern below
            // with a denser snare.
            bool breakdown = bar >= 16, build = bar >= 22;
            if (breakdown && !build)
            {
                s.Bass(bar * 4, 2, root, 0.34f);
                s.Bass(bar * 4 + 2, 2, root + (bar % 2 == 0 ? 7 : 12), 0.26f);
                s.Strings(bar * 4, 4, c[1..], 0.05f);
                s.Drums(bar * 4, kick: "x.......x.......", snare: "............o...", hat: "..x...x...x...x.", gain: 0.7f, brushed: false);
                // The crash for bar 16 has to be placed here, because the continue below skips the
                // one for every eighth bar.
                if (bar == 16) s.Crash(bar * 4, 0.12f);
                continue;
            }
            // Driving eighths with an octave jump on the last of each half bar.
            for (int e = 0; e < 8; e++) s.Bass(bar * 4 + e * 0.5, 0.45, root + (e % 4 == 3 ? 12 : 0), e % 4 == 0 ? 0.36f : 0.28f);
            // Strings: a sustained chord, re-struck on the and of two.
            s.Strings(bar * 4, 1.5, c[1..], 0.045f);
            s.Strings(bar * 4 + 1.5, 2.5, c[1..], 0.04f);
            // True for bars 7, 15 and 23, the last of each group of eight. Bar 23 is also part of
            // the build, so its snare is the long roll rather than the usual fill.
            bool fill = bar % 8 == 7;
            s.Drums(bar * 4,
                kick: fill ? "x.....x.x.x.x..." : "x.....x.x.......",
                snare: build ? (fill ? "x.x.x.x.xxxxxx.." : "x...x...x...x...") : fill ? "....x.......xxxx" : "....x.......x...",
                hat: "x.x.x.x.x.x.x.x.", gain: 0.8f, brushed: false);
            if (bar % 8 == 0) s.Crash(bar * 4, 0.12f);
            // The toms step down by three semitones over the second half of the bar: 57, 54, 51,
            // 48.
            if (fill) for (int q = 0; q < 4; q++) s.Tom(bar * 4 + 2 + q * 0.5, 57 - q * 3, 0.3f);
        }
        s.Melody(0, Lead.Brass, 0.26f,
            "A4/1.5 C5/0.5 E5/1 A5/1 | G5/0.5 F5/0.5 E5/1 C5/2 | E5/1.5 G5/0.5 C6/1 G5/1 | B5/1 A5/0.5 G5/0.5 D5/2 |" +
            "E5/1 A5/1 C6/1.5 B5/0.5 | A5/1.5 G5/0.5 F5/1 C5/1 | D5/1 G5/1 B5/1 D6/1 | E6/2 D6/0.5 B5/0.5 G#5/1 |" +
            "F5/1.5 E5/0.5 D5/1 A4/1 | C5/1 E5/1 A5/2 | A5/1 C6/1 A5/1 F5/1 | G5/1.5 F5/0.5 D5/1 B4/1 |" +
            "D5/0.5 E5/0.5 F5/1 A5/1 D6/1 | C6/1.5 B5/0.5 A5/1 E5/1 | B5/1 A5/1 E5/2 | G#5/1 B5/1 E6/1 r/1 |" +
            "A5/2 C6/2 | B5/2 D6/1 B5/1 | C6/3 B5/0.5 A5/0.5 | E5/4 |" +
            "F5/1 A5/1 C6/2 | D6/1 C6/0.5 B5/0.5 G5/2 | A5/2 B5/2 | G#5/2 B5/1 E5/1");
        s.EchoLead(delayBeats: 0.5, feedback: 0.22f, wet: 0.25f);
        return s.Finish("music_battle", drive: 1.4f, peak: 0.8f);
    }

    // ---------------- instruments on a loop ----------------

    enum Lead { Flute, Bell, Brass }

    /// <summary>A loop of whole 4/4 bars. Notes are placed in beats; every note's tail past the end continues at the start.</summary>
    sealed class Score
    {
        const int Rate = Synth.SampleRate;
        /// <summary>
        /// The lead has its own buffer so that the echo works on it alone; _mix holds all the rest
        /// until EchoLead joins them.
        /// </summary>
        readonly float[] _mix, _lead;
        readonly double _beat;
        /// <summary>
        /// Keyed by instrument, note, length in beats and variant. Beats are enough for the length
        /// because a score has one tempo. Several notes share a buffer, so it must not be changed
        /// once rendered.
        /// </summary>
        readonly Dictionary<(string, int, double, int), float[]> _sounds = new();
        /// <summary>
        /// Both picks the variant of a noisy sound and seeds its noise. Being a plain counter, it
        /// depends only on the order of calls, so moving a call changes the noise of those after
        /// it.
        /// </summary>
        int _noise = 1;

        public Score(float tempo, int bars)
        {
            int total = (int)Math.Round(bars * 4 * 60.0 * Rate / tempo);
            // Derived from the rounded total rather than from the tempo, so the last beat ends
            // exactly on the buffer's end and the loop does not drift against its bars.
            _beat = total / (bars * 4.0);
            _mix = new float[total];
            _lead = new float[total];
        }

        float Seconds(double beats) => (float)(beats * _beat / Rate);
        int At(double beats) => (int)Math.Round(beats * _beat);

        /// <summary>A note already rendered (a repeated pitch and length, a drum variant) is mixed again rather than made again;
        /// false hands out a new buffer of <paramref name="seconds"/> to render it into.</summary>
        bool Recall((string, int, double, int) key, float seconds, out float[] s)
        {
            if (_sounds.TryGetValue(key, out s)) return true;
            s = new float[Synth.Samples(seconds)];
            // Stored while still silent, so a caller that gets false must render into it at once.
            // The key must name everything that shapes the sound; gain is left out because Put
            // applies it.
            _sounds[key] = s;
            return false;
        }

        /// <summary>
        /// Wrapping is what closes the loop: a pad in the last bar rings on over the first one.
        /// </summary>
        void Put(float[] s, float gain, double beat, bool lead = false) => Synth.MixInto(lead ? _lead : _mix, s, gain, At(beat), wrap: true);

        static readonly Dictionary<char, int> Steps = new() { ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11 };

        /// <summary>"C4" is middle C (60); a '#' or 'b' after the letter raises or lowers it.</summary>
        public static int Note(string name)
        {
            // Letters must be upper case, which keeps a flat's 'b' distinct from the note B.
            if (name.Length < 2 || !Steps.TryGetValue(name[0], out int step)) throw new FormatException($"Bad note '{name}'");
            int i = 1;
            if (name[i] == '#') { step++; i++; }
            else if (name[i] == 'b') { step--; i++; }
            // A name with no octave, such as "C#", leaves nothing to parse and also throws.
            if (!int.TryParse(name.AsSpan(i), out int octave)) throw new FormatException($"Bad note '{name}'");
            // "Bb2" gives step 10 and 12 * 3 + 10 = 46; "F#3" gives 48 + 6 = 54.
            return 12 * (octave + 1) + step;
        }

        public static int[] Notes(string names) => names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Note).ToArray();

        static float Hz(int midi) => Synth.MidiToHz(midi);

        public void Pad(double beat, double beats, int[] notes, float gain, float cutoff)
        {
            // The tail rings past the written beats, so each chord fades out under the next.
            float len = Seconds(beats), tail = 1.2f;
            for (int k = 0; k < notes.Length; k++)
            {
                float f = Hz(notes[k]);
                // The place in the chord is part of the key because the oscillators below take
                // values that depend on k; the same pitch in another place is a different sound.
                if (!Recall(("pad", notes[k], beats, k * 7 + (int)cutoff), len + tail, out var s))
                {
                    // Two saws 0.3 percent below and above the pitch drift against each other and
                    // thicken the tone, over a sine an octave down.
                    Synth.Osc(s, Wave.Saw, f * 0.997f, 0f, 0.5f, k * 0.31f);
                    Synth.Osc(s, Wave.Saw, f * 1.003f, 0f, 0.5f, k * 0.57f);
                    Synth.Osc(s, Wave.Sine, f * 0.5f, 0f, 0.3f);
                    Synth.LowPass(s, cutoff);
                    Synth.LowPass(s, cutoff * 1.4f);
                    // The 0.4 share keeps the rise in proportion on short notes; a four-beat pad
                    // at 80 lasts 3 seconds, so the 0.6 limit applies.
                    Synth.Adsr(s, MathF.Min(0.6f, len * 0.4f), 0.5f, 0.8f, tail);
                }
                Put(s, gain, beat);
            }
        }

        public void Strings(double beat, double beats, int[] notes, float gain)
        {
            float len = Seconds(beats), tail = 0.35f;
            for (int k = 0; k < notes.Length; k++)
            {
                float f = Hz(notes[k]);
                if (!Recall(("strings", notes[k], beats, k), len + tail, out var s))
                {
                    Synth.Osc(s, Wave.Saw, f * 0.996f, 0f, 0.4f, k * 0.23f, 5.2f, 0.06f);
                    Synth.Osc(s, Wave.Saw, f * 1.004f, 0f, 0.4f, k * 0.71f, 4.7f, 0.06f);
                    Synth.Osc(s, Wave.Square, f * 0.5f, 0f, 0.15f);
                    Synth.Resonant(s, FilterMode.LowPass, 2600f, 0.8f, 1400f);
                    Synth.Adsr(s, 0.02f, 0.25f, 0.65f, tail);
                }
                Put(s, gain, beat);
            }
        }

        public void Piano(double beat, double beats, int note, float gain)
        {
            // Notes ring 0.6 seconds longer than written, up to 1.4 in all: one beat at 80 is
            // 0.75, giving 1.35.
            float f = Hz(note), len = MathF.Min(Seconds(beats) + 0.6f, 1.4f);
            if (!Recall(("piano", note, beats, 0), len, out var s))
            {
                Synth.Fm(s, f, 1f, 1.4f, 0.55f, indexEnd: 0.15f);
                Synth.Osc(s, Wave.Sine, f, 0f, 0.45f);
                Synth.Fm(s, f * 2f, 7f, 0.6f, 0.06f, indexEnd: 0f);
                Synth.Decay(s, 1.5f, 0.004f);
                Synth.LowPass(s, 3500f);
                Synth.FadeEdges(s, 0.002f, 0.25f);
            }
            Put(s, gain, beat);
        }

        public void Marimba(double beat, int note, float gain)
        {
            float f = Hz(note);
            if (!Recall(("marimba", note, 0, 0), 0.7f, out var s))
            {
                Synth.Osc(s, Wave.Sine, f, 0f, 1f);
                // The overtone gets its own buffer so it can die away in 0.12 seconds against 0.6
                // for the fundamental; it is mixed in after both decays so neither shapes the
                // other.
                var over = new float[s.Length];
                Synth.Osc(over, Wave.Sine, f * 4f, 0f, 0.3f);
                Synth.Decay(over, 0.12f, 0.001f);
                Synth.Decay(s, 0.6f, 0.002f);
                Synth.MixInto(s, over);
                Synth.FadeEdges(s, 0.001f, 0.1f);
            }
            Put(s, gain, beat);
        }

        public void Bass(double beat, double beats, int note, float gain, bool soft = false)
        {
            // Stopping at 95 percent of the length leaves a small gap, so repeated notes stay
            // separate.
            float f = Hz(note), len = Seconds(beats) * 0.95f;
            if (!Recall(("bass", note, beats, soft ? 1 : 0), len, out var s))
            {
                Synth.Osc(s, Wave.Sine, f, 0f, 0.8f);
                if (!soft) Synth.Osc(s, Wave.Saw, f, 0f, 0.4f);
                Synth.LowPass(s, soft ? 300f : 700f, soft ? 0f : 350f);
                // The release takes at most 40 percent of the note: a driving eighth in the battle
                // lasts about 0.19 seconds, so the 0.06 limit wins.
                Synth.Adsr(s, soft ? 0.03f : 0.005f, 0.12f, 0.7f, MathF.Min(len * 0.4f, soft ? 0.3f : 0.06f));
            }
            Put(s, gain, beat);
        }

        public void Shaker(double beat, float gain)
        {
            // The low two bits choose one of four variants, so repeated hits do not sound
            // identical. A miss advances the counter again for its seed: the first calls in a
            // fresh score pick 1, 3, 1 (recalled), then 2.
            if (!Recall(("shaker", 0, 0, _noise++ & 3), 0.09f, out var s))
            {
                Synth.Noise(s, NoiseColor.White, 1f, _noise++);
                Synth.Resonant(s, FilterMode.BandPass, 7000f, 0.9f);
                Synth.Adsr(s, 0.015f, 0.03f, 0.3f, 0.04f);
            }
            Put(s, gain, beat);
        }

        /// <summary>One bar of drums from sixteenth-note patterns ('x' hit, 'o' a lighter hit, '.' rest).</summary>
        public void Drums(double bar, string kick, string snare, string hat, float gain, bool brushed)
        {
            // Each pattern needs at least 16 characters: a shorter one throws, and anything beyond
            // the sixteenth is ignored. Character 6 falls on beat 1.5 of the bar.
            for (int q = 0; q < 16; q++)
            {
                double b = bar + q * 0.25;
                if (kick[q] != '.') Kick(b, gain * (kick[q] == 'x' ? 0.6f : 0.4f), brushed);
                if (snare[q] != '.') Snare(b, gain * (snare[q] == 'x' ? 0.3f : 0.18f), brushed);
                // The eighths between the beats are the louder ones. Unlike kick and snare, the
                // hat plays 'x' and 'o' alike.
                if (hat[q] != '.') Hat(b, gain * (q % 4 == 2 ? 0.09f : 0.055f));
            }
        }

        void Kick(double beat, float gain, bool soft)
        {
            if (!Recall(("kick", 0, 0, soft ? 1 : 0), 0.35f, out var s))
            {
                Synth.Osc(s, Wave.Sine, soft ? 110f : 140f, 44f);
                Synth.Decay(s, soft ? 0.22f : 0.3f, 0.0015f);
                if (!soft) Synth.Distort(s, 1.4f);
                Synth.FadeEdges(s, 0.0005f, 0.02f);
            }
            Put(s, gain, beat);
        }

        void Snare(double beat, float gain, bool brushed)
        {
            // Brushed hits use variants 4 to 7 and plain ones 0 to 3, so the two styles never
            // share a buffer.
            if (!Recall(("snare", 0, 0, (brushed ? 4 : 0) + (_noise++ & 3)), 0.25f, out var s))
            {
                Synth.Noise(s, brushed ? NoiseColor.Pink : NoiseColor.White, 0.8f, _noise++);
                Synth.Resonant(s, FilterMode.BandPass, brushed ? 3000f : 1900f, 0.7f);
                if (!brushed) Synth.Osc(s, Wave.Triangle, 200f, 165f, 0.45f);
                Synth.Decay(s, brushed ? 0.12f : 0.18f, brushed ? 0.004f : 0.001f);
                Synth.FadeEdges(s, 0.0005f, 0.02f);
            }
            Put(s, gain, beat);
        }

        void Hat(double beat, float gain)
        {
            if (!Recall(("hat", 0, 0, _noise++ & 3), 0.06f, out var s))
            {
                Synth.Noise(s, NoiseColor.White, 1f, _noise++);
                Synth.HighPass(s, 7000f);
                Synth.Decay(s, 0.04f, 0.0005f);
                Synth.FadeEdges(s, 0.0005f, 0.01f);
            }
            Put(s, gain, beat);
        }

        public void Crash(double beat, float gain)
        {
            // One variant only, so every crash in a score is the same recording at its own gain.
            if (!Recall(("crash", 0, 0, 0), 1.6f, out var s))
            {
                Synth.Noise(s, NoiseColor.White, 1f, _noise++);
                Synth.HighPass(s, 4500f);
                Synth.Resonant(s, FilterMode.BandPass, 6500f, 0.6f);
                Synth.Decay(s, 1.5f, 0.002f);
                Synth.FadeEdges(s, 0.001f, 0.2f);
            }
            Put(s, gain, beat);
        }

        public void Tom(double beat, int note, float gain)
        {
            float f = Hz(note);
            if (!Recall(("tom", note, 0, 0), 0.45f, out var s))
            {
                Synth.Osc(s, Wave.Sine, f, f * 0.7f, 1f);
                Synth.Noise(s, NoiseColor.Brown, 0.3f, _noise++);
                Synth.Decay(s, 0.35f, 0.002f);
                Synth.Distort(s, 1.2f);
                Synth.FadeEdges(s, 0.0005f, 0.05f);
            }
            Put(s, gain, beat);
        }

        /// <summary>A tune in "Note/beats" words (r for a rest), bars split by '|' only for reading; notes go to the echoed lead.</summary>
        public void Melody(double startBeat, Lead voice, float gain, string tune)
        {
            double at = startBeat;
            foreach (var word in tune.Split([' ', '|'], StringSplitOptions.RemoveEmptyEntries))
            {
                int slash = word.IndexOf('/');
                // Rejects a word with no slash as well as one with nothing before it.
                if (slash < 1) throw new FormatException($"Bad melody word '{word}'");
                // The invariant culture makes "0.5" read the same whatever the system's decimal
                // separator.
                double beats = double.Parse(word.AsSpan(slash + 1), System.Globalization.CultureInfo.InvariantCulture);
                string name = word[..slash];
                if (name != "r") LeadNote(at, beats, Note(name), voice, gain);
                // A rest moves the time on too. Bar lines are thrown away, so a wrong length
                // shifts every note after it without an error.
                at += beats;
            }
        }

        void LeadNote(double beat, double beats, int note, Lead voice, float gain)
        {
            float f = Hz(note), len = Seconds(beats);
            switch (voice)
            {
                case Lead.Flute:
                {
                    if (!Recall(("flute", note, beats, 0), len + 0.3f, out var s))
                    {
                        Synth.Osc(s, Wave.Sine, f, 0f, 0.8f, 0f, 4.8f, 0.08f);
                        Synth.Osc(s, Wave.Triangle, f, 0f, 0.25f, 0f, 4.8f, 0.08f);
                        Synth.Osc(s, Wave.Sine, f * 2f, 0f, 0.08f);
                        var breath = new float[s.Length];
                        Synth.Noise(breath, NoiseColor.Pink, 0.05f, _noise++);
                        Synth.Resonant(breath, FilterMode.BandPass, f * 2f, 2f);
                        Synth.MixInto(s, breath);
                        Synth.Adsr(s, 0.06f, 0.2f, 0.75f, 0.3f);
                    }
                    Put(s, gain, beat, lead: true);
                    break;
                }
                case Lead.Bell:
                {
                    // Short notes still ring: half a beat at 104 is about 0.29 seconds, raised to
                    // 0.4, which gives 1.2 with the tail.
                    if (!Recall(("bell", note, beats, 0), MathF.Max(len, 0.4f) + 0.8f, out var s))
                    {
                        Synth.Fm(s, f, 3.5f, 1.2f, 0.5f, indexEnd: 0.05f);
                        Synth.Osc(s, Wave.Sine, f, 0f, 0.6f);
                        Synth.Decay(s, 1.2f, 0.002f);
                        Synth.FadeEdges(s, 0.001f, 0.2f);
                    }
                    Put(s, gain, beat, lead: true);
                    break;
                }
                default:
                {
                    if (!Recall(("brass", note, beats, 0), len + 0.15f, out var s))
                    {
                        Synth.Osc(s, Wave.Saw, f, 0f, 0.5f, 0f, 5.5f, 0.1f);
                        Synth.Osc(s, Wave.Saw, f * 1.005f, 0f, 0.4f, 0.3f, 5.5f, 0.1f);
                        Synth.Osc(s, Wave.Square, f * 0.5f, 0f, 0.2f);
                        // The filter follows the pitch so that high notes keep their overtones: A4
                        // at 440 Hz gives 2660 and 1480.
                        Synth.Resonant(s, FilterMode.LowPass, 900f + 4f * f, 1.1f, 600f + 2f * f);
                        Synth.Adsr(s, 0.03f, 0.15f, 0.75f, 0.15f);
                    }
                    Put(s, gain, beat, lead: true);
                    break;
                }
            }
        }

        /// <summary>A feedback echo on the lead, run around the loop until the repeats that wrap past the end have settled,
        /// then mixed in with the dry lead.</summary>
        public void EchoLead(double delayBeats, float feedback, float wet)
        {
            // The delay is at least one sample, since with zero each echo sample would read
            // itself.
            int n = _lead.Length, d = Math.Max(1, At(delayBeats));
            var echo = new float[n];
            // Each pass feeds the last one's repeats back in; after a few, what is left is below a sample's worth.
            for (int pass = 0; pass < 4; pass++)
                for (int i = 0; i < n; i++)
                {
                    int from = i - d;
                    if (from < 0) from += n;
                    // Past the first d samples, echo[from] was written in this same pass; before
                    // that it wraps to the end left by the previous pass, which is why several
                    // passes are needed. With feedback 0.33 the repeats come at 0.33, 0.11, 0.04.
                    echo[i] = feedback * (_lead[from] + echo[from]);
                }
            // Darken the repeats; the filter's state carries round the loop too.
            float a = 1f - MathF.Exp(-2f * MathF.PI * 2500f / Rate), y = 0f;
            // The first pass only brings y to the state it has at the loop's end; the second
            // starts from there and writes, so the filter has no jump at the seam.
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < n; i++) { y += a * (echo[i] - y); if (pass == 1) echo[i] = y; }
            // Adds the dry lead at full level along with the echo, so this must run once per
            // score: without it the tune is missing, and a second call would double it.
            for (int i = 0; i < n; i++) _mix[i] += _lead[i] + wet * echo[i];
        }

        /// <summary>A soft saturation glues the mix and tames drum peaks; it works sample by sample, so the seam stays whole.</summary>
        public AudioClip Finish(string name, float drive, float peak)
        {
            // Levelling to 1 first makes drive act alike however loud the raw mix is; the second
            // pass sets the final peak, because the distortion changes the level.
            Synth.Normalize(_mix, 1f);
            Synth.Distort(_mix, drive);
            Synth.Normalize(_mix, peak);
            return Synth.ToClip(name, _mix);
        }
    }
}
