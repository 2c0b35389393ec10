using System.Numerics;

namespace Brawlfield.Engine;

public abstract class Collider : Component
{
    public bool isTrigger;
}

/// <summary>What a collision message reports.</summary>
public sealed class Collision
{
    public Collider collider;
    public GameObject gameObject => collider?.gameObject;
    public Transform transform => collider?.transform;
    public Vector3 relativeVelocity;
}
