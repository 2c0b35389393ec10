using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.PhysicsTests;

/// <summary>Rays and sweeps that meet a ground mesh exactly on a line or corner shared by its triangles.</summary>
public class MeshEdgeTests : PhysicsTestBase
{
    const int Cells = 3;
    const float Cell = 2f;

    static float Flat(float x, float z) => 0f;
    // No two neighbouring triangles lie in one plane, as on a hill.
    static float Hilly(float x, float z) => 0.3f * x + 0.05f * x * z - 0.1f * z * z;

    /// <summary>A Cells × Cells grid from the origin; each quad split along its (x, z)–(x+1, z+1) diagonal, wound as
    /// engine meshes are (clockwise seen from above).</summary>
    static MeshCollider Grid(Func<float, float, float> height, Vector3 at)
    {
        var verts = new Vector3[(Cells + 1) * (Cells + 1)];
        for (int j = 0; j <= Cells; j++)
            for (int i = 0; i <= Cells; i++)
                verts[j * (Cells + 1) + i] = new Vector3(i * Cell, height(i * Cell, j * Cell), j * Cell);
        var tris = new List<int>();
        for (int j = 0; j < Cells; j++)
            for (int i = 0; i < Cells; i++)
            {
                int a = j * (Cells + 1) + i, b = a + 1, c = a + Cells + 2, d = a + Cells + 1;
                tris.AddRange([a, b, c, a, c, d]);
            }
        var go = new GameObject("Terrain") { layer = 9 };
        go.transform.position = at;
        var mesh = go.AddComponent<MeshCollider>();
        mesh.SetMesh(verts, tris.ToArray());
        return mesh;
    }

    /// <summary>Corners, the middles of cell lines both ways and of the diagonals: every place where triangles meet, and
    /// with <paramref name="border"/> the mesh's outer corners and edges too. Each with the ground height there.</summary>
    static IEnumerable<(float x, float z, float y)> SharedPoints(Func<float, float, float> h, bool border = true)
    {
        float Mid(float x0, float z0, float x1, float z1) => (h(x0, z0) + h(x1, z1)) / 2f;
        for (int j = 0; j <= Cells; j++)
            for (int i = 0; i <= Cells; i++)
            {
                float x = i * Cell, z = j * Cell;
                bool rim = i == 0 || j == 0 || i == Cells || j == Cells;
                if (border || !rim) yield return (x, z, h(x, z));
                if (i < Cells && (border || (j > 0 && j < Cells))) yield return (x + Cell / 2f, z, Mid(x, z, x + Cell, z));
                if (j < Cells && (border || (i > 0 && i < Cells))) yield return (x, z + Cell / 2f, Mid(x, z, x, z + Cell));
                if (i < Cells && j < Cells) yield return (x + Cell / 2f, z + Cell / 2f, Mid(x, z, x + Cell, z + Cell));
            }
    }

    public static TheoryData<string, float, float, float> Grounds => new()
    {
        // name, and where the mesh's object stands
        { "flat", 0f, 0f, 0f },
        { "hilly", 0f, 0f, 0f },
        { "flat", -117f, 3.5f, 64f },
        { "hilly", 81.25f, -2f, -93.5f },
    };

    static Func<float, float, float> Height(string name) => name == "flat" ? Flat : Hilly;

    [Theory]
    [MemberData(nameof(Grounds))]
    public void EveryRayDownOntoASharedEdgeOrCornerHits(string ground, float ox, float oy, float oz)
    {
        var at = new Vector3(ox, oy, oz);
        var mesh = Grid(Height(ground), at);
        var points = SharedPoints(Height(ground)).ToList();
        var batch = new RaycastCommand[points.Count];
        var batchHits = new bool[points.Count];
        var faults = new List<string>();
        for (int k = 0; k < points.Count; k++)
        {
            var (x, z, y) = points[k];
            var origin = at + new Vector3(x, 1.2f + y, z);
            batch[k] = new RaycastCommand(origin, -Vector3.UnitY, 1.5f);
            if (!Physics.Raycast(origin, -Vector3.UnitY, out var hit, 1.5f)) { faults.Add($"Raycast at ({x}, {z})"); continue; }
            Assert.Same(mesh, hit.collider);
            Assert.Equal(1.2f, hit.distance, 3);
            Assert.True(hit.normal.Y > 0.5f, $"normal {hit.normal} at ({x}, {z})");
            // From below the ground is open: only the top faces hold.
            if (Physics.Raycast(at + new Vector3(x, y - 1.2f, z), Vector3.UnitY, 1.5f)) faults.Add($"underside hit at ({x}, {z})");
            var all = Physics.RaycastAll(origin, -Vector3.UnitY, 1.5f);
            if (all.Length != 1) faults.Add($"RaycastAll at ({x}, {z}) found {all.Length}");
            else Assert.Equal(1.2f, all[0].distance, 3);
        }
        Physics.RaycastBatch(batch, batchHits, points.Count);
        for (int k = 0; k < points.Count; k++)
            if (!batchHits[k]) faults.Add($"RaycastBatch at ({points[k].x}, {points[k].z})");
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    [Theory]
    [MemberData(nameof(Grounds))]
    public void SlantedRaysOntoSharedEdgesHit(string ground, float ox, float oy, float oz)
    {
        var at = new Vector3(ox, oy, oz);
        Grid(Height(ground), at);
        var faults = new List<string>();
        // A slanted ray along the mesh's outer rim is a matter of rounding either way; inside, it must never slip through.
        foreach (var (x, z, y) in SharedPoints(Height(ground), border: false))
            foreach (var slant in new[] { new Vector3(0.3f, -1f, 0f), new Vector3(0f, -1f, -0.45f), new Vector3(-0.2f, -1f, 0.2f) })
            {
                var target = at + new Vector3(x, y, z);
                var origin = target - slant * 2f;
                if (!Physics.Raycast(origin, slant, out var hit, 10f)) { faults.Add($"({x}, {z}) along {slant}"); continue; }
                Assert.True(Vector3.Distance(target, hit.point) < 1e-3f, $"hit {hit.point} aiming at {target}");
            }
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    [Theory]
    [MemberData(nameof(Grounds))]
    public void SpheresSweptOntoSharedEdgesAndCornersHit(string ground, float ox, float oy, float oz)
    {
        var at = new Vector3(ox, oy, oz);
        var mesh = Grid(Height(ground), at);
        const float r = 0.25f;
        var faults = new List<string>();
        foreach (var (x, z, y) in SharedPoints(Height(ground)))
        {
            var origin = at + new Vector3(x, y + 1.5f, z);
            if (!Physics.SphereCast(origin, r, -Vector3.UnitY, out var hit, 3f)) { faults.Add($"({x}, {z})"); continue; }
            Assert.Same(mesh, hit.collider);
            // The ball touches the ground no lower than where the line below its centre meets it.
            Assert.InRange(hit.distance, 0.1f, 1.5f - r + 1e-3f);
            if (ground == "flat") Assert.Equal(1.5f - r, hit.distance, 3);
        }
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }
}
