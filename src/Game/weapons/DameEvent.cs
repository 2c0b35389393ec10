using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>An invisible damage zone: hurts the first unit that enters it, then is spent. Its collider switches on
/// <see cref="ArmDelay"/> seconds after it starts, so nothing is hit while it appears. The spawner sets <see cref="thisChar"/>.</summary>
public class DameEvent : Behaviour
{
    /// <summary>Damage of the hit, also its cap.</summary>
    [Authored(Min = -1e6, Max = 1e6)]
    public float dame = 100f;
    /// <summary>Push on every body that enters.</summary>
    [Authored(Min = -1e6, Max = 1e6)]
    public float attackForce;
    [Authored]
    public bool stun;
    /// <summary>Hurts enemies of the owner only; an ally that walks in first wastes it.</summary>
    [Authored]
    public bool fire;
    /// <summary>Keeps a zero local rotation every frame.</summary>
    [Authored]
    public bool holdRotation;
    [Authored]
    public string projectileName = "";
    public CharacterControllers thisChar;
    [NoClone] public Collider col;
    [NoClone] bool _spent;

    public const float ArmDelay = 0.8f;

    public bool Spent => _spent;

    protected override void Start()
    {
        col = GetComponent<Collider>();
        if (col == null) return;
        // Off until armed even if the template left it on.
        col.enabled = false;
        Invoke(Arm, ArmDelay);
    }

    void Arm()
    {
        if (col != null && !_spent) col.enabled = true;
    }

    protected override void Update()
    {
        if (holdRotation) transform.localRotation = Quaternion.Identity;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Other entries of the step that spent the zone still arrive.
        if (_spent) return;
        var body = other.attachedRigidbody;
        if (body == null) return;
        // Its owner's own body, flying or striding through, neither spends it nor is pushed by it.
        if (fire && thisChar != null && other.transform.root == thisChar.transform.root) return;
        if (body.mass > Weapons.LightBody) body.AddForce(transform.forward * attackForce);
        var unit = other.transform.root.GetComponent<CharacterControllers>();
        // A corpse lying in the zone does not waste it.
        if (unit == null || !unit.Alive) return;
        _spent = true;
        if (col != null) col.enabled = false;
        if (fire && (thisChar == null || unit.team == thisChar.team)) return;
        if (stun)
        {
            var locomotion = unit.anim != null ? unit.anim : unit.GetComponent<PhysicsController>();
            if (locomotion != null) locomotion.stunTime = Weapons.StunSeconds;
        }
        unit.TakeDamage(dame, transform.forward, projectileName, body.position, dame, thisChar);
    }
}
