/*
 * Pins down the conventions of the engine's maths helpers: axis order and range of Euler angles,
 * rounding, random ranges and look rotations. Rotations are compared by their effect on a vector
 * or by the angle between them, because different Euler triples can describe the same rotation.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests;

public class MathTests
{
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // about y: forward turns to +x
    [InlineData(90, 0, 0, 0, -1, 0)]    // about x: forward tips down
    [InlineData(0, 0, 90, 0, 0, 1)]     // about z: forward unchanged
    public void EulerTurnsForward(float x, float y, float z, float fx, float fy, float fz)
    {
        var f = Vector3.Transform(Vector3.UnitZ, MathX.Euler(x, y, z));
        Assert.Equal(fx, f.X, 4); Assert.Equal(fy, f.Y, 4); Assert.Equal(fz, f.Z, 4);
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        var q = MathX.Euler(30, 40, 50);
        // In a quaternion product the right-hand factor acts on a vector first, so z is applied
        // first and y last.
        var manual = MathX.AngleAxis(40, Vector3.UnitY) * MathX.AngleAxis(30, Vector3.UnitX) * MathX.AngleAxis(50, Vector3.UnitZ);
        Assert.True(MathX.Angle(q, manual) < 0.01f);
    }

    [Theory]
    [InlineData(30, 40, 50)]
    [InlineData(-10, 200, -30)]
    [InlineData(0, 359.5f, 0)]
    [InlineData(80, 10, 350)]
    public void EulerReadsBackInRange(float x, float y, float z)
    {
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        // An input of -10 cannot come back as -10, so the test checks the range and the resulting
        // rotation, not the numbers themselves.
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        Assert.True(MathX.Angle(MathX.Euler(e), MathX.Euler(x, y, z)) < 0.05f);
    }

    [Fact]
    public void RoundingHalvesGoToEven()
    {
        Assert.Equal([0, 2, 2, -2, 4], new[] { 0.5f, 1.5f, 2.5f, -2.5f, 3.5f }.Select(Mathf.RoundToInt));
    }

    [Fact]
    public void RandomRangesAreHalfOpenForIntsAndClosedForFloats()
    {
        Rand.Seed(7);
        var ints = Enumerable.Range(0, 20000).Select(_ => Rand.Range(0, 3)).ToHashSet();
        // With 20,000 draws a missing value is practically impossible, and a 3 would show that the
        // upper bound is included.
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        Assert.Equal(5, Rand.Range(5, 5));
        Assert.All(Enumerable.Range(0, 10000).Select(_ => Rand.Range(-1f, 1f)), v => Assert.InRange(v, -1f, 1f));
        Rand.Seed(7);
        var a = Enumerable.Range(0, 5).Select(_ => Rand.value).ToArray();
        Rand.Seed(7);
        Assert.Equal(a, Enumerable.Range(0, 5).Select(_ => Rand.value).ToArray());
    }

    [Fact]
    public void LookAtPointsForwardAtTarget()
    {
        // The direction has length √2, so this also shows that the input need not be normalised.
        var q = MathX.LookRotation(new Vector3(1, 0, 1));
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.Equal(MathF.Sqrt(0.5f), f.X, 4);
        Assert.Equal(MathF.Sqrt(0.5f), f.Z, 4);
        Assert.Equal(45f, MathX.ToEuler(q).Y, 3);
    }
}
