namespace Brawlfield.Game.battle;

/// <summary>The results screen as the battle tells it how a fight ended; the campaign's results screen is the one
/// implementation.</summary>
public interface IBattleResults
{
    void Won();
    void Lose();
    /// <summary>A fight of two armies the player both placed: says which side won.</summary>
    void SimulationEnd(bool redWon);
}
