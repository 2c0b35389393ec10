/*
 * Sizes a sphere from its radius and the transform's largest absolute scale axis, so uneven
 * scaling never makes an ellipsoid.
 */
using System.Numerics;

namespace Brawlfield.Engine;

public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;

    [Authored(Min = 0, Max = 1000)]
    public float radius
    {
        get => _radius;
        set
        {
            // Negated so that NaN is rejected too; zero passes.
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(radius), value, $"Sphere radius of '{name}' must not be negative");
            if (_radius != value) { _radius = value; Changed(); }
        }
    }

    internal override bool Describe(Vector3 scale, out ShapeKind kind, out Vector3 dims, out Quaternion axis)
    {
        kind = ShapeKind.Sphere;
        float s = MathF.Max(MaxAbs(scale.X, scale.Y), MathF.Abs(scale.Z));
        // Radius 0.5 at scale (1, 2, -3) gives 1.5; the floor keeps a zero radius or scale above
        // zero size.
        dims = new Vector3(MathF.Max(_radius * s, 1e-3f), 0f, 0f);
        axis = Quaternion.Identity;
        return true;
    }

    internal override Bounds ComputeBoundsFromTransform()
    {
        var s = transform.lossyScale;
        float r = _radius * MathF.Max(MaxAbs(s.X, s.Y), MathF.Abs(s.Z));
        // Unlike Describe, no floor applies: radius zero gives zero size.
        return new(transform.TransformPoint(center), new Vector3(2f * r));
    }
}
