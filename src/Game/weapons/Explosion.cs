using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>A short-lived blast: on its first frame pushes every body in <see cref="range"/> and hurts every unit whose head
/// is in range, of either team. Its object goes half a second later.</summary>
public class Explosion : Behaviour
{
    /// <summary>Pushes everything along the object's forward direction instead of away from the centre.</summary>
    [Authored]
    public bool onlyFoward;
    [Authored(Min = -1e6, Max = 1e6)]
    public float dmg;
    [Authored(Min = 0, Max = 1000)]
    public float range;
    /// <summary>Speed given at the centre (mass-independent).</summary>
    [Authored(Min = -1e6, Max = 1e6)]
    public float force;
    /// <summary>Seconds of stun given to the struck units.</summary>
    [Authored(Min = 0)]
    public float stun;

    public const float Lifetime = 0.5f;
    public const float ArmoredShare = 0.3f;
    public const string HeadName = "Bip001_Head";
    public const string DamagerName = "explosive";

    // One overlap buffer for every blast: they run one after another on the main thread.
    // Scratch for one blast; per thread, since hosts may blast on several.
    [ThreadStatic] static List<Collider> t_found;
    /// <summary>Whose blast it is, set by whatever set it off; null hurts as the world.</summary>
    [NoClone] public CharacterControllers owner;
    static List<Collider> Found => t_found ??= new();

    protected override void Start() => Explode();

    public void Explode()
    {
        Destroy(gameObject, Lifetime);
        var at = transform.position;
        Physics.OverlapSphere(at, range, Found, Physics.AllLayers);
        // The list is reused by any blast a hurt unit sets off, so walk a copy.
        var hits = Found.ToArray();
        foreach (var c in hits)
        {
            if (c == null) continue;
            var body = c.GetComponent<Rigidbody>();
            if (body == null) continue;
            if (onlyFoward) body.AddForce(transform.forward * (force * Rand.Range(0.5f, 1f)), ForceMode.VelocityChange);
            else body.AddExplosionForce(force, at, range, 1f, ForceMode.VelocityChange);

            var unit = c.transform.root.GetComponent<CharacterControllers>();
            if (unit == null || !IsHead(c.gameObject, unit)) continue;
            float damage = unit.unitType == CharacterControllers.UnitType.armored ? dmg * ArmoredShare : dmg;
            unit.TakeDamage(damage, c.transform.position - at, DamagerName, at, damage, owner);
            if (unit.anim != null && body.transform.root.GetComponent<PhysicsController>() is { } locomotion)
                locomotion.stunTime = stun;
        }
    }

    /// <summary>A unit is struck through its head, so it is hurt once however many of its parts are in range.</summary>
    public static bool IsHead(GameObject part, CharacterControllers unit) =>
        part.name == HeadName || (unit.anim != null && unit.anim.head != null && unit.anim.head.gameObject == part);

    // ---- the blast of the placed and lobbed charges ----

    /// <summary>Knock-back speed per unit of attack force at the heart of a unit blast.</summary>
    public const float KnockPerForce = 0.01f;

    /// <summary>Damages every enemy of <paramref name="thrower"/> in range once with the flat <paramref name="dmg"/> and knocks
    /// one body of every unit in range away from <paramref name="at"/>. <paramref name="onFirst"/> runs once, at the first
    /// collider found. Without a thrower nobody is hurt, but the push still happens. The units it dealt with, friend or foe,
    /// are added to <paramref name="processed"/> when one is given.</summary>
    public static void UnitBlast(Vector3 at, float range, float dmg, float attackForce, CharacterControllers thrower, string damager, Action onFirst,
        List<CharacterControllers> processed = null)
    {
        Physics.OverlapSphere(at, range, Found, Physics.AllLayers);
        var hits = Found.ToArray();
        if (hits.Length > 0) onFirst?.Invoke();
        var done = new HashSet<CharacterControllers>();
        foreach (var c in hits)
        {
            if (c == null) continue;
            var body = c.GetComponent<Rigidbody>();
            if (body == null) continue;
            var unit = c.transform.root.GetComponent<CharacterControllers>();
            if (unit == null || done.Contains(unit)) continue;
            var toUnit = (unit.ownBox != null ? unit.ownBox.position : unit.transform.position) - at;
            float len = toUnit.Length();
            if (len <= 1e-5f) continue;
            if (thrower != null && unit.team != thrower.team) unit.TakeDamage(dmg, Vector3.UnitY, damager, at, dmg, thrower);
            KnockBack(body, at, range, attackForce, Vector3.Distance(at, c.transform.position));
            done.Add(unit);
            processed?.Add(unit);
        }
    }

    /// <summary>The unit blast's push: a speed change away from a point just below the blast, of attackForce ×
    /// <see cref="KnockPerForce"/> × f at the heart, f = max(0.5, 1 / distance) held to at most 1, fading linearly to nothing
    /// at <paramref name="range"/>.</summary>
    public static void KnockBack(Rigidbody body, Vector3 at, float range, float attackForce, float distance)
    {
        float f = Math.Min(1f, MathF.Max(0.5f, distance > 0f ? 1f / distance : 1f));
        body.AddExplosionForce(attackForce * KnockPerForce * f, at, range, 1f, ForceMode.VelocityChange);
    }
}
