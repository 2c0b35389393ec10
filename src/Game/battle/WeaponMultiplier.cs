using Brawlfield.Engine;

namespace Brawlfield.Game.battle;

/// <summary>Marks a weapon's collider: hits with it are boosted and reported under the weapon's name.</summary>
public sealed class WeaponMultiplier : Component
{
    [Authored]
    public float multiplier = 2f;
    [Authored]
    public string mWeaponName = "";
    public string WeaponName => mWeaponName;
}
