using Brawlfield.Engine;

namespace Brawlfield.Game.battle;

/// <summary>The campaign's progress settings and the level loader of the current host, for the battle that moves the
/// player on to the next level.</summary>
public static class CampaignLevels
{
    /// <summary>The level being played, and the highest level opened so far.</summary>
    public const string LevelsKey = "Levels", LevelUnlockKey = "LevelUnlock";

    sealed class Slot { internal ICampaignLevels levels; }

    static Slot S => HostState.Current.Get<Slot>();

    /// <summary>The live level loader of this host, or null.</summary>
    public static ICampaignLevels Current
    {
        get => S.levels is EngineObject o && !o ? null : S.levels;
        set => S.levels = value;
    }
}
