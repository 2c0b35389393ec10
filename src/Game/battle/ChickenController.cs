using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.battle;

/// <summary>A small flying chicken: it runs at its target, dashes and flutters up once in reach, and is spent the moment
/// it strikes an enemy. Touching its own side does nothing.</summary>
public class ChickenController : MonoBatch
{
    [Authored]
    public CharacterControllers handler;
    [Authored(Min = -1e7, Max = 1e7)]
    public float speed = 2000f;
    /// <summary>The dash's push once in reach.</summary>
    [Authored(Min = -1e7, Max = 1e7)]
    public float attackSpeed = 5000f;
    /// <summary>Lift while dashing.</summary>
    [Authored(Min = -1e7, Max = 1e7)]
    public float fly = 100f;
    /// <summary>Seconds left running away from the target.</summary>
    public float flee;
    [NoClone] public Rigidbody rig;

    /// <summary>Set once the chicken has struck; later contacts of the same step change nothing.</summary>
    public bool spent;

    public override void LoadInAwake() => rig = GetComponent<Rigidbody>();

    // The pushes belong to the physics step, so a chicken runs the same at any frame rate.
    public override void BatchedFixedUpdate() => Step(Time.fixedDeltaTime);

    public void Step(float dt)
    {
        if (handler == null || handler.dead || rig == null) return;
        var target = handler.target;
        if (target != null)
        {
            Vector3 d = target.position - rig.position;
            float len = d.Length();
            d = len > 1e-5f ? d / len : Vector3.Zero;
            if (flee > 0f)
            {
                Vector3 away = new(-d.X, 0f, -d.Z);
                float l = away.Length();
                if (l > 1e-5f) rig.AddForce(away / l * (dt * speed));
            }
            else if (handler.attacking)
            {
                rig.AddForce(d * (dt * attackSpeed));
                rig.AddForce(Vector3.UnitY * (dt * fly));
            }
            else rig.AddForce(d * (dt * speed));
        }
        flee -= dt;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (spent || handler == null || handler.dead || collision.gameObject == null) return;
        var root = collision.gameObject.transform.root;
        if (root.gameObject.tag != "Unit") return;
        var other = root.GetComponent<CharacterControllers>();
        if (other == null || other == handler || other.team == handler.team) return;
        spent = true;
        // Spent even in its first second, when it could not otherwise be hurt: it dies as a unit (and is counted).
        handler.lifeCounter = MathF.Max(handler.lifeCounter, 1f);
        handler.TakeDamage(float.MaxValue, Vector3.Zero, "chicken", transform.position, float.MaxValue);
        Destroy(gameObject);
    }
}
