using System.Numerics;

namespace Brawlfield.Game.weapons;

/// <summary>Arcs of the lobbed charges.</summary>
public static class BezierCurve
{
    /// <summary>The point at <paramref name="t"/> of the quadratic curve from <paramref name="start"/> past
    /// <paramref name="control"/> to <paramref name="end"/>; beyond 0..1 it runs on along the same parabola.</summary>
    public static Vector3 QuadraticBezier(Vector3 start, Vector3 control, Vector3 end, float t)
    {
        float u = 1f - t;
        return u * u * start + 2f * u * t * control + t * t * end;
    }
}
