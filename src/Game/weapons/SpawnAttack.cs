/*
 * Start caches the unit's CharacterControllers; each Attack reads its target, spawns the spike
 * below a rigidbody in the target's hierarchy and damages the unit at that body's root.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>Summons a spike under the current target that impales it, and deals a fixed blow at once.</summary>
public class SpawnAttack : AttackTypeBase
{
    /// <summary>The spike template; its name is the damage source.</summary>
    [Authored]
    public GameObject weapons;
    [NoClone] public CharacterControllers handler;

    public const float Damage = 75f;

    protected override void Start() => handler = GetComponent<CharacterControllers>();

    public override void Attack()
    {
        var target = handler != null ? handler.target : null;
        if (target == null || weapons == null) return;
        // Searched from the root, so it may not be the target's own body; without one, neither
        // spike nor damage follows.
        var body = target.root.GetComponentInChildren<Rigidbody>();
        if (body == null) return;
        if (weapons.name == "DeathSpikee" && UnitSounds.sfxOn) SoundBanks.Play(handler.charSound, SoundBanks.superHeroes, 2);
        // A body at height 3 puts the spike at 2, up to 0.5 off in X and Z.
        Vector3 at = body.position - Vector3.UnitY + Vector3.UnitX * Rand.Range(-0.5f, 0.5f) + Vector3.UnitZ * Rand.Range(-0.5f, 0.5f);
        // Forward points straight up, so the up hint must be another axis.
        var spike = Instantiate(weapons, at, MathX.LookRotation(Vector3.UnitY, Vector3.UnitZ), null);
        if (spike.GetComponent<DeathSpike>() is { } impaler) impaler.target = body;
        var unit = body.transform.root.GetComponent<CharacterControllers>();
        // Lands even if the template has no DeathSpike.
        unit?.TakeDamage(Damage, Vector3.UnitY, weapons.name, body.position, Damage, handler);
    }

    public override void Attack2() { }
}
