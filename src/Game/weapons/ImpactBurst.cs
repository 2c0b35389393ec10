using Brawlfield.Engine;

namespace Brawlfield.Game;

/// <summary>Plays a round's hit effect once, where it first strikes: at the first hit its <see cref="Projectile"/>
/// registers, or at its first collision for rounds without one.</summary>
public class ImpactBurst : MonoBatch
{
    public ParticleSystem effect;
    [NoClone] Projectile _round;
    [NoClone] int _pierceAtLaunch;
    [NoClone] bool _played;

    public override void LoadInAwake()
    {
        _round = GetComponent<Projectile>();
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
    }
}
