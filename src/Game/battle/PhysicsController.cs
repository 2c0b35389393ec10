using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.battle;

/// <summary>The muscles of a ragdoll unit: holds the torso up while it has footing, pushes it toward the target and
/// swings the legs in turn. The rig's torso has its local -x pointing up and its local z to the unit's left; the legs
/// and arms swing about their local z.</summary>
public class PhysicsController : MonoBatch
{
    [Authored(Min = -1e6, Max = 1e6)]
    public float upForce = 150f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float legSpeed = 50f;
    [Authored(Min = 0, Max = 1000)]
    public float torsoToGroundLength = 1.5f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float turnSpeed = 10000f;
    [Authored(Min = 0)]
    public float stepSize = 2f;
    [Authored]
    public Rigidbody torso, head, leftArm, rightArm, leftLeg, rightLeg;
    /// <summary>Heading marker: its forward axis is the walking direction, its position the origin of the ground ray.</summary>
    [Authored]
    public Transform forward;
    [Authored]
    public int justGround;
    [Authored]
    public CharacterControllers handler;
    /// <summary>1 = marching toward the target.</summary>
    [Authored]
    public int state;
    [Authored(Min = -1e6, Max = 1e6)]
    public float speed = 50f;
    public float speedInit;
    [Authored(Min = 0, Max = 1000)]
    public float torsoToGroundCombat;
    public float stunTime;
    [Authored(Min = 0)]
    public float stunMultiplier = 1f;
    public float flee;
    public float turnMultiPlier = 1f;
    public float turnSlow = 2f;
    public float walkingTimeCount;
    public float atkCount;
    [Authored]
    public bool armFlail = true;
    public bool punch, attacking, atkDone;
    [Authored]
    public bool randomWalk;
    [Authored]
    public bool keepDistance;
    [Authored]
    public bool superHuman;
    public bool grounded;
    public bool walking;
    [Authored]
    public bool walkWhileAttacking;
    public bool isLeftLeg = true;
    public float stepCounter;
    [Authored(Min = -1e6, Max = 1e6)]
    public float scaleForce = 1f;
    [Authored]
    public float falling = 5f;
    public Vector3 vtMove;

    /// <summary>The unit's catalogue record; its speed and attack interval drive walking.</summary>
    [NoClone] public BaseUnitData info;
    /// <summary>Length of one walking burst and of the pause after it when the unit has no catalogue record.</summary>
    public float burstTime = 0.5f;

    float BurstLength => info != null ? info.attackSpeed : burstTime;

    /// <summary>The fighters' stage of the physics step that takes this unit's step.</summary>
    [NoClone] FighterStage _stage;
    /// <summary>Place in the stage's ground rays (index + 1; 0 = not listed) and the step its ray was cast for.</summary>
    [NoClone] internal int _probeSlot, _probeStep = -1;

    const float StunSpeed = 6f;
    const float SpeedStunHealth = 300f;
    const float ToppledTilt = 120f;

    public override void LoadInAwake()
    {
        info = GetComponentInParent<BaseUnitData>();
        if (info != null) speed = info.speed;
        speedInit = speed;
        walkingTimeCount = atkCount = BurstLength;
        vtMove = WanderPoint();
        _stage = FighterStage.OfRunningHost();
        _stage?.Add(this);
    }

    protected override void OnDestroy()
    {
        _stage?.Remove(this);
        base.OnDestroy();
    }

    /// <summary>The unit's melee attack, whose weapon-raising push belongs to this step.</summary>
    [NoClone] IWeaponHands _swing;

    protected override void Start() => _swing = GetComponent<IWeaponHands>();

    /// <summary>The unit's own physics step, taken by <see cref="FighterStage"/> for every unit at once on the workers:
    /// turn, walk, find footing, stand, hold the weapons up. It touches only this unit's own bodies, reads poses (a stale
    /// one may be brought up to date by several workers at once, which is safe) and casts its ground ray, the world
    /// being only read meanwhile.</summary>
    internal void TakeStep()
    {
        Steer(Time.fixedDeltaTime);
        Move();
        grounded = TryGroundRay(out var ray) && _stage.Cast(this, ray) && !(stunTime > 0f);
        if (grounded) Stand();
        HoldWeapons();
    }

    void HoldWeapons()
    {
        if (_swing != null && _swing.isActiveAndEnabled) _swing.HoldUp();
    }

    void Move()
    {
        if (randomWalk) { if (grounded) RandomWalk(); }
        else if (keepDistance) KeepDistanceFromTarget();
        else if ((state == 1 && grounded && handler != null && !handler.attacking) || walkWhileAttacking) Walk();
    }

    public void CheckGround()
    {
        if (!TryGroundRay(out var ray)) { grounded = false; return; }
        if (_stage == null || !_stage.TryGet(this, ray, out bool hit)) hit = PhysicCoreProcessing.Cast(ray);
        grounded = hit && !(stunTime > 0f);
    }

    /// <summary>The ray <see cref="CheckGround"/> casts now; none without a heading marker.</summary>
    internal bool TryGroundRay(out RaycastCommand ray)
    {
        if (forward == null) { ray = default; return false; }
        ray = PhysicCoreProcessing.GroundRay(forward.position, -Vector3.UnitY, torsoToGroundLength, torsoToGroundCombat,
            justGround, handler != null && handler.attacking, false);
        return true;
    }

    public void Stand()
    {
        if (torso == null) return;
        Vector3 v = torso.velocity;
        float health = handler != null ? handler.m_health : 0f;
        if (v.Length() > StunSpeed && health < SpeedStunHealth) { Stun(v); return; }
        if (Tilt(torso) > ToppledTilt) { Stun(v); return; }

        Vector3 up = Vector3.UnitY * (upForce * scaleForce);
        torso.AddForce(up);
        if (head != null) head.AddForce(up / 5f);
        if (superHuman)
        {
            if (leftLeg != null) leftLeg.AddForce(up / 5f);
            if (rightLeg != null) rightLeg.AddForce(up / 5f);
        }
        torso.velocity *= 0.99f;
        torso.angularVelocity = Vector3.Zero;
    }

    void Stun(Vector3 v) => stunTime = ((v.Length() - StunSpeed) * 0.2f + 0.3f) * stunMultiplier;

    /// <summary>Degrees between world up and the torso's local -x.</summary>
    public static float Tilt(Rigidbody torso)
    {
        Vector3 axis = Vector3.Transform(-Vector3.UnitX, torso.rotation);
        float len = axis.Length();
        if (len < 1e-6f) return 0f;
        return MathF.Acos(Math.Clamp(axis.Y / len, -1f, 1f)) * Mathf.Rad2Deg;
    }

    public void Walk()
    {
        if (!CanMove() || handler.target == null || torso == null || forward == null) return;
        torso.AddForce(MarchDirection() * (speed * turnMultiPlier));
        torso.velocity *= 0.95f;
        StepLeg();
    }

    public void KeepDistanceFromTarget()
    {
        if (handler == null || handler.target == null || handler.ownBox == null || torso == null || forward == null) return;
        float distance = Vector3.Distance(handler.ownBox.position, handler.target.position);
        Vector3 force;
        if (CanMove() && walking && distance < handler.attackRange)
            force = Flat(vtMove - forward.position) * (speed * turnMultiPlier);
        else if (distance > handler.attackRange)
            force = MarchDirection() * (speed * turnMultiPlier);
        else return;
        torso.AddForce(force);
        torso.velocity *= 0.95f;
        StepLeg();
    }

    public void RandomWalk()
    {
        if (torso == null) return;
        if (CanMove() && walking && forward != null)
        {
            torso.AddForce(Flat(vtMove - forward.position) * (speed * turnMultiPlier));
            torso.velocity *= 0.95f;
            StepLeg();
        }
        else torso.velocity = Vector3.Zero;
    }

    public void StepLeg()
    {
        if (stepCounter > stepSize)
        {
            stepCounter = 0f;
            isLeftLeg = !isLeftLeg;
        }
        float s = isLeftLeg ? legSpeed : -legSpeed;
        Swing(leftLeg, s);
        Swing(rightLeg, -s);
        if (armFlail)
        {
            Swing(leftArm, s);
            Swing(rightArm, -s);
        }
    }

    static void Swing(Rigidbody limb, float torque)
    {
        if (limb != null) limb.AddTorque(Vector3.Transform(Vector3.UnitZ, limb.rotation) * torque);
    }

    public override void BatchedUpdate()
    {
        float dt = Time.deltaTime;
        flee -= dt;
        stunTime -= dt;
        walkingTimeCount -= dt;
        stepCounter += dt;
        Rhythm(dt);
    }

    /// <summary>Turns the torso toward the target. Runs with the step (on the workers in a battle): its torque only acts
    /// in a step, and the step's share of it is the same as the frames' would be.</summary>
    void Steer(float dt)
    {
        if (!grounded || handler == null || handler.target == null || torso == null) return;
        Vector3 p = torso.transform.InverseTransformPoint(handler.target.position);
        float turn = flee > 0f ? p.Z : -p.Z;
        torso.AddTorque(Vector3.UnitY * (dt * turnSpeed * turn));

        float a = forward != null ? MathX.Angle(Flat(forward.forward), Flat(handler.enemyDir)) : 0f;
        turnMultiPlier = Math.Clamp((360f - a * turnSlow) / 360f, 0f, 1f);
    }

    void Rhythm(float dt)
    {
        if (walking)
        {
            if (walkingTimeCount <= 0f) walking = false;
            return;
        }
        if (keepDistance && (handler == null || handler.target == null)) return;
        atkCount -= dt;
        if (atkCount >= 0f) return;
        walking = true;
        walkingTimeCount = BurstLength;
        atkCount = BurstLength;
        vtMove = keepDistance ? RetreatPoint() : WanderPoint();
    }

    bool CanMove() => handler != null && !handler.mIdle && handler.delayTime <= 0f;

    Vector3 MarchDirection()
    {
        Vector3 f = forward.forward;
        return new Vector3(f.X, 0f, f.Z);
    }

    Vector3 WanderPoint()
    {
        Vector3 o = forward != null ? forward.position : transform.position;
        return new Vector3(Rand.Range(o.X - 5f, o.X + 5f), 0f, Rand.Range(o.Z - 5f, o.Z + 5f));
    }

    /// <summary>The point at attack range from the target on the unit's own side of it.</summary>
    Vector3 RetreatPoint()
    {
        var t = handler.target.position;
        var own = handler.ownBox != null ? handler.ownBox.position : transform.position;
        Vector3 away = Flat(own - t);
        if (away == Vector3.Zero) away = -Flat(forward != null ? forward.forward : Vector3.UnitZ);
        return t + away * handler.attackRange;
    }

    /// <summary>Horizontal part, normalised (zero when too short).</summary>
    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }
}
