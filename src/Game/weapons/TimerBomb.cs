using System.Collections;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>A placed charge: shows one of its looks, waits <see cref="timeDelay"/> seconds and blasts the placer's enemies.
/// It stays as an inert object afterwards; its template removes it.</summary>
public class TimerBomb : Behaviour
{
    [Authored]
    public GameObject explodeFx;
    [Authored]
    public List<GameObject> box = new();
    [Authored(Min = -1e6, Max = 1e6)]
    public float dmg = 100f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float attackForce = 1000f;
    [Authored(Min = 0, Max = 1000)]
    public float range = 15f;
    [Authored(Min = 0)]
    public float timeDelay = 3f;
    public CharacterControllers thisCharacter;
    [NoClone] public BoxCollider col;
    [NoClone] public int boxVal;

    public const string DamagerName = "TimerBomb";

    protected override void Start()
    {
        col = GetComponent<BoxCollider>();
        boxVal = ShowOne(box);
        StartCoroutine(Explode());
    }

    public IEnumerator Explode()
    {
        yield return new WaitForSeconds(timeDelay);
        Explosion.UnitBlast(transform.position, range, dmg, attackForce, thisCharacter, DamagerName, Blasted);
    }

    void Blasted()
    {
        if ((uint)boxVal < (uint)box.Count && box[boxVal] != null) box[boxVal].SetActive(false);
        if (col != null) col.enabled = false;
        if (explodeFx != null) explodeFx.SetActive(true);
    }

    /// <summary>Shows one look of <paramref name="looks"/> at random, hides the rest; returns its index (0 when there are none).</summary>
    internal static int ShowOne(List<GameObject> looks)
    {
        int n = looks?.Count ?? 0;
        int pick = Rand.Range(0, n);
        for (int i = 0; i < n; i++)
            if (looks[i] != null) looks[i].SetActive(i == pick);
        return pick;
    }
}
