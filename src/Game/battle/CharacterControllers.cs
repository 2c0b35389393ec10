using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game;

/// <summary>The brain and health of one unit: its team, its target and whether the target is in reach.</summary>
public class CharacterControllers : MonoBatch
{
    public enum UnitType { stnadard = 0, armored = 1, agile = 2, ranged = 3 }

    /// <summary>Distance from the body box to the target at which the unit counts as attacking; 10 or more is a ranged unit.</summary>
    public float attackRange = 2f;
    public float damageCap = 10f;
    public PhysicsController anim;
    /// <summary>The unit's body box: its position is the unit's position for targeting and reach.</summary>
    public Transform ownBox;
    public Transform rangeBox;
    public float m_health = 100f;
    public UnitType unitType = UnitType.stnadard;
    public int team = 1;
    /// <summary>Break force and torque of every fixed joint of the unit.</summary>
    public float holdStr = 2000f;
    /// <summary>Time before the unit may count as attacking.</summary>
    public float delayTime;
    public bool dead;
    public bool attacking;
    public Vector3 enemyDir;
    public Transform target;
    public bool mIdle;
    [NoClone] public FixedJoint[] fJoints;

    public bool Alive => !dead;
    public float Health => m_health;
    public bool Isidling { get => mIdle; set => mIdle = value; }

    protected override void Start()
    {
        gameObject.tag = "Unit";
        fJoints = GetComponentsInChildren<FixedJoint>(true);
        // The cap's shield is welded for good.
        if (gameObject.name != "Cap(Clone)")
        {
            foreach (var j in fJoints)
            {
                j.breakForce = holdStr;
                j.breakTorque = holdStr;
                var fixer = j.gameObject.AddComponent<JointFixer>();
                fixer.joint = j;
            }
        }
        foreach (var rb in GetComponentsInChildren<Rigidbody>(true))
            rb.gameObject.AddComponent<InterpolateFixer>();
        // Ranged units hold fire for their first second.
        delayTime = attackRange >= 10f ? 1f : 0f;
    }

    public override void BatchedUpdate()
    {
        if (mIdle) return;
        delayTime -= Time.deltaTime;
        if (dead) return;
        if (delayTime > 0f) return;
        if (target != null && ownBox != null)
        {
            Vector3 d = target.position - ownBox.position;
            float len = d.Length();
            enemyDir = len > 1e-5f ? d / len : Vector3.Zero;
            attacking = len < attackRange;
        }
        else attacking = false;
    }
}
