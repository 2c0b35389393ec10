













using Brawlfield.Game.foundation;

namespace Brawlfield.Game.battle;

/// <summary>An attack kind of a unit; the unit's <see cref="AttackController"/> fires it.</summary>
public abstract class AttackTypeBase : MonoBatch
{
    public abstract void Attack();
    public abstract void Attack2();
}
