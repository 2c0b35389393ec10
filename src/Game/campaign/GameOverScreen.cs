using Brawlfield.Engine;

namespace Brawlfield.Game;

/// <summary>The results screen on the game-over panel. Rewards and layout come later; it remembers what it was told.</summary>
public class GameOverScreen : Behaviour
{
    public enum Outcome { None, Won, Lost, BlueWon, RedWon }

    [NoClone] public Outcome shown;

    public void Won() => shown = Outcome.Won;

    public void Lose() => shown = Outcome.Lost;

    public void SimulationEnd(bool redWon) => shown = redWon ? Outcome.RedWon : Outcome.BlueWon;
}
