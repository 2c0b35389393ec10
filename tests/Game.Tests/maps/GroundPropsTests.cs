/*
 * Builds small grounds with prop sets and checks what comes out: rows, rings, scattered and listed
 * copies, and the log notes for a field off the cell lines or a set without a template. A test
 * hands its sets to Ground, which builds the field, and reads the result back through Copies in
 * child order. That order matters: copies are expected set by set, so the row test takes children
 * 0 to 3 as the row and 4 to 7 as the ring.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.maps;

namespace Brawlfield.Game.Tests.Maps;

/// <summary>How a ground stands prop copies: rows, rings and scattered copies where they were asked for.</summary>
public class GroundPropsTests : GameTest
{
    static GameObject Post()
    {
        var post = GameObject.CreateTemplate("Post");
        post.AddComponent<MeshRenderer>().primitive = PrimitiveType.Cylinder;
        return post;
    }

    /// <summary>
    /// The settings go in before Build, which makes the surface and the copies from them. With
    /// hillHeight at 2 the land outside the field may rise, so a copy's height has to be compared
    /// with HeightAt and not with zero.
    /// </summary>
    static GroundField Ground(Vector2 size, Vector2 field, params PropSet[] props)
    {
        var go = new GameObject("Ground");
        var g = go.AddComponent<GroundField>();
        g.size = size;
        g.field = field;
        g.hillHeight = 2f;
        g.props = [.. props];
        g.Build();
        return g;
    }

    static Transform[] Copies(GroundField g)
    {
        var holder = g.transform.Find("Props");
        return Enumerable.Range(0, holder.childCount).Select(i => holder.GetChild(i)).ToArray();
    }

    [Fact]
    public void RowsAndRingsStandWhereTheyAreAskedTurnedAlongOrTowardTheCentre()
    {
        var post = Post();
        var g = Ground(new(128f, 128f), new(20f, 20f),
            new PropSet { prop = post, row = new Vector4(-30f, -40f, 30f, -40f), rowCount = 4, lift = 0.5f },
            new PropSet { prop = post, ringRadius = 50f, ringCount = 4 });
        var c = Copies(g);
        Assert.Equal(8, c.Length);
        // Both ends of the row carry a copy: 60 m split by 4 - 1 gaps is 20 m, giving x = -30,
        // -10, 10 and 30.
        for (int i = 0; i < 4; i++)
        {
            var p = c[i].position;
            Assert.True(Vector2.Distance(new Vector2(-30f + 20f * i, -40f), new Vector2(p.X, p.Z)) < 1e-3f, $"copy {i} at {p}");
            Assert.Equal(g.HeightAt(p.X, p.Z) + 0.5f, p.Y, 3);
            Assert.True(Vector3.Distance(Vector3.UnitX, c[i].forward) < 1e-3f, "a row's copies run along it");
        }
        for (int i = 4; i < 8; i++)
        {
            var flat = new Vector3(c[i].position.X, 0f, c[i].position.Z);
            Assert.Equal(50f, flat.Length(), 2);
            Assert.True(Vector3.Distance(-Vector3.Normalize(flat), c[i].forward) < 1e-3f, "a ring's copies face the centre");
        }
    }

    [Fact]
    public void ScatteredCopiesKeepToTheirBandOnDryLandAndComeOutTheSameEachTime()
    {
        var post = Post();
        var set = new PropSet { prop = post, scatter = 40, band = new(6f, 18f), seed = 5, scaleRange = new(0.5f, 2f) };
        var g = Ground(new(160f, 144f), new(40f, 32f), set);
        var c = Copies(g);
        Assert.Equal(40, c.Length);
        foreach (var t in c)
        {
            var p = t.position;
            // Distance to the field's rectangle, not to its centre: a copy at x 50, z 40 has dx 10
            // and dz 8, so about 12.8 m, inside the 6 to 18 band.
            float dx = MathF.Max(MathF.Abs(p.X) - 40f, 0f), dz = MathF.Max(MathF.Abs(p.Z) - 32f, 0f);
            Assert.InRange(MathF.Sqrt(dx * dx + dz * dz), 6f, 18f);
            // 80 and 72 are half the ground's size, so this is the gap to the nearest outer edge.
            Assert.True(MathF.Min(80f - MathF.Abs(p.X), 72f - MathF.Abs(p.Z)) > g.shoreWidth, $"{p} is in the water");
            Assert.InRange(t.localScale.X, 0.5f, 2f);
        }
        var again = Copies(Ground(new(160f, 144f), new(40f, 32f), set)).Select(t => t.position);
        Assert.Equal(c.Select(t => t.position), again);
    }

    /// <summary>
    /// From the ground's edge at 128 m, a field edge at 52 is 19 cells of 4 m away, but one at 50
    /// is 19.5 cells away and falls inside a cell.
    /// </summary>
    [Theory]
    [InlineData(52f, 44f, false)]
    [InlineData(50f, 44f, true)]
    public void AFieldOffTheCellLinesIsReported(float x, float z, bool warned)
    {
        var g = Ground(new(256f, 240f), new(x, z));
        Assert.Equal(warned, Log.Contains($"Ground of 'Ground': the field's edges {g.field} are off the 4 m cell lines of a {g.size} ground, so its rim is tilted"));
    }

    [Fact]
    public void APropSetWithoutATemplateIsSkippedWithANote()
    {
        // The valid second set shows that the skipped one neither leaves a copy behind nor stops
        // the sets after it.
        var g = Ground(new(128f, 128f), new(20f, 20f), new PropSet { scatter = 5 }, new PropSet { prop = Post(), at = [new Vector4(40f, 0f, 0f, 0f)] });
        Assert.Single(Copies(g));
        Assert.True(Log.Contains("A prop set of 'Ground' names no prop template and is skipped"));
    }
}
