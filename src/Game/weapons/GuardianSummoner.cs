using System.Collections;
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>Calls a guardian archer (<see cref="GuardianArcher"/>) out of the ground every <see cref="countdownTime"/>
/// seconds at one of its spawn points, picked at random, for the life of the unit. A dying unit sheds this component,
/// and its clock with it.</summary>
public class GuardianSummoner : Behaviour
{
    /// <summary>Spots around the unit where a guardian may rise; each is taken down to the ground under it.</summary>
    [Authored]
    public Transform[] spawnPos = [];
    /// <summary>Template carrying <see cref="GuardianArcher"/>.</summary>
    [Authored]
    public GameObject guardian;
    [Authored(Min = 0.1, Max = 600)]
    public float countdownTime = 5f;
    /// <summary>Index of the spawn point used last.</summary>
    [NoClone] public int randVal;
    [NoClone] public int summoned;
    [NoClone] public CharacterControllers handler;

    const int GroundMask = 1 << 9;
    /// <summary>How far above and below a spawn point the ground is looked for.</summary>
    const float GroundSearch = 6f;

    protected override void Start()
    {
        handler = GetComponent<CharacterControllers>();
        StartCoroutine(RandomSpawn());
    }

    IEnumerator RandomSpawn()
    {
        while (true)
        {
            yield return new WaitForSeconds(countdownTime);
            Summon();
        }
    }

    /// <summary>Calls one guardian at a random spawn point.</summary>
    public GuardianArcher Summon()
    {
        if (guardian == null || spawnPos.Length == 0 || handler == null || handler.dead) return null;
        randVal = Rand.Range(0, spawnPos.Length);
        var spot = spawnPos[randVal] != null ? spawnPos[randVal].position : transform.position;
        if (Physics.Raycast(spot + Vector3.UnitY * GroundSearch, -Vector3.UnitY, out var hit, 2f * GroundSearch, GroundMask))
            spot = hit.point;
        var copy = Instantiate(guardian, spot, Quaternion.Identity, null);
        var archer = copy.GetComponent<GuardianArcher>();
        archer?.Serve(handler);
        summoned++;
        return archer;
    }
}
