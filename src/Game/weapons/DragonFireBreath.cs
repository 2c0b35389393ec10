using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>Breathes a burst of fire from the mouth: a damage zone left hanging where it was breathed, hurting enemies
/// only.</summary>
public class DragonFireBreath : AttackTypeBase
{
    /// <summary>The fire-zone template.</summary>
    [Authored]
    public GameObject fire;
    [Authored]
    public Transform shootPos;
    [NoClone] public CharacterControllers handler;

    protected override void Start() => handler = GetComponent<CharacterControllers>();

    public override void Attack() => Breathe();
    public override void Attack2() => Breathe();

    void Breathe()
    {
        if (fire == null || shootPos == null) return;
        var zone = Instantiate(fire, shootPos.position, System.Numerics.Quaternion.Identity, null);
        // Not a child of the flier: a collider under its body would join the body itself.
        foreach (var d in zone.GetComponentsInChildren<DameEvent>()) d.thisChar = handler;
        if (UnitSounds.sfxOn && handler != null) SoundBanks.Play(handler.charSound, SoundBanks.wobble, 0);
    }
}
