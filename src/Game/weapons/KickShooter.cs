using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>Kicks a round off alternate feet: each kick leaves from one foot's muzzle, swings the other leg at the
/// enemy and rocks the torso back.</summary>
public class KickShooter : AttackTypeBase
{
    [Authored]
    public GameObject projectile;
    /// <summary>Muzzles at the two feet; without the second every kick leaves from the first.</summary>
    [Authored]
    public Transform shootPos1, shootPos2;
    [Authored(Min = -1e6, Max = 1e6)]
    public float backForce = 2000f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float attackForce = 1600f;
    /// <summary>Which foot kicks next.</summary>
    public bool right = true;
    [NoClone] public CharacterControllers handler;
    [NoClone] public PhysicsController anim;

    public override void LoadInAwake()
    {
        handler = GetComponent<CharacterControllers>();
        anim = transform.root.GetComponent<PhysicsController>();
    }

    public override void Attack() => DoAttack();
    public override void Attack2() => DoAttack();

    public void DoAttack()
    {
        bool was = right;
        right = !right;
        var muzzle = was && shootPos2 != null ? shootPos2 : shootPos1;
        if (projectile == null || muzzle == null) return;
        int team = handler != null ? handler.team : 0;
        if (UnitSounds.sfxOn && handler != null) SoundBanks.Play(handler.charSound, SoundBanks.superHeroes, 7);
        var copy = Instantiate(projectile, muzzle.position, muzzle.rotation, null);
        Projectile.ShowTeamLook(copy, team);
        if (copy.GetComponent<CharacterControllers>() is { } spawned) spawned.SetColors(team, true);
        if (copy.GetComponent<Projectile>() is { } round) { round.childOf = muzzle.root; round.firedBy = handler; }
        if (anim == null || handler == null) return;
        var leg = right ? anim.rightLeg : anim.leftLeg;
        leg?.AddForce(attackForce * handler.enemyDir);
        anim.torso?.AddForce(-backForce * handler.enemyDir);
    }
}
