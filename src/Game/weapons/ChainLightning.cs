using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>Throws a lightning bolt at the target and lets it jump on: each jump goes from the unit last struck to the
/// nearest enemy within <see cref="range"/> of it that this shock has not struck yet, up to <see cref="jumps"/> times.
/// Every bolt deals <see cref="dmg"/>. Friends, the dead and anyone already struck are passed over; the chain ends
/// early when nobody is left in reach.</summary>
public class ChainLightning : AttackTypeBase
{
    /// <summary>The bolt effect's template (a <see cref="LightningBolt"/>).</summary>
    [Authored]
    public GameObject lightningBolt;
    /// <summary>Where the first bolt leaves the unit; its body box when unset.</summary>
    [Authored]
    public Transform muzzle;
    /// <summary>Damage of every bolt, also its cap.</summary>
    [Authored(Min = 0, Max = 1e6)]
    public float dmg = 40f;
    /// <summary>How far a bolt jumps from the unit it struck to the next one.</summary>
    [Authored(Min = 0, Max = 1000)]
    public float range = 15f;
    /// <summary>Jumps after the first bolt.</summary>
    [Authored(Min = 0, Max = 16)]
    public int jumps = 3;
    /// <summary>Seconds between two drawings of each bolt's path.</summary>
    [Authored(Min = 0.005, Max = 10)]
    public float boltFlicker = 0.05f;
    [NoClone] public CharacterControllers characterController;
    /// <summary>The units struck by the last shock, in order.</summary>
    [NoClone] public List<CharacterControllers> struck = new();
    // One bolt per link of the chain, made on first use and struck again by every later shock.
    [NoClone] LightningBolt[] _bolts;

    public const string DamagerName = "thunder";

    /// <summary>Layers a jump looks on: not the dead (8), not the ground (9), not the previews (2).</summary>
    const int LivingLayers = Physics.DefaultRaycastLayers & ~(1 << CharacterControllers.DeadLayer) & ~(1 << 9);

    [ThreadStatic] static List<Collider> t_found;

    protected override void Start() => characterController = GetComponent<CharacterControllers>();

    public override void Attack() => ShockWave();
    public override void Attack2() => ShockWave();

    public void ShockWave()
    {
        var me = characterController;
        if (me == null || me.dead || me.target == null) return;
        struck.Clear();
        if (UnitSounds.sfxOn) SoundBanks.Play(me.charSound, SoundBanks.superHeroes, 6);
        var source = muzzle != null ? muzzle : me.ownBox != null ? me.ownBox : transform;
        var aim = me.target;
        Bolt(0, source, source.position, aim, aim.position);
        var first = aim.GetComponentInParent<CharacterControllers>();
        if (!Strikable(first)) return;
        Vector3 at = aim.position;
        var atBox = aim;
        Hit(first, at - source.position, at);
        for (int j = 0; j < jumps; j++)
        {
            var next = NearestUnstruck(at);
            if (next == null) break;
            var to = next.ownBox.position;
            Bolt(j + 1, atBox, at, next.ownBox, to);
            Hit(next, to - at, to);
            at = to;
            atBox = next.ownBox;
        }
    }

    bool Strikable(CharacterControllers u) =>
        u != null && !u.dead && u.ownBox != null && u.isTarget && u.team != characterController.team && !struck.Contains(u);

    void Hit(CharacterControllers u, Vector3 dir, Vector3 at)
    {
        struck.Add(u);
        u.TakeDamage(dmg, dir, DamagerName, at, dmg, characterController);
    }

    CharacterControllers NearestUnstruck(Vector3 at)
    {
        var found = t_found ??= new();
        Physics.OverlapSphere(at, range, found, LivingLayers);
        CharacterControllers best = null;
        float bestSq = float.MaxValue;
        foreach (var c in found)
        {
            if (c == null) continue;
            var u = c.transform.root.GetComponent<CharacterControllers>();
            if (u == best || !Strikable(u)) continue;
            float sq = Vector3.DistanceSquared(at, u.ownBox.position);
            if (sq < bestSq && sq <= range * range)
            {
                best = u;
                bestSq = sq;
            }
        }
        found.Clear();
        return best;
    }

    void Bolt(int link, Transform startAt, Vector3 from, Transform endAt, Vector3 to)
    {
        if (lightningBolt == null) return;
        _bolts ??= new LightningBolt[jumps + 1];
        if (link >= _bolts.Length) return;
        var bolt = _bolts[link];
        if (bolt == null)
        {
            var go = Instantiate(lightningBolt, from, Quaternion.Identity, null);
            bolt = _bolts[link] = go.GetComponent<LightningBolt>();
            if (bolt == null)
            {
                Destroy(go);
                return;
            }
            bolt.duration = boltFlicker;
        }
        bolt.Strike(startAt, from, endAt, to);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The bolts are not under the unit (a dead unit's parts fall away): they go with their thrower.
        if (_bolts == null) return;
        foreach (var b in _bolts) if (b != null) Destroy(b.gameObject);
    }
}
