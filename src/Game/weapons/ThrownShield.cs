using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>The shield in flight: straight out to where the target stood in <see cref="OutSeconds"/>, back to the
/// thrower's arm in <see cref="BackSeconds"/> with a wind-up, spinning all the way. It hurts each enemy it passes through
/// once a throw; team-mates and the dead are passed by. Its owner's death drops it.</summary>
public class ThrownShield : Behaviour
{
    [Authored]
    public string projectileName = "shield";
    /// <summary>Damage of a hit, also its cap.</summary>
    [Authored(Min = -1e6, Max = 1e6)]
    public float dmg = 400f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float attackForce = 8000f;
    /// <summary>Parts painted in the owner's colour.</summary>
    [Authored]
    public MeshRenderer[] teamParts = [];
    /// <summary>Sparks played where it strikes.</summary>
    [Authored]
    public ParticleSystem hitted;
    /// <summary>Degrees a second it turns about its face while it flies.</summary>
    [Authored(Min = -100000, Max = 100000)]
    public float spin = 1080f;
    /// <summary>The thrower's controller.</summary>
    public CharacterControllers characterController;
    [NoClone] public Rigidbody rig;

    public const float OutSeconds = 0.4f, BackSeconds = 0.4f;
    /// <summary>Seconds a dropped shield lies before it goes.</summary>
    public const float DroppedSeconds = 3f;

    enum Leg { Idle, Out, Back, Dropped }
    [NoClone] Leg _leg;
    [NoClone] ShieldThrower _thrower;
    [NoClone] Transform _returnTo;
    [NoClone] Vector3 _from, _to;
    [NoClone] float _t, _angle;
    [NoClone] readonly HashSet<CharacterControllers> _struck = new();

    public bool InFlight => _leg is Leg.Out or Leg.Back;
    /// <summary>Enemies hurt on the throw now flying (or the last one).</summary>
    public int StruckThisThrow => _struck.Count;

    protected override void Awake() => rig = GetComponent<Rigidbody>();

    /// <summary>Binds the shield to its thrower and paints it in the thrower's colours.</summary>
    public void Arm(ShieldThrower thrower)
    {
        _thrower = thrower;
        characterController = thrower.controller;
        if (characterController == null) return;
        var c = characterController.team == 2 ? characterController.red : characterController.blue;
        foreach (var p in teamParts)
            if (p != null) { p.color = c; p.emission = c * CharacterControllers.TeamGlow; }
    }

    /// <summary>Starts a throw from <paramref name="from"/>. Without a target it stays where it appeared until the next
    /// throw.</summary>
    public void Throw(Vector3 from, Transform target, Transform returnTo)
    {
        _struck.Clear();
        _from = from;
        _returnTo = returnTo;
        Place(from);
        if (target == null) { _leg = Leg.Idle; return; }
        _to = target.position;
        _t = 0f;
        _leg = Leg.Out;
    }

    /// <summary>Falls where it is and lies a while.</summary>
    public void Drop()
    {
        _leg = Leg.Dropped;
        _thrower = null;
        if (rig != null) rig.isKinematic = false;
        Destroy(gameObject, DroppedSeconds);
    }

    protected override void FixedUpdate()
    {
        if (!InFlight) return;
        float dt = Time.fixedDeltaTime;
        _t += dt;
        _angle += spin * dt;
        if (_leg == Leg.Out)
        {
            float k = Math.Clamp(_t / OutSeconds, 0f, 1f);
            Move(Vector3.Lerp(_from, _to, k));
            if (k >= 1f) { _leg = Leg.Back; _t = 0f; _from = _to; _to = _returnTo != null ? _returnTo.position : _from; }
            return;
        }
        float b = Math.Clamp(_t / BackSeconds, 0f, 1f);
        Move(Vector3.Lerp(_from, _to, Easing.Evaluate(Ease.InBack, b)));
        if (b < 1f) return;
        _leg = Leg.Idle;
        gameObject.SetActive(false);
        _thrower?.Caught();
    }

    void Place(Vector3 at)
    {
        transform.position = at;
        transform.rotation = Face();
        if (rig != null) { rig.position = at; rig.rotation = transform.rotation; }
    }

    void Move(Vector3 to)
    {
        var q = Face();
        if (rig != null && rig.isKinematic) { rig.MovePosition(to); rig.MoveRotation(q); }
        else { transform.position = to; transform.rotation = q; }
    }

    // Flat to the ground like a thrown disc, turning about the vertical.
    Quaternion Face() => Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * MathF.PI / 180f);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!InFlight || characterController == null) return;
        var body = other.attachedRigidbody;
        if (body == null) return;
        var unit = other.transform.root.GetComponent<CharacterControllers>();
        if (unit == null || !unit.Alive || unit.team == characterController.team || !_struck.Add(unit)) return;
        var dir = _to - _from;
        dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : transform.forward;
        if (body.mass > Weapons.LightBody) body.AddForce(dir * attackForce);
        if (hitted != null) { hitted.transform.position = body.position; hitted.Play(); }
        unit.TakeDamage(dmg, dir, projectileName, body.position, dmg, characterController);
    }
}
