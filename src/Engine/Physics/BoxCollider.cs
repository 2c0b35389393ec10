/*
 * Turns a box size and the object's scale into the dimensions of its physics shape, and marks a
 * registered collider for rebuilding when the size changes.
 */
using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>A box of full extents <see cref="size"/> around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    [Authored(Min = 0, Max = 1000)]
    public Vector3 size
    {
        get => _size;
        set
        {
            // Negated so that NaN, which fails every comparison, is rejected too.
            if (!(value.X >= 0f && value.Y >= 0f && value.Z >= 0f)) throw new ArgumentOutOfRangeException(nameof(size), value, $"Box size of '{name}' must not be negative");
            if (_size != value) { _size = value; Changed(); }
        }
    }

    internal override bool Describe(Vector3 scale, out ShapeKind kind, out Vector3 dims, out Quaternion axis)
    {
        kind = ShapeKind.Box;
        // Keeps a flat side at least 1 mm thick.
        dims = Vector3.Max(_size * scale, new Vector3(1e-3f));
        axis = Quaternion.Identity;
        return true;
    }

    internal override Bounds ComputeBoundsFromTransform() => new(transform.TransformPoint(center), _size * transform.lossyScale);
}
