using Brawlfield.Engine;

namespace Brawlfield.Game.battle;

/// <summary>Small synthesised banks for the fighting sounds, played only while <see cref="sfxOn"/> is set.</summary>
public static class UnitSounds
{
    /// <summary>The sound-effects switch, <see cref="Game.sfx"/>.</summary>
    public static bool sfxOn { get => Game.sfx; set => Game.sfx = value; }

    static AudioClip[] hurt, death, swing;

    public static AudioClip Hurt(int i) => (hurt ??= [Synth.Hit(0), Synth.Hit(1), Synth.Hit(2)])[i];
    public static AudioClip RandomDeath() => (death ??= [Synth.Death(0), Synth.Death(1), Synth.Death(2)])[Rand.Range(0, 3)];
    public static AudioClip RandomSwing() => (swing ??= [Synth.Swing(0), Synth.Swing(1)])[Rand.Range(0, 2)];

    /// <summary>Hurt clip by damage source: spears and stones have their own, everything else the common one.</summary>
    public static int HurtIndex(string damager) => damager switch { "vikingSpear" => 1, "stone" => 2, _ => 0 };
}
