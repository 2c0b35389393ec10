/*
 * Pins the easing curves down by exact end points, known mid-curve values, symmetry and range. The
 * end-point test takes its rows from the Ease enum, so a new member is covered at once, while the
 * symmetry and range tests build enum names from the family table and parse them. A new family
 * therefore needs a row in that table, with its overshoot flag, to have its shape checked.
 */
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.Tweens;

public class EasingTests
{
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    /// <summary>
    /// Each name must exist in Ease with the prefixes In, Out and InOut, or Enum.Parse throws.
    /// Linear is not in the table, so only the end-point and known-value tests reach it.
    /// </summary>
    static readonly (string family, bool overshoots)[] Families =
    [
        ("Sine", false), ("Quad", false), ("Cubic", false), ("Quart", false), ("Quint", false),
        ("Expo", false), ("Circ", false), ("Back", true), ("Elastic", true), ("Bounce", false),
    ];

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryCurveStartsAtZeroAndEndsAtOneExactly(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Out of range is clamped rather than extrapolated.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }

    /// <summary>
    /// Values are compared to five decimal places. For example, OutQuad at 0.5 is 1 - 0.5 * 0.5 =
    /// 0.75, and InBounce at 0.5 is 1 minus OutBounce there, 1 - 0.765625 = 0.234375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    public void KnownValues(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void InIsTheMirrorOfOutAndInOutIsPointSymmetric()
    {
        foreach (var (family, _) in Families)
        {
            var inE = Enum.Parse<Ease>("In" + family);
            var outE = Enum.Parse<Ease>("Out" + family);
            var inOut = Enum.Parse<Ease>("InOut" + family);
            for (int i = 1; i < 40; i++)
            {
                float t = i / 40f;
                // For Quad at t = 0.25, In gives 0.0625 and Out at 0.75 gives 0.9375, which add up
                // to 1.
                Assert.True(MathF.Abs(Easing.Evaluate(inE, t) - (1f - Easing.Evaluate(outE, 1f - t))) < 1e-4f, $"{family} at {t}");
                Assert.True(MathF.Abs(Easing.Evaluate(inOut, t) + Easing.Evaluate(inOut, 1f - t) - 1f) < 1e-4f, $"InOut{family} at {t}");
            }
        }
    }

    [Fact]
    public void OnlyBackAndElasticLeaveTheUnitRangeAndTheOthersNeverGoBackwards()
    {
        foreach (var (family, overshoots) in Families)
            foreach (var prefix in new[] { "In", "Out", "InOut" })
            {
                var ease = Enum.Parse<Ease>(prefix + family);
                float min = 0, max = 0, prev = 0;
                bool monotonic = true;
                for (int i = 0; i <= 400; i++)
                {
                    float v = Easing.Evaluate(ease, i / 400f);
                    // Both bounds start at 0, so min stays 0 unless the curve dips below its
                    // start.
                    min = MathF.Min(min, v); max = MathF.Max(max, v);
                    // Bounce rebounds downwards by design.
                    if (v < prev - 1e-6f) monotonic = false;
                    prev = v;
                }
                bool leaves = min < -1e-4f || max > 1f + 1e-4f;
                Assert.True(leaves == overshoots, $"{ease}: range [{min}, {max}]");
                // Bounce is exempt from the direction check only; its range was checked above.
                if (family != "Bounce" && !overshoots) Assert.True(monotonic, $"{ease} goes backwards");
            }
        // The overshoot sides: In goes below the start, Out past the end.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.6f) > 1.05f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.3f) < -0.05f);
    }
}
