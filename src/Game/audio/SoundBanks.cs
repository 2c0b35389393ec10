using Brawlfield.Engine;

namespace Brawlfield.Game.audio;

/// <summary>The units' sound banks, by the audio manager's bank names: each (bank, clip) pair is a synthesised clip, made
/// once and shared with <see cref="AudioManager"/>'s bank fields. Nothing plays while <see cref="Game.sfx"/> is off.</summary>
public static class SoundBanks
{
    public const string asia = "asia", crusader = "crusader", greek = "greek", europe = "europe", viking = "viking",
        superHeroes = "superHeroes", beyondInfinity = "beyondInfinity", futureWar = "futureWar", brigade = "brigade", ingame = "ingame",
        chickenMan = "chickenMan", deathVoice = "deathVoice", imperial = "imperial", wobble = "wobble";

    public static readonly string[] Names =
        [asia, crusader, greek, europe, viking, superHeroes, chickenMan, deathVoice, ingame, brigade, imperial, beyondInfinity, futureWar, wobble];

    /// <summary>Clips in each bank.</summary>
    public const int BankSize = 8;

    static readonly Dictionary<(string, int), AudioClip> _clips = new();
    static readonly object _gate = new();

    /// <summary>The bank a ranged attack's <c>soundClass</c> selects; null plays no class sound.</summary>
    public static string RangedBank(int soundClass) => soundClass switch
    {
        0 => asia, 1 => crusader, 2 => greek, 3 => europe, 4 => viking, 5 => superHeroes, 6 => beyondInfinity, _ => null,
    };

    public static AudioClip Clip(string bank, int clip)
    {
        if (bank == null || clip < 0) return null;
        lock (_gate)
        {
            if (_clips.TryGetValue((bank, clip), out var c) && c != null) return c;
            int seed = bank.Sum(ch => ch) % 97 + clip;
            c = bank switch
            {
                deathVoice => Synth.Death(seed),
                ingame => Synth.Hit(seed),
                chickenMan => Cluck(seed),
                wobble => Wobble(seed),
                // Heavy pieces (cannons, rockets) boom; the rest crack or whoosh.
                europe or beyondInfinity when clip == 2 => Synth.Explosion(seed),
                _ => clip % 2 == 0 ? Synth.Shot(seed) : Synth.Swing(seed),
            };
            _clips[(bank, clip)] = c;
            return c;
        }
    }

    /// <summary>All <see cref="BankSize"/> clips of <paramref name="bank"/>, in index order.</summary>
    public static AudioClip[] Bank(string bank)
    {
        var all = new AudioClip[BankSize];
        for (int i = 0; i < BankSize; i++) all[i] = Clip(bank, i);
        return all;
    }

    public static void Play(AudioSource on, string bank, int clip)
    {
        if (!Game.sfx || on == null) return;
        var c = Clip(bank, clip);
        if (c != null) on.PlayOneShot(c);
    }

    static AudioClip Cluck(int seed)
    {
        var r = new Random(seed);
        var b = Synth.Buffer(0.18f);
        float f = 600f + 200f * r.NextSingle();
        Synth.Fm(b, f, 1.5f, 3f, 1f, indexEnd: 0.5f, carrierEnd: f * 1.6f);
        Synth.Resonant(b, FilterMode.BandPass, 1400f, 2f);
        Synth.Adsr(b, 0.005f, 0.05f, 0.5f, 0.06f);
        Synth.Normalize(b, 0.6f);
        return Synth.ToClip($"cluck{seed}", b);
    }

    static AudioClip Wobble(int seed)
    {
        var r = new Random(seed);
        var b = Synth.Buffer(0.45f);
        float f = 220f + 120f * r.NextSingle();
        Synth.Osc(b, Wave.Triangle, f, f * 0.6f, 1f, 0f, 9f, 1.5f);
        Synth.Adsr(b, 0.01f, 0.1f, 0.6f, 0.15f);
        Synth.LowPass(b, 2500f);
        Synth.Normalize(b, 0.6f);
        return Synth.ToClip($"wobble{seed}", b);
    }
}
