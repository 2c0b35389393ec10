using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game.battle;

/// <summary>One accepted hit, ordered by when it happened.</summary>
public sealed class DamageEvent : IComparable<DamageEvent>
{
    public DamageEvent(string name, float amount, Vector3 position)
    {
        this.name = name;
        this.amount = amount;
        this.position = position;
        timeStamp = Time.time;
    }

    public string name { get; }
    public float amount { get; }
    public Vector3 position { get; }
    public float timeStamp { get; }

    public int CompareTo(DamageEvent other) => other is null ? 1 : timeStamp.CompareTo(other.timeStamp);
}
