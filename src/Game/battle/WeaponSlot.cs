using Brawlfield.Engine;

namespace Brawlfield.Game.battle;

/// <summary>Puts a copy of a weapon template into one hand of the unit, welded to the arm by a breakable fixed joint,
/// and hands it to the unit's swing. It may sit on any object of the unit (one per object).</summary>
public sealed class WeaponSlot : Behaviour
{
    /// <summary>The weapon template; its grip is at its origin and its business end along +z.</summary>
    [Authored]
    public GameObject weapon;
    /// <summary>The arm body the weapon is welded to.</summary>
    [Authored]
    public Rigidbody arm;
    /// <summary>Where the grip sits.</summary>
    [Authored]
    public Transform mount;
    /// <summary>Left hand: the swing's second weapon.</summary>
    [Authored]
    public bool offHand;
    [NoClone] public Rigidbody held;

    protected override void Awake()
    {
        if (weapon == null || arm == null || mount == null)
        {
            Log.Warning($"{gameObject.name}: weapon slot needs a weapon, an arm and a mount");
            return;
        }
        var root = transform.root;
        var copy = Instantiate(weapon, mount.position, root.rotation, null);
        copy.transform.SetParent(root, true);
        held = copy.GetComponent<Rigidbody>();
        if (held == null)
        {
            Log.Warning($"{gameObject.name}: weapon '{weapon.name}' has no body");
            return;
        }
        var joint = arm.gameObject.AddComponent<FixedJoint>();
        joint.connectedBody = held;
        root.GetComponent<IWeaponHands>()?.Take(held, offHand);
    }
}
