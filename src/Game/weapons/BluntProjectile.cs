using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>A thrown or catapulted lump: hurts whatever unit it touches, friend or foe, at every collision until it is
/// made inert.</summary>
public class BluntProjectile : Behaviour
{
    [Authored]
    public string projectileName = "";
    [Authored(Min = -1e6, Max = 1e6)]
    public float force = 100f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float forceUp = 100f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float randomRot;
    /// <summary>Degrees of random launch deviation per angle.</summary>
    [Authored(Min = -1e6, Max = 1e6)]
    public float spread;
    [Authored(Min = -1e6, Max = 1e6)]
    public float attackForce;
    [Authored(Min = -1e6, Max = 1e6)]
    public float dmg;
    /// <summary>Goes inert after its first collision (unless it is a stone).</summary>
    [Authored]
    public bool destroy;
    [Authored]
    public bool stone;
    [NoClone] public Rigidbody rig;
    /// <summary>Who threw it, set by its launcher; null hurts as the world.</summary>
    [NoClone] public CharacterControllers owner;

    protected override void Start()
    {
        rig = GetComponent<Rigidbody>();
        // Turned before the launch force is added, because that force follows transform.forward; a
        // spread of 5 shifts each angle by something between -5 and 5 degrees.
        if (spread > 0f)
        {
            var e = transform.eulerAngles;
            transform.eulerAngles = new Vector3(
                e.X + Rand.Range(-spread, spread), e.Y + Rand.Range(-spread, spread), e.Z + Rand.Range(-spread, spread));
        }
        if (rig == null) return;
        rig.AddForce(transform.forward * force + Vector3.UnitY * forceUp, ForceMode.VelocityChange);
        if (randomRot > 0f)
            rig.AddTorque(Vector3.UnitY * Rand.Range(-randomRot, randomRot) + Vector3.UnitX * Rand.Range(-randomRot, randomRot)
                + Vector3.UnitZ * Rand.Range(-randomRot, randomRot), ForceMode.VelocityChange);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.transform;
        if (other == null || other.gameObject.layer == CharacterControllers.DeadLayer) return;
        var body = other.GetComponent<Rigidbody>();
        if (body != null && body.mass >= 0.5f) body.AddForce(transform.forward * attackForce);
        var unit = other.root.GetComponent<CharacterControllers>();
        if (unit != null)
        {
            var point = collision.contactCount > 0 ? collision.GetContact(0).point : transform.position;
            unit.TakeDamage(dmg, transform.forward, projectileName, point, dmg, owner);
        }
        if (destroy && !stone)
        {
            foreach (var m in GetComponentsInChildren<MeshRenderer>(true)) m.enabled = false;
            foreach (var c in GetComponentsInChildren<Collider>(true)) c.enabled = false;
        }
    }
}
