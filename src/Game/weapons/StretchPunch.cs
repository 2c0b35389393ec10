using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>Stretching punches: a fist flies from the hand to the target and back, the arm drawn stretched from the
/// shoulder to it, the two hands in turn. The fist strikes where it arrives, and only the unit it was thrown at: it
/// passes over friends and foes on the way out and on the way back. With <see cref="kick"/> the unit also leaps every
/// few seconds of fighting and comes down feet first, the feet swelling as it rises.</summary>
public class StretchPunch : AttackTypeBase
{
    /// <summary>The hands as they show at rest, on the arms; each is hidden while its fist is out.</summary>
    [Authored]
    public Transform handLeft, handRight;
    /// <summary>The flying fists, hidden at rest (not under a body, so they never join one).</summary>
    [Authored]
    public Transform fistLeft, fistRight;
    /// <summary>The stretched arms, drawn from shoulder to fist while the fist is out: a shape two units long along its
    /// own y, scaled to the distance.</summary>
    [Authored]
    public Transform stretchLeft, stretchRight;
    [Authored]
    public Transform shoulderLeft, shoulderRight;
    [Authored(Min = 0.01, Max = 2)]
    public float armWidth = 0.16f;
    /// <summary>Seconds the fist takes out, and again back.</summary>
    [Authored(Min = 0.05, Max = 5)]
    public float punchTime = 0.5f;
    /// <summary>Damage of a punch that lands, also its cap.</summary>
    [Authored(Min = 0, Max = 10000)]
    public float punchDamage = 40f;
    /// <summary>The push a landing punch gives the target's torso.</summary>
    [Authored(Min = 0, Max = 1000)]
    public float punchForce = 15f;
    /// <summary>How far from its target a fist may arrive and still land (the target moved meanwhile).</summary>
    [Authored(Min = 0, Max = 10)]
    public float hitRadius = 1.2f;

    /// <summary>Leaping kicks, besides the punches.</summary>
    [Authored]
    public bool kick;
    /// <summary>The feet, grown fivefold for a kick.</summary>
    [Authored]
    public Transform footLeft, footRight;
    [Authored]
    public Transform spawnFxPos;
    [Authored]
    public GameObject landFx;
    /// <summary>Damage of a kick that lands on its target, also its cap.</summary>
    [Authored(Min = 0, Max = 10000)]
    public float kickDamage = 80f;

    public const string DamageName = "StretchPunch", KickName = "StretchKick";
    /// <summary>How much a kick's feet grow, and how fast.</summary>
    public const float FootGrowth = 5f, FootGrowTime = 0.25f;
    /// <summary>The dust a kick's landing throws up, as if it were a blow of this much damage (the blow adds its own).</summary>
    const float LandDust = 40f;

    [NoClone] public CharacterControllers handler;
    [NoClone] public PhysicsController anim;
    [NoClone] public LeapFlight flight = new();
    [NoClone] Rigidbody[] _bodies = [];
    /// <summary>The hand that throws the next punch (the right one first).</summary>
    public bool right;
    /// <summary>The feet are swollen for a kick.</summary>
    public bool scale;
    /// <summary>Seconds into the current kick.</summary>
    public float timeScaleFoot;
    /// <summary>Seconds of fighting before the next kick, and how many have passed.</summary>
    public float timeDelay, kickCounter;
    [NoClone] Vector3 _footLeftRest = Vector3.One, _footRightRest = Vector3.One;

    /// <summary>One arm's fist: at rest, flying out at its target, or coming back from where it struck.</summary>
    public enum FistPhase { Rest, Out, Back }

    public struct Fist
    {
        public FistPhase phase;
        public float t;
        public Transform target;
        public Vector3 aim, struck;
    }

    public Fist left, rightFist;

    public bool Kicking => flight.phase != LeapFlight.Phase.Idle;

    public override void LoadInAwake()
    {
        handler = GetComponent<CharacterControllers>();
        anim = GetComponent<PhysicsController>();
    }

    protected override void Start()
    {
        if (footLeft != null) _footLeftRest = footLeft.localScale;
        if (footRight != null) _footRightRest = footRight.localScale;
        _bodies = LeapDive.Flyers(this);
        Rest(ref left, true);
        Rest(ref rightFist, false);
        if (kick) timeDelay = Rand.Range(5, 8);
    }

    public override void Attack()
    {
        right = !right;
        RubberHandPunching();
    }

    public override void Attack2() { }

    /// <summary>Throws the hand whose turn it is at the target; a hand already out is left to come back.</summary>
    public void RubberHandPunching()
    {
        if (handler == null || handler.dead || handler.target == null || Kicking) return;
        ref var f = ref right ? ref rightFist : ref left;
        var hand = right ? handRight : handLeft;
        var fist = right ? fistRight : fistLeft;
        if (f.phase != FistPhase.Rest || hand == null || fist == null) return;
        f = new Fist { phase = FistPhase.Out, t = 0f, target = handler.target, aim = handler.target.position };
        Show(hand, false);
        Show(fist, true);
        fist.position = hand.position;
        Show(right ? stretchRight : stretchLeft, true);
        if (UnitSounds.sfxOn && handler.charSound != null) handler.charSound.PlayOneShot(UnitSounds.RandomSwing());
    }

    public override void BatchedUpdate()
    {
        float dt = Time.deltaTime;
        Fly(ref left, true, dt);
        Fly(ref rightFist, false, dt);
        if (kick) KickClock(dt);
    }

    void Fly(ref Fist f, bool isLeft, float dt)
    {
        if (f.phase == FistPhase.Rest) return;
        var hand = isLeft ? handLeft : handRight;
        var fist = isLeft ? fistLeft : fistRight;
        if (hand == null || fist == null) { Rest(ref f, isLeft); return; }
        // The fist follows its target as it moves; a target gone meanwhile is struck where it was last seen.
        if (f.target != null) f.aim = f.target.position;
        f.t += dt;
        float s = Math.Clamp(f.t / punchTime, 0f, 1f);
        if (f.phase == FistPhase.Out)
        {
            fist.position = Vector3.Lerp(hand.position, f.aim, s);
            if (s >= 1f)
            {
                Strike(f.target, fist.position);
                (f.phase, f.t, f.struck) = (FistPhase.Back, 0f, fist.position);
            }
        }
        else
        {
            fist.position = Vector3.Lerp(f.struck, hand.position, s);
            if (s >= 1f) { Rest(ref f, isLeft); return; }
        }
        DrawArm(isLeft ? stretchLeft : stretchRight, isLeft ? shoulderLeft : shoulderRight, fist.position);
    }

    /// <summary>The fist has arrived: it hurts the unit it was thrown at, if that unit is still an enemy standing there.</summary>
    void Strike(Transform target, Vector3 at)
    {
        if (target == null || handler == null) return;
        var unit = target.GetComponentInParent<CharacterControllers>();
        if (unit == null || !unit.Alive || unit.team == handler.team) return;
        if (Vector3.Distance(target.position, at) > hitRadius) return;
        Vector3 dir = target.position - (handler.ownBox != null ? handler.ownBox.position : transform.position);
        dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.Zero;
        unit.TakeDamage(punchDamage, dir, DamageName, at, punchDamage, handler);
        var torso = unit.anim != null ? unit.anim.torso : null;
        if (torso != null && punchForce > 0f) torso.AddForce(dir * punchForce, ForceMode.Impulse);
    }

    void Rest(ref Fist f, bool isLeft)
    {
        f = default;
        Show(isLeft ? handLeft : handRight, true);
        Show(isLeft ? fistLeft : fistRight, false);
        Show(isLeft ? stretchLeft : stretchRight, false);
    }

    void DrawArm(Transform arm, Transform shoulder, Vector3 fist)
    {
        if (arm == null || shoulder == null) return;
        Vector3 from = shoulder.position, d = fist - from;
        float len = d.Length();
        if (len < 1e-3f) { Show(arm, false); return; }
        Show(arm, true);
        arm.SetPositionAndRotation((from + fist) * 0.5f, MathX.FromToRotation(Vector3.UnitY, d / len));
        arm.localScale = new Vector3(armWidth, len * 0.5f, armWidth);
    }

    static void Show(Transform t, bool on)
    {
        if (t != null && t.gameObject.activeSelf != on) t.gameObject.SetActive(on);
    }

    /// <summary>The leaping kick: after some seconds of fighting on its feet, the unit leaps at its target.</summary>
    void KickClock(float dt)
    {
        if (Kicking)
        {
            timeScaleFoot += dt;
            if (timeScaleFoot >= FootGrowTime && !scale) scale = true;
            if (scale) GrowFeet(Math.Clamp((timeScaleFoot - FootGrowTime) / FootGrowTime, 0f, 1f));
            return;
        }
        if (handler == null || handler.dead || anim == null || !handler.attacking || !anim.grounded || handler.target == null) return;
        kickCounter += dt;
        if (kickCounter < timeDelay) return;
        if (left.phase != FistPhase.Rest || rightFist.phase != FistPhase.Rest) return;
        kickCounter = 0f;
        timeScaleFoot = 0f;
        if (anim.torso != null && flight.Begin(anim.torso, _bodies, handler.target) && UnitSounds.sfxOn)
            SoundBanks.Play(handler.charSound, SoundBanks.superHeroes, 1);
    }

    void GrowFeet(float s)
    {
        float k = 1f + (FootGrowth - 1f) * s;
        if (footLeft != null) footLeft.localScale = _footLeftRest * k;
        if (footRight != null) footRight.localScale = _footRightRest * k;
    }

    public override void BatchedFixedUpdate()
    {
        flight.Settle();
        if (!Kicking) return;
        if (handler == null || handler.dead) { flight.Drop(); EndKick(); return; }
        if (flight.Step(Time.fixedDeltaTime))
        {
            var at = flight.landing - Vector3.UnitY * flight.standHeight;
            if (spawnFxPos != null && anim.torso != null) at = flight.landing + (spawnFxPos.position - anim.torso.position);
            if (landFx != null) Instantiate(landFx, at, landFx.transform.rotation, null);
            HitImpact.Strike(at, LandDust);
            flight.Strike(handler, kickDamage, punchForce * 1.5f, 1.8f, KickName);
            EndKick();
        }
    }

    void EndKick()
    {
        scale = false;
        GrowFeet(0f);
        timeDelay = Rand.Range(3, 8);
    }

    // A fallen fighter's arms come home with it, nothing is left stretched over the field, and one killed in a kick falls.
    protected override void OnDestroy()
    {
        flight.Drop();
        Rest(ref left, true);
        Rest(ref rightFist, false);
        GrowFeet(0f);
        base.OnDestroy();
    }
}
