using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>A flying sledge's attack: lets a timed charge drop from under the sledge, its placer the sledge's unit.</summary>
public class SantaSledge : AttackTypeBase
{
    [Authored]
    public Transform shootPos;
    /// <summary>Template carrying a <see cref="TimerBomb"/>.</summary>
    [Authored]
    public GameObject bomb;
    [NoClone] public CharacterControllers characterController;

    protected override void Start() => characterController = GetComponent<CharacterControllers>();

    public override void Attack() => DoAttack();
    public override void Attack2() => DoAttack();

    public void DoAttack()
    {
        if (UnitSounds.sfxOn && characterController != null) SoundBanks.Play(characterController.charSound, SoundBanks.beyondInfinity, 1);
        if (bomb == null || shootPos == null) return;
        var copy = Instantiate(bomb, shootPos.position, Quaternion.Identity, null);
        if (copy.GetComponent<TimerBomb>() is { } charge) charge.thisCharacter = characterController;
    }
}
