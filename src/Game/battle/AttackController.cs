using Brawlfield.Engine;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.battle;

/// <summary>The attack clock of one unit: fires every attack kind on the unit while its target is in reach.</summary>
public class AttackController : MonoBatch
{
    [NoClone] public CharacterControllers handler;
    public float rate = 1f;
    /// <summary>Time between secondary attacks; 0 means the unit has none.</summary>
    [Authored(Min = 0)]
    public float rate2;
    public bool HasAttacked;
    public bool hasAttack2;
    public float attackCounter;
    public float attackCounter2;
    /// <summary>Units that strike without needing footing (one flag or the other; both together never strike).</summary>
    [Authored]
    public bool scorpion, santa;
    [NoClone] public PhysicsController anim;
    [NoClone] public BaseUnitData info;
    [NoClone] public AttackTypeBase[] mCurrentAttack = [];

    public override void LoadInAwake()
    {
        handler = GetComponent<CharacterControllers>();
        anim = GetComponent<PhysicsController>();
        info = GetComponent<BaseUnitData>();
        // Units placed side by side should not strike in unison.
        attackCounter = Rand.Range(0f, 0.3f);
        if (info != null) rate = info.attackSpeed;
        mCurrentAttack = GetComponents<AttackTypeBase>().ToArray();
        hasAttack2 = rate2 != 0f;
    }

    public override void BatchedUpdate()
    {
        if (handler == null) return;
        if (handler.attackRange >= 10f && !handler.attacking) return;
        float dt = Time.deltaTime;
        attackCounter += dt;
        if (hasAttack2) attackCounter2 += dt;
        bool footing;
        if (anim != null && !scorpion && !santa) footing = anim.grounded;
        else if (scorpion && santa) return;
        else footing = true;
        if (!handler.attacking || !footing) return;
        if (attackCounter > rate) Attack(1);
        if (hasAttack2 && attackCounter2 > rate2) Attack(2);
    }

    public void Attack(int id)
    {
        HasAttacked = true;
        foreach (var a in mCurrentAttack)
        {
            if (a == null) continue;
            if (id == 1)
            {
                a.Attack();
                attackCounter = Rand.Range(0f, 0.12f * rate);
            }
            else
            {
                a.Attack2();
                attackCounter2 = Rand.Range(0f, 0.12f * rate);
            }
        }
    }
}
