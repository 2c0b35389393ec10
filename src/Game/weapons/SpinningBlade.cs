using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>A whirling disc of wind thrown along its forward: it comes down to the ground and skims along it at
/// <see cref="skimSpeed"/>, whirling, and hurts each enemy of its thrower it passes through once. Team-mates and the
/// dead are passed by. It flies on its own; its template's lifetime removes it.</summary>
public class SpinningBlade : Behaviour
{
    /// <summary>Who it was thrown at; the throw's aim, not steered after.</summary>
    public Transform target;
    /// <summary>Damage of a hit, also its cap.</summary>
    [Authored(Min = -1e6, Max = 1e6)]
    public float dmg = 400f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float attackForce = 8000f;
    /// <summary>Speed it leaves the hand with, and skims at once down to the ground.</summary>
    [Authored(Min = 0, Max = 500)]
    public float throwSpeed = 30f, skimSpeed = 20f;
    /// <summary>Height over the ground it skims at.</summary>
    [Authored(Min = 0, Max = 10)]
    public float skimHeight = 0.9f;
    /// <summary>Layers of the ground it skims over.</summary>
    [Authored]
    public int justGround = 1 << 9;
    /// <summary>The blades, turned about the disc's axis.</summary>
    [Authored]
    public Transform spinner;
    /// <summary>Degrees a second the blades whirl.</summary>
    [Authored(Min = -100000, Max = 100000)]
    public float spin = 1440f;
    [Authored]
    public ParticleSystem hitted;
    [Authored]
    public string projectileName = "SpinningBlade";
    /// <summary>The thrower; its enemies are the blade's.</summary>
    public CharacterControllers thisHandler;
    [NoClone] public Rigidbody rig;
    [NoClone] public bool grounded;
    [NoClone] Vector3 _velocity, _way;
    [NoClone] float _angle, _groundY;
    [NoClone] int _steps;
    [NoClone] readonly HashSet<CharacterControllers> _struck = new();

    /// <summary>Reach of the ground ray under the blade.</summary>
    public const float GroundRay = 1.5f;

    /// <summary>Enemies it has hurt.</summary>
    public int Struck => _struck.Count;

    protected override void Start()
    {
        rig = GetComponent<Rigidbody>();
        var f = transform.forward;
        _way = new Vector3(f.X, 0f, f.Z);
        _way = _way.LengthSquared() > 1e-6f ? Vector3.Normalize(_way) : Vector3.UnitX;
        _velocity = f * throwSpeed - Vector3.UnitY;
        transform.rotation = MathX.LookRotation(_way, Vector3.UnitY);
    }

    protected override void FixedUpdate()
    {
        float dt = Time.fixedDeltaTime;
        var p = transform.position;
        // The ground is looked at every other step: a crowd of throwers has a thousand blades out.
        if ((_steps++ & 1) == 0)
        {
            grounded = Physics.Raycast(p, -Vector3.UnitY, out var hit, GroundRay, justGround);
            if (grounded) _groundY = hit.point.Y;
        }
        if (grounded)
        {
            // Down on the ground it runs straight along it at its skimming height.
            _velocity = _way * skimSpeed;
            p.Y += (_groundY + skimHeight - p.Y) * MathF.Min(10f * dt, 1f);
        }
        else _velocity.Y -= 9.81f * dt;
        p += _velocity * dt;
        _angle = (_angle + spin * dt) % 360f;
        if (rig != null && rig.isKinematic) rig.MovePosition(p);
        else transform.position = p;
        if (spinner != null) spinner.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * (MathF.PI / 180f));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (thisHandler == null) return;
        var body = other.attachedRigidbody;
        if (body == null) return;
        var unit = other.transform.root.GetComponent<CharacterControllers>();
        if (unit == null || !unit.Alive || unit.team == thisHandler.team || !_struck.Add(unit)) return;
        if (body.mass > Weapons.LightBody) body.AddForce(_way * attackForce);
        if (hitted != null) { hitted.transform.position = body.position; hitted.Play(); }
        unit.TakeDamage(dmg, _way, projectileName, body.position, dmg, thisHandler);
    }
}
