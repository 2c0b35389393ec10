using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>Leaps straight up and dives onto the target, hurting it where it lands; a splash of dust marks the spot.</summary>
public class LeapDive : AttackTypeBase
{
    [Authored]
    public CharacterControllers characterController;
    /// <summary>Where the landing effect appears (the feet as a rule); the torso when unset.</summary>
    [Authored]
    public Transform spawnFxPos;
    /// <summary>The landing effect's template.</summary>
    [Authored]
    public GameObject landFx;
    [Authored(Min = 0.5, Max = 30)]
    public float leapHeight = 7f;
    /// <summary>Rest after a landing before the next leap.</summary>
    [Authored(Min = 0, Max = 60)]
    public float recover = 1f;
    /// <summary>The landing's dust, as if it were a blow of this much damage.</summary>
    [Authored(Min = 0, Max = 1000)]
    public float landDust = 150f;
    /// <summary>Damage of a dive that lands on its target, also its cap.</summary>
    [Authored(Min = 0, Max = 10000)]
    public float diveDamage = 60f;
    /// <summary>The push a landing dive gives its target.</summary>
    [Authored(Min = 0, Max = 1000)]
    public float diveForce = 20f;
    /// <summary>How far from the landing spot the target may stand and still be struck.</summary>
    [Authored(Min = 0, Max = 10)]
    public float hitRadius = 1.8f;

    public const string DamageName = "LeapDive";

    [NoClone] public PhysicsController anim;
    [NoClone] public LeapFlight flight = new();
    [NoClone] Rigidbody[] _bodies = [];
    public float restLeft;

    public bool Leaping => flight.phase != LeapFlight.Phase.Idle;

    public override void LoadInAwake()
    {
        if (characterController == null) characterController = GetComponent<CharacterControllers>();
        anim = GetComponent<PhysicsController>();
        flight.height = leapHeight;
    }

    protected override void Start() => _bodies = Flyers(this);

    /// <summary>The bodies of the unit that leave the ground with it: everything but its loose weapons' own bodies still
    /// welded on.</summary>
    internal static Rigidbody[] Flyers(Component unit) =>
        unit.GetComponentsInChildren<Rigidbody>(true).Where(b => !b.isKinematic).ToArray();

    public override void Attack() => FlyingKick();
    public override void Attack2() { }

    public void FlyingKick()
    {
        var me = characterController;
        if (Leaping || restLeft > 0f || me == null || me.dead || me.target == null || anim == null || anim.torso == null) return;
        if (!flight.Begin(anim.torso, _bodies, me.target)) return;
        if (UnitSounds.sfxOn) SoundBanks.Play(me.charSound, SoundBanks.wobble, 1);
    }

    public override void BatchedFixedUpdate()
    {
        float dt = Time.fixedDeltaTime;
        if (restLeft > 0f) restLeft -= dt;
        flight.Settle();
        if (!Leaping) return;
        if (characterController == null || characterController.dead) { flight.Drop(); return; }
        if (flight.Step(dt)) Land();
    }

    void Land()
    {
        restLeft = recover;
        flight.Strike(characterController, diveDamage, diveForce, hitRadius, DamageName);
        // Decided before the last step has carried the body down: the spot is where that step ends.
        var at = flight.landing - Vector3.UnitY * flight.standHeight;
        if (spawnFxPos != null && anim.torso != null) at = flight.landing + (spawnFxPos.position - anim.torso.position);
        if (landFx != null) Instantiate(landFx, at, landFx.transform.rotation, null);
        HitImpact.Strike(at, landDust);
        if (UnitSounds.sfxOn && characterController != null) SoundBanks.Play(characterController.charSound, SoundBanks.wobble, 2);
    }

    // A diver killed in the air falls from there rather than sail on up.
    protected override void OnDestroy()
    {
        flight.Drop();
        base.OnDestroy();
    }
}
