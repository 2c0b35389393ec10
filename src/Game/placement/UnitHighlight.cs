using Brawlfield.Engine;

namespace Brawlfield.Game.placement;

/// <summary>Marks the brush marker that shows an allowed or refused spot.</summary>
public sealed class UnitHighlight : Component { }
