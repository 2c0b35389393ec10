/*
 * Drives two claw bodies with physics forces. The fixed-step update pushes them upward while the
 * walker is grounded, and each attack kicks one claw along the unit's enemy direction, with
 * optional recoil and lift on the torso. Both paths rely on the sibling components looked up on
 * load: without a Scorpion the claws are not held up, without a handler no attack happens.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>The walker's claws: held up while it stands, snapped at the enemy one after the other.</summary>
public class ScorpionAttack : AttackTypeBase
{
    [Authored]
    public Rigidbody weapon1;
    [Authored(Min = -1e6, Max = 1e6)]
    public float weapon1Up;
    [Authored(Min = -1e6, Max = 1e6)]
    public float swingForce1 = 2000f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float backForce1;
    [Authored(Min = -1e6, Max = 1e6)]
    public float upForce1;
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
    /// <summary>Pushed back and lifted by each snap, when set.</summary>
    [Authored]
    public Rigidbody torso;
    public bool right = true;
    [NoClone] public Scorpion scorpion;
    [NoClone] public CharacterControllers handler;

    public override void LoadInAwake()
    {
        handler = GetComponent<CharacterControllers>();
        scorpion = GetComponent<Scorpion>();
    }

    public override void BatchedFixedUpdate()
    {
        if (scorpion == null || !scorpion.grounded) return;
        Hold(weapon1, weapon1Up);
        Hold(weapon2, weapon2Up);
    }

    /// <summary>
    /// Acceleration mode ignores mass, so one value lifts a light and a heavy claw alike; zero or
    /// less applies no hold.
    /// </summary>
    static void Hold(Rigidbody claw, float up)
    {
        if (claw != null && up > 0f) claw.AddForce(Vector3.UnitY * up, ForceMode.Acceleration);
    }

    public override void Attack()
    {
        if (handler == null || handler.dead) return;
        // With no second claw the first swings on every attack, though the flag still flips.
        if (weapon2 != null && right) Swing(weapon2, swingForce2, backForce2, upForce2);
        else Swing(weapon1, swingForce1, backForce1, upForce1);
        right = !right;
        if (UnitSounds.sfxOn && handler.charSound != null) handler.charSound.PlayOneShot(UnitSounds.RandomSwing());
    }

    public override void Attack2() { }

    /// <summary>
    /// A non-null claw needs handler set, which Attack checks first. The impulse is enemyDir times
    /// a hundredth of swingForce, so 2000 gives 20.
    /// </summary>
    public void Swing(Rigidbody claw, float swingForce, float backForce, float upForce)
    {
        if (claw != null) claw.AddForce(handler.enemyDir * swingForce * 0.01f, ForceMode.Impulse);
        if (torso == null) return;
        if (backForce != 0f && scorpion != null && scorpion.forward != null) torso.AddForce(-backForce * scorpion.forward.forward);
        if (upForce != 0f) torso.AddForce(Vector3.UnitY * upForce);
    }
}
