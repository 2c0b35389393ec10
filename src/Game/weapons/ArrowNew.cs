using System.Collections;
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>A guardian's arrow: driven by collisions, hurts enemies of its shooter only, and shrinks away once it sticks.</summary>
public class ArrowNew : Behaviour
{
    [Authored(Min = -1e6, Max = 1e6)]
    public float dmg = 400f;
    /// <summary>Launch speed, units per second.</summary>
    [Authored(Min = -1e6, Max = 1e6)]
    public float force = 1000f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float attackForce = 8000f;
    [Authored]
    public TrailRenderer trail;
    public CharacterControllers thisHandler;
    [NoClone] public Rigidbody rig;
    [NoClone] bool _stuck;

    public const string DamageName = "ArrowSusanoo";
    public const float StickSeconds = 0.25f, ShrinkSeconds = 0.25f;

    protected override void Start()
    {
        rig = GetComponent<Rigidbody>();
        rig?.AddForce(transform.forward * force, ForceMode.VelocityChange);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        if (other == null || _stuck) return;
        var unit = other.transform.root.GetComponent<CharacterControllers>();
        bool enemy = unit != null && thisHandler != null && unit.team != thisHandler.team;
        var body = collision.rigidbody;
        if (enemy && body != null)
        {
            if (body.mass > 0.5f) body.AddForce(transform.forward * attackForce);
            var point = collision.contactCount > 0 ? collision.GetContact(0).point : transform.position;
            unit.TakeDamage(dmg, transform.forward, DamageName, point, dmg);
        }
        if (enemy || other.layer == CharacterControllers.DeadLayer)
        {
            _stuck = true;
            if (rig != null) rig.isKinematic = true;
            if (trail != null) trail.emitting = false;
            StartCoroutine(ShrinkAway());
        }
    }

    IEnumerator ShrinkAway()
    {
        yield return new WaitForSeconds(StickSeconds);
        var full = transform.localScale;
        for (float t = 0f; t < ShrinkSeconds; t += Time.deltaTime)
        {
            transform.localScale = full * (1f - t / ShrinkSeconds);
            yield return null;
        }
        Destroy(gameObject);
    }
}
