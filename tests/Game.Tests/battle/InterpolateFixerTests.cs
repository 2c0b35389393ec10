/*
 * Checks that the six rigidbodies of a spawned dummy each carry an InterpolateFixer, which
 * switches interpolation on while the time scale is below 1, zero included, and off at 1.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.Tests;

public class InterpolateFixerTests : GameTest
{
    public override void Dispose()
    {
        // The scale is static and would outlive a failed assertion, so it is restored here as
        // well.
        Time.timeScale = 1f;
        base.Dispose();
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0f, true)]
    [InlineData(0.5f, true)]
    [InlineData(0.3f, true)]
    [InlineData(1f, false)]
    public void EveryBodyOfAUnitIsDrawnBetweenStepsInSlowMotion(float scale, bool interpolated)
    {
        Field.Ground();
        var unit = Field.Spawn(Vector3.Zero);
        Host.Step(2);
        var bodies = unit.GetComponentsInChildren<Rigidbody>();
        Assert.Equal(6, bodies.Length);
        Assert.All(bodies, b => Assert.NotNull(b.GetComponent<InterpolateFixer>()));

        Time.timeScale = scale;
        Host.Step(1);
        Assert.All(bodies, b => Assert.Equal(interpolated, b.interpolate));

        Time.timeScale = 1f;
        Host.Step(1);
        Assert.All(bodies, b => Assert.False(b.interpolate));
    }
}
