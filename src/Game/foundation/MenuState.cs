namespace Brawlfield.Game.foundation;

/// <summary>The game's mode: which menu the player is in and what a battle started now counts as.</summary>
public enum MenuState { Main = 0, Campaign = 1, Sandbox = 2, Online = 3 }
