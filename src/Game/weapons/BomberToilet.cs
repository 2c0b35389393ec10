using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>A suicide runner: the first time its body bumps into a unit of another team it blasts every enemy around it and
/// dies. Sits on the body that leads the charge.</summary>
public class BomberToilet : Behaviour
{
    [Authored]
    public CharacterControllers controller;
    [Authored(Min = -1e6, Max = 1e6)]
    public float dmg = 10000f;
    [Authored(Min = 0, Max = 1000)]
    public float range = 5f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float attackForce = 100f;
    [NoClone] public BoxCollider boxCollider;
    [NoClone] bool _exploded;

    public const string DamagerName = "explode";
    public const string SelfDamager = "self";
    public const float SelfDamage = 10000f;
    /// <summary>Entry of the shared effect list shown once per unit caught.</summary>
    public const int BlastFxIndex = 7;
    public const float BlastFxSeconds = 3f;
    const string FallbackFx = "fx/Blast";

    protected override void Start() => boxCollider = GetComponent<BoxCollider>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_exploded || controller == null || collision.gameObject == null) return;
        var other = collision.gameObject.transform.root.GetComponent<CharacterControllers>();
        if (other == null || other == controller || other.team == controller.team) return;
        Explode();
    }

    public void Explode()
    {
        // Every contact of the step that set it off still arrives.
        if (_exploded) return;
        _exploded = true;
        if (boxCollider != null) boxCollider.enabled = false;
        var at = transform.position;
        var caught = new List<CharacterControllers>();
        Explosion.UnitBlast(at, range, dmg, attackForce, controller, DamagerName, null, caught);
        var fx = BlastFx();
        if (fx != null)
            foreach (var _ in caught) Destroy(Instantiate(fx, at, Quaternion.Identity), BlastFxSeconds);
        if (controller != null) controller.TakeDamage(SelfDamage, Vector3.Zero, SelfDamager, at, SelfDamage, controller);
    }

    static GameObject BlastFx()
    {
        var list = ResourcesManager.instance != null ? ResourcesManager.instance.fx : null;
        if (list != null && list.Count > BlastFxIndex && list[BlastFxIndex] != null) return list[BlastFxIndex];
        return Resources.Load(FallbackFx);
    }
}
