using Brawlfield.Engine;

namespace Brawlfield.Game.weapons;

/// <summary>Puts a copy of a blast effect template where it stands when it first becomes active, so every charge can share
/// one effect file and scale it to its own blast.</summary>
public class ExplosionFxSpawn : Behaviour
{
    [Authored]
    public GameObject fx;
    /// <summary>Fireball radius for this blast; 0 keeps the effect's own.</summary>
    [Authored(Min = 0, Max = 1000)]
    public float size;
    [NoClone] public ExplosionFx spawned;

    protected override void Start()
    {
        if (fx == null) return;
        var copy = Instantiate(fx, transform.position, transform.rotation);
        spawned = copy.GetComponent<ExplosionFx>();
        if (spawned != null && size > 0f) spawned.size = size;
    }
}
