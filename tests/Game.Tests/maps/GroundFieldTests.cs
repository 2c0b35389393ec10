using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.maps;

namespace Brawlfield.Game.Tests.Maps;

/// <summary>The shape and colour a ground grows beyond its field, and the field it leaves flat.</summary>
public class GroundFieldTests : GameTest
{
    static GroundField Ground(bool sideWalls, float veins = 0f)
    {
        var g = new GameObject("Ground").AddComponent<GroundField>();
        g.size = new Vector2(160f, 160f);
        g.field = new Vector2(40f, 32f);
        g.hillHeight = 0f;
        g.wallHeight = 20f;
        g.wallStart = new Vector2(4f, 4f);
        g.sideWalls = sideWalls;
        g.sideWallStart = new Vector2(2f, 6f);
        g.wallRise = 6f;
        g.veins = veins;
        g.Build();
        return g;
    }

    public static TheoryData<float, float, bool, bool> Spots => new()
    {
        // x, z, side walls on, a wall stands there
        { 0f, 45f, false, true },    // past the far edge
        { 0f, -45f, false, true },   // past the near edge
        { -50f, 0f, false, false },  // past a short side, walls only along the long ones
        { -50f, 0f, true, true },
        { 50f, 0f, true, true },
        { 47f, 0f, true, false },    // the +x wall starts further out than the −x one
        { -47f, 0f, true, true },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void WallsStandWhereTheyAreAskedAndTheFieldStaysFlat(float x, float z, bool sideWalls, bool wall)
    {
        var g = Ground(sideWalls);
        Assert.Equal(wall, g.HeightAt(x, z) > 10f);
        foreach (var (cx, cz) in new[] { (-40f, -32f), (-40f, 32f), (40f, -32f), (40f, 32f) })
            Assert.Equal(0f, g.HeightAt(cx, cz));
    }

    [Fact]
    public void CracksColourTheGroundWithoutMovingIt()
    {
        var plain = Ground(true).mesh;
        var veined = Ground(true, veins: 1f).mesh;
        Assert.Equal(plain.vertices.ToArray(), veined.vertices.ToArray());
        var (a, b) = (plain.colors.ToArray(), veined.colors.ToArray());
        int changed = Enumerable.Range(0, a.Length).Count(i => a[i] != b[i]);
        // Thin lines: some of the ground, far from all of it.
        Assert.InRange(changed, a.Length / 50, a.Length / 2);
    }
}
