using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.weapons;

/// <summary>A siege piece or spawner on its own clock: every <see cref="cd"/> seconds spawns its ammunition (or a
/// unit picked from <see cref="weapons"/>) at the muzzle, with flash, sound, camera shake and recoil.</summary>
public class Shoot : MonoBatch
{
    /// <summary>Spawner: each shot is a random unit from <see cref="weapons"/>.</summary>
    [Authored]
    public bool chickenManMan;
    /// <summary>Caller: a spawner with its own call.</summary>
    [Authored]
    public bool commander;
    [Authored]
    public bool tank;
    [Authored]
    public bool artillery;
    [Authored]
    public bool weaponsNew;
    [Authored]
    public bool chickenShoot;
    [Authored]
    public bool ballistaCreak;
    [Authored]
    public bool setHandler;
    /// <summary>A plane's bomb bay: open only for a moment over each target, so it is ready from the first pass.</summary>
    [Authored]
    public bool bombBay;
    [Authored]
    public List<GameObject> weapons = new();
    [Authored]
    public ParticleSystem shotEffect;
    [Authored]
    public Transform shooter;
    [Authored]
    public GameObject projectile;
    /// <summary>Body that takes the recoil.</summary>
    [Authored]
    public Rigidbody rig;
    [Authored(Min = 0)]
    public float shake;
    /// <summary>Seconds between shots; 0 or less never fires.</summary>
    [Authored]
    public float cd;
    /// <summary>Recoil force.</summary>
    [Authored(Min = -1e6, Max = 1e6)]
    public float f;
    public float counter;
    public AudioSource unitSound;
    [NoClone] public PhysicsController physicsController;

    public const float TankRecoil = 500f;
    public const float ArmHop = 50f;
    public const float ShakeTime = 0.2f;

    public override void LoadInAwake()
    {
        if (unitSound == null)
        {
            unitSound = gameObject.AddComponent<AudioSource>();
            unitSound.playOnAwake = false;
            unitSound.dopplerLevel = 0f;
            unitSound.spatialBlend = 1f;
            unitSound.volume = 1f;
            unitSound.minDistance = 2.5f;
            unitSound.maxDistance = 3f;
        }
        if (artillery) physicsController = GetComponent<PhysicsController>();
        // The first shot comes 1 to 2 s after the piece appears.
        counter = Rand.Range(cd - 2f, cd - 1f);
        if (bombBay) counter = cd;
    }

    public override void BatchedUpdate()
    {
        if (cd <= 0f) return;
        counter += Time.deltaTime;
        if (counter > cd)
        {
            // The random head start spreads out pieces that share a cd: with cd 5 the next shot
            // comes about 4.5 to 5 s later. It is set before Fire, so a shot that ends early for
            // lack of a muzzle or template still uses up its turn.
            counter = Rand.Range(0f, cd / 10f);
            Fire();
        }
    }

    public void Fire()
    {
        if (projectile != null && projectile.name == "cannonBall") shotEffect?.Play();
        if (artillery && physicsController != null)
        {
            var arm = Rand.Range(0, 10) <= 5 ? physicsController.leftArm : physicsController.rightArm;
            arm?.AddForce(Vector3.UnitY * ArmHop, ForceMode.Impulse);
        }
        if (shooter == null) return;
        var rootUnit = transform.root.GetComponent<CharacterControllers>();
        var ownUnit = GetComponent<CharacterControllers>();
        int team = rootUnit != null ? rootUnit.team : 0;

        if (chickenManMan || commander)
        {
            if (weapons == null || weapons.Count == 0) return;
            var pick = weapons[Rand.Range(0, weapons.Count)];
            if (pick == null) return;
            var spawned = Instantiate(pick, shooter.position, shooter.rotation, null);
            if (commander && UnitSounds.sfxOn) SoundBanks.Play(unitSound, SoundBanks.brigade, 1);
            var unit = spawned.GetComponent<CharacterControllers>();
            if (unit != null)
            {
                // Summoned: its fall is not counted against the side.
                unit.createByChickenManMan = true;
                unit.SetColors(team, true);
            }
            if (setHandler) Hand(spawned, unit, team, rootUnit, false);
            if (UnitSounds.sfxOn && ownUnit != null)
                SoundBanks.Play(ownUnit.charSound, SoundBanks.superHeroes, Rand.Range(3, 5));
            Kick();
            return;
        }

        if (projectile == null) return;
        var copy = Instantiate(projectile, shooter.position, shooter.rotation, null);
        if (weaponsNew && copy.GetComponent<Weapons>() is { } w) w.thisCharacterController = ownUnit;
        // Who fired it, for the battle's figures.
        if (copy.GetComponent<BluntProjectile>() is { } stone) stone.owner = rootUnit;
        if (copy.GetComponent<Projectile>() is { } round) round.firedBy = rootUnit;
        if (copy.GetComponent<Bomb>() is { } bomb) bomb.owner = rootUnit;
        var carried = copy.GetComponent<CharacterControllers>();
        carried?.SetColors(team, true);
        if (setHandler) Hand(copy, carried, team, rootUnit, chickenShoot);
        if (UnitSounds.sfxOn)
        {
            switch (projectile.name)
            {
                case "cannonBall" or "TankAmmo": SoundBanks.Play(unitSound, SoundBanks.europe, 2); break;
                case "ballistaArrow": SoundBanks.Play(unitSound, SoundBanks.crusader, 2); break;
                case "stone": SoundBanks.Play(unitSound, SoundBanks.crusader, 4); break;
                case "Rocket": SoundBanks.Play(unitSound, SoundBanks.beyondInfinity, 2); break;
                case "Tornado": SoundBanks.Play(unitSound, SoundBanks.superHeroes, 7); break;
            }
        }
        Kick();
        if (tank)
        {
            // The hull takes the kick, back along the barrel.
            var vehicle = transform.root.GetComponent<VehicleController>()?.rig ?? GetComponent<Rigidbody>();
            if (vehicle != null) vehicle.AddForce(-TankRecoil * shooter.forward, ForceMode.Impulse);
        }
    }

    static void Hand(GameObject spawned, CharacterControllers unit, int team, CharacterControllers rootUnit, bool shareTarget)
    {
        if (unit != null)
        {
            unit.team = team;
            // The target is copied once, at the spawn, and replaces the unit's own even when the
            // root unit has none at that moment.
            if (shareTarget && rootUnit != null) unit.target = rootUnit.target;
        }
        // Added only where the template does not already bring one, so the object never gets a
        // second.
        if (spawned.GetComponent<RemoveOnMapChange>() == null) spawned.AddComponent<RemoveOnMapChange>();
    }

    void Kick()
    {
        CameraShake.AddShake(shake, ShakeTime);
        // Pushes rig against the muzzle's forward direction, so a positive f recoils backwards.
        // The shake above happens even without a rig.
        if (rig != null) rig.AddForce(-f * shooter.forward);
    }

    /// <summary>The piece's creak, for its animation to call.</summary>
    public void PlayCreakSound() => SoundBanks.Play(unitSound, SoundBanks.crusader, ballistaCreak ? 1 : 3);
}
