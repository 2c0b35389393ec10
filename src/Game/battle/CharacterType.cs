namespace Brawlfield.Game.battle;

/// <summary>How a <see cref="CharacterFly"/> keeps its unit in the air.</summary>
public enum CharacterType { TechGod = 0, Dragon = 1, Helicopter = 2 }
