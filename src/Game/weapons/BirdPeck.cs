using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>A flier's beak: one strike on its target as each dive brings the beak within reach of it, and on the attack
/// clock a strike when in reach, otherwise a shot from its other attack (a bird's feathers) from where it hangs.</summary>
public class BirdPeck : AttackTypeBase
{
    /// <summary>The beak's tip, from which the reach is measured.</summary>
    [Authored]
    public Transform beak;
    /// <summary>What nods down with each strike (the head with its beak).</summary>
    [Authored]
    public Transform head;
    [Authored(Min = 0, Max = 20)]
    public float reach = 1.8f;
    /// <summary>Damage of one strike, also its cap.</summary>
    [Authored(Min = 0, Max = 1e6)]
    public float damage = 50f;
    /// <summary>What it does when its target is out of the beak's reach; fired by this strike only.</summary>
    [Authored]
    public ProjectileAttack shot;
    [NoClone] public CharacterControllers handler;
    [NoClone] public CharacterFly fly;
    /// <summary>The dive under way has had its strike.</summary>
    [NoClone] public bool struckThisDive;
    /// <summary>Seconds since the last strike.</summary>
    [NoClone] public float sincePeck = float.MaxValue;
    /// <summary>Seconds left of the nod of the last strike.</summary>
    [NoClone] public float nodLeft;
    [NoClone] Quaternion _headRest;

    public const float NodTime = 0.25f, NodAngle = 55f;
    /// <summary>The least time between two strikes: a dive's strike and the attack clock's never land as one double.</summary>
    public const float PeckGap = 0.5f;

    public override void LoadInAwake()
    {
        handler = GetComponent<CharacterControllers>();
        fly = GetComponent<CharacterFly>();
        if (head != null) _headRest = head.localRotation;
    }

    public override void Attack() => Strike();
    public override void Attack2() => Strike();

    /// <summary>The target's unit when the beak can reach it now, else null.</summary>
    public CharacterControllers InReach()
    {
        var target = handler != null ? handler.target : null;
        if (target == null || beak == null) return null;
        var foe = target.root.GetComponent<CharacterControllers>();
        if (foe == null || !foe.Alive || foe.team == handler.team) return null;
        return Vector3.Distance(beak.position, target.position) <= reach ? foe : null;
    }

    void Strike()
    {
        var foe = InReach();
        if (foe == null)
        {
            if (shot == null) return;
            shot.DoAttack();
            if (UnitSounds.sfxOn && handler != null) SoundBanks.Play(handler.charSound, SoundBanks.chickenMan, 2);
            return;
        }
        // Just struck: the beak is still on its way back up.
        if (sincePeck >= PeckGap) Peck(foe);
    }

    void Peck(CharacterControllers foe)
    {
        sincePeck = 0f;
        var to = handler.target.position - beak.position;
        var dir = to.LengthSquared() > 1e-8f ? Vector3.Normalize(to) : Vector3.Zero;
        foe.TakeDamage(damage, dir, "BirdPeck", handler.target.position, damage, handler);
        nodLeft = NodTime;
        if (UnitSounds.sfxOn) SoundBanks.Play(handler.charSound, SoundBanks.chickenMan, 0);
    }

    public override void BatchedUpdate()
    {
        sincePeck += Time.deltaTime;
        if (fly == null || !fly.Diving) struckThisDive = false;
        else if (!struckThisDive && sincePeck >= PeckGap && handler != null && handler.Alive && !handler.mIdle && InReach() is { } foe)
        {
            struckThisDive = true;
            Peck(foe);
        }
        if (head == null || nodLeft <= 0f) return;
        nodLeft = MathF.Max(0f, nodLeft - Time.deltaTime);
        // Down fast and back: a peck, not a bow.
        float a = NodAngle * Mathf.Deg2Rad * MathF.Sin(MathF.PI * (1f - nodLeft / NodTime));
        head.localRotation = _headRest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
    }
}
