/*
 * Drives the placement brush with a simulated mouse over flat or tilted ground and checks which
 * units are laid, for which team and at what price. `BrushTest` sets up the scene, and its helpers
 * turn world points into mouse positions and step the host so the brush sees them. A test calls
 * `Select` before painting, uses `PaintAt` for a drag or `Tap` for a quick press, then reads
 * `Placed`, the money counters and the scene. The derived classes cover drags, then taps, budgets
 * and clearing, then loading. Menu mode and opponent team are static, so `Dispose` resets them.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;
using Brawlfield.Game.menus;
using Brawlfield.Game.placement;

namespace Brawlfield.Game.Tests.Placement;

/// <summary>A flat battlefield under the placement camera, the real registry and brush, and the mouse as finger 0.</summary>
public abstract class BrushTest : GameTest
{
    protected const string Axe = "units/Viking/Axe";
    protected const float Frame = 1f / 60f;

    protected readonly Camera Cam;
    protected readonly DrawAndSetUnit Brush;
    /// <summary>
    /// The counters' numbers run opposite to the teams': money added for team 1 shows in `Money2`,
    /// and team 2's units are counted in `Money1`.
    /// </summary>
    protected readonly MoneyController Money;
    protected readonly HeadlessInput Mouse;

    protected BrushTest()
    {
        UIController.MenuState = MenuState.Sandbox;
        OnlineMatch.team = 2;
        new GameObject("Resources").AddComponent<ResourcesManager>();
        Ground(Vector3.Zero, 0f);
        var rig = new GameObject("Camera");
        // From 30 up and 30 back, a 45 degree pitch aims the camera at the origin, so the line
        // between the two halves runs through the middle of the view.
        rig.transform.SetPositionAndRotation(new Vector3(0f, 30f, -30f), MathX.Euler(45f, 0f, 0f));
        Cam = rig.AddComponent<Camera>();
        Cam.fieldOfView = 50f;
        Money = new GameObject("Money").AddComponent<MoneyController>();
        Brush = DrawAndSetUnit.Create(Cam);
        Mouse = ((HeadlessPlatform)Host.Platform).Input;
        Host.Step(1, Frame);
    }

    public override void Dispose()
    {
        UIController.MenuState = MenuState.Main;
        OnlineMatch.team = 2;
        base.Dispose();
    }

    /// <summary>A ground slab whose top face passes through <paramref name="at"/>, tilted about z.</summary>
    protected static GameObject Ground(Vector3 at, float tilt, float size = 200f)
    {
        var ground = new GameObject("Ground") { layer = DrawAndSetUnit.GroundLayer, tag = "Map" };
        var rotation = MathX.Euler(0f, 0f, tilt);
        // The box is 1 thick and placed by its centre, so the centre sits half a unit below `at`
        // along the slab's own up direction. With no tilt and `at` at the origin, the centre lies
        // at y = -0.5 and the top at y = 0.
        ground.transform.SetPositionAndRotation(at - Vector3.Transform(new Vector3(0f, 0.5f, 0f), rotation), rotation);
        ground.AddComponent<BoxCollider>().size = new Vector3(size, 1f, size);
        return ground;
    }

    protected Vector2 Screen(Vector3 world)
    {
        var s = Cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    protected void Frames(int n) { for (int i = 0; i < n; i++) Host.Step(1, Frame); }

    /// <summary>
    /// Leaves the button down, so a drag can go on with `MoveTo` until `Release` ends it.
    /// </summary>
    protected void Press(Vector3 world) { Mouse.State.MousePosition = Screen(world); Mouse.State.LeftDown = true; Frames(1); }
    protected void MoveTo(Vector3 world) { Mouse.State.MousePosition = Screen(world); Frames(1); }
    protected void Release() { Mouse.State.LeftDown = false; Frames(1); }

    /// <summary>A short drag ending on <paramref name="world"/>, held long enough not to count as a tap.</summary>
    protected void PaintAt(Vector3 world, bool snap = false)
    {
        if (snap) Mouse.State.KeysDown[(int)Key.LeftControl] = true;
        var at = Screen(world);
        // Starting 8 pixels to the left gives the press some travel before it reaches the spot,
        // unlike `Tap`, which presses and releases on one point.
        Mouse.State.MousePosition = at - new Vector2(8f, 0f);
        Mouse.State.LeftDown = true;
        Frames(1);
        // Two moves: the update right after the previous placement only clears its flag.
        Mouse.State.MousePosition = at - new Vector2(0.1f, 0f);
        Frames(1);
        Mouse.State.MousePosition = at;
        // Twelve frames of 1/60 s are 0.2 s, the hold that keeps the release from passing for a
        // tap.
        Frames(12);
        Release();
        // Let go only after `Release` has run its frame, so snapping covers the whole drag.
        Mouse.State.KeysDown[(int)Key.LeftControl] = false;
    }

    protected void Tap(Vector3 world)
    {
        Press(world);
        Release();
    }

    protected UnitTemplate[] Placed => Brush.PlayerLayout.TilesArray;

    protected void Select(string path = Axe)
    {
        Brush.SetUnit(path);
        // A path that yields no unit fails here, and not later as a puzzling empty `Placed`.
        Assert.NotNull(Brush.currentUnitWrapper);
    }

    /// <summary>
    /// Relies on child order: the marker's first child is the allowed look and the second the
    /// refused one, so reordering them breaks the tests that read this.
    /// </summary>
    protected (bool allowed, bool refused) MarkerLooks
    {
        get
        {
            var t = Brush.unitHighLight.transform;
            return (t.GetChild(0).gameObject.activeSelf, t.GetChild(1).gameObject.activeSelf);
        }
    }

    /// <summary>
    /// World-axis box of the collider on the `UnitBox` found on the preview or above it; the trail
    /// test measures the spacing of units with it.
    /// </summary>
    protected static Bounds Footprint(UnitTemplate tile) =>
        tile.mTempTransformObject.GetComponentInParent<UnitBox>().GetComponent<BoxCollider>().bounds;

    protected Bounds BrushBox => Brush.brush.GetComponent<MeshRenderer>().bounds;
}

public class BrushPaintingTests : BrushTest
{
    /// <summary>
    /// The brush moves 0.15 per frame from x = -24 to -2, about 146 moves, and stays on the left so
    /// that team 1 gets the whole trail. `placedBrush` keeps the brush's box from the frame in
    /// which a new unit was seen, so the later checks can compare unit i with the brush as it stood
    /// then, not where the drag ended.
    /// </summary>
    [Fact]
    public void ADragAcrossTheLeftHalfLaysATrailEachUnitOnceTheBrushLeftTheLastFootprint()
    {
        Select();
        const float step = 0.15f;
        var start = new Vector3(-24f, 0f, 0f);
        Press(start);
        var placedBrush = new List<Bounds>();
        for (float x = start.X + step; x <= -2f; x += step)
        {
            MoveTo(new Vector3(x, 0f, 0f));
            if (Placed.Length > placedBrush.Count) placedBrush.Add(BrushBox);
        }
        int afterDrag = Placed.Length;
        Frames(30); // holding still over the last unit adds none
        Release();

        var tiles = Placed;
        Assert.Equal(afterDrag, tiles.Length);
        Assert.InRange(tiles.Length, 6, 12);
        for (int i = 0; i < tiles.Length; i++)
        {
            Assert.Equal(1, tiles[i].mTeamIndex);
            Assert.Equal(Axe, tiles[i].mLoadPath);
            for (int j = 0; j < i; j++)
                Assert.False(Overlap(Footprint(tiles[j]), placedBrush[i]), $"unit {i} was placed while the brush still covered unit {j}");
            if (i == 0) continue;
            // Placed promptly: no further than a few frames of travel after the brush cleared the previous footprint.
            float clear = Footprint(tiles[i - 1]).extents.X + placedBrush[i].extents.X;
            float gap = tiles[i].RealPosition.X - tiles[i - 1].RealPosition.X;
            // The two half widths add up to the least gap at which the boxes part. Three steps are
            // 0.45, so a unit may lie at most 0.47 beyond that; falling short by 0.02 is
            // tolerated.
            Assert.InRange(gap, clear - 0.02f, clear + 3 * step + 0.02f);
        }
        Assert.Equal(tiles.Length * 120, Money.Money2); // the Sandbox counter adds up the army's value
        Assert.Equal(tiles.Length, Brush.currentLayout.transform.childCount);
    }

    /// <summary>
    /// Compares the x and z ranges, ignores height and forgives 0.01, so boxes that merely touch do
    /// not count: one ending at x = 1 and one starting at 0.995 do not overlap, as 0.995 is not
    /// below 0.99.
    /// </summary>
    static bool Overlap(Bounds a, Bounds b) =>
        a.min.X < b.max.X - 0.01f && b.min.X < a.max.X - 0.01f && a.min.Z < b.max.Z - 0.01f && b.min.Z < a.max.Z - 0.01f;

    [Fact]
    public void AnOffCentreJoystickHoldsThePaint()
    {
        var canvas = Canvas.Create("Hud");
        var stick = UIRect.Create("JoyCam", canvas.transform).Place(Anchors.BottomLeft, new Vector2(20f, -250f), new Vector2(220f, 220f));
        stick.gameObject.AddComponent<Joystick>();
        Select();
        // Holding D pushes the stick off centre. The same drag is repeated once the key is up and
        // does place a unit, which shows that the spot was not what stopped the first one.
        Mouse.State.KeysDown[(int)Key.D] = true;
        PaintAt(new Vector3(-8f, 0f, 0f));
        Assert.Empty(Placed);
        Mouse.State.KeysDown[(int)Key.D] = false;
        PaintAt(new Vector3(-8f, 0f, 0f));
        Assert.Single(Placed);
    }

    /// <summary>
    /// `team` is the side expected to get the unit, 0 meaning a refusal, and `opponent` goes into
    /// `OnlineMatch.team`. Sandbox serves both halves. Campaign gives team 1 the left and the line
    /// x = 0. Online serves the half that is not the opponent's: against opponent 1 a unit at x = 5
    /// goes to team 2, while x = 0 is refused.
    /// </summary>
    [Theory]
    [InlineData(MenuState.Sandbox, 2, -5f, 1)]
    [InlineData(MenuState.Sandbox, 2, 5f, 2)]
    [InlineData(MenuState.Campaign, 2, -5f, 1)]
    [InlineData(MenuState.Campaign, 2, 0f, 1)]
    [InlineData(MenuState.Campaign, 2, 5f, 0)]
    [InlineData(MenuState.Online, 1, 5f, 2)]
    [InlineData(MenuState.Online, 1, 0f, 0)]
    [InlineData(MenuState.Online, 2, -5f, 1)]
    [InlineData(MenuState.Online, 2, 5f, 0)]
    public void EachModeGivesAHalfToATeamOrRefusesIt(MenuState mode, int opponent, float x, int team)
    {
        UIController.MenuState = mode;
        OnlineMatch.team = opponent;
        // Both teams can pay, so a refusal below comes from the position and not from the budget.
        Money.AddMoney(1, 1000, true);
        Money.AddMoney(2, 1000, true);
        Select();
        // Grid snap makes x = 0 exact.
        Press(new Vector3(x - 0.3f, 0f, 0f));
        // Control goes down only for the final move. The press, 0.3 to the left and unsnapped,
        // must place nothing, or the single unit found below would not stand exactly on `x`.
        Mouse.State.KeysDown[(int)Key.LeftControl] = true;
        MoveTo(new Vector3(x, 0f, 0f));
        Mouse.State.KeysDown[(int)Key.LeftControl] = false;
        if (team == 0)
        {
            Assert.Empty(Placed);
            Assert.False(Brush.CanPlaceUnit);
            Assert.Equal((false, true), MarkerLooks);
        }
        else
        {
            var tile = Assert.Single(Placed);
            Assert.Equal(team, tile.mTeamIndex);
            Assert.Equal(x, tile.RealPosition.X);
            // Each team faces the other half.
            Assert.True(Vector3.Dot(tile.mTempTransformObject.transform.forward, new Vector3(team == 1 ? 1f : -1f, 0f, 0f)) > 0.99f);
        }
        Frames(12);
        Release();
    }

    /// <summary>
    /// 30 degrees is still accepted and 31 is not, so the limit itself belongs to the allowed
    /// range.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(29f, true)]
    [InlineData(30f, true)]
    [InlineData(31f, false)]
    [InlineData(45f, false)]
    public void ADragRefusesGroundSteeperThan30Degrees(float slope, bool placed)
    {
        var spot = new Vector3(-12f, 6f, 0f);
        // The slab floats at height 6 so that the tilts used here keep it clear of the flat
        // ground: at 45 degrees the low edge of an 8 wide slab drops by 4 times sin 45, about 2.8,
        // and its top stays above 3.
        Ground(spot, slope, size: 8f);
        Select();
        PaintAt(spot);
        Assert.Equal(placed ? 1 : 0, Placed.Length);
        if (!placed) return;
        // The unit stands on the slope, tilted with it.
        var unit = Placed[0].mTempTransformObject.transform;
        Assert.True(Vector3.Distance(unit.position, spot) < 0.05f, $"stands at {unit.position}");
        Assert.InRange(MathX.Angle(unit.up, Vector3.UnitY), slope - 0.1f, slope + 0.1f);
    }

    /// <summary>
    /// Snapping goes to the nearest whole number on each axis, below zero too: -3.7 becomes -4 and
    /// -1.4 becomes -1. The unsnapped row is allowed 0.01, because its point passes through screen
    /// coordinates and back.
    /// </summary>
    [Theory]
    [InlineData(-2.3f, 3.6f, true, -2f, 4f)]
    [InlineData(-3.7f, -1.4f, true, -4f, -1f)]
    [InlineData(-2.3f, 3.6f, false, -2.3f, 3.6f)]
    public void LeftControlSnapsThePaintToWholeMetres(float x, float z, bool snap, float expectedX, float expectedZ)
    {
        Select();
        PaintAt(new Vector3(x, 0f, z), snap);
        var at = Assert.Single(Placed).RealPosition;
        Assert.Equal(expectedX, at.X, snap ? 0f : 0.01f);
        Assert.Equal(expectedZ, at.Z, snap ? 0f : 0.01f);
    }

    [Fact]
    public void PreviewsOnlyStandNoBodyJointOrBehaviourAndTheyWearTheirTeam()
    {
        Select();
        PaintAt(new Vector3(-6f, 0f, 0f));
        PaintAt(new Vector3(6f, 0f, 0f));
        Assert.Equal(2, Placed.Length);
        // Taken before the 100 fixed steps below; without these positions to compare with, a fall
        // or slump could not be measured.
        var poses = Placed.Select(t => Parts(t.mTempTransformObject)).ToArray();
        foreach (var tile in Placed)
        {
            var preview = tile.mTempTransformObject;
            // The `true` argument takes in inactive children, so a hidden body or joint would fail
            // here as well.
            Assert.Empty(preview.GetComponentsInChildren<Rigidbody>(true));
            Assert.Empty(preview.GetComponentsInChildren<Joint>(true));
            Assert.All(preview.GetComponentsInChildren<Behaviour>(true), b => Assert.False(b.enabled, $"{b} still runs"));
            Assert.All(preview.GetComponentsInChildren<Collider>(true), c => Assert.Equal((0, false), (c.gameObject.layer, c.enabled)));
            Assert.Contains(preview.GetComponentsInChildren<Collider>(true), c => c.CompareTag("weapon"));
            var unit = preview.GetComponent<CharacterControllers>();
            Assert.Equal(tile.mTeamIndex, unit.team);
            Assert.Equal(tile.mTeamIndex == 1 ? unit.blue : unit.red, unit.rend.color);
        }
        Host.Step(100, Time.FixedStep);
        // Nothing fell, slumped or dropped its weapon.
        for (int i = 0; i < Placed.Length; i++)
        {
            var now = Parts(Placed[i].mTempTransformObject);
            Assert.Equal(poses[i].Length, now.Length);
            // The idle sway moves a part by a few centimetres at most.
            for (int k = 0; k < now.Length; k++) Assert.True(Vector3.Distance(poses[i][k], now[k]) < 0.1f, $"part {k} of unit {i} moved");
        }
    }

    // The landing puff goes by itself; the unit's own parts stay.
    static Vector3[] Parts(GameObject preview) =>
        preview.GetComponentsInChildren<Transform>(true).Where(t => !t.GetComponentInParent<ParticleSystem>(true)).Select(t => t.position).ToArray();
}

public class BrushTapTests : BrushTest
{
    /// <summary>
    /// Two units cost 240. Campaign pays from 1000, so 760 is left and the tap returns 120 to make
    /// 880. Sandbox counts value upwards from 0, so its 240 drops to 120.
    /// </summary>
    [Theory]
    [InlineData(MenuState.Campaign, 880)]
    [InlineData(MenuState.Sandbox, 120)]
    public void ATapOnAPreviewRemovesItAndBooksItsCostBack(MenuState mode, int moneyAfter)
    {
        UIController.MenuState = mode;
        Money.AddMoney(1, mode == MenuState.Campaign ? 1000 : 0, true);
        Select();
        PaintAt(new Vector3(-10f, 0f, 0f));
        PaintAt(new Vector3(-4f, 0f, 0f));
        Assert.Equal(2, Placed.Length);
        Assert.Equal(mode == MenuState.Campaign ? 760 : 240, Money.Money2);
        // Kept before the tap, since afterwards `Placed[0]` is the other unit.
        var tapped = Placed[0].mTempTransformObject;

        Tap(new Vector3(-10f, 1f, 0f));

        var left = Assert.Single(Placed);
        Assert.Equal(-4f, left.RealPosition.X, 0.01f);
        // The reference itself is not null; a destroyed engine object converts to false, which
        // shows that the preview left the scene and not just the layout.
        Assert.False(tapped);
        Assert.Equal(1, Brush.currentLayout.transform.childCount);
        Assert.Equal(moneyAfter, Money.Money2);
    }

    /// <summary>
    /// A unit costs 120, so the first drag leaves 80 of the 200. That does not cover a second one,
    /// and both the next drag and the tap must leave units and money as they are.
    /// </summary>
    [Fact]
    public void ABudgetThatDoesNotCoverTheKindPlacesNothing()
    {
        UIController.MenuState = MenuState.Campaign;
        Money.AddMoney(1, 200, true);
        Select();
        PaintAt(new Vector3(-10f, 0f, 0f));
        PaintAt(new Vector3(-4f, 0f, 0f));
        Tap(new Vector3(-16f, 0f, 0f));
        Assert.Single(Placed);
        Assert.Equal(80, Money.Money2);
    }

    [Fact]
    public void ATapOnTheGroundPlacesThereWithoutTheDragTests()
    {
        Select();
        PaintAt(new Vector3(-6f, 0f, 0f));
        // Right beside the first unit (its footprint is under the brush) and on a slope a drag refuses.
        var steep = new Vector3(-16f, 4f, 0f);
        Ground(steep, 45f, size: 6f);
        Tap(new Vector3(-6f, 0f, -1.5f));
        Tap(steep);
        Assert.Equal(3, Placed.Length);
        // Units are listed in the order they were placed: the drag, the tap beside it, then the
        // tap on the slope at index 2.
        Assert.Equal(new Vector3(-16f, 4f, 0f), Placed[2].RealPosition, new Vec3Tolerance(0.05f));
        Assert.All(Placed, t => Assert.Equal(1, t.mTeamIndex));
    }

    /// <summary>
    /// In Sandbox the counters hold the value of the units laid: one on the left gives 120, two on
    /// the right 240. Clearing a side therefore takes its counter to 0, and a bad team index must
    /// throw before anything is removed.
    /// </summary>
    [Fact]
    public void ClearingGivesTheValueBackAndRefusesAnUnknownTeam()
    {
        var bar = UIIngameCanvas.Create(Canvas.Create("Hud").transform);
        Select();
        PaintAt(new Vector3(4f, 0f, 0f));
        PaintAt(new Vector3(10f, 0f, 0f));
        PaintAt(new Vector3(-6f, 0f, 0f));
        Assert.Equal((120, 240), (Money.Money2, Money.Money1));
        Assert.Equal((1, 2), (bar.redTeam, bar.blueTeam)); // the bar counts team 1 first
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Brush.ClearTeam(3));
        Assert.StartsWith("Invalid team index: 3", e.Message);
        Assert.Equal(3, Placed.Length);

        Brush.ClearAndRecieveMoneyForTeam(2);
        Assert.Equal((120, 0), (Money.Money2, Money.Money1));
        Assert.Equal((1, 0), (bar.redTeam, bar.blueTeam));
        Assert.Single(Placed);
        Brush.ClearBtn();
        Assert.Equal((0, 0), (Money.Money2, Money.Money1));
        Assert.Empty(Placed);
        // The layout's list is empty at once, but a frame runs before the scene children are
        // counted, so that removed objects have left the hierarchy.
        Frames(1);
        Assert.Equal(0, Brush.currentLayout.transform.childCount);
    }

    /// <summary>
    /// Online starts from a budget, so clearing adds money: 500 less 240 is 260, then 500 again. In
    /// Sandbox the same call lowers the counter.
    /// </summary>
    [Fact]
    public void ClearingOneSideOfABudgetGivesItsMoneyBack()
    {
        UIController.MenuState = MenuState.Online;
        OnlineMatch.team = 2; // the player places team 1 on the left
        Money.AddMoney(1, 500, true);
        Select();
        PaintAt(new Vector3(-4f, 0f, 0f));
        PaintAt(new Vector3(-10f, 0f, 0f));
        Assert.Equal(2, Placed.Length);
        Assert.Equal(260, Money.Money2);

        Brush.ClearAndRecieveMoneyForTeam(1);
        Assert.Empty(Placed);
        Assert.Equal(500, Money.Money2);
    }

    /// <summary>
    /// `WorldID` decides the height: 3 for world 6 and 1 for world 2. The previews are made at y =
    /// 0, so the test passes only if the brush moved them.
    /// </summary>
    [Theory]
    [InlineData(6, 3f)]
    [InlineData(2, 1f)]
    public void AnEnemyFormationStandsOnTheRightHalfAtTheMapsHeight(int world, float y)
    {
        Settings.SetInt("WorldID", world);
        UIController.MenuState = MenuState.Campaign;
        var template = Resources.Load(Axe);
        var enemies = new List<UnitTemplate>();
        for (int i = 0; i < 3; i++)
        {
            var preview = EngineObject.Instantiate(template, new Vector3(8f, 0f, i * 3f), MathX.Euler(0f, -90f, 0f));
            enemies.Add(new UnitTemplate(preview, Axe, 2));
        }
        Brush.SetEnemyFormation(enemies, 700);
        Assert.Equal(700, Money.Money2);
        // The brush keeps the very list it was given, so a caller that changes the list afterwards
        // changes the enemy layout too.
        Assert.Same(enemies, Brush.CurrentEnemyLayout.tiles);
        Assert.All(enemies, t =>
        {
            Assert.Same(Brush.currentLayout.transform, t.mTempTransformObject.transform.parent);
            Assert.NotNull(t.mTempTransformObject.GetComponent<EditorFirstTAG>());
            Assert.Equal(y, t.mTempTransformObject.transform.position.Y, 0.001f);
        });
        // The battle gets the player's units first, then the enemy's.
        Select();
        PaintAt(new Vector3(-5f, 0f, 0f));
        var play = Brush.CurrentUnitLayoutToPlay.tiles;
        Assert.Equal([1, 2, 2, 2], play.Select(t => t.mTeamIndex));
    }
}

internal sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash, and one built from the coordinates could
    /// differ between two close points, so it is constant.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

public class FormationLoadTests : BrushTest
{
    [Theory]
    [InlineData(0f, 3f)]   // saved on the grass field, loaded in the raised castle
    [InlineData(3f, 0f)]   // and the other way round
    public void ASavedFormationStandsOnTheGroundOfTheMapItIsLoadedOn(float savedY, float groundY)
    {
        // The flat ground from the base constructor goes first; left at y = 0, it would be a
        // second surface beside the one under test. Immediate destruction removes it before the
        // new slab is made.
        foreach (var g in EngineObject.FindObjectsOfType<BoxCollider>()) EngineObject.DestroyImmediate(g.gameObject);
        Ground(new Vector3(0f, groundY, 0f), 0f);
        Frames(1);
        var units = new[]
        {
            new SavedUnitData(Axe, new Vector3(-6f, savedY, 2f), Vector3.Zero, 1),
            new SavedUnitData(Axe, new Vector3(6f, savedY, -2f), Vector3.Zero, 2),
        };
        // The result is the number of units loaded. Saved height and ground differ by 3 in both
        // rows, so a unit kept at its saved height fails the check below.
        Assert.Equal(2, Brush.LoadFormation(units));
        foreach (var tile in Brush.PlayerLayout.tiles)
            Assert.Equal(groundY, tile.mTempTransformObject.transform.position.Y, 2);
    }
}
