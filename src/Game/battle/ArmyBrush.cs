using Brawlfield.Engine;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.battle;

/// <summary>What a battle needs of the brush that paints the armies: the armies it holds, its start button and team
/// counters, and being told when a battle starts and ends. The brush itself is placing code, which builds on the battle.</summary>
public abstract class ArmyBrush : MonoBatch
{
    /// <summary>A formation is still being placed over frames.</summary>
    public abstract bool Placing { get; }
    /// <summary>What the battle spawns.</summary>
    public abstract UnitLayout CurrentUnitLayoutToPlay { get; }
    public abstract GameObject StartButton { get; }
    public abstract Text BlueCounter { get; }
    public abstract Text RedCounter { get; }
    public abstract void Clear(bool giveBackMoney);
    /// <summary>Forgets any overlap the brush sensor saw.</summary>
    public abstract void ForgetOverlaps();
    /// <summary>The balance bar counts both placed armies again.</summary>
    public abstract void RefreshBattle();
    /// <summary>The balance bar counts the player's army against the level's enemy.</summary>
    public abstract void UpdateEnemies();
    public abstract void Enable(bool newLevel);
    public abstract void Disable();
}
