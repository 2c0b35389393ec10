using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.weapons;

/// <summary>A field gun on its own clock: every second, from its first, it lobs a bomb from its muzzle at its target,
/// whether or not the target is in reach. The bomb's thrower is the gun's unit, so it spares the gun's side.</summary>
public class Artillery : MonoBatch
{
    /// <summary>Where the bomb appears: the barrel's mouth.</summary>
    [Authored]
    public Transform spawnPoint;
    /// <summary>Template carrying a lobbed charge (<see cref="HouseBomb"/>) or a thrown weapon (<see cref="Weapons"/>).</summary>
    [Authored]
    public GameObject bomb;
    /// <summary>Optional look that kicks back along its length with each shot and runs out again.</summary>
    [Authored]
    public Transform barrel;
    /// <summary>Optional muzzle flash, played with each shot.</summary>
    [Authored]
    public ParticleSystem flash;
    [NoClone] public CharacterControllers controller;
    /// <summary>Seconds until the next shot.</summary>
    [NoClone] public float wait = FirstShot;
    [NoClone] public int shots;
    [NoClone] Vector3 _barrelRest;
    [NoClone] float _recoil;

    public const float FirstShot = 1f, Interval = 1f;
    /// <summary>How far the barrel kicks back, and the seconds it takes to run out again.</summary>
    public const float RecoilLength = 0.35f, RecoilTime = 0.5f;

    public override void LoadInAwake()
    {
        controller = GetComponent<CharacterControllers>();
        if (barrel != null) _barrelRest = barrel.localPosition;
    }

    public override void BatchedUpdate()
    {
        float dt = Time.deltaTime;
        if (_recoil > 0f && barrel != null)
        {
            _recoil = MathF.Max(0f, _recoil - dt);
            barrel.localPosition = _barrelRest - Vector3.UnitZ * (RecoilLength * _recoil / RecoilTime);
        }
        wait -= dt;
        if (wait > 0f) return;
        wait += Interval;
        Spawn();
    }

    /// <summary>One shot. With nobody to aim at the gun holds its fire: a bomb thrown at nothing would only land
    /// among its own side.</summary>
    public void Spawn()
    {
        var target = controller != null ? controller.target : null;
        if (bomb == null || spawnPoint == null || target == null || (controller != null && controller.dead)) return;
        var copy = Instantiate(bomb, spawnPoint.position, Quaternion.Identity, null);
        copy.transform.LookAt(target.position);
        Arm(copy, controller, target);
        shots++;
        _recoil = RecoilTime;
        flash?.Play();
        if (UnitSounds.sfxOn && controller != null) SoundBanks.Play(controller.charSound, SoundBanks.europe, 2);
    }

    /// <summary>Gives a spawned bomb its thrower, and its target where it flies to one.</summary>
    internal static void Arm(GameObject copy, CharacterControllers owner, Transform target)
    {
        if (copy.GetComponent<HouseBomb>() is { } charge)
        {
            charge.thisCharacter = owner;
            charge.target = target;
        }
        if (copy.GetComponent<Weapons>() is { } thrown) thrown.thisCharacterController = owner;
        if (copy.GetComponent<RemoveOnMapChange>() == null) copy.AddComponent<RemoveOnMapChange>();
    }
}
