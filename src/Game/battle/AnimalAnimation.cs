using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.battle;

/// <summary>The muscles of a four-legged beast or a rider's mount: one main body pushed along its heading marker and
/// turned toward the target, the two diagonal leg pairs swung in turn. The older drive wants the body's local z to the
/// beast's left and is scaled by the step time; the newer one wants it to the right, lifts head and tail, and slows
/// while the beast still faces away from its enemy. A beast on the older drive falls apart when it dies; one on the
/// newer goes limp.</summary>
public class AnimalAnimation : MonoBatch
{
    /// <summary>Carries a rider (horse sounds).</summary>
    [Authored]
    public bool horseMan;
    public bool grounded;
    [Authored]
    public bool animalNew;
    /// <summary>Choose the greeting sound.</summary>
    [Authored]
    public bool dog, elephant;
    /// <summary><see cref="body"/> is driven; head and tail are held up.</summary>
    [Authored]
    public Rigidbody head, body, tail;
    [Authored(Min = -1e6, Max = 1e6)]
    public float standForce;
    [Authored(Min = -1e7, Max = 1e7)]
    public float speed;
    [Authored(Min = 0, Max = 1000)]
    public float torsoToGroundLength = 1.5f;
    [Authored(Min = 0)]
    public float stepSize = 2f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float legSpeed = 50f;
    [Authored(Min = -1e7, Max = 1e7)]
    public float turnForce = 30000f;
    /// <summary>No drive or steering while above 0; the legs keep stepping.</summary>
    public float stunTime;
    [Authored]
    public int justGround;
    /// <summary>Heading marker: its forward axis is the walking direction, its position the origin of the ground ray.</summary>
    [Authored]
    public Transform forward;
    [Authored]
    public CharacterControllers handler;
    /// <summary>The two diagonal leg pairs.</summary>
    [Authored]
    public Rigidbody[] leg13 = [], leg24 = [];
    public float stepCounter;
    public float turnMultiPlier = 1f;
    public bool isLeftLeg = true;
    /// <summary>The drive as authored, for whoever slows the beast to restore.</summary>
    public float speedinit;
    /// <summary>Torque per radian of tilt that keeps the body level while it has footing: four legs on hinges alone
    /// fold sideways under a galloping body. 0 leaves the body to its legs.</summary>
    [Authored(Min = 0, Max = 1e7)]
    public float uprightForce;

    bool _greeted;

    public override void LoadInAwake() => speedinit = speed;

    protected override void Start()
    {
        if (_greeted) return;
        _greeted = true;
        var on = handler != null ? handler.charSound : null;
        if (horseMan) SoundBanks.Play(on, SoundBanks.greek, 3);
        else if (dog) SoundBanks.Play(on, SoundBanks.brigade, 2);
        else if (elephant) SoundBanks.Play(on, SoundBanks.imperial, 0);
        speedinit = speed;
    }

    // The pushes belong to the physics step, so the beast walks the same at any frame rate.
    public override void BatchedFixedUpdate() => Step(Time.fixedDeltaTime);

    /// <summary>One step of the drive over <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (handler == null || handler.dead) return;
        grounded = forward != null && PhysicCoreProcessing.CheckGround(forward.position, -Vector3.UnitY,
            torsoToGroundLength, 0f, justGround, handler.attacking, stunTime, true);
        stunTime -= dt;
        stepCounter += dt;
        StepLegs();
        if (!grounded || stunTime > 0f || body == null || forward == null) return;
        KeepLevel();
        if (animalNew) DriveNew(dt);
        else DriveOld(dt);
    }

    void StepLegs()
    {
        if (stepCounter > stepSize)
        {
            stepCounter = 0f;
            isLeftLeg = !isLeftLeg;
        }
        Swing(isLeftLeg ? leg13 : leg24, legSpeed);
        Swing(isLeftLeg ? leg24 : leg13, -legSpeed);
    }

    static void Swing(Rigidbody[] legs, float torque)
    {
        if (legs == null) return;
        foreach (var leg in legs)
            if (leg != null) leg.AddTorque(Vector3.Transform(Vector3.UnitZ, leg.rotation) * torque);
    }

    void KeepLevel()
    {
        if (uprightForce <= 0f) return;
        Vector3 up = Vector3.Transform(Vector3.UnitY, body.rotation);
        Vector3 axis = Vector3.Cross(up, Vector3.UnitY);
        Vector3 w = body.angularVelocity;
        // Rolling and pitching are damped; turning is the drive's.
        Vector3 tip = new(w.X, 0f, w.Z);
        body.AddTorque((axis * 4f - tip * 0.5f) * uprightForce);
    }

    void DriveNew(float dt)
    {
        if (handler.target != null)
        {
            Vector3 p = body.transform.InverseTransformPoint(handler.target.position);
            body.AddTorque(Vector3.UnitY * (dt * turnForce * -p.Z));
            float a = MathX.Angle(Flat(forward.forward), Flat(handler.enemyDir));
            turnMultiPlier = Math.Clamp((360f - 2f * a) / 360f, 0f, 1f);
        }
        Vector3 lift = Vector3.UnitY * (standForce * dt);
        if (head != null) head.AddForce(lift, ForceMode.Acceleration);
        if (tail != null) tail.AddForce(lift, ForceMode.Acceleration);
        // With nobody to fight the beast stands where it is.
        if (handler.target != null) body.AddForce(Flat(forward.forward) * (speed * turnMultiPlier));
    }

    void DriveOld(float dt)
    {
        if (handler.target != null)
        {
            Vector3 p = body.transform.InverseTransformPoint(handler.target.position);
            body.AddTorque(Vector3.UnitY * (dt * turnForce * Math.Clamp(p.Z, -100f, 100f)));
        }
        if (head != null) head.AddForce(Vector3.UnitY * (standForce * 5f * dt));
        if (handler.target != null) body.AddForce(Flat(forward.forward) * (speed * dt));
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (handler != null) SoundBanks.Play(handler.deathSound, SoundBanks.greek, horseMan ? 2 : 0);
        foreach (var s in GetComponentsInChildren<AudioSource>(true))
            if (handler == null || (s != handler.deathSound && s != handler.charSound)) Destroy(s);
        if (animalNew) return;
        foreach (var j in GetComponentsInChildren<HingeJoint>(true)) Destroy(j);
        foreach (var j in GetComponentsInChildren<FixedJoint>(true)) Destroy(j);
    }

    /// <summary>Horizontal part, normalised (zero when too short).</summary>
    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }
}
