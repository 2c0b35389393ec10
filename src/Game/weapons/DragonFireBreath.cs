using System.Numerics;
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
    /// <summary>The look of the breath itself, one metre long up its own y axis: stretched from the snout to the fire
    /// zone, so that the fire is seen to come from the mouth. Its parts are turned only end over end, which a stretch
    /// of the whole keeps true.</summary>
    [Authored]
    public GameObject jet;
    [Authored]
    public Transform snout;
    [NoClone] public CharacterControllers handler;

    protected override void Start() => handler = GetComponent<CharacterControllers>();

    public override void Attack() => Breathe();
    public override void Attack2() => Breathe();

    void Breathe()
    {
        if (fire == null || shootPos == null) return;
        var zone = Instantiate(fire, shootPos.position, Quaternion.Identity, null);
        // Not a child of the flier: a collider under its body would join the body itself.
        foreach (var d in zone.GetComponentsInChildren<DameEvent>()) d.thisChar = handler;
        if (jet != null && snout != null) Jet(snout.position, shootPos.position);
        if (UnitSounds.sfxOn && handler != null) SoundBanks.Play(handler.charSound, SoundBanks.wobble, 0);
    }

    /// <summary>The breath's look from <paramref name="from"/> to <paramref name="to"/>; none when the two meet.</summary>
    public GameObject Jet(Vector3 from, Vector3 to)
    {
        var along = to - from;
        float length = along.Length();
        if (length < 0.05f) return null;
        var look = Instantiate(jet, from, MathX.FromToRotation(Vector3.UnitY, along / length), null);
        var s = look.transform.localScale;
        look.transform.localScale = new Vector3(s.X, s.Y * length, s.Z);
        return look;
    }
}
