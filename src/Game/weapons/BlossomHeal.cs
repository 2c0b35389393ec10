using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>The blossom medic's throw: flings a homing blossom at the enemy from the hand; where it strikes, its
/// thrower's side is healed (<see cref="BlossomAmmo"/>).</summary>
public class BlossomHeal : AttackTypeBase
{
    /// <summary>Where the blossom leaves the hand.</summary>
    [Authored]
    public Transform shootPos;
    /// <summary>The blossom template.</summary>
    [Authored]
    public GameObject blossomAmmo;
    /// <summary>The push on the throwing arm, toward the enemy.</summary>
    [Authored(Min = 0, Max = 1e6)]
    public float attackForce = 2000f;
    [NoClone] public PhysicsController anim;
    [NoClone] public CharacterControllers handler;

    public override void LoadInAwake()
    {
        anim = GetComponent<PhysicsController>();
        handler = GetComponent<CharacterControllers>();
    }

    public override void Attack() => Shoot();
    public override void Attack2() { }

    /// <summary>The blossom thrown, or null when there is nothing to throw or nobody to throw it.</summary>
    public BlossomAmmo Shoot()
    {
        if (handler == null || handler.dead) return null;
        if (anim != null && anim.rightArm != null) anim.rightArm.AddForce(attackForce * handler.enemyDir);
        if (UnitSounds.sfxOn) SoundBanks.Play(handler.charSound, SoundBanks.imperial, 1);
        if (blossomAmmo == null || shootPos == null) return null;
        return BlossomAmmo.Throw(blossomAmmo, shootPos.position, handler);
    }
}
