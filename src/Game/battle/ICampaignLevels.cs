namespace Brawlfield.Game.battle;

/// <summary>What the battle asks of the campaign's level loader when a level is fought again or the next one comes.</summary>
public interface ICampaignLevels
{
    /// <summary>Stands the current level's enemy and sets its budget.</summary>
    void SpawnFromData();
    /// <summary>Shows the previous and next level buttons the current level allows.</summary>
    void SwitchBtn();
}
