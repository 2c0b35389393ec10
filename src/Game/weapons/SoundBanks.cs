using Brawlfield.Engine;

namespace Brawlfield.Game;

/// <summary>The units' sound banks, by the audio manager's bank names: each (bank, clip) pair is a synthesised clip, made
/// once. The music player holds no banks of its own, so shots, swings and calls all come from here.</summary>
public static class SoundBanks
{
    public const string asia = "asia", crusader = "crusader", greek = "greek", europe = "europe", viking = "viking",
        superHeroes = "superHeroes", beyondInfinity = "beyondInfinity", futureWar = "futureWar", brigade = "brigade", ingame = "ingame",
        chickenMan = "chickenMan", deathVoice = "deathVoice", imperial = "imperial", wobble = "wobble";

    static readonly Dictionary<(string, int), AudioClip> _clips = new();

    /// <summary>The bank a ranged attack's <c>soundClass</c> selects; null plays no class sound.</summary>
    public static string RangedBank(int soundClass) => soundClass switch
    {
        0 => asia, 1 => crusader, 2 => greek, 3 => europe, 4 => viking, 5 => superHeroes, 6 => beyondInfinity, _ => null,
    };

    public static AudioClip Clip(string bank, int clip)
    {
        if (bank == null || clip < 0) return null;
        if (_clips.TryGetValue((bank, clip), out var c) && c != null) return c;
        int seed = bank.Sum(ch => ch) % 97 + clip;
        // Heavy pieces (cannons, rockets) boom; the rest crack or whoosh.
        c = bank is europe or beyondInfinity && clip == 2 ? Synth.Explosion(seed)
            : clip % 2 == 0 ? Synth.Shot(seed) : Synth.Swing(seed);
        _clips[(bank, clip)] = c;
        return c;
    }

    public static void Play(AudioSource on, string bank, int clip)
    {
        if (on == null) return;
        var c = Clip(bank, clip);
        if (c != null) on.PlayOneShot(c);
    }
}
