using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>Fires from one of several tentacle muzzles, chosen at random each shot, with the range lift of an ordinary
/// shooter.</summary>
public class TentacleLauncher : AttackTypeBase
{
    /// <summary>Template of the round (a projectile or a thrown weapon).</summary>
    [Authored]
    public GameObject projectile;
    [Authored]
    public Transform[] shooter = [];
    [Authored(Min = -1e6, Max = 1e6)]
    public float upShoot = 0.5f;
    /// <summary>The round is a thrown weapon that needs its owner.</summary>
    [Authored]
    public bool weaponsNew;
    [NoClone] public CharacterControllers handler;
    [NoClone] CharacterControllers _targetHandler;

    /// <summary>The tentacle round whose team look and sound the launcher gives it.</summary>
    public const string TentacleBolt = "TentacleBolt";

    /// <summary>The muzzle of the last shot.</summary>
    public Transform LastMuzzle { get; private set; }

    public override void LoadInAwake() => handler = GetComponent<CharacterControllers>();

    public override void Attack() => DoAttack();
    public override void Attack2() => DoAttack();

    public void DoAttack()
    {
        if (projectile == null || shooter == null || shooter.Length == 0) return;
        var muzzle = shooter[Rand.Range(0, shooter.Length)];
        if (muzzle == null) return;
        LastMuzzle = muzzle;
        int team = handler != null ? handler.team : 0;
        var copy = Instantiate(projectile, muzzle.position, muzzle.rotation, null);
        if (weaponsNew && copy.GetComponent<Weapons>() is { } w) w.thisCharacterController = handler;
        if (projectile.name == TentacleBolt)
        {
            Projectile.ShowTeamLook(copy, team);
            // Sound follows the player's switch like every other shot.
            if (UnitSounds.sfxOn && handler != null) SoundBanks.Play(handler.charSound, SoundBanks.futureWar, 1);
        }
        if (copy.GetComponent<CharacterControllers>() is { } spawned) spawned.SetColors(team, true);
        if (copy.GetComponent<Projectile>() is { } round) { round.childOf = muzzle.root; round.firedBy = handler; }
        ProjectileAttack.RangeLift(copy, muzzle, handler, upShoot, ref _targetHandler);
    }
}
