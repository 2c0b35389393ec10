using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.Tests;

public class CharacterFlyTests : GameTest
{
    const string Helicopter = "units/Plunko/Helicopter";
    const string TechGod = "units/BeyondInfinity/TechGod";
    const string Dragon = "units/WobbleMonsters/Dragon";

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
    [InlineData(Dragon)]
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

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // swooping again every second
    public void DragonSwoopsAtAnEdgeTargetWithoutLeavingItsBandOrTheField(bool repeats)
    {
        Field.Ground();
        var half = Brawlfield.Game.maps.MapCheck.FieldHalfExtents;
        // The prey stands in a corner, so a careless swoop would end past the edge.
        var at = new Vector3(half.X - 9f, 0f, half.Y - 9f);
        var dragon = Field.Spawn(at, 45f, Dragon);
        var dummy = Field.Spawn(new Vector3(half.X - 0.5f, 0f, half.Y - 0.5f), -135f);
        dummy.anim.state = 0;
        dragon.target = dummy.ownBox;
        var fly = dragon.GetComponent<CharacterFly>();
        fly.driftRepeats = repeats;
        var spine = fly.spine;
        int swoops = 0;
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 500; i++) // 10 s
        {
            float before = fly.driftLeft;
            Host.Step(1, Time.FixedStep);
            if (fly.driftLeft > before) swoops++; // a new swoop, overlapping the last or not
            var p = spine.position;
            Assert.True(MathF.Abs(p.X) < half.X && MathF.Abs(p.Z) < half.Y, $"left the field at {p} on step {i}, from {at}");
            if (i < 150) continue; // climbing
            low = MathF.Min(low, p.Y);
            high = MathF.Max(high, p.Y);
        }
        Assert.InRange(low, fly.hoverHeight - 0.6f, fly.hoverHeight + 0.6f);
        Assert.InRange(high, fly.hoverHeight - 0.6f, fly.hoverHeight + 0.6f);
        if (repeats) Assert.True(swoops >= 6, $"swooped {swoops} times");
        else Assert.Equal(1, swoops);
        Assert.True(Vector3.Distance(spine.position, dummy.ownBox.position) < 12f, "lost its prey");
    }

    [Fact]
    public void DragonFireBurnsEnemiesNotFriends()
    {
        Field.Ground();
        var dragon = Field.Spawn(Vector3.Zero, 90f, Dragon);
        var breath = dragon.GetComponent<Brawlfield.Game.weapons.DragonFireBreath>();
        // Stands where the mouth will be once the dragon has climbed; a friend to start with.
        var unit = Field.Spawn(new Vector3(2.6f, 0f, 0f), -90f);
        unit.anim.state = 0;
        Host.Step(150, Time.FixedStep);
        foreach (bool friend in new[] { true, false })
        {
            unit.team = friend ? dragon.team : 3 - dragon.team;
            float before = unit.Health;
            breath.Attack();
            Host.Step(65, Time.FixedStep); // the zone arms and burns
            Assert.True(friend == (unit.Health == before), $"friend {friend}: health {before} -> {unit.Health}");
        }
    }
}
