using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.weapons;

/// <summary>A conjurer on its own clock: every 5 s from its second 2 it calls up a sliding <see cref="Boat"/> at its
/// spawn point, turned toward its target when it has one, in reach or not.</summary>
public class Mage : Behaviour
{
    /// <summary>Template carrying a <see cref="Boat"/>.</summary>
    [Authored]
    public GameObject projectile;
    [Authored]
    public Transform spawnPos;
    [NoClone] public CharacterControllers characterController;
    [NoClone] public int conjured;

    public const float FirstCall = 2f, Interval = 5f;

    protected override void Start()
    {
        characterController = GetComponent<CharacterControllers>();
        InvokeRepeating(Attack, FirstCall, Interval);
    }

    public void Attack()
    {
        if (projectile == null || spawnPos == null) return;
        var copy = Instantiate(projectile, spawnPos.position, Quaternion.Identity, null);
        conjured++;
        if (copy.GetComponent<Boat>() is { } boat) boat.characterController = characterController;
        var target = characterController != null ? characterController.target : null;
        if (target != null) copy.transform.LookAt(target.position);
        if (copy.GetComponent<RemoveOnMapChange>() == null) copy.AddComponent<RemoveOnMapChange>();
    }
}
