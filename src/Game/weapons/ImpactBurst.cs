using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.weapons;

/// <summary>Plays a round's hit effect once, where it first strikes: at the first hit its <see cref="Projectile"/>
/// registers, or at its first collision for rounds without one. A round that bursts leaves its <see cref="blast"/> there;
/// a heavy ball throws up dust and sparks by its damage.</summary>
public class ImpactBurst : MonoBatch
{
    [Authored]
    public ParticleSystem effect;
    /// <summary>Template left where the round first strikes, usually a blast; none for rounds that only hit.</summary>
    [Authored]
    public GameObject blast;
    /// <summary>The blast this round left, once it has struck.</summary>
    [NoClone] public GameObject spawnedBlast;
    [NoClone] Projectile _round;
    [NoClone] BluntProjectile _blunt;
    [NoClone] int _pierceAtLaunch;
    [NoClone] bool _played;

    public override void LoadInAwake()
    {
        _round = GetComponent<Projectile>();
        _blunt = GetComponent<BluntProjectile>();
        if (_round != null) _pierceAtLaunch = _round.NumOfPierce;
    }

    public override void BatchedUpdate()
    {
        if (_played || _round == null) return;
        if (_round.used || _round.NumOfPierce < _pierceAtLaunch) Burst();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_round == null && !_played) Burst();
    }

    void Burst()
    {
        _played = true;
        if (effect != null) effect.Play();
        // A heavy ball lands as hard as it hits, on a unit or on the bare ground.
        if (_blunt != null) HitImpact.Strike(transform.position, _blunt.dmg);
        if (blast == null) return;
        spawnedBlast = Instantiate(blast, transform.position, Quaternion.Identity, null);
        // The blast hurts in the name of whoever fired the round.
        if (spawnedBlast.GetComponent<Explosion>() is { } bang) bang.owner = _round != null ? _round.firedBy ?? _round.characterController : _blunt?.owner;
    }
}
