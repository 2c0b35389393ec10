using Brawlfield.Engine;

namespace Brawlfield.Game.battle;

/// <summary>Marks a placement footprint box.</summary>
public sealed class UnitBox : Component { }
