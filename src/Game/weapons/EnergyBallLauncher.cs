/*
 * Each attack clones the projectile at the muzzle and gives the ball its owner and target, read
 * from the unit that Start looked up. The launcher keeps no reference to the ball, so a later
 * change of the unit's target is not passed on from here.
 */
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>Lobs an energy ball at the current target; the ball flies its own arc (<see cref="EnergyBallAmmo"/>).</summary>
public class EnergyBallLauncher : AttackTypeBase
{
    [Authored]
    public Transform shootPos;
    /// <summary>Template carrying <see cref="EnergyBallAmmo"/>.</summary>
    [Authored]
    public GameObject projectile;
    [NoClone] public CharacterControllers characterController;

    protected override void Start() => characterController = GetComponent<CharacterControllers>();

    public override void Attack()
    {
        // Without a template or a muzzle the attack ends here, before the sound as well.
        if (projectile == null || shootPos == null) return;
        var go = Instantiate(projectile, shootPos.position, System.Numerics.Quaternion.Identity, null);
        var ball = go.GetComponent<EnergyBallAmmo>();
        if (ball != null)
        {
            ball.thisCharacter = characterController;
            ball.target = characterController != null ? characterController.target : null;
        }
        if (UnitSounds.sfxOn && characterController != null) SoundBanks.Play(characterController.charSound, SoundBanks.superHeroes, 3);
    }

    public override void Attack2() { }
}
