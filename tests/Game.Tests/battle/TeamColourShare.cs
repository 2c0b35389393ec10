using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.Tests;

/// <summary>How much of what a player sees of a unit wears its team colour: the unit's meshes are drawn flat into a
/// depth buffer from the battle camera's angles, and the share of covered pixels whose nearest surface is team-coloured
/// is counted. Hidden parts count for nothing, so a team patch tucked inside a coat does not help.</summary>
internal static class TeamColourShare
{
    /// <summary>About one screen pixel at the fight camera's distance (20 m away, 50° high view, 720 lines).</summary>
    public const float PixelSize = 0.025f;

    /// <summary>The fight camera looks down 25°, the placement camera 45°; the unit is seen from eight sides at each.</summary>
    static readonly float[] Pitches = [25f, 45f];
    const int Sides = 8;

    /// <summary>The smaller of the two teams' shares, so a kind must read as either side; and, for the side that
    /// scores lower, the parts that show most without the team colour.</summary>
    public static (float share, string largestOthers) Of(CharacterControllers unit)
    {
        unit.SetColors(2, true);
        var red = Measure(unit.gameObject, unit.red, out var redOthers);
        unit.SetColors(1, true);
        var blue = Measure(unit.gameObject, unit.blue, out var blueOthers);
        return red <= blue ? (red, redOthers) : (blue, blueOthers);
    }

    public static float Measure(GameObject root, Color team) => Measure(root, team, out _);

    /// <summary>The share of the covered pixels, over every view, whose nearest renderer has exactly <paramref name="team"/>'s colour.</summary>
    public static float Measure(GameObject root, Color team, out string largestOthers)
    {
        var parts = new List<(Vector3[] verts, int[] tris, bool team)>();
        var names = new List<string>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.enabled || !r.gameObject.activeInHierarchy || r.color.a <= 0f) continue;
            var mesh = r.sharedMesh;
            if (mesh == null || mesh.triangleCount == 0) continue;
            var m = r.transform.localToWorldMatrix;
            var verts = new Vector3[mesh.vertexCount];
            for (int i = 0; i < verts.Length; i++) verts[i] = Vector3.Transform(mesh.vertices[i], m);
            parts.Add((verts, mesh.indices.ToArray(), r.color == team));
            names.Add(PathOf(r.transform, root.transform));
        }
        var pixels = new long[parts.Count];
        foreach (var pitch in Pitches)
            for (int side = 0; side < Sides; side++)
                Draw(parts, MathX.Euler(pitch, side * 360f / Sides, 0f), pixels);
        long covered = pixels.Sum(), teamPixels = 0;
        for (int k = 0; k < parts.Count; k++) if (parts[k].team) teamPixels += pixels[k];
        largestOthers = string.Join(", ", Enumerable.Range(0, parts.Count).Where(k => !parts[k].team && pixels[k] > 0)
            .OrderByDescending(k => pixels[k]).Take(5).Select(k => $"{names[k]} {(float)pixels[k] / covered:P0}"));
        return covered == 0 ? 0f : (float)teamPixels / covered;
    }

    static string PathOf(Transform t, Transform root)
    {
        var path = t.name;
        for (var p = t.parent; p != null && p != root; p = p.parent) path = p.name + "/" + path;
        return path;
    }

    /// <summary>Adds to <paramref name="pixels"/> how many pixels of one view each part wins.</summary>
    static void Draw(List<(Vector3[] verts, int[] tris, bool team)> parts, Quaternion view, long[] pixels)
    {
        var right = view.Rotate(Vector3.UnitX);
        var up = view.Rotate(Vector3.UnitY);
        var forward = view.Rotate(Vector3.UnitZ);
        var projected = new List<Vector3[]>(parts.Count);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var (verts, _, _) in parts)
        {
            var p = new Vector3[verts.Length];
            for (int i = 0; i < verts.Length; i++)
            {
                var v = verts[i];
                p[i] = new Vector3(Vector3.Dot(v, right) / PixelSize, Vector3.Dot(v, up) / PixelSize, Vector3.Dot(v, forward));
                minX = MathF.Min(minX, p[i].X); maxX = MathF.Max(maxX, p[i].X);
                minY = MathF.Min(minY, p[i].Y); maxY = MathF.Max(maxY, p[i].Y);
            }
            projected.Add(p);
        }
        if (projected.Count == 0) return;
        int x0 = (int)MathF.Floor(minX), y0 = (int)MathF.Floor(minY);
        int w = (int)MathF.Ceiling(maxX) - x0 + 1, h = (int)MathF.Ceiling(maxY) - y0 + 1;
        var depth = new float[w * h];
        var owner = new int[w * h];
        Array.Fill(depth, float.MaxValue);
        for (int k = 0; k < parts.Count; k++)
        {
            var p = projected[k];
            var tris = parts[k].tris;
            int mark = k + 1;
            for (int i = 0; i + 2 < tris.Length; i += 3)
                Fill(p[tris[i]], p[tris[i + 1]], p[tris[i + 2]], x0, y0, w, h, depth, owner, mark);
        }
        foreach (var o in owner) if (o > 0) pixels[o - 1]++;
    }

    static void Fill(Vector3 a, Vector3 b, Vector3 c, int x0, int y0, int w, int h, float[] depth, int[] owner, int mark)
    {
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-6f) return;
        int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))) - x0);
        int maxX = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))) - x0);
        int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))) - y0);
        int maxY = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))) - y0);
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + x0 + 0.5f, py = y + y0 + 0.5f;
                // Barycentric weights; either winding counts, since a view may see a face from behind.
                float wa = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                float wb = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                float wc = 1f - wa - wb;
                if (wa < 0f || wb < 0f || wc < 0f) continue;
                float z = wa * a.Z + wb * b.Z + wc * c.Z;
                int at = y * w + x;
                if (z >= depth[at]) continue;
                depth[at] = z;
                owner[at] = mark;
            }
    }
}
