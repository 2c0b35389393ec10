using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game;

/// <summary>The attack clock of one unit: fires every attack kind on the unit while its target is in reach.</summary>
public class AttackController : MonoBatch
{
    [NoClone] public CharacterControllers handler;
    public float rate = 1f;
    /// <summary>Time between secondary attacks; 0 means the unit has none.</summary>
    [Authored(Min = 0)]
    public float rate2;
    public bool HasAttacked;
    public bool hasAttack2;
    public float attackCounter;
    public float attackCounter2;
    /// <summary>Units that strike without needing footing (one flag or the other; both together never strike).</summary>
    [Authored]
    public bool scorpion, santa;
    [NoClone] public PhysicsController anim;
    [NoClone] public BaseUnitData info;
    [NoClone] public AttackTypeBase[] mCurrentAttack = [];

    public override void LoadInAwake()
    {
        handler = GetComponent<CharacterControllers>();
        anim = GetComponent<PhysicsController>();
        info = GetComponent<BaseUnitData>();
        // Units placed side by side should not strike in unison.
        attackCounter = Rand.Range(0f, 0.3f);
        if (info != null) rate = info.attackSpeed;
        mCurrentAttack = GetComponents<AttackTypeBase>().ToArray();
        hasAttack2 = rate2 != 0f;
    }

    public override void BatchedUpdate()
    {
        if (handler == null) return;
        if (handler.attackRange >= 10f && !handler.attacking) return;
        float dt = Time.deltaTime;
        attackCounter += dt;
        if (hasAttack2) attackCounter2 += dt;
        bool footing;
        if (anim != null && !scorpion && !santa) footing = anim.grounded;
        else if (scorpion && santa) return;
        else footing = true;
        if (!handler.attacking || !footing) return;
        if (attackCounter > rate) Attack(1);
        if (hasAttack2 && attackCounter2 > rate2) Attack(2);
    }

    public void Attack(int id)
    {
        HasAttacked = true;
        foreach (var a in mCurrentAttack)
        {
            if (a == null) continue;
            if (id == 1)
            {
                a.Attack();
                attackCounter = Rand.Range(0f, 0.12f * rate);
            }
            else
            {
                a.Attack2();
                attackCounter2 = Rand.Range(0f, 0.12f * rate);
            }
        }
    }
}

/// <summary>A body part or weapon that hurts its own unit when something of the enemy hits it hard enough.</summary>
public sealed class PhysicsDamageTrigger : Component
{
    [Authored]
    public float multiplier = 1f;
    [NoClone] public CharacterControllers handler;
    /// <summary>Name reported with the last hit.</summary>
    public string damager = "";

    /// <summary>Contacts at this relative speed or slower do nothing.</summary>
    public const float MinSpeed = 0.5f;

    protected override void Start() => handler = transform.root.GetComponent<CharacterControllers>();

    /// <summary>Damage of a contact before the attacker's cap.</summary>
    public static float ContactDamage(float relativeSpeed, WeaponMultiplier weapon, float triggerMultiplier) =>
        (weapon != null ? relativeSpeed * weapon.multiplier * triggerMultiplier : relativeSpeed) * 10f;

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        if (other == null || other.layer == CharacterControllers.DeadLayer) return;
        if (other.tag == "Kill")
        {
            handler?.TakeDamage(100000f, Vector3.Zero, "physical", Vector3.Zero, 10000f);
            return;
        }
        var otherRoot = other.transform.root;
        if (otherRoot == transform.root) return;
        damager = "physical";
        float speed = collision.relativeVelocity.Length();
        var weapon = other.tag == "weapon" ? collision.collider.GetComponent<WeaponMultiplier>() : null;
        if (weapon != null) damager = weapon.WeaponName;
        float b = weapon != null ? speed * weapon.multiplier * multiplier : speed;
        if (b <= MinSpeed) return;
        Vector3 point = collision.contactCount > 0 ? collision.GetContact(0).point : transform.position;
        var attacker = otherRoot.GetComponent<CharacterControllers>();
        if (handler != null && attacker != null && attacker.team != handler.team)
            handler.TakeDamage(b * 10f, Vector3.Zero, damager, point, attacker.damageCap);
        var fx = ResourcesManager.instance?.fx;
        if (fx is { Count: > 0 } && fx[0] != null) Instantiate(fx[0], point, transform.rotation, null);
    }
}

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
        anim = transform.root.GetComponent<PhysicsController>() ?? GetComponentInParent<PhysicsController>();
        var arm = anim == null ? null : offHand ? anim.leftArm : anim.rightArm;
        joint = arm != null ? arm.GetComponent<FixedJoint>() : null;
        if (joint == null) enabled = false;
    }

    public override void BatchedFixedUpdate()
    {
        if (anim != null && anim.grounded && rig != null) rig.AddForce(Vector3.UnitY * force, ForceMode.Acceleration);
    }
}

/// <summary>Turns a shooting point onto the target when the body already faces it roughly.</summary>
public class AimFixer : MonoBatch
{
    [Authored]
    public float aimFix = 15f;
    /// <summary>Several shooting children, all aimed.</summary>
    [Authored]
    public bool multiPosShoot;
    [Authored]
    public bool sweetHouse;
    /// <summary>Belongs to an item: its unit is assigned by whoever creates it.</summary>
    [Authored]
    public bool item;
    public float angle;
    [Authored]
    public CharacterControllers handler;

    public override void LoadInAwake()
    {
        if (!item) handler = transform.root.GetComponent<CharacterControllers>();
    }

    public override void BatchedUpdate()
    {
        if (handler != null && handler.target != null) TryFixAim();
    }

    public void TryFixAim()
    {
        var target = handler?.target;
        if (target == null) return;
        Vector3 to = target.position - transform.position;
        Vector3 fwd = transform.forward;
        angle = to.LengthSquared() < 1e-10f || fwd.LengthSquared() < 1e-10f ? 0f : MathX.Angle(fwd, to);
        if (angle >= aimFix || transform.childCount == 0 || (multiPosShoot && sweetHouse)) return;
        if (multiPosShoot)
        {
            for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).LookAt(target.position);
        }
        else if (sweetHouse)
        {
            var up = target.position;
            if (up.LengthSquared() > 1e-10f)
                transform.GetChild(0).rotation = MathX.FromToRotation(Vector3.UnitY, Vector3.Normalize(up));
        }
        else transform.GetChild(0).LookAt(target.position);
    }
}

/// <summary>One accepted hit, ordered by when it happened.</summary>
public sealed class DamageEvent : IComparable<DamageEvent>
{
    public DamageEvent(string name, float amount, Vector3 position)
    {
        this.name = name;
        this.amount = amount;
        this.position = position;
        timeStamp = Time.time;
    }

    public string name { get; }
    public float amount { get; }
    public Vector3 position { get; }
    public float timeStamp { get; }

    public int CompareTo(DamageEvent other) => other is null ? 1 : timeStamp.CompareTo(other.timeStamp);
}
