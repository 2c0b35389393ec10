using System.Collections;
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.weapons;

/// <summary>A tree on its own clock: every attack interval it hops (only while it is attacking) and a quarter second
/// later flings a thrown weapon from every muzzle at once, idle or not. The weapons' owner is the tree's unit.</summary>
public class PineTree : Behaviour
{
    [Authored]
    public List<Transform> shootPos = new();
    /// <summary>The bodies that hop.</summary>
    [Authored]
    public List<Rigidbody> rb = new();
    /// <summary>Template carrying a thrown weapon (<see cref="Weapons"/>).</summary>
    [Authored]
    public GameObject projectile;
    /// <summary>The hop: an upward acceleration given for one physics step.</summary>
    [Authored(Min = 0, Max = 1e5)]
    public float upForce = 800f;
    [NoClone] public BaseUnitData unitInfo;
    [NoClone] public CharacterControllers characterController;
    [NoClone] public int hops, volleys;

    public const float HopToThrow = 0.25f;

    protected override void Start()
    {
        unitInfo = GetComponent<BaseUnitData>();
        characterController = GetComponent<CharacterControllers>();
        StartCoroutine(Shoot());
    }

    /// <summary>Seconds between volleys: the unit's attack interval, never less than a physics step.</summary>
    public float Interval => MathF.Max(unitInfo != null ? unitInfo.attackSpeed : 1f, Time.fixedDeltaTime);

    IEnumerator Shoot()
    {
        while (true)
        {
            yield return new WaitForSeconds(Interval);
            if (characterController != null && characterController.attacking) Hop();
            yield return new WaitForSeconds(HopToThrow);
            Fling();
        }
    }

    void Hop()
    {
        hops++;
        if (characterController != null) SoundBanks.Play(characterController.charSound, SoundBanks.superHeroes, 7);
        foreach (var body in rb) if (body != null) body.AddForce(Vector3.UnitY * upForce, ForceMode.Acceleration);
    }

    void Fling()
    {
        if (projectile == null) return;
        volleys++;
        foreach (var muzzle in shootPos)
        {
            if (muzzle == null) continue;
            var copy = Instantiate(projectile, muzzle.position, muzzle.rotation, null);
            if (copy.GetComponent<Weapons>() is { } thrown) thrown.thisCharacterController = characterController;
            if (copy.GetComponent<RemoveOnMapChange>() == null) copy.AddComponent<RemoveOnMapChange>();
        }
    }
}
