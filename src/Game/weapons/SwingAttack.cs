using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>Melee: flings a held weapon (or a fist) at the enemy, and falls back to fists once the weapon is knocked loose.</summary>
public class SwingAttack : AttackTypeBase, IWeaponHands
{
    [Authored]
    public int soundClass;
    [Authored]
    public int soundType;
    [Authored]
    public Rigidbody weapon1;
    /// <summary>Upward acceleration that keeps weapon 1 raised between swings.</summary>
    [Authored(Min = -1e6, Max = 1e6)]
    public float weapon1Up;
    [Authored(Min = -1e6, Max = 1e6)]
    public float swingForce1 = 2000f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float backForce1;
    [Authored(Min = -1e6, Max = 1e6)]
    public float upForce1;
    [NoClone] public FixedJoint weapon1Joint;
    [Authored]
    public Rigidbody weapon2;
    [Authored(Min = -1e6, Max = 1e6)]
    public float weapon2Up;
    [Authored(Min = -1e6, Max = 1e6)]
    public float swingForce2 = 2000f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float backForce2;
    [Authored(Min = -1e6, Max = 1e6)]
    public float upForce2;
    /// <summary>Fists: the weapons are the hands themselves.</summary>
    [Authored]
    public bool punch;
    public bool right = true;
    public bool dissarmed;
    /// <summary>Started without any weapon joint; never disarmed.</summary>
    public bool martialArts;
    [NoClone] public CharacterControllers handler;
    [NoClone] public FixedJoint weapon2Joint;
    [NoClone] public Rigidbody torso, leftHand, rightHand;
    [NoClone] public PhysicsController anim;
    // Whether each weapon was welded at the last look, so the step it comes loose is seen once.
    [NoClone] bool _held1, _held2;

    /// <summary>Share of its spin a weapon keeps when it is knocked loose.</summary>
    public const float LooseSpin = 0.25f;

    public override void LoadInAwake()
    {
        handler = GetComponent<CharacterControllers>();
        anim = GetComponent<PhysicsController>();
        if (anim != null)
        {
            torso = anim.torso;
            leftHand = anim.leftArm;
            rightHand = anim.rightArm;
        }
    }

    // Weapon slots weld their weapons while the unit wakes, so the joints are looked up just before the first frame.
    protected override void Start()
    {
        (weapon1Joint, weapon2Joint) = FindGrips(weapon1, weapon2, rightHand, leftHand);
        if (weapon1Joint == null && weapon2Joint == null) martialArts = true;
        if (punch) (weapon1, weapon2) = (rightHand, leftHand);
        (_held1, _held2) = (weapon1Joint != null, weapon2Joint != null);
    }

    /// <summary>The welds holding each weapon in its hand (none for an empty hand).</summary>
    internal static (FixedJoint right, FixedJoint left) FindGrips(Rigidbody weapon1, Rigidbody weapon2, Rigidbody rightHand, Rigidbody leftHand) =>
        (weapon1 != null && rightHand != null ? rightHand.GetComponent<FixedJoint>() : null,
         weapon2 != null && leftHand != null ? leftHand.GetComponent<FixedJoint>() : null);

    public void Take(Rigidbody held, bool offHand)
    {
        if (offHand) weapon2 = held;
        else weapon1 = held;
    }

    /// <summary>Keeps the weapons raised between swings, and notices when they are gone. Part of the unit's own step:
    /// its <see cref="PhysicsController"/> calls it with the legs' and torso's pushes (on the workers in a battle).</summary>
    public void HoldUp()
    {
        DropLoose();
        if (anim == null || !anim.grounded) return;
        if (weapon1 != null && weapon1Up > 0f && weapon1Joint != null) weapon1.AddForce(Vector3.UnitY * weapon1Up, ForceMode.Acceleration);
        if (weapon2 != null && weapon2Up > 0f && weapon2Joint != null) weapon2.AddForce(Vector3.UnitY * weapon2Up, ForceMode.Acceleration);
        if (weapon1 != null && weapon1Joint == null && weapon2Joint == null && !dissarmed && !punch && !martialArts) Dissarm();
    }

    /// <summary>A weapon knocked out of the hand mid-swing would sail on at the swing's speed; it falls where its holder
    /// stands instead.</summary>
    void DropLoose()
    {
        if (_held1 && weapon1Joint == null) { _held1 = false; Drop(weapon1); }
        if (_held2 && weapon2Joint == null) { _held2 = false; Drop(weapon2); }
    }

    void Drop(Rigidbody weapon)
    {
        if (weapon == null) return;
        weapon.velocity = torso != null ? torso.velocity : Vector3.Zero;
        weapon.angularVelocity *= LooseSpin;
    }

    /// <summary>Held by its weld (fists, and weapons never welded, are always at hand).</summary>
    bool InHand(Rigidbody weapon) =>
        punch || martialArts || (weapon == weapon1 ? weapon1Joint != null : weapon == weapon2 && weapon2Joint != null);

    /// <summary>The weapons are gone: fight on with the bare hands, up close.</summary>
    public void Dissarm()
    {
        punch = true;
        weapon1 = leftHand;
        weapon2 = rightHand;
        if (handler != null) handler.attackRange = 2f;
        dissarmed = true;
        swingForce1 = swingForce2 = 2000f;
        backForce1 = backForce2 = 0f;
    }

    public override void Attack()
    {
        if (weapon2 != null && right) Swing(weapon2, swingForce2, backForce2, upForce2);
        else Swing(weapon1, swingForce1, backForce1, upForce1);
        right = !right;
        if (UnitSounds.sfxOn && handler != null && handler.charSound != null)
            handler.charSound.PlayOneShot(UnitSounds.RandomSwing());
    }

    public override void Attack2() { }

    // A weapon lying loose is not swung from afar.
    public void Swing(Rigidbody weapon, float swingForce, float backForce, float upForce) =>
        Fling(handler, anim, torso, InHand(weapon) ? weapon : null, swingForce, backForce, upForce);

    /// <summary>Throws the weapon at the enemy and the body's weight behind it.</summary>
    internal static void Fling(CharacterControllers handler, PhysicsController anim, Rigidbody torso, Rigidbody weapon,
        float swingForce, float backForce, float upForce)
    {
        if (handler == null) return;
        if (weapon != null) weapon.AddForce(handler.enemyDir * swingForce * 0.01f, ForceMode.Impulse);
        if (torso == null) return;
        if (backForce != 0f && anim != null && anim.forward != null) torso.AddForce(-backForce * anim.forward.forward);
        if (upForce != 0f) torso.AddForce(Vector3.UnitY * upForce);
    }
}
