using Brawlfield.Engine;

namespace Brawlfield.Game.weapons;

/// <summary>Marks a collider as armour: a projectile that strikes it loses half its push and deals no damage.</summary>
public sealed class Armor : Component { }
