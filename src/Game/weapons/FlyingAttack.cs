/*
 * Drives the unit by forces on its rigidbodies rather than by posing it. LoadInAwake caches the
 * torso and hands, which Start needs to find the weapon joints and, for a puncher, to use the
 * hands as weapons. BatchedUpdate then flings one weapon per call through SwingAttack and lifts
 * the legs and spine.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.weapons;

/// <summary>A flying brawler: swings a weapon at the enemy every frame and keeps its legs and spine lifted.</summary>
public class FlyingAttack : MonoBatch
{
    [Authored]
    public Rigidbody l_Thing, r_Thing, l_calf, r_calf, spine;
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
    [Authored]
    public bool punch;
    public bool right = true;
    public bool martialArts;
    [NoClone] public FixedJoint weapon1Joint, weapon2Joint;
    [NoClone] public Rigidbody torso, leftHand, rightHand;
    [NoClone] public PhysicsController anim;
    [NoClone] public CharacterControllers handler;

    public const float Lift = 12f;

    public override void LoadInAwake()
    {
        handler = GetComponent<CharacterControllers>();
        anim = GetComponent<PhysicsController>();
        // Torso and hands stay null without a PhysicsController; the handler is already set.
        if (anim == null) return;
        torso = anim.torso;
        leftHand = anim.leftArm;
        rightHand = anim.rightArm;
    }

    // Weapon slots weld their weapons while the unit wakes, so the joints are looked up just before the first frame.
    protected override void Start()
    {
        (weapon1Joint, weapon2Joint) = SwingAttack.FindGrips(weapon1, weapon2, rightHand, leftHand);
        if (weapon1Joint == null && weapon2Joint == null) martialArts = true;
        // Comes after the grip search, which needs the authored weapons. The right hand takes over
        // the first set of forces, the left hand the second.
        if (punch) (weapon1, weapon2) = (rightHand, leftHand);
    }

    public override void BatchedUpdate()
    {
        // With both weapons set they alternate, weapon2 first since right starts true; without
        // weapon2, weapon1 swings on every call.
        if (weapon2 != null && right) Swing(weapon2, swingForce2, backForce2, upForce2);
        else Swing(weapon1, swingForce1, backForce1, upForce1);
        right = !right;
        // Each body gets the full Lift, so all five together receive 5 × 12 = 60 per call;
        // unassigned ones are skipped.
        foreach (var b in (ReadOnlySpan<Rigidbody>)[l_Thing, r_Thing, l_calf, r_calf, spine])
            if (b != null) b.AddForce(Vector3.UnitY * Lift);
    }

    public void Swing(Rigidbody weapon, float swingForce, float backForce, float upForce) =>
        SwingAttack.Fling(handler, anim, torso, weapon, swingForce, backForce, upForce);
}
