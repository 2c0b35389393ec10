namespace Brawlfield.Game;

public enum MenuState { Main = 0, Campaign = 1, Sandbox = 2, Online = 3 }

/// <summary>The menu controller. For now only the current menu state and the calls the battle makes on leaving a battle;
/// the menus themselves come later.</summary>
public static class UIController
{
    public static MenuState MenuState { get; set; } = MenuState.Main;

    public static void SwitchMode(bool placement) { }

    public static void DestroyCurrentMap() { }

    public static void BackToMenu() => MenuState = MenuState.Main;

    /// <summary>Leaves an online match for the main menu.</summary>
    public static void Back() => GameManager.Instance?.BackToMenu();

    /// <summary>The rating prompt's turn after a battle; the prompt comes with the menus.</summary>
    public static void CheckShowRate() { }
}
