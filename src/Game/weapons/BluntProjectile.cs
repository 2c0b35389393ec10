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
    /// <summary>Share of the authored launch speed the lump leaves with; a piece lobbing at a target sets it.</summary>
    public float launchScale = 1f;

    protected override void Start()
    {
        rig = GetComponent<Rigidbody>();
        if (spread > 0f)
        {
            var e = transform.eulerAngles;
            transform.eulerAngles = new Vector3(
                e.X + Rand.Range(-spread, spread), e.Y + Rand.Range(-spread, spread), e.Z + Rand.Range(-spread, spread));
        }
        if (rig == null) return;
        rig.AddForce((transform.forward * force + Vector3.UnitY * forceUp) * launchScale, ForceMode.VelocityChange);
        if (randomRot > 0f)
            rig.AddTorque(Vector3.UnitY * Rand.Range(-randomRot, randomRot) + Vector3.UnitX * Rand.Range(-randomRot, randomRot)
                + Vector3.UnitZ * Rand.Range(-randomRot, randomRot), ForceMode.VelocityChange);
    }

    /// <summary>Scales this lump's launch so that, leaving along <paramref name="forward"/>, its arc comes down on the
    /// point <paramref name="toTarget"/> away. Without it a lump flies the same distance whatever its target, and lands
    /// far behind anyone standing close.</summary>
    public void Lob(Vector3 forward, Vector3 toTarget) => launchScale = LobScale(forward * force + Vector3.UnitY * forceUp, toTarget, -Physics.gravity.Y);

    /// <summary>The factor on <paramref name="launch"/> whose arc under <paramref name="gravity"/> passes through
    /// <paramref name="toTarget"/>; 1 when no such arc exists (straight up, or a target above the launch line).</summary>
    public static float LobScale(Vector3 launch, Vector3 toTarget, float gravity)
    {
        float flat = MathF.Sqrt(launch.X * launch.X + launch.Z * launch.Z);
        float reach = MathF.Sqrt(toTarget.X * toTarget.X + toTarget.Z * toTarget.Z);
        if (flat < 1e-4f || gravity <= 0f || !float.IsFinite(reach)) return 1f;
        // Launched k times as fast, the lump is over the target after s / k seconds, and must by then have fallen from
        // the height it gained (s times its rise) to the target's: s * rise - g/2 * (s/k)^2 = height.
        float s = reach / flat;
        float rise = s * launch.Y - toTarget.Y;
        if (rise <= 0f) return 1f;
        float t = MathF.Sqrt(2f * rise / gravity);
        return t > 1e-4f ? s / t : 1f;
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
            unit.TakeDamage(dmg, transform.forward, projectileName, point, dmg);
        }
        if (destroy && !stone)
        {
            foreach (var m in GetComponentsInChildren<MeshRenderer>(true)) m.enabled = false;
            foreach (var c in GetComponentsInChildren<Collider>(true)) c.enabled = false;
        }
    }
}
