/*
 * Loads the eight battlefields and checks what the battle rules rely on: level ground at a known
 * height, spawn points and markers on the right sides, props outside the field, and the reactions
 * to the Start and Stop events. Most tests call Spawn, which instantiates a map template and steps
 * the host once, then inspect the MapController it returns. UIController.MenuState,
 * OnlineMatch.team and Game.showGrid are static state the map reacts to, so tests that depend on
 * them set them before spawning.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;
using Brawlfield.Game.maps;
using Brawlfield.Game.menus;
using Brawlfield.Game.placement;

namespace Brawlfield.Game.Tests.Maps;

/// <summary>The eight battlefields: each loads with its own id, keeps the armies' field flat, open and tagged for
/// placement, and keeps its spawn points, markers and props where the rules expect them.</summary>
public class MapTests : GameTest
{
    // Where armies are placed and fight.
    const float FieldX = 52f, FieldZ = 44f;

    public static TheoryData<int> Ids => new() { 0, 1, 2, 3, 4, 5, 6, 7 };

    /// <summary>
    /// Map 6 has its field 3 m up, the others at zero; the ground, spawn point and line checks
    /// measure against this.
    /// </summary>
    static float GroundHeight(int id) => id == 6 ? 3f : 0f;

    /// <summary>
    /// Loads the template directly, not through the registry, and runs one fixed step so the checks
    /// see the map after it has started, not just after it was instantiated.
    /// </summary>
    MapController Spawn(int id)
    {
        var template = Resources.Load("maps/Map" + id);
        Assert.NotNull(template);
        var map = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
        Host.Step(1, Time.FixedStep);
        return map.GetComponent<MapController>();
    }

    [Fact]
    public void TheRegistryHoldsEightMapsEachWithTheIdOfItsFile()
    {
        var rm = new GameObject("ResourcesManager").AddComponent<ResourcesManager>();
        Assert.Equal(8, rm.maps.Length);
        for (int i = 0; i < rm.maps.Length; i++)
        {
            var mc = rm.maps[i].GetComponent<MapController>();
            Assert.Equal("Map" + i, rm.maps[i].name);
            Assert.Equal(i, mc.id);
            Assert.NotNull(mc.waterPlane);
            Assert.NotNull(mc.water);
            Assert.NotNull(mc.lava);
            // The two materials must be different objects, since the sky tests tell water from
            // lava by reference.
            Assert.NotSame(mc.water, mc.lava);
        }
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("cannot be used"));
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void TheFieldIsFlatOpenGroundTaggedMapAtTheMapsHeight(int id)
    {
        var map = Spawn(id);
        float h = GroundHeight(id);
        var ground = map.transform.Find("Ground").gameObject;
        Assert.Equal("Map", ground.tag);
        // Samples the middle of 4 m squares, x from -50 to 50 and z from -42 to 42: 26 by 22, or
        // 572 points. Staying 2 m inside keeps the rays off the rim, where the ground may begin to
        // slope.
        for (float x = -FieldX + 2f; x <= FieldX - 2f; x += 4f)
            for (float z = -FieldZ + 2f; z <= FieldZ - 2f; z += 4f)
            {
                // The brush's ray meets the ground at the height the armies stand at, level.
                if (!Physics.Raycast(new Vector3(x, 60f, z), -Vector3.UnitY, out var hit, 100f, 1 << DrawAndSetUnit.GroundLayer))
                    Assert.Fail($"map {id}: no ground under ({x}, {z})");
                Assert.Equal(h, hit.point.Y, 3);
                Assert.True(MathX.Angle(Vector3.UnitY, hit.normal) < 0.1f, $"map {id}: tilted at ({x}, {z})");
                Assert.True(hit.collider.CompareTag("Map"));
                // Nothing else stands above it.
                Assert.True(Physics.Raycast(new Vector3(x, 60f, z), -Vector3.UnitY, out var first, 100f));
                // The second ray has no layer mask, so a prop or other collider above the field
                // would be hit first and fail here even though the masked ray passes through it.
                Assert.Same(ground, first.collider.gameObject);
            }
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void SpawnPointsAndMarkersStandOnTheirSidesAndStartHidden(int id)
    {
        var map = Spawn(id);
        float h = GroundHeight(id);
        Assert.Equal(8, map.spawnTransBlue.Length);
        Assert.Equal(8, map.spawnTransRed.Length);
        for (int i = 0; i < 8; i++)
        {
            var (blue, red) = (map.spawnTransBlue[i].position, map.spawnTransRed[i].position);
            // An opponent unit may be moved a metre back or aside and must stay on its side of the field.
            Assert.True(blue.X <= 0f && red.X - 1f > 0f, $"map {id}, slot {i}: {blue} / {red}");
            // The metre of margin matches the shift mentioned above: a red unit starting within 51
            // m is still inside the 52 m edge after it.
            Assert.True(MathF.Abs(red.X) < FieldX - 1f && MathF.Abs(red.Z) < FieldZ - 1f);
            Assert.True(blue.Y >= h && red.Y >= h, $"map {id}, slot {i} lies under the ground");
        }
        // Assert.All passes on an empty array, so the marker checks below would prove nothing
        // without these two.
        Assert.NotEmpty(map.lineBalloonBlue);
        Assert.NotEmpty(map.lineBalloonRed);
        Assert.All(map.lineBalloonBlue, b => Assert.True(!b.activeSelf && b.transform.position.X <= 0f));
        Assert.All(map.lineBalloonRed, b => Assert.True(!b.activeSelf && b.transform.position.X > 0f));
        Assert.Equal(h, map.line.transform.position.Y, 3);
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void PropsStandOnTheGroundAndStayOutOfTheField(int id)
    {
        var map = Spawn(id);
        var ground = map.transform.Find("Ground");
        var field = ground.GetComponent<GroundField>();
        // A map may have hand-placed decor, props made by its ground, or both; a missing holder is
        // dropped, but at least one must exist.
        var holders = new[] { map.transform.Find("Decor"), ground.Find("Props") }.Where(t => t != null).ToArray();
        Assert.NotEmpty(holders);
        int pieces = 0;
        foreach (var holder in holders)
            for (int i = 0; i < holder.childCount; i++)
            {
                var piece = holder.GetChild(i);
                pieces++;
                // HeightAt works in the ground's own coordinates, so the piece is brought into
                // them first. Comparing world heights would go wrong on a ground that is moved
                // away from the origin.
                var local = ground.InverseTransformPoint(piece.position);
                Assert.True(MathF.Abs(local.Y - field.HeightAt(local.X, local.Z)) < 1.5f, $"map {id}: {piece.name} floats or sinks at {piece.position}");
                // Testing the bounds of the renderers and not the piece's pivot catches a prop
                // that stands outside but leans in.
                foreach (var r in piece.GetComponentsInChildren<MeshRenderer>())
                {
                    var b = r.bounds;
                    // A box is clear when it lies wholly beyond at least one edge. One spanning x
                    // 53 to 55 passes on the first test; one spanning 51 to 55 at z 0 fails all
                    // four and counts as inside.
                    bool clear = b.min.X > FieldX || b.max.X < -FieldX || b.min.Z > FieldZ || b.max.Z < -FieldZ;
                    Assert.True(clear, $"map {id}: {piece.name}/{r.name} reaches into the field: {b.min}..{b.max}");
                }
            }
        // Guards against holders that are nearly empty, for which the loops above would pass with
        // little or nothing checked.
        Assert.True(pieces >= 20, $"map {id} has only {pieces} props");
    }

    [Fact]
    public void AFighterStandsOnTheRaisedCastleCourtyard()
    {
        Spawn(6);
        var unit = Field.Spawn(new Vector3(-10f, 3f, 5f), 90f, "units/Viking/Axe");
        float lowest = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            Host.Step(1, Time.FixedStep);
            // The first 50 steps let the body settle; the lowest torso height is then taken over
            // the remaining 100. Allowing 3.8 to 4.5 means 0.8 to 1.5 m above the 3 m courtyard,
            // so a fighter that sinks in or falls through fails.
            if (i >= 50) lowest = MathF.Min(lowest, unit.anim.torso.position.Y);
        }
        Assert.True(unit.anim.grounded);
        Assert.InRange(lowest, 3.8f, 4.5f);
    }

    [Fact]
    public void ScatteredPropsComeOutTheSameEveryTime()
    {
        Vector3[] Positions()
        {
            var map = Spawn(1);
            var props = map.transform.Find("Ground/Props");
            var at = Enumerable.Range(0, props.childCount).Select(i => props.GetChild(i).position).ToArray();
            // Destroyed at once, so the first map is gone before the second call spawns its own.
            EngineObject.DestroyImmediate(map.gameObject);
            return at;
        }
        Assert.Equal(Positions(), Positions());
    }

    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    public void OnlineStartShowsTheMarkersOfThePlayersSideAndNoLine(int opponentTeam, bool red, bool blue)
    {
        UIController.MenuState = MenuState.Online;
        // The value is the opponent's team, so 1 makes the player red and red's markers are the
        // ones expected.
        OnlineMatch.team = opponentTeam;
        var map = Spawn(3);
        // Switched off by hand so that a line found active after Start could only have been turned
        // on by that event.
        map.line.SetActive(false);
        EventManager.TriggerEvent("Start");
        Assert.False(map.line.activeSelf);
        Assert.All(map.lineBalloonRed, b => Assert.Equal(red, b.activeSelf));
        Assert.All(map.lineBalloonBlue, b => Assert.Equal(blue, b.activeSelf));

        EventManager.TriggerEvent("Stop");
        Assert.All(map.lineBalloonRed.Concat(map.lineBalloonBlue), b => Assert.False(b.activeSelf));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMapStartsWithoutItsLineAndTheGridSwitchDecidesWhetherPlacingShowsIt(bool showGrid)
    {
        UIController.MenuState = MenuState.Sandbox;
        Game.showGrid = showGrid;
        var map = Spawn(5);
        Assert.False(map.line.activeSelf, "a map on its own (the menu's backdrop, a fight) shows no line");
        EventManager.TriggerEvent("Start");
        Assert.Equal(showGrid, map.line.activeSelf);
        // Markers belong to online play, so in the Sandbox they stay hidden whatever the grid
        // switch says.
        Assert.All(map.lineBalloonRed.Concat(map.lineBalloonBlue), b => Assert.False(b.activeSelf));
    }

    [Fact]
    public void ANewMapTakesOverAndTheEndOfTheOldOneLeavesItInPlace()
    {
        var first = Spawn(0);
        var second = Spawn(2);
        Assert.Same(second, MapController.instance);
        // Both maps are alive for a while here. The old one's teardown, which the step lets run,
        // must not clear an instance that already points to the newer map.
        EngineObject.Destroy(first.gameObject);
        Host.Step(1, Time.FixedStep);
        Assert.Same(second, MapController.instance);
        // The line is turned on first so that Stop has something to hide, which shows the
        // surviving map still hears events after the other has gone.
        second.line.SetActive(true);
        EventManager.TriggerEvent("Stop");
        Assert.False(second.line.activeSelf);
    }
}
