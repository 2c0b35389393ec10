using Brawlfield.Engine;

namespace Brawlfield.Game.foundation;

/// <summary>The menus of the current host and the game's mode, for the folders the menus are built on.</summary>
public static class Menus
{
    /// <summary>Set once the player has been asked to rate the game (1) or not yet (absent or 0).</summary>
    public const string RateKey = "RateTheGame";

    sealed class State
    {
        internal IMenus menus;
        // Battles fought headless (tests, simulate) have no menus; their mode is kept here until there are some.
        internal MenuState withoutMenus = MenuState.Main;
    }

    static State S => HostState.Current.Get<State>();

    /// <summary>The live menus of this host, or null.</summary>
    public static IMenus Current
    {
        get => S.menus is EngineObject o && !o ? null : S.menus;
        set => S.menus = value;
    }

    /// <summary>Keeps <paramref name="mode"/> as the mode of this host while it has no menus, touching no menus.</summary>
    public static void KeepWithoutMenus(MenuState mode) => S.withoutMenus = mode;

    /// <summary>The current mode: the menus' when there are some. Setting it moves the mode without any of a switch's
    /// side effects, for battles set up without menus.</summary>
    public static MenuState Mode
    {
        get => Current is { } menus ? menus.CurrentMenuState : S.withoutMenus;
        set
        {
            S.withoutMenus = value;
            Current?.MoveMode(value);
        }
    }
}
