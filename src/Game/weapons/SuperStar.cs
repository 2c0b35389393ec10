using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>Sets off an effect object at the muzzle on every attack, held there as a child and removed once the
/// effect's first particle system has played out; what the effect does is its own (see <see cref="StarBurst"/>).</summary>
public class SuperStar : AttackTypeBase
{
    [Authored]
    public Transform shootPos;
    /// <summary>Template of the effect object.</summary>
    [Authored]
    public GameObject weapon;
    [NoClone] public CharacterControllers controller;

    /// <summary>How long an effect stays when it has no particle system to time it.</summary>
    public const float DefaultSeconds = 1f;

    protected override void Start() => controller = GetComponent<CharacterControllers>();

    public override void Attack() => Attacking();
    public override void Attack2() => Attacking();

    void Attacking()
    {
        if (weapon == null || shootPos == null) return;
        if (UnitSounds.sfxOn && controller != null) SoundBanks.Play(controller.charSound, SoundBanks.beyondInfinity, 1);
        var fx = Instantiate(weapon, shootPos.position, shootPos.rotation, shootPos);
        var first = fx.transform.childCount > 0 ? fx.transform.GetChild(0).GetComponent<ParticleSystem>() : null;
        Destroy(fx, first != null ? first.duration + first.startLifetime : DefaultSeconds);
    }
}
