using Brawlfield.Engine;

namespace Brawlfield.Game.battle;

/// <summary>A melee attack's hold on the weapons in the unit's hands: the slots put the weapons there, the unit's own
/// step keeps them raised. The melee attack lives with the other attacks, above the units that carry it.</summary>
public interface IWeaponHands
{
    bool isActiveAndEnabled { get; }
    /// <summary>Takes <paramref name="held"/> into the right hand, or the left one with <paramref name="offHand"/>.</summary>
    void Take(Rigidbody held, bool offHand);
    /// <summary>Keeps the weapons raised between swings, and notices when they are gone.</summary>
    void HoldUp();
}
