namespace Brawlfield.Game.foundation;

/// <summary>What the battle, the campaign, the maps and the brush ask of the menus, which are built on all of them. The
/// game scene's menu controller is the one implementation; a battle fought headless has none.</summary>
public interface IMenus
{
    MenuState CurrentMenuState { get; }
    /// <summary>Moves the mode without any of a switch's side effects.</summary>
    void MoveMode(MenuState mode);
    /// <summary>Shows or hides the current mode's placing screen.</summary>
    void SwitchMode(bool active);
    void BackToMenu();
    void Back();
    void DestroyCurrentMap();
    /// <summary>Loads battlefield <paramref name="worldID"/>; false when it could not be loaded.</summary>
    bool LoadMap(int worldID);
    /// <summary>Counts a battle towards the rating prompt and shows it when due.</summary>
    void CheckShowRate();
    /// <summary>Enters the online mode behind the loading panel: a match was found.</summary>
    void PlayOnlineMode();
    /// <summary>Lifts the menus' pause.</summary>
    void ResumeGame();
}
