using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.Tests;

public class CharacterFlyTests : GameTest
{
    const string Helicopter = "units/Plunko/Helicopter";
    const string TechGod = "units/BeyondInfinity/TechGod";

    static GameObject GroundAt(float top)
    {
        var ground = Field.Ground();
        ground.transform.position = new Vector3(0f, top - 0.5f, 0f);
        return ground;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2.5f)] // placed on a rise: the band follows the ground it stands over
    public void HelicopterHuntsInsideItsHeightBand(float groundTop)
    {
        GroundAt(groundTop);
        var heli = Field.Spawn(new Vector3(0f, groundTop, 0f), 90f, Helicopter);
        var dummy = Field.Spawn(new Vector3(14f, groundTop, 4f), -90f);
        dummy.anim.state = 0;
        heli.target = dummy.ownBox;
        var fly = heli.GetComponent<CharacterFly>();
        var spine = fly.spine;
        float low = float.MaxValue, high = float.MinValue, maxTilt = 0f;
        bool attacked = false;
        for (int i = 0; i < 1000; i++) // 20 s
        {
            Host.Step(1, Time.FixedStep);
            attacked |= heli.attacking;
            if (i < 150) continue; // climbing to its height
            low = MathF.Min(low, spine.position.Y);
            high = MathF.Max(high, spine.position.Y);
            maxTilt = MathF.Max(maxTilt, PhysicsController.Tilt(spine));
            var p = spine.position;
            Assert.True(MathF.Abs(p.X) < 20f && MathF.Abs(p.Z) < 20f, $"flew off to {p}");
        }
        float band = groundTop + fly.hoverHeight;
        Assert.InRange(low, band - 0.4f, band + 0.4f);
        Assert.InRange(high, band - 0.4f, band + 0.4f);
        Assert.True(maxTilt < 15f, $"tilted {maxTilt:F1}°");
        Assert.True(attacked, $"stopped {Vector3.Distance(heli.ownBox.position, dummy.ownBox.position):F1} m from its target");
    }

    [Theory]
    [InlineData(Helicopter)]
    [InlineData(TechGod)]
    public void ShotDownFlierFalls(string path)
    {
        Field.Ground();
        var unit = Field.Spawn(Vector3.Zero, 0f, path);
        var spine = unit.GetComponent<CharacterFly>().spine;
        Host.Step(150, Time.FixedStep);
        Assert.True(spine.position.Y > 1.7f, $"never took off: {spine.position.Y:F2} m");
        unit.TakeDamage(1e6f, Vector3.Zero, "", spine.position, 1e6f);
        Host.Step(100, Time.FixedStep);
        Assert.True(unit.dead, "survived the blow");
        Assert.True(spine.position.Y < 1.3f, $"still hanging at {spine.position.Y:F2} m");
    }

    [Fact]
    public void HoveringGodFloatsUprightWithItsFeetOffTheGround()
    {
        Field.Ground();
        var god = Field.Spawn(Vector3.Zero, 90f, TechGod);
        var dummy = Field.Spawn(new Vector3(26f, 0f, 3f), -90f);
        dummy.anim.state = 0;
        god.target = dummy.ownBox;
        var body = god.anim;
        float low = float.MaxValue, high = float.MinValue, lowFoot = float.MaxValue, maxTilt = 0f;
        bool attacked = false;
        for (int i = 0; i < 1000; i++) // 20 s
        {
            Host.Step(1, Time.FixedStep);
            attacked |= god.attacking;
            if (i < 100) continue; // rising off its feet
            low = MathF.Min(low, body.torso.position.Y);
            high = MathF.Max(high, body.torso.position.Y);
            lowFoot = MathF.Min(lowFoot, MathF.Min(body.leftLeg.position.Y, body.rightLeg.position.Y));
            maxTilt = MathF.Max(maxTilt, PhysicsController.Tilt(body.torso));
        }
        Assert.InRange(low, 1.7f, 2.3f);
        Assert.InRange(high, 1.7f, 2.3f);
        Assert.True(lowFoot > 0.9f, $"a leg came down to {lowFoot:F2} m");
        Assert.True(maxTilt < 15f, $"tilted {maxTilt:F1}°");
        Assert.True(attacked, $"stopped {Vector3.Distance(god.ownBox.position, dummy.ownBox.position):F1} m from its target");
    }

    [Theory]
    [InlineData(0f, 30f, 0f)]
    [InlineData(90f, 0f, -40f)]
    [InlineData(-135f, 20f, 20f)]
    public void LevellingDropsTheTiltAndKeepsTheHeading(float yaw, float pitch, float roll)
    {
        var rest = MathX.Euler(0f, -90f, -90f);
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Mathf.Deg2Rad);
        var tilt = MathX.Euler(pitch, 0f, roll);
        var levelled = CharacterFly.Level(heading * tilt * rest, rest);
        var expected = heading * rest;
        Assert.True(MathF.Abs(Quaternion.Dot(levelled, expected)) > 0.99f, $"{levelled} is not {expected}");
    }
}
