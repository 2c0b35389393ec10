using Brawlfield.Engine;

namespace Brawlfield.Game.placement;

/// <summary>Marks a placement footprint box.</summary>
public sealed class UnitBox : Component { }
