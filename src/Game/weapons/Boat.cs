using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;
using Brawlfield.Game.maps;

namespace Brawlfield.Game.weapons;

/// <summary>A conjured boat: it drops where it was called up, and whatever it first touches freezes it; a touch on the
/// ground sets it sliding over 4 s toward its owner's target, through the enemies in its way, each struck once. It is
/// gone 4 s after its first touch.</summary>
public class Boat : Behaviour
{
    public CharacterControllers characterController;
    /// <summary>Played on a hit unless already playing.</summary>
    [Authored]
    public ParticleSystem hitted;
    /// <summary>An effect object carried along on the slide (it need not be a child).</summary>
    [Authored]
    public Transform trail;
    [Authored(Min = 0, Max = 1e6)]
    public float dmg = 400f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float attackForce = 8000f;
    [Authored]
    public string mProjectileName = "Boat";
    [NoClone] public Rigidbody rig;
    [NoClone] public AudioSource weaponSound;
    /// <summary>Whether something has touched it: it is frozen and on its way out.</summary>
    [NoClone] public bool touched;
    [NoClone] public bool sliding;
    [NoClone] Vector3 _from, _to, _trailOffset;
    [NoClone] float _slid;
    // One blow per unit however many of its parts the boat slides through; a handful of units at most.
    [NoClone] readonly List<CharacterControllers> _struck = new();

    public const float SlideTime = 4f, Lifetime = 4f;

    protected override void Start()
    {
        rig = GetComponent<Rigidbody>();
        weaponSound = GetComponent<AudioSource>();
        // A boat without a voice of its own sounds from its conjurer.
        SoundBanks.Play(weaponSound != null ? weaponSound : characterController?.charSound, SoundBanks.futureWar, 1);
    }

    /// <summary>Where the slide ends.</summary>
    public Vector3 SlideEnd => _to;

    protected override void OnTriggerEnter(Collider other)
    {
        // Another trigger (an arrow in flight, a zone, another boat) is nothing to land on.
        if (other == null || other.isTrigger) return;
        var target = characterController != null ? characterController.target : null;
        bool ground = other.gameObject.layer == GroundField.GroundLayer;
        if (ground && target != null && !sliding)
        {
            sliding = true;
            _slid = 0f;
            _from = transform.position;
            _to = GroundUnder(target.position, _from.Y);
            if (trail != null) _trailOffset = trail.position - _from;
            var flat = new Vector3(_to.X - _from.X, 0f, _to.Z - _from.Z);
            if (flat.LengthSquared() > 1e-6f) transform.rotation = MathX.LookRotation(flat);
        }
        if (!ground && target != null) Strike(other);
        if (!touched)
        {
            touched = true;
            if (rig != null)
            {
                // A kinematic body still moves at the speed it has: the freeze stops it too.
                rig.isKinematic = true;
                rig.velocity = Vector3.Zero;
                rig.angularVelocity = Vector3.Zero;
            }
            Destroy(gameObject, Lifetime);
        }
    }

    void Strike(Collider other)
    {
        var body = other.attachedRigidbody;
        var unit = other.transform.root.GetComponent<CharacterControllers>();
        if (body == null || unit == null || unit.team == characterController.team || _struck.Contains(unit)) return;
        _struck.Add(unit);
        var forward = transform.forward;
        if (body.mass > Weapons.LightBody) body.AddForce(forward * attackForce);
        if (hitted != null && !hitted.isPlaying) hitted.Play();
        unit.TakeDamage(dmg, forward, mProjectileName, body.position, dmg, characterController);
    }

    /// <summary>The ground's surface under <paramref name="p"/>; <paramref name="fallback"/> where there is none.</summary>
    static Vector3 GroundUnder(Vector3 p, float fallback) =>
        Physics.Raycast(new Vector3(p.X, p.Y + GroundProbe, p.Z), -Vector3.UnitY, out var hit, 2f * GroundProbe, 1 << GroundField.GroundLayer)
            ? new Vector3(p.X, hit.point.Y, p.Z) : new Vector3(p.X, fallback, p.Z);

    const float GroundProbe = 20f;

    protected override void Update()
    {
        if (!sliding || _slid >= SlideTime) return;
        _slid = MathF.Min(SlideTime, _slid + Time.deltaTime);
        var at = Vector3.Lerp(_from, _to, _slid / SlideTime);
        transform.position = at;
        if (trail != null && !trail.IsChildOf(transform)) trail.position = at + _trailOffset;
    }
}
