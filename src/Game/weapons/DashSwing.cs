using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;

namespace Brawlfield.Game.weapons;

/// <summary>Two blades swung in turn, and every few seconds in a fight a lunge: a short shove ahead along the way the
/// unit faces, then, once the lunge has had its time, a shove back to about where it came from.</summary>
public class DashSwing : SwingAttack
{
    /// <summary>Seconds between lunges (the first after half a wait to a whole one); one is tried only while the unit
    /// is in reach and on its feet.</summary>
    [Authored(Min = 0.1, Max = 1000)]
    public float flashTimeCount = 5f;
    /// <summary>Seconds into the current phase (lunge or pull-back).</summary>
    public float timeToStart;
    /// <summary>Length of each phase; the shove acts only in its first <see cref="PushTime"/>.</summary>
    [Authored(Min = 0.1, Max = 1000)]
    public float flashDuration = 0.7f;
    /// <summary>The burst of dust thrown up as the lunge starts.</summary>
    [Authored]
    public ParticleSystem dashBurst;
    /// <summary>The streak behind the body, drawn while a phase runs.</summary>
    [Authored]
    public TrailRenderer dashTrail;
    /// <summary>Ahead and back, newtons on the whole body during the shove; the two together bring it back about
    /// where it was.</summary>
    [Authored(Min = 0, Max = 1e6)]
    public float dashForce = 1200f;
    [Authored(Min = 0, Max = 1e6)]
    public float backForcee = 1500f;
    /// <summary>Particles in the lunge's burst.</summary>
    [Authored(Min = 0, Max = 1000)]
    public int burstCount = 24;

    /// <summary>How long each shove lasts, seconds of game time.</summary>
    public const float PushTime = 0.1f;
    /// <summary>Share of its speed the torso keeps each step of a shove, so a lunge never runs away with the body.</summary>
    public const float PushDamping = 0.95f;
    /// <summary>After the shove the body coasts this long, then is braked for <see cref="BrakeTime"/>, keeping
    /// <see cref="BrakeShare"/> of its ground speed each step, so a lunge ends a few metres on.</summary>
    public const float CoastTime = 0.3f, BrakeTime = 0.3f, BrakeShare = 0.85f;

    public enum Phase { Waiting, Lunge, PullBack }

    public Phase phase;
    /// <summary>The way the unit faced when the lunge began; the pull-back goes the other way.</summary>
    public Vector3 dashDir;
    /// <summary>Seconds since the last lunge was tried.</summary>
    public float waited;
    /// <summary>Lunges begun.</summary>
    public int dashes;

    public override void LoadInAwake()
    {
        base.LoadInAwake();
        // Units placed together should not all lunge at once.
        waited = Rand.Range(0f, 0.5f * flashTimeCount);
    }

    public override void BatchedFixedUpdate()
    {
        if (handler == null || handler.dead)
        {
            StopTrail();
            phase = Phase.Waiting;
            return;
        }
        float dt = Time.deltaTime;
        waited += dt;
        if (waited >= flashTimeCount)
        {
            waited = 0f;
            if (handler.attacking && anim != null && anim.grounded && phase == Phase.Waiting) Begin();
        }
        if (phase == Phase.Waiting) return;
        timeToStart += dt;
        if (CanPush())
        {
            if (timeToStart <= PushTime + 1e-4f) Push(phase == Phase.Lunge ? dashDir * dashForce : -dashDir * backForcee);
            else if (timeToStart > CoastTime && timeToStart <= CoastTime + BrakeTime) Brake();
        }
        if (timeToStart < flashDuration) return;
        timeToStart = 0f;
        if (phase == Phase.Lunge) phase = Phase.PullBack;
        else { phase = Phase.Waiting; StopTrail(); }
    }

    void Begin()
    {
        var f = anim.forward != null ? anim.forward.forward : Vector3.UnitZ;
        f.Y = 0f;
        if (f.LengthSquared() < 1e-6f) return;
        dashDir = Vector3.Normalize(f);
        phase = Phase.Lunge;
        timeToStart = 0f;
        dashes++;
        if (dashBurst != null) dashBurst.Emit(burstCount);
        if (dashTrail != null) { dashTrail.Clear(); dashTrail.emitting = true; }
        if (handler.charSound != null) SoundBanks.Play(handler.charSound, SoundBanks.superHeroes, 7);
    }

    bool CanPush() => !handler.mIdle && handler.delayTime <= 0f && handler.target != null && torso != null;

    // Spread over the body by weight: a shove on the chest alone pitches it over its own legs.
    void Push(Vector3 force)
    {
        force *= anim.turnMultiPlier;
        float total = 0f;
        foreach (var b in Body()) if (b != null) total += b.mass;
        if (total <= 0f) return;
        foreach (var b in Body())
        {
            if (b == null) continue;
            b.velocity *= PushDamping;
            b.AddForce(force * (b.mass / total));
        }
    }

    Rigidbody[] Body() => _body ??= [torso, anim.head, anim.leftArm, anim.rightArm, anim.leftLeg, anim.rightLeg];

    [NoClone] Rigidbody[] _body;

    // The body glides on its hover; a lunge that never stopped would carry it far past its foe.
    void Brake()
    {
        foreach (var b in Body())
        {
            if (b == null) continue;
            var v = b.velocity;
            b.velocity = new Vector3(v.X * BrakeShare, v.Y, v.Z * BrakeShare);
        }
    }

    void StopTrail()
    {
        if (dashTrail != null) dashTrail.emitting = false;
    }
}
