using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>A burst of starlight thrown from the hand: the moment it appears it blasts the enemies of the unit that
/// holds it inside a sphere <see cref="reach"/> ahead. It has no collider, so riding on the hand it never joins the
/// unit's body.</summary>
public class StarBurst : Behaviour
{
    [Authored(Min = -1e6, Max = 1e6)]
    public float dmg = 120f;
    /// <summary>Metres ahead of the hand of the blast's middle.</summary>
    [Authored(Min = 0, Max = 100)]
    public float reach = 2f;
    [Authored(Min = 0, Max = 100)]
    public float radius = 1.8f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float attackForce = 60f;

    public const string DamagerName = "star";

    protected override void Start()
    {
        var owner = transform.root.GetComponent<CharacterControllers>();
        if (owner == null || owner.dead) return;
        var f = transform.forward;
        f.Y = 0f;
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        Explosion.UnitBlast(transform.position + f * reach, radius, dmg, attackForce, owner, DamagerName, null);
    }
}
