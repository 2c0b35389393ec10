/*
 * Pushes the weapon's body upwards on each batched physics step while the unit is grounded, using
 * the controller that LoadInAwake looked up once.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.battle;

/// <summary>Keeps a held weapon from drooping while the unit stands.</summary>
public class HoldWeapon : MonoBatch
{
    [Authored]
    public Rigidbody rig;
    [Authored(Min = -1e6, Max = 1e6)]
    public float force = 50f;
    /// <summary>Held in the left hand.</summary>
    [Authored]
    public bool offHand;
    [NoClone] public FixedJoint joint;
    [NoClone] public PhysicsController anim;

    public override void LoadInAwake()
    {
        // The root's controller wins; the search up the parents runs only when the root has none.
        anim = transform.root.GetComponent<PhysicsController>() ?? GetComponentInParent<PhysicsController>();
        var arm = anim == null ? null : offHand ? anim.leftArm : anim.rightArm;
        joint = arm != null ? arm.GetComponent<FixedJoint>() : null;
        // A missing controller, arm or joint all end here as a null joint.
        if (joint == null) enabled = false;
    }

    public override void BatchedFixedUpdate()
    {
        // Acceleration mode leaves mass out, so one force value lifts light and heavy weapons
        // alike.
        if (anim != null && anim.grounded && rig != null) rig.AddForce(Vector3.UnitY * force, ForceMode.Acceleration);
    }
}
