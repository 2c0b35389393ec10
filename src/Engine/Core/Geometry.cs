/*
 * Represents rays and axis-aligned boxes and answers containment, overlap and ray queries on them.
 * A box stores only its center and half-size; size, min and max are worked out from those on each
 * read. IntersectRay measures along the ray's unit direction, so its distance can go straight into
 * Ray.GetPoint.
 */
using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>A half-line from <see cref="origin"/> along the unit <see cref="direction"/>.</summary>
public readonly struct Ray
{
    public readonly Vector3 origin;
    public readonly Vector3 direction;
    /// <summary>
    /// A direction of length 1e-5 or less becomes zero, and GetPoint then returns the origin at
    /// every distance.
    /// </summary>
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; this.direction = direction.normalized; }
    public Vector3 GetPoint(float distance) => origin + direction * distance;
    public override string ToString() => $"Ray({origin} → {direction})";
}

/// <summary>An axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void Encapsulate(Vector3 p)
    {
        // Both corners must be read before center changes, because min and max derive from it.
        // With x from -1 to 1 and p.X = 3, center.X becomes 1 and extents.X 2.
        var mn = Vector3.Min(min, p); var mx = Vector3.Max(max, p);
        center = (mn + mx) * 0.5f; extents = (mx - mn) * 0.5f;
    }

    public void Encapsulate(Bounds b) { Encapsulate(b.min); Encapsulate(b.max); }

    public readonly bool Contains(Vector3 p) =>
        p.X >= center.X - extents.X && p.X <= center.X + extents.X &&
        p.Y >= center.Y - extents.Y && p.Y <= center.Y + extents.Y &&
        p.Z >= center.Z - extents.Z && p.Z <= center.Z + extents.Z;

    public readonly bool Intersects(Bounds o) =>
        MathF.Abs(center.X - o.center.X) <= extents.X + o.extents.X &&
        MathF.Abs(center.Y - o.center.Y) <= extents.Y + o.extents.Y &&
        MathF.Abs(center.Z - o.center.Z) <= extents.Z + o.extents.Z;

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    /// <summary>Distance along the ray to the box, or false when it misses.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0f;
        // Starting at zero drops the part behind the origin, so a ray that starts inside the box
        // reports distance 0.
        float tmin = 0f, tmax = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float o = i == 0 ? ray.origin.X : i == 1 ? ray.origin.Y : ray.origin.Z;
            float d = i == 0 ? ray.direction.X : i == 1 ? ray.direction.Y : ray.direction.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            // The ray runs parallel to these two faces, so it can hit only if it already lies
            // between them.
            if (MathF.Abs(d) < 1e-9f) { if (o < lo || o > hi) return false; continue; }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        distance = tmin;
        return true;
    }

    public override readonly string ToString() => $"Bounds(center {center}, size {size})";
}
