using System.Collections;
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>A guardian's arrow: hurts enemies of its shooter only, and shrinks away once it sticks. It strikes on a
/// collision, and also on what a ray cast ahead along its flight meets first: a thin, fast body often crosses a fighter
/// between two steps without a contact being reported.</summary>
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
    /// <summary>How far beyond this step's travel the ray looks from the arrow's middle (0: collisions only).</summary>
    [Authored(Min = 0, Max = 100)]
    public float lookAhead;
    /// <summary>Layers the ray looks for.</summary>
    [Authored]
    public int mask = 769;
    public CharacterControllers thisHandler;
    [NoClone] public Rigidbody rig;
    [NoClone] bool _stuck;
    [NoClone] int _steps;

    public const string DamageName = "GuardianArrow";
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
        Strike(other, collision.rigidbody, collision.contactCount > 0 ? collision.GetContact(0).point : transform.position);
    }

    protected override void FixedUpdate()
    {
        // One ray every other step, over both steps' travel: a crowd of guardians has thousands of arrows in the air.
        if (_stuck || lookAhead <= 0f || rig == null || (_steps++ & 1) != 0) return;
        var v = rig.velocity;
        float speed = v.Length();
        if (speed < 1e-3f) return;
        var dir = v / speed;
        if (!Physics.Raycast(transform.position, dir, out var hit, 2f * speed * Time.fixedDeltaTime + lookAhead, mask) || hit.collider == null) return;
        Strike(hit.collider.gameObject, hit.rigidbody, hit.point);
        // Stuck short of what the ray met: its point rests where it struck.
        if (_stuck) transform.position = hit.point - dir * lookAhead;
    }

    void Strike(GameObject other, Rigidbody body, Vector3 point)
    {
        var unit = other.transform.root.GetComponent<CharacterControllers>();
        bool enemy = unit != null && thisHandler != null && unit.team != thisHandler.team;
        if (enemy && body != null)
        {
            if (body.mass > 0.5f) body.AddForce(transform.forward * attackForce);
            unit.TakeDamage(dmg, transform.forward, DamageName, point, dmg, thisHandler);
        }
        if (enemy || other.layer == CharacterControllers.DeadLayer)
        {
            _stuck = true;
            if (rig != null) rig.isKinematic = true;
            // A spent arrow is no obstacle to the ones that follow it.
            foreach (var c in GetComponentsInChildren<Collider>()) c.isTrigger = true;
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
            // Scales from the size held when the wait ended: at t = 0.125 of 0.25 s the arrow is
            // at half size.
            transform.localScale = full * (1f - t / ShrinkSeconds);
            yield return null;
        }
        Destroy(gameObject);
    }
}
