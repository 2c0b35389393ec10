using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>A thrown weapon or a shot round: flies off when it starts and hurts the first enemy of its owner it strikes.
/// The spawner sets <see cref="thisCharacterController"/> right after spawning; without an owner it hurts nobody.</summary>
public class Weapons : Behaviour
{
    public enum WeaponsType { None = 0, Explode = 1, Tornado = 2, Santa = 3, Wave = 4 }

    [Authored]
    public WeaponsType weaponsType = WeaponsType.None;
    /// <summary>Damager name reported with hits.</summary>
    [Authored]
    public string mProjectileName = "";
    /// <summary>Played on a hit; its duration is how long a stopped weapon stays.</summary>
    [Authored]
    public ParticleSystem hitted;
    /// <summary>The visible weapon, hidden on a hit.</summary>
    [Authored]
    public MeshRenderer weapon;
    [Authored]
    public bool stun;
    /// <summary>A hit plays the object's own sound.</summary>
    [Authored]
    public bool grenade;
    /// <summary>Shows one of <see cref="boxAmmos"/>.</summary>
    [Authored]
    public bool boxAmmo;
    /// <summary>On any collision leaves a copy of <see cref="hitted"/> behind and vanishes.</summary>
    [Authored]
    public bool item;
    [Authored(Min = 0)]
    public int NumOfPierce;
    /// <summary>Launch strength: the launch speed along the forward axis is force × 0.015.</summary>
    [Authored(Min = -1e6, Max = 1e6)]
    public float force = 1000f;
    /// <summary>Bound of the random spin torque at launch.</summary>
    [Authored(Min = -1e6, Max = 1e6)]
    public float rot;
    /// <summary>Bound, in degrees, of the random launch rotation about each axis.</summary>
    [Authored(Min = -1e6, Max = 1e6)]
    public float spread = 1f;
    /// <summary>Damage of a hit, also its cap.</summary>
    [Authored(Min = -1e6, Max = 1e6)]
    public float dmg = 400f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float attackForce = 8000f;
    /// <summary>Upward launch speed.</summary>
    [Authored(Min = -1e6, Max = 1e6)]
    public float upForce;
    /// <summary>Seconds the object lasts after its first collision.</summary>
    [Authored(Min = 0)]
    public float destroyDuration;
    [Authored]
    public GameObject[] boxAmmos = [];
    /// <summary>Above 0 the weapon is a bomb: its first touch of anything bursts, hurting every enemy of its owner
    /// within this reach by <see cref="dmg"/> (the unit blast of the charges) instead of striking one body.</summary>
    [Authored(Min = 0, Max = 100)]
    public float blastRange;
    /// <summary>Spawned where a bomb bursts (its fireball and bang); none by default.</summary>
    [Authored]
    public GameObject burstFx;
    public CharacterControllers thisCharacterController;
    [NoClone] public AudioSource weaponSound;
    [NoClone] public Rigidbody rig;
    [NoClone] public int boxVal;
    // Set by the first collision of any kind: a weapon lying on the ground, or one touching a second limb, hurts nobody.
    [NoClone] bool _spent;

    /// <summary>Whether the weapon can still hurt.</summary>
    public bool Spent => _spent;

    public const float LaunchScale = 0.015f;
    public const float StunSeconds = 2f;
    public const float LightBody = 0.5f;

    protected override void Start()
    {
        if (spread != 0f)
        {
            var e = transform.eulerAngles;
            transform.eulerAngles = new Vector3(
                e.X + Rand.Range(-spread, spread), e.Y + Rand.Range(-spread, spread), e.Z + Rand.Range(-spread, spread));
        }
        rig = GetComponent<Rigidbody>();
        if (rig != null)
        {
            rig.AddForce(transform.forward * (force * LaunchScale) + Vector3.UnitY * upForce, ForceMode.VelocityChange);
            if (rot > 0f) rig.AddTorque(new Vector3(Rand.Range(-rot, rot), Rand.Range(-rot, rot), Rand.Range(-rot, rot)));
        }
        weaponSound = GetComponent<AudioSource>();
        int looks = boxAmmos?.Length ?? 0;
        boxVal = Rand.Range(0, looks);
        if (boxAmmo && looks > 0)
            for (int i = 0; i < looks; i++)
                if (boxAmmos[i] != null) boxAmmos[i].SetActive(i == boxVal);
        // The look is straightened after the launch, so it still flies where it was aimed.
        if (weaponsType == WeaponsType.Wave) transform.eulerAngles = Vector3.Zero;
        else if (weaponsType == WeaponsType.Tornado) transform.rotation = Quaternion.Identity;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        if (other == null) return;
        var otherBody = collision.rigidbody;
        bool first = !_spent;
        bool enemyHit = false;
        if (blastRange > 0f)
        {
            if (!_spent) Burst(collision);
            return;
        }
        if (!_spent && otherBody != null && thisCharacterController != null)
        {
            var u = other.transform.root.GetComponent<CharacterControllers>();
            if (u != null && u.team != thisCharacterController.team)
            {
                enemyHit = true;
                Strike(u, otherBody, collision);
            }
        }
        _spent = true;

        bool played = false;
        if ((enemyHit && rig != null) || other.layer == CharacterControllers.DeadLayer)
        {
            if (rig != null) rig.isKinematic = true;
            if (weapon != null) weapon.enabled = false;
            if (hitted != null) { hitted.Play(); played = true; }
            if (grenade && weaponSound != null) weaponSound.Play();
            if (boxAmmo && boxAmmos != null && (uint)boxVal < (uint)boxAmmos.Length && boxAmmos[boxVal] != null)
                boxAmmos[boxVal].SetActive(false);
            if (weaponsType == WeaponsType.Santa) Destroy(gameObject);
            else if (hitted != null) Destroy(gameObject, hitted.duration);
        }

        // Of the destructions scheduled, the earliest wins.
        if (hitted != null)
        {
            if (!played) hitted.Play();
            Destroy(gameObject, destroyDuration);
        }
        else Destroy(gameObject);

        if (item)
        {
            // One copy however many things it touches before it is gone.
            if (first && hitted != null) Instantiate(hitted.gameObject, transform.position, Quaternion.Identity);
            Destroy(gameObject);
        }
    }

    void Burst(Collision collision)
    {
        _spent = true;
        var at = collision.contactCount > 0 ? collision.GetContact(0).point : transform.position;
        if (thisCharacterController != null)
            Explosion.UnitBlast(at, blastRange, dmg, attackForce, thisCharacterController, mProjectileName, null);
        if (burstFx != null) Instantiate(burstFx, at, Quaternion.Identity);
        if (rig != null) rig.isKinematic = true;
        if (GetComponent<Collider>() is { } own) own.enabled = false;
        if (weapon != null) weapon.enabled = false;
        if (grenade && weaponSound != null) weaponSound.Play();
        if (hitted != null)
        {
            hitted.Play();
            Destroy(gameObject, MathF.Max(destroyDuration, hitted.duration));
        }
        else Destroy(gameObject);
    }

    void Strike(CharacterControllers u, Rigidbody otherBody, Collision collision)
    {
        var forward = transform.forward;
        if (weaponsType == WeaponsType.Tornado)
        {
            var sphere = GetComponent<SphereCollider>();
            if (sphere != null) sphere.enabled = false;
            otherBody.AddForce(Vector3.UnitY * attackForce);
        }
        else if (otherBody.mass > LightBody) otherBody.AddForce(forward * attackForce);
        if (stun)
        {
            var locomotion = u.anim != null ? u.anim : u.GetComponent<PhysicsController>();
            if (locomotion != null) locomotion.stunTime = StunSeconds;
        }
        var point = collision.contactCount > 0 ? collision.GetContact(0).point : transform.position;
        u.TakeDamage(dmg, forward, mProjectileName, point, dmg, thisCharacterController);
    }
}
