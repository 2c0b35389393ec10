using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game.ui.Motion;

/// <summary>Swings an object to and fro about one of its own axes: <see cref="angle"/> degrees each way,
/// <see cref="rate"/> times a second, around the pose it was built in. A wing hinged at its shoulder flaps.</summary>
public sealed class Flapper : Behaviour
{
    [Authored]
    public Vector3 axis = new(0f, 0f, 1f);
    [Authored(Min = -180, Max = 180)]
    public float angle = 30f;
    [Authored(Min = 0, Max = 50)]
    public float rate = 2f;
    /// <summary>Where in its beat it starts, as a share of one beat.</summary>
    [Authored(Min = 0, Max = 1)]
    public float phase;
    [NoClone] Quaternion _rest;
    [NoClone] float _offset;

    protected override void Start()
    {
        _rest = transform.localRotation;
        // Flocks built side by side must not beat as one; the place it starts at spreads them without a random draw,
        // which a seeded battle would feel.
        var p = transform.position;
        _offset = phase + MathF.Abs(p.X * 0.37f + p.Z * 0.61f) % 1f;
    }

    protected override void Update()
    {
        var n = axis.LengthSquared() > 1e-8f ? Vector3.Normalize(axis) : Vector3.UnitZ;
        float a = angle * Mathf.Deg2Rad * MathF.Sin(2f * MathF.PI * (rate * Time.time + _offset));
        transform.localRotation = _rest * Quaternion.CreateFromAxisAngle(n, a);
    }
}
