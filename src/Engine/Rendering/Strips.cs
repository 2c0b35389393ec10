using System.Numerics;

namespace Brawlfield.Engine;

internal static class Strips
{
    /// <summary>A quad from <paramref name="a"/> to <paramref name="b"/>, <paramref name="width"/> wide, turned about its length to face the camera.</summary>
    public static void Add(RenderBatch batch, Vector3 a, Vector3 b, float width, Color color, Vector3 cameraPos)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-6f || width <= 0f) return;
        var x = d / len;
        var mid = (a + b) * 0.5f;
        var toCam = cameraPos - mid;
        var y = Vector3.Cross(toCam, x);
        if (y.LengthSquared() < 1e-10f) y = Vector3.Cross(MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, x);
        y = Vector3.Normalize(y);
        var z = Vector3.Cross(x, y);
        var m = new Matrix4x4(
            x.X * len, x.Y * len, x.Z * len, 0,
            y.X * width, y.Y * width, y.Z * width, 0,
            z.X, z.Y, z.Z, 0,
            mid.X, mid.Y, mid.Z, 1);
        batch.Add(m, color, Color.black);
    }
}
