using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.battle;

/// <summary>A four-legged walker in place of the balancing locomotion: finds its footing, steps its diagonal leg pairs in
/// turn, turns toward its target and drives its body forward.</summary>
public class Scorpion : MonoBatch
{
    [Authored]
    public Rigidbody body;
    [Authored(Min = -1e6, Max = 1e6)]
    public float standForce;
    [Authored(Min = -1e6, Max = 1e6)]
    public float speed;
    [Authored(Min = 0, Max = 1000)]
    public float torsoToGroundLength;
    [Authored(Min = 0)]
    public float stepSize = 2f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float legSpeed = 50f;
    [Authored(Min = -1e7, Max = 1e7)]
    public float turnForce = 30000f;
    public float stunTime;
    [Authored]
    public int justGround;
    [Authored]
    public Transform forward;
    [Authored]
    public CharacterControllers handler;
    [Authored]
    public Rigidbody[] leg13 = [], leg24 = [];
    [Authored(Min = -10, Max = 10)]
    public Vector3 centerOfMass = new(0.2f, -0.25f, 0f);
    public bool grounded;
    public bool isLeftLeg = true;
    public float stepCounter;

    // Its weight sits low, so the body rides its legs rather than toppling off them.
    protected override void Start()
    {
        if (body != null) body.centerOfMass = centerOfMass;
    }

    public override void BatchedUpdate()
    {
        if (handler == null || handler.dead) return;
        float dt = Time.deltaTime;
        grounded = forward != null && PhysicCoreProcessing.CheckGround(forward.position, -Vector3.UnitY, torsoToGroundLength, 0f,
            justGround, false, stunTime, true);
        stunTime -= dt;
        stepCounter += dt;
        HorseLegStep();
        // A walker with nobody to fight stays where it was put.
        if (!grounded || stunTime > 0f || handler.attacking || handler.target == null || body == null) return;
        Vector3 p = body.transform.InverseTransformPoint(handler.target.position);
        body.AddTorque(Vector3.UnitY * (dt * turnForce * -p.Z));
        Vector3 f = forward.forward;
        body.AddForce(new Vector3(f.X, 0f, f.Z) * (speed * dt));
    }

    public void HorseLegStep()
    {
        if (stepCounter > stepSize)
        {
            stepCounter = 0f;
            isLeftLeg = !isLeftLeg;
        }
        var (lead, trail) = isLeftLeg ? (leg13, leg24) : (leg24, leg13);
        foreach (var leg in lead) Swing(leg, legSpeed);
        foreach (var leg in trail) Swing(leg, -legSpeed);
    }

    static void Swing(Rigidbody leg, float torque)
    {
        if (leg != null) leg.AddTorque(Vector3.Transform(Vector3.UnitX, leg.rotation) * torque);
    }

    // Falls apart when it goes.
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (handler != null && UnitSounds.sfxOn && handler.deathSound != null) handler.deathSound.PlayOneShot(UnitSounds.RandomDeath());
        foreach (var j in GetComponentsInChildren<HingeJoint>(true)) Destroy(j);
        foreach (var j in GetComponentsInChildren<FixedJoint>(true)) Destroy(j);
    }
}
