using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>A thrown bomb: launched when it starts, hurts and shoves the first body it touches (of either team), and bursts
/// when its fuse burns down or soon after it touches anything, leaving its <see cref="blast"/> where it was.</summary>
public class Bomb : Behaviour
{
    [Authored(Min = 0)]
    public float fuse = 1f;
    /// <summary>The fuse burns from the start, not only once landed.</summary>
    [Authored]
    public bool instantFuse;
    [Authored(Min = -1e6, Max = 1e6)]
    public float force = 20f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float upForce;
    [Authored]
    public bool hasLanded;
    [NoClone] public bool done;
    [NoClone] public Rigidbody rig;
    [NoClone] public float counter;
    [Authored(Min = -1e6, Max = 1e6)]
    public float attackForce = 20f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float dmg = 100f;
    /// <summary>Template left where the bomb bursts, usually a blast.</summary>
    [Authored]
    public GameObject blast;
    /// <summary>The blast this bomb left, once it has burst.</summary>
    [NoClone] public GameObject spawnedBlast;
    [NoClone] bool _struck;
    /// <summary>Who dropped it, set by its launcher; its blast hurts in that unit's name.</summary>
    [NoClone] public CharacterControllers owner;

    public const string DamagerName = "bomb";
    /// <summary>Seconds after the launch before a touch sets it off, so the thrower's own hand does not.</summary>
    public const float ContactGrace = 0.05f;

    protected override void Start()
    {
        rig = GetComponent<Rigidbody>();
        if (rig == null) return;
        rig.AddForce(transform.forward * force, ForceMode.VelocityChange);
        rig.AddForce(Vector3.UnitY * upForce, ForceMode.VelocityChange);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        counter += dt;
        if (hasLanded || instantFuse) fuse -= dt;
        if (fuse < 0f) Explode();
    }

    public void Explode()
    {
        // Once it has struck, its hit effect's timed removal takes over: going at once would cut the effect off.
        if (done || _struck) return;
        done = true;
        Burst();
        Destroy(gameObject);
    }

    void Burst()
    {
        if (blast == null || spawnedBlast != null) return;
        spawnedBlast = Instantiate(blast, transform.position, Quaternion.Identity, null);
        if (spawnedBlast.GetComponent<Explosion>() is { } bang) bang.owner = owner;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.rigidbody;
        if (other != null && !_struck)
        {
            _struck = true;
            var forward = transform.forward;
            other.AddForce(forward * attackForce);
            var unit = collision.gameObject.transform.root.GetComponent<CharacterControllers>();
            var point = collision.contactCount > 0 ? collision.GetContact(0).point : transform.position;
            if (unit != null) unit.TakeDamage(dmg, forward, DamagerName, point, dmg, owner);
            if (rig != null) rig.isKinematic = true;
            HideLook();
            Burst();
            var fx = transform.childCount > 0 ? transform.GetChild(0).GetComponent<ParticleSystem>() : null;
            if (fx != null)
            {
                fx.Play();
                Destroy(gameObject, fx.duration);
            }
            else Destroy(gameObject);
        }
        if (counter > ContactGrace) Explode();
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (counter > ContactGrace) Explode();
    }

    // Everything drawn except the effect under child 0.
    void HideLook()
    {
        var fx = transform.childCount > 0 ? transform.GetChild(0) : null;
        foreach (var r in GetComponentsInChildren<MeshRenderer>())
            if (fx == null || !r.transform.IsChildOf(fx)) r.enabled = false;
    }
}
