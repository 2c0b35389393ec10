/*
 * Covers choosing maps and skies on the real Sandbox screen, the light each sky gives, stored
 * choices out of range, and the menu's background fight. Choices pass through the selectors into
 * Settings under "WorldID" and "Skybox", and maps spawned later read them back, so many tests
 * check the screen and the store together. The lighting tests compute brightness and colour on the
 * CPU from the Sky values instead of rendering. Each class builds its own scene or works on plain
 * values.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;
using Brawlfield.Game.maps;
using Brawlfield.Game.menus;
using Brawlfield.Game.placement;

namespace Brawlfield.Game.Tests.Menus;

/// <summary>The map strip and the sky selector on the real Sandbox screen, pressed as a player would.</summary>
public class MapAndSkySelectorTests : SceneTest
{
    readonly SelectMaps _maps;
    readonly SelectSkybox _skies;

    public MapAndSkySelectorTests() : base(() => GameScene.Build().OpenSandbox())
    {
        _maps = Scene.Maps;
        _skies = Scene.Skies;
        Frames(30);
    }

    /// <summary>
    /// Looked up on each use, because choosing a map replaces the controller; a stored reference
    /// would still point at the old map's plane.
    /// </summary>
    MeshRenderer Plane => MapController.instance.waterPlane;

    /// <summary>
    /// Puts two units of each team on their own half, blue at x -8 and -10 and red at 8 and 10,
    /// turned to face each other. Returns how many were placed, so callers can assert 4 before
    /// relying on them.
    /// </summary>
    int PlaceTwoEach()
    {
        var units = new List<SavedUnitData>();
        foreach (var (x, team) in new[] { (-8f, 1), (-10f, 1), (8f, 2), (10f, 2) })
            units.Add(new SavedUnitData("units/Viking/Axe", new Vector3(x, 0f, 3f), new Vector3(0f, team == 1 ? 90f : -90f, 0f), team));
        return Scene.Brush.LoadFormation(units);
    }

    [Fact]
    public void ChoosingTheSameMapKeepsTheArmiesAndAnotherClearsThemWithRefund()
    {
        Assert.Equal(4, PlaceTwoEach());
        var money = MoneyController.instance;
        var (blue, red) = (money.Money1, money.Money2);
        // Both sums must be above zero, or the later check that they return to zero would prove no
        // refund.
        Assert.True(blue > 0 && red > 0);
        var before = MapController.instance;

        Click("MapButton0"); // the map already on screen
        Assert.Equal(4, Scene.Brush.PlayerLayout.TilesLength);
        Assert.Equal((blue, red), (money.Money1, money.Money2));
        // The map object is replaced even for the same id, so keeping the armies must depend on
        // the id and not on the instance.
        Assert.NotSame(before, MapController.instance); // spawned afresh all the same
        Assert.Equal(0, MapController.instance.id);

        Click("MapButton4");
        Assert.Equal(0, Scene.Brush.PlayerLayout.TilesLength);
        Assert.Equal((0, 0), (money.Money1, money.Money2));
        Assert.Equal((0, 0), (UIIngameCanvas.instance.redTeam, UIIngameCanvas.instance.blueTeam));
        Assert.Equal(4, MapController.instance.id);
        Assert.Equal(4, Settings.GetInt("WorldID"));
        Assert.Equal(4, _maps.currentVal);
        Assert.Equal([false, false, false, false, true, false, false, false], _maps.selectMap.Select(h => h.activeSelf));
        // The previous map has to be gone, not merely hidden, or two controllers would be
        // answering the same events.
        Assert.Single(EngineObject.FindObjectsOfType<MapController>());
    }

    [Fact]
    public void TheStripStartsOnTheStoredMapSoChoosingItAgainKeepsTheArmies()
    {
        Click("MapButton2");
        var canvas = GameObject.Find("GameCanvas").transform;
        // The old strip is destroyed and a frame run before the new one is made, so that the click
        // on MapButton2 cannot land on the old strip's button of the same name.
        EngineObject.Destroy(_maps.gameObject);
        Frames(1);
        var strip = SelectMaps.Create(canvas);
        Frames(1);
        // The new strip has to take 2 from the store. If it started on another number, the click
        // below would count as a change of map and clear the armies.
        Assert.Equal(2, strip.currentVal);
        Assert.True(strip.selectMap[2].activeSelf);
        Assert.Equal(4, PlaceTwoEach());
        Click("MapButton2");
        Assert.Equal(4, Scene.Brush.PlayerLayout.TilesLength);
    }

    /// <summary>
    /// Columns are the sky, whether the plane is shown, and whether it carries water instead of
    /// lava. The last value of row 7 is not looked at, since the plane is hidden there.
    /// </summary>
    public static TheoryData<int, bool, bool> Planes => new()
    {
        { 0, true, true }, { 1, true, true }, { 2, true, false }, { 3, true, true },
        { 4, true, false }, { 5, true, false }, { 6, true, false }, { 7, false, false },
    };

    [Theory]
    [MemberData(nameof(Planes))]
    public void EachSkyDecidesWhatTheWaterPlaneShows(int sky, bool shown, bool water)
    {
        var map = MapController.instance;
        _skies.ChangeSkybox(sky);
        Assert.Equal(sky, Settings.GetInt("Skybox"));
        Assert.Equal(shown, Plane.gameObject.activeSelf);
        if (shown) Assert.Same(water ? map.water : map.lava, Plane.material);
        Assert.Equal(_skies.skyboxs[sky].top, RenderSettings.skyColorTop);
        Assert.Equal(_skies.skyboxs[sky].horizon, RenderSettings.skyColorHorizon);
        Assert.Equal(_skies.skyboxs[sky].fogDensity, RenderSettings.fogDensity);
    }

    [Fact]
    public void SkySevenHidesTheWaterAndSkyThreeBringsItBack()
    {
        _skies.ChangeSkybox(7);
        Assert.False(Plane.gameObject.activeSelf);
        _skies.ChangeSkybox(3);
        Assert.True(Plane.gameObject.activeSelf);
        Assert.Same(MapController.instance.water, Plane.material);
    }

    [Fact]
    public void TheStartingSkyLeavesThePlaneAndANewMapFollowsTheStoredSky()
    {
        _skies.ChangeSkybox(0);
        // Sky 4 would turn the plane to lava through ChangeSkybox, but the starting call only sets
        // the look and the stored number. The water set just before therefore stays until a new
        // map is loaded and reads the 4.
        _skies.ChangeSkyboxInit(4);
        Assert.Same(MapController.instance.water, Plane.material);
        Assert.Equal(4, Settings.GetInt("Skybox"));
        Assert.Equal(_skies.skyboxs[4].top, RenderSettings.skyColorTop);

        UIController.instance.LoadMap(3);
        Frames(1);
        Assert.Same(MapController.instance.lava, Plane.material);
    }

    [Fact]
    public void TheSkyPanelOpensOnTheStoredSkyAndItsButtonsLightTheScene()
    {
        // Written straight to the store after the scene was built, so the panel can only highlight
        // 6 if it reads the store when it opens.
        Settings.SetInt("Skybox", 6);
        Assert.Null(UIAutomation.Find("SkyPanel"));
        Click("SkyButton");
        Assert.NotNull(UIAutomation.Find("SkyPanel"));
        Assert.Equal(6, Array.FindIndex(_skies.selectSkybox, h => h.activeSelf));

        Click("SkyButton5");
        var sky = _skies.skyboxs[5];
        Assert.Equal(5, Settings.GetInt("Skybox"));
        Assert.Equal([5], _skies.selectSkybox.Select((h, i) => (h, i)).Where(p => p.h.activeSelf).Select(p => p.i));
        Assert.Equal(sky.top, RenderSettings.skyColorTop);
        var sun = EngineObject.FindObjectOfType<Light>();
        Assert.Equal(sky.sun, sun.color);
        Assert.Equal(sky.sunIntensity, sun.intensity);
        Assert.Equal(Color.FromHex("#9CC84C"), Scene.Camera.cam.backgroundColor);
        Assert.Same(MapController.instance.lava, Plane.material);

        Click("SkyClose");
        Assert.Null(UIAutomation.Find("SkyPanel"));
    }

    [Theory]
    [InlineData(8)]
    [InlineData(-1)]
    public void AnUnknownSkyIsRefusedAndChangesNothing(int sky)
    {
        // A valid sky comes first to give a known state, so that an unknown id altering the stored
        // number or the colours would show.
        _skies.ChangeSkybox(2);
        var top = RenderSettings.skyColorTop;
        _skies.ChangeSkybox(sky);
        _skies.ChangeSkyboxInit(sky);
        Assert.Equal(2, Settings.GetInt("Skybox"));
        Assert.Equal(top, RenderSettings.skyColorTop);
        Assert.True(Log.Contains($"No sky has id {sky}; the sky is left as it is"));
    }

    [Fact]
    public void EverySkyHasItsOwnLookAndKeepsTheArmiesLit()
    {
        var skies = Sky.CreateAll();
        Assert.Equal(Enumerable.Range(0, 8), skies.Select(s => s.id));
        // Two skies may share a top or a horizon colour, but not both.
        Assert.Equal(8, skies.Select(s => (s.top, s.horizon)).Distinct().Count());
        Assert.Equal(8, skies.Select(s => s.name).Distinct().Count());
        // Dark skies still light the field: even a night gives it a tenth of the day's light.
        float day = FieldLight(skies[0]);
        Assert.All(skies, s => Assert.True(FieldLight(s) >= 0.1f * day, s.name));
        Assert.All(skies, s => Assert.InRange(s.sunAngles.X, 20f, 70f));
    }

    /// <summary>Linear light on level open ground, as the scene shader adds it: the sun by its height, the flat
    /// ambient and the sky's half of the hemisphere.</summary>
    static float FieldLight(Sky s)
    {
        // Squaring each channel roughly turns display colour into linear light, and the mean makes
        // it one number: a grey of 0.5 counts as 0.25.
        static float Lin(Color c) => (c.r * c.r + c.g * c.g + c.b * c.b) / 3f;
        // The sun counts by the sine of its height, so at 30 degrees it gives half its intensity.
        // Level ground faces straight up and gets the sky's top colour in full, without any of the
        // ambient ground colour.
        return Lin(s.sun) * s.sunIntensity * MathF.Sin(s.sunAngles.X * MathF.PI / 180f) + Lin(s.ambient) + Lin(s.top) * s.hemisphere;
    }

    [Fact]
    public void AStarrySkyLightsTheFieldAsNightAndTheOthersDoNot()
    {
        var skies = Sky.CreateAll();
        float day = FieldLight(skies[0]);
        var nights = skies.Where(s => s.stars > 0f).ToArray();
        // Without a starry sky the loop would check nothing and Max would throw on an empty
        // sequence.
        Assert.NotEmpty(nights);
        foreach (var s in nights)
            Assert.True(FieldLight(s) <= 0.3f * day, $"under the {s.name} sky the field has {FieldLight(s) / day:0.00} of the day's light");
        // Dusk may be dim, but never as dark as a night.
        float brightestNight = nights.Max(FieldLight);
        // The margin keeps the two groups apart: if the brightest night came to 0.30 of the day's
        // light, each other sky would need more than 0.375.
        Assert.All(skies.Except(nights), s => Assert.True(FieldLight(s) > 1.25f * brightestNight, s.name));
    }
}

/// <summary>Stored map and sky choices that no map or sky has, as a store written by hand or another version leaves them.</summary>
public class StoredChoiceTests : SceneTest
{
    /// <summary>
    /// The bad values are written inside the builder handed to the base class, because the scene
    /// reads them while it is being built; the constructor body would run too late.
    /// </summary>
    public StoredChoiceTests() : base(() =>
    {
        Settings.SetInt("WorldID", 9);
        Settings.SetInt("Skybox", -3);
        return GameScene.Build().OpenSandbox();
    })
    {
        Frames(30);
    }

    [Fact]
    public void AStoredMapOrSkyOutOfRangeFallsBackToZeroIsLoggedAndStored()
    {
        Assert.NotNull(MapController.instance);
        Assert.Equal(0, MapController.instance.id);
        // A ray from 20 m up on blue's half, limited to the ground layer, proves there is land to
        // place units on and not just a controller object.
        Assert.True(Physics.Raycast(new System.Numerics.Vector3(-20f, 20f, 0f), -System.Numerics.Vector3.UnitY, out _, 40f, 1 << DrawAndSetUnit.GroundLayer),
            "the Sandbox has a battlefield");
        // The corrected zeros are written back, so the next start does not meet the same bad
        // values.
        Assert.Equal((0, 0), (Settings.GetInt("WorldID"), Settings.GetInt("Skybox")));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"WorldID\" 9 is not a map"));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"Skybox\" -3 is not a sky"));
        Assert.Equal(0, Scene.Maps.currentVal);
    }
}

/// <summary>The main menu's backdrop skirmish with a kind whose template is broken.</summary>
public class MenuSkirmishTests : GameTest
{
    [Fact]
    public void ABrokenKindIsLeftOutOfTheMenusFightAndNamedOnce()
    {
        using var content = new TempContent();
        // Broken before the scene is built, so the menu's fight meets the bad template from its
        // first round.
        content.Write("units/Viking/Axe.json", "{\"zzUnknown\": 1}");
        GameScene.Build();
        for (int i = 0; i < 60 * 30; i++) Host.Step(1, 1f / 60f); // long enough for several rounds
        var named = Log.Entries.Where(e => e.Message.StartsWith("The menu's skirmish leaves out Viking_Axe: units/Viking/Axe.json: line 1")).ToList();
        // Exactly one entry although several rounds are fought, so the failure must be remembered
        // and not reported again each round.
        Assert.Single(named);
        Assert.Contains(EngineObject.FindObjectsOfType<CharacterControllers>(), c => c.createByChickenManMan);
    }

    /// <summary>A side of a unit turned half towards the sun, lit as the scene shader lights it (sun, flat ambient, the
    /// sky's half of the hemisphere, the team's own glow, then the haze of a camera 80 m away), back in display colour.</summary>
    static Vector3 LitSide(Sky sky, Color team)
    {
        static Vector3 Lin(Color c) => new(c.r * c.r, c.g * c.g, c.b * c.b);
        var albedo = Lin(team);
        // The side gets 0.6 of the sun, and being upright it sees half sky and half ground, hence
        // the average of the two colours. FieldLight, for level ground, uses the sky colour alone.
        var light = Lin(sky.sun) * sky.sunIntensity * 0.6f + Lin(sky.ambient) + (Lin(sky.top) + Lin(sky.ambientGround)) * 0.5f * sky.hemisphere;
        var col = albedo * light + Lin(team * CharacterControllers.TeamGlow);
        // The share of fog grows with distance as 1 - e^(-density * 80): a density of 0.005 gives
        // e^-0.4, so about a third of the colour comes from the fog.
        float haze = sky.fogDensity > 0f ? 1f - MathF.Exp(-sky.fogDensity * 80f) : 0f;
        col = Vector3.Lerp(col, Lin(sky.fog), haze);
        // The square root undoes the squaring in Lin, so the result can be compared with the
        // team's display colour.
        return new Vector3(MathF.Sqrt(col.X), MathF.Sqrt(col.Y), MathF.Sqrt(col.Z));
    }

    /// <summary>
    /// Hue in degrees from 0 up to 360, and saturation from 0 to 1. Orange (1, 0.5, 0) gives 30
    /// degrees; (1, 0, 0.5) gives -30, which the added 360 turns into 330. Equal channels have no
    /// hue and would divide by zero, so they return zeros.
    /// </summary>
    static (float hue, float saturation) Hsv(Vector3 c)
    {
        float max = MathF.Max(c.X, MathF.Max(c.Y, c.Z)), min = MathF.Min(c.X, MathF.Min(c.Y, c.Z)), d = max - min;
        if (d <= 0f) return (0f, 0f);
        float h = max == c.X ? (c.Y - c.Z) / d : max == c.Y ? 2f + (c.Z - c.X) / d : 4f + (c.X - c.Y) / d;
        return ((h * 60f + 360f) % 360f, d / max);
    }

    /// <summary>
    /// The shorter way round the colour circle: 350 and 10 differ by 340, which becomes 20. Without
    /// this, two reds on either side of zero would look far apart.
    /// </summary>
    static float HueGap(float a, float b) { float d = MathF.Abs(a - b) % 360f; return d > 180f ? 360f - d : d; }

    [Fact]
    public void UnderEverySkyBothArmiesKeepTheirOwnColourFromAfar()
    {
        // Created without a game object, only to read the two team colours.
        var unit = new CharacterControllers();
        foreach (var sky in Sky.CreateAll())
            foreach (var team in new[] { unit.blue, unit.red })
            {
                var (hue, sat) = Hsv(LitSide(sky, team));
                var own = Hsv(new Vector3(team.r, team.g, team.b));
                // Two ways to lose a team's colour are caught: washed out to near grey, or shifted
                // more than 45 degrees towards another hue.
                Assert.True(sat >= 0.25f && HueGap(hue, own.hue) <= 45f,
                    $"under the {sky.name} sky {team} reads as hue {hue:0} at saturation {sat:0.00}");
            }
    }
}
