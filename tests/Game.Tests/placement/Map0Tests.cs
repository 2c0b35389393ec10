/*
 * Checks the Map0 template as a battle and the camera meet it: tagged ground to stand on, spawn
 * markers mirrored across a centre line, decoration kept off the field, and nothing that the
 * cleanup after a battle would take away. Every test first calls SpawnMap, which puts the map into
 * the world and runs one step, and then looks at the world through tags, child names, renderer
 * bounds and physics rays. Rays that should meet only ground are filtered to layer 9. Children are
 * looked up by literal name, so renaming one in the template breaks these tests.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;
using Brawlfield.Game.maps;

namespace Brawlfield.Game.Tests.Placement;

public class Map0Tests : GameTest
{
    // Where armies are placed and fight, and where the camera may go.
    const float FieldX = 50f, FieldZ = 40f;

    /// <summary>
    /// The step after Instantiate gives the new objects one fixed update before a test casts rays
    /// or measures bounds.
    /// </summary>
    GameObject SpawnMap()
    {
        var template = Resources.Load("maps/Map0");
        Assert.NotNull(template);
        var map = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
        Host.Step(1, Time.FixedStep);
        return map;
    }

    [Theory]
    [InlineData(-12f, 6f, 90f, "units/test/Dummy")]
    [InlineData(30f, -25f, -90f, "units/Viking/Axe")]
    public void AFighterStandsOnTheGroundTaggedMap(float x, float z, float yaw, string path)
    {
        SpawnMap();
        var ground = GameObject.FindWithTag("Map");
        Assert.NotNull(ground);
        Assert.Equal(9, ground.layer);
        Assert.NotNull(ground.GetComponent<Collider>());

        var unit = Field.Spawn(new Vector3(x, 0f, z), yaw, path);
        int grounded = 0;
        float lowest = float.MaxValue, maxTilt = 0f;
        // The first 50 steps let the unit drop and settle and are not measured, which leaves the
        // 200 steps named in the message below.
        for (int i = 0; i < 250; i++) // 5 s
        {
            Host.Step(1, Time.FixedStep);
            if (i < 50) continue;
            if (unit.anim.grounded) grounded++;
            lowest = MathF.Min(lowest, unit.anim.torso.position.Y);
            maxTilt = MathF.Max(maxTilt, PhysicsController.Tilt(unit.anim.torso));
        }
        Assert.True(grounded > 150, $"grounded in {grounded} of 200 steps");
        // The lowest torso height is what counts, so a unit that falls over and gets up again
        // still fails. The upper bound catches one that never came down to the ground.
        Assert.InRange(lowest, 0.8f, 1.5f);
        Assert.True(maxTilt < 30f, $"tilt reached {maxTilt:F1}°");
        // The mask 1 << 9 keeps colliders on other layers from answering before the ground below
        // the torso does.
        Assert.True(Physics.Raycast(unit.anim.torso.position, -Vector3.UnitY, out var hit, 3f, 1 << 9));
        Assert.Same(ground, hit.collider.gameObject);
    }

    [Fact]
    public void TheWholeFieldIsOpenGentleGround()
    {
        var ground = SpawnMap().transform.Find("Ground").gameObject;
        // Fighters and previews stand on round coordinates too: every metre of the field is tried, from a fighter's
        // height (its ground ray) and from high above (a placement ray, which must meet the ground before anything else).
        for (float x = -FieldX; x <= FieldX; x += 1f)
            for (float z = -FieldZ; z <= FieldZ; z += 1f)
            {
                // From 1.2 up, a ray of 1.5 reaches down to -0.3, so a hole or a deeper dip counts
                // as no ground. Steps of 1 are exact in a float, so both edges of the field are
                // tried.
                if (!Physics.Raycast(new Vector3(x, 1.2f, z), -Vector3.UnitY, out var near, 1.5f, 1 << 9))
                    Assert.Fail($"a fighter at ({x}, {z}) finds no ground");
                Assert.Equal(0f, near.point.Y, 3);
                Assert.True(MathX.Angle(Vector3.UnitY, near.normal) < 0.1f, $"tilted at ({x}, {z})");
                // No mask here: limiting this ray to layer 9 would let it pass through an obstacle
                // on another layer and hide it.
                Assert.True(Physics.Raycast(new Vector3(x, 60f, z), -Vector3.UnitY, out var first, 100f));
                Assert.Same(ground, first.collider.gameObject);
            }
        // Around the field, where the camera roams, the land stays gentle. The points keep off the exact edge of the
        // field's box, where the box's rim and the hills meet.
        for (float x = -59.87f; x <= 60f; x += 2.5f)
            for (float z = -59.66f; z <= 35f; z += 2.5f)
            {
                if (!Physics.Raycast(new Vector3(x, 60f, z), -Vector3.UnitY, out var hit, 100f, 1 << 9))
                    Assert.Fail($"no ground under ({x}, {z})");
                float slope = MathX.Angle(Vector3.UnitY, hit.normal);
                Assert.True(slope <= 30f, $"slope {slope:F1}° at ({x}, {z})");
            }
    }

    [Fact]
    public void TheLineSplitsTheFieldAndEachSideKeepsItsOwnMarkers()
    {
        var map = SpawnMap().transform;
        var line = map.Find("Line/Stripe").GetComponent<MeshRenderer>().bounds;
        Assert.Equal(0f, line.center.X, 3);
        Assert.True(line.size.X < 0.5f && line.size.Z >= 2f * FieldZ);

        (Transform[] blue, Transform[] red) Children(string a, string b) =>
            (Enumerable.Range(0, map.Find(a).childCount).Select(i => map.Find(a).GetChild(i)).ToArray(),
             Enumerable.Range(0, map.Find(b).childCount).Select(i => map.Find(b).GetChild(i)).ToArray());

        // Children come in sibling order, so index i pairs a slot with its mirror image, and
        // reordering them in the template matters.
        var (spawnBlue, spawnRed) = Children("SpawnBlue", "SpawnRed");
        Assert.Equal(8, spawnBlue.Length);
        Assert.Equal(8, spawnRed.Length);
        for (int i = 0; i < 8; i++)
        {
            // Slot i by name; an opponent unit may be moved a metre further back or aside (x - 1, z - 1) and stays on its side.
            Assert.Equal(i.ToString(), spawnRed[i].name);
            // Red needs x above 1, so that a unit moved one metre towards the line still has a
            // positive x: 1.5 becomes 0.5, while 0.8 would cross over.
            Assert.True(spawnRed[i].position.X - 1f > 0f && spawnBlue[i].position.X <= 0f);
            // The mirror is exact, with no tolerance: a red slot at (6, 0, 2) needs its blue
            // partner at (-6, 0, 2).
            Assert.Equal(spawnRed[i].position * new Vector3(-1f, 1f, 1f), spawnBlue[i].position);
            Assert.True(MathF.Abs(spawnRed[i].position.X) < FieldX && MathF.Abs(spawnRed[i].position.Z) < FieldZ - 1f);
        }
        // Front slots nearest the line, back slots farthest.
        Assert.True(spawnRed[0].position.X < spawnRed[3].position.X && spawnRed[3].position.X < spawnRed[6].position.X);

        var (balloonsBlue, balloonsRed) = Children("LineBalloonsBlue", "LineBalloonsRed");
        Assert.NotEmpty(balloonsBlue);
        // A marker at x = 0 counts as blue: blue may touch the line, red must be strictly beyond
        // it.
        Assert.All(balloonsBlue, b => Assert.True(b.position.X <= 0f));
        Assert.All(balloonsRed, b => Assert.True(b.position.X > 0f));
    }

    [Fact]
    public void DecorationStandsOnTheGroundOutsideTheField()
    {
        var map = SpawnMap().transform;
        var field = GameObject.FindWithTag("Map").GetComponent<GroundField>();
        var decor = map.Find("Decor");
        Assert.True(decor.childCount >= 20);
        for (int i = 0; i < decor.childCount; i++)
        {
            var piece = decor.GetChild(i);
            var p = piece.position;
            Assert.True(MathF.Abs(p.Y - field.HeightAt(p.X, p.Z)) < 1.5f, $"{piece.name} floats or sinks at {p}");
            foreach (var r in piece.GetComponentsInChildren<MeshRenderer>())
            {
                var b = r.bounds;
                // A box is clear when it lies wholly beyond at least one of the four sides. One
                // from x = 51 to 53 passes, one from 49.5 to 53 at z = 0 does not.
                bool clear = b.min.X > FieldX || b.max.X < -FieldX || b.min.Z > FieldZ || b.max.Z < -FieldZ;
                Assert.True(clear, $"{piece.name}/{r.name} reaches into the field: {b.min}..{b.max}");
            }
        }
    }

    [Fact]
    public void ClearingTheDebrisOfABattleLeavesTheMap()
    {
        var map = SpawnMap();
        // ClearUnits takes away objects that carry this component, so not even an inactive child
        // of the map may have it.
        Assert.Empty(map.GetComponentsInChildren<RemoveOnMapChange>(includeInactive: true));
        var debris = new GameObject("Arrow(Clone)");
        debris.AddComponent<RemoveOnMapChange>();
        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        manager.ClearUnits();
        Host.Step(1, Time.FixedStep);
        // The local still holds its reference, so this is true only through the engine's own ==,
        // which reports a destroyed object as null. Assert.Null would look at the bare reference
        // and fail.
        Assert.True(debris == null);
        Assert.True(map != null && GameObject.FindWithTag("Map") != null);
    }
}
