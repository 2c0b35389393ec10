/*
 * Turns radius, height, direction and the object's scale into the radius, straight length and
 * rotation of a Y-aligned physics capsule. Setters check their value and call Changed only when it
 * differs, so equal assignments cause no rebuild.
 */
using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>A capsule of total <see cref="height"/> (caps included) along local X, Y or Z (<see cref="direction"/> 0, 1, 2).</summary>
public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;

    [Authored(Min = 0, Max = 1000)]
    public float radius
    {
        get => _radius;
        set
        {
            // The negated test also rejects NaN.
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(radius), value, $"Capsule radius of '{name}' must not be negative");
            if (_radius != value) { _radius = value; Changed(); }
        }
    }

    [Authored(Min = 0, Max = 1000)]
    public float height
    {
        get => _height;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(height), value, $"Capsule height of '{name}' must not be negative");
            if (_height != value) { _height = value; Changed(); }
        }
    }

    /// <summary>0 = local X, 1 = local Y, 2 = local Z.</summary>
    [Authored(Min = 0, Max = 2)]
    public int direction
    {
        get => _direction;
        set
        {
            if (value < 0 || value > 2) throw new ArgumentOutOfRangeException(nameof(direction), value, $"Capsule direction of '{name}' must be 0 (X), 1 (Y) or 2 (Z)");
            if (_direction != value) { _direction = value; Changed(); }
        }
    }

    internal override bool Describe(Vector3 scale, out ShapeKind kind, out Vector3 dims, out Quaternion axis)
    {
        kind = ShapeKind.Capsule;
        float along, across;
        switch (_direction)
        {
            // A turn of -90 degrees about Z takes the Y axis onto X; in case 2, +90 degrees about
            // X takes it onto Z. The larger of the two cross scales sets the radius, as a capsule
            // must stay round.
            case 0: along = MathF.Abs(scale.X); across = MaxAbs(scale.Y, scale.Z); axis = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f); break;
            case 2: along = MathF.Abs(scale.Z); across = MaxAbs(scale.X, scale.Y); axis = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f); break;
            default: along = MathF.Abs(scale.Y); across = MaxAbs(scale.X, scale.Z); axis = Quaternion.Identity; break;
        }
        float r = MathF.Max(_radius * across, 1e-3f);
        // Height includes both caps: radius 0.5 and height 2 at scale 1 leave a length of 1. At
        // height 0.8 the result would be -0.2, so it becomes 0 and the shape is a sphere.
        float length = MathF.Max(_height * along - 2f * r, 0f);
        dims = new Vector3(r, length, 0f);
        return true;
    }

    internal override Bounds ComputeBoundsFromTransform()
    {
        var s = transform.lossyScale;
        var size = _direction switch
        {
            0 => new Vector3(_height * s.X, 2 * _radius * MaxAbs(s.Y, s.Z), 2 * _radius * MaxAbs(s.Y, s.Z)),
            2 => new Vector3(2 * _radius * MaxAbs(s.X, s.Y), 2 * _radius * MaxAbs(s.X, s.Y), _height * s.Z),
            _ => new Vector3(2 * _radius * MaxAbs(s.X, s.Z), _height * s.Y, 2 * _radius * MaxAbs(s.X, s.Z)),
        };
        // A mirrored object has negative scale along the capsule, and Abs keeps the extents
        // positive.
        return new(transform.TransformPoint(center), Vector3.Abs(size));
    }
}
