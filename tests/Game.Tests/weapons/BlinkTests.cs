using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.maps;
using Brawlfield.Game.weapons;

namespace Brawlfield.Game.Tests;

public class BlinkTests : GameTest
{
    const string Flasher = "units/FutureWar/Flasher";
    public static TheoryData<string> Blinkers => new() { Flasher, "units/SpherixBall/Champion" };

    /// <summary>Half the width of the patch of ground in the "island" case.</summary>
    const float Island = 5.5f;

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The blinker at <paramref name="at"/> with a foe to fight at <paramref name="foeAt"/>: a mark in the
    /// air with no body, which it can neither shove nor be hurt by, so that only its blinks and its walk move it.</summary>
    static (CharacterControllers unit, Blink blink) Stand(string path, Vector3 at, Vector3 foeAt)
    {
        var unit = Field.Spawn(at, 90f, path);
        var foe = new GameObject("Foe");
        foe.transform.position = foeAt + new Vector3(0f, 1.2f, 0f);
        unit.target = foe.transform;
        unit.GetComponent<AttackController>().enabled = false;
        var blink = unit.GetComponent<Blink>();
        Assert.NotNull(blink);
        return (unit, blink);
    }

    /// <summary>Steps <paramref name="seconds"/>, handing every landing (the torso before and after) to
    /// <paramref name="landed"/>; checks the unit lives throughout and keeps its feet after each landing.</summary>
    void Watch(CharacterControllers unit, Blink blink, float seconds, Action<Vector3, Vector3> landed)
    {
        var torso = unit.anim.torso;
        int seen = blink.blinks;
        float landedAt = float.NegativeInfinity;
        for (int i = 0; i < seconds / Time.FixedStep; i++)
        {
            var before = torso.position;
            Host.Step(1, Time.FixedStep);
            if (blink.blinks != seen) { seen = blink.blinks; landedAt = Time.time; landed(before, torso.position); }
            if (Time.time - landedAt < 1f)
                Assert.True(PhysicsController.Tilt(torso) < 45f, $"fell over at {Time.time:F2} s, just after blink {blink.blinks}");
            Assert.False(unit.dead, $"died at {Time.time:F2} s");
        }
    }

    [Theory]
    [MemberData(nameof(Blinkers))]
    public void BlinksAFewMetresOnToTheGroundAndKeepsItsFeet(string path)
    {
        Field.Ground();
        var (unit, blink) = Stand(path, Vector3.Zero, new Vector3(2f, 0f, 0f));
        int moved = 0;
        Watch(unit, blink, 16f, (before, after) =>
        {
            var d = after - before;
            Assert.InRange(d.X, -5.3f, 4.3f); // −5 … 4 along each ground axis, give or take a step of its own
            Assert.InRange(d.Z, -5.3f, 4.3f);
            if (Flat(d).Length() > 0.5f) moved++;
            Assert.InRange(after.Y, 0.9f, 1.5f);
            Assert.True(blink.flashEffect.particleCount > 0, "blinked without a flash");
        });
        Assert.InRange(blink.blinks, 4, 5); // every 3 s
        Assert.True(moved >= 3, $"only {moved} of {blink.blinks} blinks went anywhere");
    }

    [Theory]
    [InlineData("corner")] // in the field's corner: never out past its edge
    [InlineData("wall")]   // a wall at its side: never inside it
    [InlineData("island")] // a patch of ground with nothing round it: never off it
    public void BlinkNeverLandsOffTheFieldInAWallOrOffTheGround(string where)
    {
        var half = MapCheck.FieldHalfExtents;
        var at = where == "corner" ? new Vector3(half.X - 1f, 0f, half.Y - 1f) : Vector3.Zero;
        Bounds wall = default;
        if (where == "island")
        {
            var ground = new GameObject("Island") { layer = Field.GroundLayer };
            ground.transform.position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().size = new Vector3(Island * 2f, 1f, Island * 2f);
        }
        else Field.Ground();
        if (where == "wall")
        {
            wall = new Bounds(new Vector3(0f, 1.5f, -3.5f), new Vector3(12f, 3f, 5f)); // z from −6 to −1
            var w = new GameObject("Wall");
            w.transform.position = wall.center;
            w.AddComponent<BoxCollider>().size = wall.size;
        }
        var (unit, blink) = Stand(Flasher, at, at + new Vector3(-1.5f, 0f, 0f));
        Watch(unit, blink, 31f, (_, after) =>
        {
            switch (where)
            {
                case "corner":
                    Assert.True(MathF.Abs(after.X) <= half.X && MathF.Abs(after.Z) <= half.Y, $"blinked off the field to {after}");
                    break;
                case "wall":
                    Assert.False(after.Z > wall.min.Z - 0.3f && after.Z < wall.max.Z + 0.3f && MathF.Abs(after.X) < wall.max.X + 0.3f,
                        $"blinked into the wall at {after}");
                    break;
                default:
                    Assert.True(MathF.Abs(after.X) < Island - Blink.StrideOut + 0.2f && MathF.Abs(after.Z) < Island - Blink.StrideOut + 0.2f, $"landed with a foot over the edge of its ground at {after}");
                    Assert.True(after.Y > 0.9f, $"stands {after.Y:F2} m up");
                    break;
            }
        });
        Assert.True(blink.blinks >= 3, $"{blink.blinks} blinks in 31 s");
    }

    [Theory]
    [InlineData("dead")]
    [InlineData("alone")] // nobody to fight
    public void NoBlinkWithoutAFight(string why)
    {
        Field.Ground();
        var (unit, blink) = Stand(Flasher, Vector3.Zero, new Vector3(2f, 0f, 0f));
        Host.Step(60, Time.FixedStep); // blows land only after its first second
        if (why == "dead")
        {
            unit.TakeDamage(1e6f, Vector3.Zero, "", unit.anim.torso.position, 1e6f);
            Assert.True(unit.dead, "survived the blow");
        }
        else unit.target = null;
        var root = unit.transform.position;
        blink.waited = blink.every - 0.1f;
        Host.Step(400, Time.FixedStep);
        Assert.Equal(0, blink.blinks);
        Assert.Equal(root, unit.transform.position);
        if (why == "dead") Assert.False(blink.Flash(), "a dead unit blinked when told to");
    }
}
