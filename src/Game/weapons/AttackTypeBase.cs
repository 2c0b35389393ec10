using Brawlfield.Game.foundation;
using Brawlfield.Game.menus;

namespace Brawlfield.Game.weapons;

/// <summary>An attack kind of a unit; the unit's <see cref="AttackController"/> fires it.</summary>
public abstract class AttackTypeBase : MonoBatch
{
    public abstract void Attack();
    public abstract void Attack2();
}
