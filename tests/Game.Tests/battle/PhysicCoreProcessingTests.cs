using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.Tests;

public class PhysicCoreProcessingTests : GameTest
{
    const int Ground = 1 << Field.GroundLayer;

    [Theory]
    // height above the ground, normal reach, combat reach, attacking, stun, simple check, mask, expected
    [InlineData(1.0f, 1.5f, 0f, false, 0f, false, Ground, true)]
    [InlineData(2.0f, 1.5f, 0f, false, 0f, false, Ground, false)]
    [InlineData(2.0f, 1.5f, 2.5f, true, 0f, false, Ground, true)]     // the longer reach while attacking
    [InlineData(2.0f, 1.5f, 2.5f, false, 0f, false, Ground, false)]   // ...only while attacking
    [InlineData(2.0f, 1.5f, 2.5f, true, 0f, true, Ground, false)]     // ...and not for a simple check
    [InlineData(1.0f, 1.5f, 0.5f, true, 0f, false, Ground, false)]    // a shorter combat reach counts too
    [InlineData(1.0f, 1.5f, 0f, false, 0.1f, false, Ground, false)]   // stunned: no footing
    [InlineData(1.0f, 1.5f, 0f, false, -3f, false, Ground, true)]     // a spent stun is no stun
    [InlineData(1.0f, 1.5f, 0f, false, 0f, false, 1 << 4, false)]     // other layers are not ground
    public void FootingNeedsGroundWithinReachAndNoStun(float height, float reach, float combatReach, bool attacking,
        float stun, bool simple, int mask, bool expected)
    {
        Field.Ground();
        // A unit's own bodies below the ray's start are not ground.
        var body = new GameObject("Leg");
        body.transform.position = new Vector3(0f, height - 0.5f, 0f);
        body.AddComponent<BoxCollider>().size = new Vector3(0.3f);
        Host.Step(1, Time.FixedStep);

        var origin = new Vector3(0f, height, 0f);
        Assert.Equal(expected, PhysicCoreProcessing.CheckGround(origin, new Vector3(0f, -3f, 0f), reach, combatReach, mask, attacking, stun, simple));
    }

    [Fact]
    public void AZeroDirectionFindsNoGround()
    {
        Field.Ground();
        Host.Step(1, Time.FixedStep);
        Assert.False(PhysicCoreProcessing.CheckGround(new Vector3(0f, 0.2f, 0f), new Vector3(0f, -1e-6f, 0f), 1.5f, 0f, Ground, false, 0f, false));
        Assert.True(PhysicCoreProcessing.CheckGround(new Vector3(0f, 0.2f, 0f), new Vector3(0f, -1e-3f, 0f), 1.5f, 0f, Ground, false, 0f, false));
    }
}
