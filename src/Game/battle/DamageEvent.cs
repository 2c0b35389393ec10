using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game.battle;

/// <summary>One accepted hit, ordered by when it happened.</summary>
public sealed class DamageEvent : IComparable<DamageEvent>
{
    public DamageEvent(string name, float amount, Vector3 position, CharacterControllers attacker = null, bool killed = false)
    {
        this.attacker = attacker;
        this.killed = killed;
        this.name = name;
        this.amount = amount;
        this.position = position;
        timeStamp = Time.time;
    }

    public string name { get; }
    public float amount { get; }
    public Vector3 position { get; }
    public float timeStamp { get; }
    /// <summary>Who struck, or null for the world.</summary>
    public CharacterControllers attacker { get; }
    /// <summary>This hit took the unit's last health.</summary>
    public bool killed { get; }

    public int CompareTo(DamageEvent other) => other is null ? 1 : timeStamp.CompareTo(other.timeStamp);
}
