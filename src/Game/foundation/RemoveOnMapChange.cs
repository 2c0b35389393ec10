using Brawlfield.Engine;

namespace Brawlfield.Game.foundation;

/// <summary>Marks debris of a battle (loose limbs, spent projectiles, decals) that goes when the battle or the map ends.</summary>
public sealed class RemoveOnMapChange : Component { }
