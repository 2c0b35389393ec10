using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>Ranged attack: spawns a round at the muzzle, which the aim fixer has turned onto the target, and lifts it by
/// the distance to where the target will be in a second.</summary>
public class ProjectileAttack : AttackTypeBase
{
    [Authored]
    public int soundClass;
    [Authored]
    public int soundType;
    /// <summary>Muzzle effect.</summary>
    [Authored]
    public ParticleSystem shotEffect;
    [Authored]
    public GameObject projectile;
    [Authored]
    public Transform shooter, shooter2;
    /// <summary>Strength of the range-dependent upward launch speed.</summary>
    [Authored(Min = -1e6, Max = 1e6)]
    public float upShoot = 1f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float backForce = 2200f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float attackForce = 2000f;
    [Authored]
    public bool mixShooters;
    [Authored]
    public bool thrown;
    [Authored]
    public bool onlySecondAttack;
    [Authored]
    public bool weaponsNew;
    [Authored]
    public bool damageZone;
    [Authored]
    public bool beamWave;
    /// <summary>
    /// Side of the current shot. With mixShooters it flips before the muzzle is chosen, so a start
    /// value of true sends the first shot from shooter2 when there is one.
    /// </summary>
    public bool right = true;
    [NoClone] public CharacterControllers handler;
    /// <summary>
    /// Last unit found at the root of a target. It stays set between shots and serves targets whose
    /// own root carries no unit.
    /// </summary>
    [NoClone] public CharacterControllers targetHandler;
    [NoClone] public PhysicsController anim;

    /// <summary>Seconds of target motion the lift leads by.</summary>
    public const float Lead = 1f;
    public const float LiftScale = 5f;
    public const float MinLiftRatio = 0.1f;

    public override void LoadInAwake()
    {
        handler = GetComponent<CharacterControllers>();
        anim = transform.root.GetComponent<PhysicsController>();
    }

    public override void Attack()
    {
        // With onlySecondAttack the first attack does nothing here, and only Attack2 spawns a
        // round.
        if (!onlySecondAttack) DoAttack();
    }

    public override void Attack2() => DoAttack();

    public void DoAttack()
    {
        if (mixShooters) right = !right;
        var muzzle = !right && shooter2 != null ? shooter2 : shooter;
        if (projectile == null || muzzle == null) return;
        int team = handler != null ? handler.team : 0;

        GameObject copy = SpawnRound(muzzle, team);
        if (weaponsNew && copy.GetComponent<Weapons>() is { } w) w.thisCharacterController = handler;
        if (damageZone && copy.GetComponent<DameEvent>() is { } zone) zone.thisChar = handler;

        string n = projectile.name;
        var round = copy.GetComponent<Projectile>();
        if (round != null) round.firedBy = handler;
        if (n == "Letter")
        {
            Projectile.ShowTeamLook(copy, team);
            if (round != null) round.velissa = true;
        }
        else if (n == "Knife") Projectile.ShowTeamLook(copy, team);
        else if (n is "TechGodAmmo" or "SpiderAmmo")
        {
            if (round != null) round.characterController = handler;
            Projectile.ShowTeamLook(copy, team);
        }

        if (UnitSounds.sfxOn)
        {
            var voice = handler != null ? handler.charSound : null;
            switch (n)
            {
                case "BessyBall": shotEffect?.Play(); break;
                case "arrow": SoundBanks.Play(voice, SoundBanks.crusader, 0); break;
                case "vikingSpear": SoundBanks.Play(voice, SoundBanks.viking, 2); break;
                case "bullet" or "bulletT": SoundBanks.Play(voice, SoundBanks.superHeroes, 2); break;
                case "Letter": SoundBanks.Play(voice, SoundBanks.superHeroes, 6); break;
            }
            SoundBanks.Play(voice, SoundBanks.RangedBank(soundClass), soundType);
        }

        if (copy.GetComponent<CharacterControllers>() is { } spawned) spawned.SetColors(team, true);
        if (round != null) round.childOf = muzzle.root;

        if (thrown && anim != null && handler != null)
        {
            var arm = right ? anim.rightArm : anim.leftArm;
            arm?.AddForce(attackForce * handler.enemyDir);
            anim.torso?.AddForce(-backForce * handler.enemyDir);
        }

        RangeLift(copy, muzzle, handler, upShoot, ref targetHandler);
    }

    /// <summary>Lifts a launched round by how far its target stands within the shooter's reach, aiming one second ahead
    /// of a moving target. <paramref name="targetHandler"/> keeps the last target that was a unit, for targets that are
    /// points of one.</summary>
    public static void RangeLift(GameObject copy, Transform muzzle, CharacterControllers handler, float upShoot, ref CharacterControllers targetHandler)
    {
        if (upShoot <= 0f || handler == null || handler.target == null) return;
        var target = handler.target;
        var owner = target.root.GetComponent<CharacterControllers>();
        if (owner != null) targetHandler = owner;
        else if (targetHandler == null || Locomotion(targetHandler) == null) return;
        Vector3 aim = AimPoint(target.position, targetHandler);
        float ratio = Math.Clamp(Vector3.Distance(muzzle.position, aim) / handler.attackRange, MinLiftRatio, 1f);
        copy.GetComponent<Rigidbody>()?.AddForce(Vector3.UnitY * (upShoot * LiftScale * ratio), ForceMode.VelocityChange);
    }

    /// <summary>Where the shot is aimed for its lift: the target point plus one second of its torso's motion.</summary>
    public static Vector3 AimPoint(Vector3 targetPosition, CharacterControllers targetUnit)
    {
        // A unit without a torso gives no lead. A target at x = 10 whose torso moves at 3 along x
        // is aimed at x = 13.
        var torso = targetUnit != null ? Locomotion(targetUnit)?.torso : null;
        return torso != null ? targetPosition + torso.velocity * Lead : targetPosition;
    }

    static PhysicsController Locomotion(CharacterControllers u) => u.anim != null ? u.anim : u.GetComponent<PhysicsController>();

    // The beam's team colour must be there when the round launches, which happens inside the spawn, so it is set on
    // the template for the spawn only.
    GameObject SpawnRound(Transform muzzle, int team)
    {
        var template = beamWave ? projectile.GetComponent<Projectile>() : null;
        bool red = false, blue = false;
        if (template != null)
        {
            (red, blue) = (template.beamWaveRed, template.beamWaveBlue);
            template.beamWaveRed = team == 1;
            template.beamWaveBlue = team == 2;
        }
        try { return Instantiate(projectile, muzzle.position, muzzle.rotation, null); }
        finally
        {
            if (template != null) (template.beamWaveRed, template.beamWaveBlue) = (red, blue);
        }
    }
}
