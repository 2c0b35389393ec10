namespace Brawlfield.Game.battle;

/// <summary>What the brush selection needs of a unit controller: its team, and a way to change team and colours.</summary>
public interface ITeamColored
{
    int Team { get; }
    void SetColors(int team, bool changeColor);
}
