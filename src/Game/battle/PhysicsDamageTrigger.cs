using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game.battle;

/// <summary>A body part or weapon that hurts its own unit when something of the enemy hits it hard enough.</summary>
public sealed class PhysicsDamageTrigger : Component
{
    [Authored]
    public float multiplier = 1f;
    [NoClone] public CharacterControllers handler;
    /// <summary>Name reported with the last hit.</summary>
    public string damager = "";

    /// <summary>Contacts at this relative speed or slower do nothing.</summary>
    public const float MinSpeed = 0.5f;

    protected override void Start() => handler = transform.root.GetComponent<CharacterControllers>();

    /// <summary>Damage of a contact before the attacker's cap.</summary>
    public static float ContactDamage(float relativeSpeed, WeaponMultiplier weapon, float triggerMultiplier) =>
        (weapon != null ? relativeSpeed * weapon.multiplier * triggerMultiplier : relativeSpeed) * 10f;

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        if (other == null || other.layer == CharacterControllers.DeadLayer) return;
        if (other.tag == "Kill")
        {
            handler?.TakeDamage(100000f, Vector3.Zero, "physical", Vector3.Zero, 10000f);
            return;
        }
        var otherRoot = other.transform.root;
        if (otherRoot == transform.root) return;
        damager = "physical";
        float speed = collision.relativeVelocity.Length();
        var weapon = other.tag == "weapon" ? collision.collider.GetComponent<WeaponMultiplier>() : null;
        if (weapon != null) damager = weapon.WeaponName;
        float b = weapon != null ? speed * weapon.multiplier * multiplier : speed;
        if (b <= MinSpeed) return;
        Vector3 point = collision.contactCount > 0 ? collision.GetContact(0).point : transform.position;
        var attacker = otherRoot.GetComponent<CharacterControllers>();
        if (handler != null && attacker != null && attacker.team != handler.team)
            handler.TakeDamage(b * 10f, Vector3.Zero, damager, point, attacker.damageCap, attacker);
        var fx = ResourcesManager.instance?.fx;
        if (fx is { Count: > 0 } && fx[0] != null) Instantiate(fx[0], point, transform.rotation, null);
    }
}
