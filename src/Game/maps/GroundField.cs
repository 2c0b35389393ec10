using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game.maps;

/// <summary>The ground of a map, grown when the map is spawned: a flat playing field in the middle, gentle hills around
/// it and a shore that sinks under the water at the border. It gives its object the drawn mesh, colliders of the same
/// shape (a box under the field, the triangles elsewhere), and stands the children of <see cref="decor"/> on the ground,
/// with the copies of <see cref="props"/> among them.</summary>
public sealed class GroundField : Component
{
    /// <summary>The physics layer of a map's ground: what the brush paints on and units stand on.</summary>
    public const int GroundLayer = 9;

    /// <summary>Full extent along x and z, metres.</summary>
    [Authored(Min = 1, Max = 2000)]
    public Vector2 size = new(256f, 240f);
    [Authored(Min = 0.25, Max = 100)]
    public float cellSize = 4f;
    /// <summary>Half extents of the flat field where armies are placed and fight; on the cell lines, so no cell there is tilted.</summary>
    [Authored(Min = 0, Max = 1000)]
    public Vector2 field = new(52f, 44f);
    /// <summary>Distance beyond the field over which the land climbs to its hills.</summary>
    [Authored(Min = 0, Max = 1000)]
    public float rise = 18f;
    [Authored(Min = -1000, Max = 1000)]
    public float hillHeight = 3f;
    /// <summary>How many hills per metre, roughly.</summary>
    [Authored(Min = 0, Max = 100)]
    public float hillScale = 0.03f;
    /// <summary>Width of the band along the border where the land sinks under the water.</summary>
    [Authored(Min = 0, Max = 1000)]
    public float shoreWidth = 24f;
    [Authored(Min = 0, Max = 1000)]
    public float shoreDepth = 4f;
    /// <summary>Changes the hills and grass patches without changing their character.</summary>
    [Authored]
    public int seed = 1;
    [Authored]
    public Color lush = Color.FromHex("#5C9A45");
    [Authored]
    public Color dry = Color.FromHex("#A3B85E");
    [Authored]
    public Color hill = Color.FromHex("#4A8338");
    [Authored]
    public Color sand = Color.FromHex("#D2BE86");
    /// <summary>Walls along both long sides (beyond the field's z edges): their height, how far out they start on the
    /// near (−z) and far (+z) side, and over what distance they climb. 0 high is none.</summary>
    [Authored(Min = 0, Max = 1000)]
    public float wallHeight;
    [Authored(Min = -1000, Max = 1000)]
    public Vector2 wallStart = new(6f, 6f);
    [Authored(Min = 0, Max = 1000)]
    public float wallRise = 10f;
    /// <summary>Walls along the short sides too (beyond the field's x edges), starting this far out on the −x and +x
    /// side, so that the walls close round the field; none when <see cref="sideWalls"/> is off.</summary>
    [Authored]
    public bool sideWalls;
    [Authored(Min = -1000, Max = 1000)]
    public Vector2 sideWallStart = new(6f, 6f);
    /// <summary>Layers of rock on high ground: bands per metre of height (0 is none) and their colour.</summary>
    [Authored(Min = 0, Max = 100)]
    public float bands;
    [Authored]
    public Color bandColor = Color.FromHex("#9A4A2E");
    /// <summary>Winding cracks drawn into the ground's colour, field included: how strongly (0 is none), how many per
    /// metre, and what shows through them.</summary>
    [Authored(Min = 0, Max = 1)]
    public float veins;
    [Authored(Min = 0, Max = 10)]
    public float veinScale = 0.06f;
    [Authored]
    public Color veinColor = Color.FromHex("#FF6A1E");
    /// <summary>Copies of prop templates stood on the ground with the decoration.</summary>
    [Authored]
    public List<PropSet> props = new();
    /// <summary>Children stood on the ground where they are; their local y is the height above (or, negative, into) the ground.</summary>
    [Authored]
    public Transform decor;
    [NoClone] public Mesh mesh;

    protected override void Awake() => Build();

    /// <summary>Grows the mesh and the collider and stands the decoration on them.</summary>
    public void Build()
    {
        if (!(cellSize > 0f) || !(size.X >= cellSize) || !(size.Y >= cellSize))
            throw new InvalidOperationException($"Ground of '{name}': size {size} needs at least one cell of {cellSize} m each way");
        int cellsX = Math.Max(1, (int)MathF.Round(size.X / cellSize));
        int cellsZ = Math.Max(1, (int)MathF.Round(size.Y / cellSize));
        if (!OnCellLine(cellsX * cellSize / 2f - field.X) || !OnCellLine(cellsZ * cellSize / 2f - field.Y))
            Log.Warning($"Ground of '{name}': the field's edges {field} are off the {cellSize} m cell lines of a {size} ground, so its rim is tilted");
        mesh = Mesh.Heightfield(cellsX, cellsZ, cellSize, HeightAt, ColorAt, name);
        var look = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        look.mesh = mesh;
        // The flat field is a box rather than triangles: a surface without depth lets a small body through once it falls
        // faster than about 20 m/s (an arrow, a thrown weapon, a fighter flung by a blast), while two metres of box hold it.
        var floor = GetComponent<BoxCollider>() ?? gameObject.AddComponent<BoxCollider>();
        floor.size = new Vector3(2f * field.X, FloorDepth, 2f * field.Y);
        floor.center = new Vector3(0f, -FloorDepth / 2f, 0f);
        var solid = GetComponent<MeshCollider>() ?? gameObject.AddComponent<MeshCollider>();
        solid.SetMesh(mesh.vertices.ToArray(), OutsideField(mesh));
        if (props is { Count: > 0 })
        {
            if (decor == null)
            {
                decor = new GameObject("Props").transform;
                decor.SetParent(transform, false);
            }
            foreach (var set in props) set?.Spawn(this, decor);
        }
        if (decor == null) return;
        for (int i = 0; i < decor.childCount; i++)
        {
            var t = decor.GetChild(i);
            float lift = t.localPosition.Y;
            var p = transform.InverseTransformPoint(t.position);
            t.position = transform.TransformPoint(new Vector3(p.X, HeightAt(p.X, p.Z), p.Z)) + Vector3.UnitY * lift;
        }
    }

    /// <summary>Whether a point of this object's frame lies on dry land at least <paramref name="margin"/> from the shore.</summary>
    internal bool OnLand(float x, float z, float margin) =>
        MathF.Min(size.X / 2f - MathF.Abs(x), size.Y / 2f - MathF.Abs(z)) > shoreWidth + margin;

    /// <summary>How far a point of this object's frame lies outside the field (0 inside).</summary>
    internal float OutsideBy(float x, float z)
    {
        float dx = MathF.Max(MathF.Abs(x) - field.X, 0f), dz = MathF.Max(MathF.Abs(z) - field.Y, 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    const float FloorDepth = 2f;

    bool OnCellLine(float d)
    {
        float cells = d / cellSize;
        return MathF.Abs(cells - MathF.Round(cells)) < 1e-4f;
    }

    /// <summary>The triangles not lying flat inside the field.</summary>
    int[] OutsideField(Mesh m)
    {
        var v = m.vertices;
        var idx = m.indices;
        var kept = new List<int>(idx.Length);
        for (int t = 0; t < idx.Length; t += 3)
        {
            if (Inside(v[idx[t]]) && Inside(v[idx[t + 1]]) && Inside(v[idx[t + 2]])) continue;
            kept.Add(idx[t]);
            kept.Add(idx[t + 1]);
            kept.Add(idx[t + 2]);
        }
        return kept.ToArray();
    }

    bool Inside(Vector3 p) => MathF.Abs(p.X) <= field.X && MathF.Abs(p.Z) <= field.Y && p.Y == 0f;

    /// <summary>Ground height at a point of this object's frame.</summary>
    public float HeightAt(float x, float z)
    {
        float dx = MathF.Max(MathF.Abs(x) - field.X, 0f), dz = MathF.Max(MathF.Abs(z) - field.Y, 0f);
        float up = Smooth(MathF.Sqrt(dx * dx + dz * dz) / rise);
        float h = up * hillHeight * (0.35f + 0.65f * Hills(x, z));
        if (wallHeight > 0f) h += WallAt(x, z) * wallHeight * (0.8f + 0.2f * Noise(x * 0.08f + seed, z * 0.05f));
        float border = MathF.Min(size.X / 2f - MathF.Abs(x), size.Y / 2f - MathF.Abs(z));
        float sink = 1f - Smooth(border / shoreWidth);
        return h * (1f - sink) - sink * shoreDepth;
    }

    float WallAt(float x, float z)
    {
        float rise = MathF.Max(wallRise, 1e-3f);
        float along = Smooth((MathF.Abs(z) - field.Y - (z < 0f ? wallStart.X : wallStart.Y)) / rise);
        if (!sideWalls) return along;
        return MathF.Max(along, Smooth((MathF.Abs(x) - field.X - (x < 0f ? sideWallStart.X : sideWallStart.Y)) / rise));
    }

    float Hills(float x, float z) =>
        0.65f * Noise(x * hillScale + seed * 17.3f, z * hillScale - seed * 7.1f)
        + 0.35f * Noise(x * hillScale * 2.3f + 5f + seed, z * hillScale * 2.3f - 11f);

    Color ColorAt(float x, float y, float z)
    {
        // Drier and lusher patches at two scales; hills darker with sunburnt tops; sand where the land meets the water.
        float n = 0.65f * Noise(x * 0.07f + seed, z * 0.07f) + 0.35f * Noise(x * 0.29f + 17f, z * 0.29f - 5f + seed);
        var grass = Color.Lerp(lush, dry, Mathf.Clamp01(n * 1.2f - 0.25f));
        float height = Mathf.Clamp01(y / MathF.Max(hillHeight, 1e-3f));
        grass = Color.Lerp(grass, Color.Lerp(hill, dry, height * height), Mathf.Clamp01(height * 1.5f));
        // A wall is rock from its foot up: its face spans few vertices, so the colour turns within the first metres.
        if (wallHeight > 0f && WallAt(x, z) > 0f) grass = Color.Lerp(grass, hill, Mathf.Clamp01(y / 3f));
        if (bands > 0f && y > 0.5f)
        {
            float layer = 0.5f + 0.5f * MathF.Sin(y * bands * 2f * MathF.PI + Noise(x * 0.05f, z * 0.05f) * 2f);
            grass = Color.Lerp(grass, bandColor, layer * Mathf.Clamp01((y - 0.5f) / 1.5f) * 0.7f);
        }
        // Fainter on the field, so the armies stand out against it.
        if (veins > 0f) grass = Color.Lerp(grass, veinColor, VeinAt(x, z) * veins * Mathf.Lerp(0.45f, 1f, Mathf.Clamp01(OutsideBy(x, z) / 6f)));
        return Color.Lerp(grass, sand, Mathf.Clamp01(-y * 1.5f - 0.2f));
    }

    /// <summary>1 on a crack, fading to 0 a metre or two aside: cracks follow where a slow noise crosses its middle,
    /// so they wind, fork and close on themselves. A cell or two across at a metre a cell.</summary>
    internal float VeinAt(float x, float z)
    {
        float n = 0.7f * Noise(x * veinScale + seed * 3.1f, z * veinScale - seed * 1.7f)
            + 0.3f * Noise(x * veinScale * 3.1f + 9f, z * veinScale * 3.1f - seed);
        float near = 1f - Mathf.Clamp01(MathF.Abs(n - 0.5f) / 0.022f);
        return near * near;
    }

    static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    // Smooth value noise in [0, 1]: the same ground on every machine and run, and no draw from the game's random numbers.
    static float Noise(float x, float z)
    {
        int ix = (int)MathF.Floor(x), iz = (int)MathF.Floor(z);
        float fx = x - ix, fz = z - iz;
        fx = fx * fx * (3f - 2f * fx);
        fz = fz * fz * (3f - 2f * fz);
        float top = Mathf.LerpUnclamped(Hash(ix, iz), Hash(ix + 1, iz), fx);
        float bottom = Mathf.LerpUnclamped(Hash(ix, iz + 1), Hash(ix + 1, iz + 1), fx);
        return Mathf.LerpUnclamped(top, bottom, fz);
    }

    internal static float Hash(int a, int b)
    {
        uint h = (uint)(a * 374761393 + b * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }
}
