/*
 * Plays the Sandbox with simulated mouse, keys and touches on the scene that OpenSandbox leaves
 * behind. A tab and a tile choose the unit, a drag in world coordinates paints it, and the side of
 * the field decides its team: the left half is team 1, the right half team 2. Results are read
 * from the tiles of the brush's layout, the money counters and the labels. Frames are stepped
 * between actions because the camera, the picker pages and the notes need time to settle or run
 * out, and a click made too early could miss its target.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;
using Brawlfield.Game.menus;
using Brawlfield.Game.placement;

namespace Brawlfield.Game.Tests.Menus;

/// <summary>The Sandbox screen played with the mouse, as a player would: the real scene, map, picker, brush and battle.</summary>
public class SandboxFlowTests : SceneTest
{
    /// <summary>
    /// Opens the mode directly, so there is no loading cover and no first-visit tutorial to end. A
    /// test that goes home and comes back through the menu does meet that tutorial.
    /// </summary>
    public SandboxFlowTests() : base(() => GameScene.Build().OpenSandbox())
    {
        Frames(120); // the camera's opening glide
    }

    int Count(int team) => Scene.Brush.PlayerLayout.NumberOfUnitsInTeam(team);

    [Fact]
    public void PaintBothArmiesFightAndComeBackToTheSameFormation()
    {
        Assert.Equal(MenuState.Sandbox, UIController.MenuState);
        Assert.NotNull(GameObject.FindWithTag("Map"));

        Click("TabViking");
        Click("Viking_Axe");
        Drag(new Vector3(-8f, 0f, -6f), new Vector3(-8f, 0f, 6f), 90);
        int blue = Count(1);
        Assert.InRange(blue, 4, 14); // one unit per footprint along 12 m, not one per frame
        // The loop below compares each unit with the one before it, which relies on the tiles
        // being listed in the order they were painted.
        var previews = Scene.Brush.PlayerLayout.tiles.Select(t => t.mTempTransformObject.transform.position).ToList();
        for (int i = 1; i < previews.Count; i++)
            Assert.True(Vector3.Distance(previews[i], previews[i - 1]) > 0.6f, "each unit waits until the brush has left the last one");

        Click("TabCrusaders");
        Frames(40); // the page settles
        Click("Crusaders_Footman");
        Drag(new Vector3(8f, 0f, -3f), new Vector3(8f, 0f, 7f), 75); // clear of the buttons in the bottom corner
        int red = Count(2);
        Assert.True(red > 0);
        Assert.All(Scene.Brush.PlayerLayout.tiles.Where(t => t.mTeamIndex == 2), t => Assert.Equal("units/Crusaders/Footman", t.mLoadPath));
        Assert.Equal(blue, Count(1)); // the right half is team 2's

        // A tap on a placed footman removes it and takes its cost off the red counter.
        int cost = Scene.Brush.PlayerLayout.tiles.First(t => t.mTeamIndex == 2).mTempTransformObject.GetComponent<BaseUnitData>().Cost;
        int before = Scene.Money.Money1;
        // The position is read before the tap, since the tap removes the unit. The tap then aims
        // one metre above it, at the body and not at the ground by its feet.
        var victim = Scene.Brush.PlayerLayout.tiles.First(t => t.mTeamIndex == 2).mTempTransformObject.transform.position;
        Tap(victim + new Vector3(0f, 1f, 0f));
        Assert.Equal(red - 1, Count(2));
        // A team 2 unit changes Money1, so the numbers of the counters do not follow the numbers
        // of the teams.
        Assert.Equal(before - cost, Scene.Money.Money1);
        red--;

        UIAutomation.Click(Host, "StartButton");
        Frames(2);
        Assert.True(Scene.Manager.Playing);
        Assert.False(Scene.BuilderCanvas.activeSelf);
        // Both armies enter the fight complete, with red already one lower for the footman removed
        // above.
        Assert.Equal((blue, red), (Scene.Manager.GetUnitsAliveForTeam(1), Scene.Manager.GetUnitsAliveForTeam(2)));

        RunUntil(() => Scene.Results.gameObject.activeSelf, 200f, "the battle ends with the results panel");
        // The fight may go either way, so both results pass; what matters is that the panel names
        // a winner.
        Assert.Contains(Scene.Results.textEndGame.text, new[] { "BLUE WIN!", "RED WIN!" });

        Frames(70); // the panel opens
        UIAutomation.Click(Host, "ContinueButton");
        Frames(3);
        Assert.False(Scene.Results.gameObject.activeSelf);
        Assert.True(Scene.BuilderCanvas.activeSelf);
        // Fighters died in the battle, so equal counts show that the formation was set up again
        // and not merely left standing.
        Assert.Equal((blue, red), (Count(1), Count(2)));
    }

    [Fact]
    public void SavedFormationLoadsBackWhereItStood()
    {
        UIAutomation.Click(Host, "Viking_Axe");
        Frames(2);
        Drag(new Vector3(-6f, 0f, -3f), new Vector3(-6f, 0f, 3f), 40);
        // The axe is still on the brush, so this drag lays the same unit on the right half, where
        // it belongs to team 2.
        Drag(new Vector3(6f, 0f, -3f), new Vector3(6f, 0f, 3f), 40);
        var saved = Scene.Brush.PlayerLayout.tiles.Select(t => (t.mTeamIndex, t.mTempTransformObject.transform.position)).ToList();
        Assert.NotEmpty(saved);
        UIAutomation.Click(Host, "SaveFormation");
        Frames(1);

        UIAutomation.Click(Host, "ClearAll");
        Frames(1);
        Assert.Equal(0, Count(1) + Count(2));
        Assert.Equal((0, 0), (Scene.Money.Money1, Scene.Money.Money2));
        UIAutomation.Click(Host, "LoadFormation");
        Frames(1);
        // Saved and loaded tiles are compared index by index, so loading must keep the order as
        // well as the team and the place of each unit.
        var loaded = Scene.Brush.PlayerLayout.tiles.Select(t => (t.mTeamIndex, t.mTempTransformObject.transform.position)).ToList();
        Assert.Equal(saved.Count, loaded.Count);
        for (int i = 0; i < saved.Count; i++)
        {
            Assert.Equal(saved[i].mTeamIndex, loaded[i].mTeamIndex);
            Assert.True(Vector3.Distance(saved[i].position, loaded[i].position) < 0.01f);
        }
        Assert.Equal($"Loaded {saved.Count} units", Scene.FormationNote.text);
    }

    [Fact]
    public void TheFormationNoteGoesWithTheFieldItSpokeOf()
    {
        UIAutomation.Click(Host, "Viking_Axe");
        Frames(2);
        Drag(new Vector3(-6f, 0f, -3f), new Vector3(-6f, 0f, 3f), 40);
        Drag(new Vector3(6f, 0f, -3f), new Vector3(6f, 0f, 3f), 40);
        int placed = Count(1) + Count(2);
        Click("SaveFormation");
        Click("LoadFormation");
        Assert.Equal($"Loaded {placed} units", Scene.FormationNote.text);
        Click("ClearAll");
        Assert.Equal("", Scene.FormationNote.text);

        Click("LoadFormation");
        Assert.Equal($"Loaded {placed} units", Scene.FormationNote.text);
        // Leaving the mode and returning must empty the note, although nobody cleared the field by
        // hand.
        Click("HomeButton");
        Frames(90);
        Click("SandboxButton");
        Frames(90);
        Click("EndTutorial"); // the first visit through the menu
        Assert.Equal("", Scene.FormationNote.text);

        // Left alone, it says what it did and then goes, even while the game is paused.
        Click("LoadFormation");
        Click("PauseButton");
        // The game is paused here, so a note that is still up after 60 frames and gone within the
        // next 6 seconds must be timed independently of the time scale.
        Frames(60);
        Assert.Equal($"Loaded {placed} units", Scene.FormationNote.text);
        Host.RunUntil(() => Scene.FormationNote.text == "", 6f, "the note goes by itself");
    }

    [Fact]
    public void TheBrushShowsWhatItPaintsOnEveryPageAndAKindThatCannotBeChosenLeavesItSo()
    {
        // Assert.Single also proves that the scene holds exactly one such label.
        var label = Assert.Single(EngineObject.FindObjectsOfType<BrushKindLabel>());
        UnitBtn Tile(string kind) => Scene.Picker.unitBtns.Single(b => b.name == kind);
        string Painted() => Scene.Brush.currentUnitWrapper?.LoadPath;

        Click("TabViking");
        Click("Viking_Axe");
        Click("TabCrusaders");
        Frames(40); // the page settles
        Assert.Equal(("Axe", "120"), (label.ShownName, label.ShownCost));
        Assert.True(Tile("Viking_Axe").choose.activeSelf, "the chosen tile stays marked on its page");

        Click("TabShinobiXPirate");
        Frames(40);
        Assert.False(Tile("ShinobiXPirate_Test").available);
        // Clicking the unavailable tile only raises a notice. The brush, the label's name and the
        // single selected tile all stay with the axe, although another page is open.
        Click("ShinobiXPirate_Test");
        Assert.Equal("units/Viking/Axe", Painted());
        Assert.Equal("Axe", label.ShownName);
        Assert.Equal("Test is not ready yet", label.ShownNotice);
        Assert.Equal([Tile("Viking_Axe")], Scene.Picker.unitBtns.Where(b => b.isSelect));

        Drag(new Vector3(-8f, 0f, -4f), new Vector3(-8f, 0f, 4f), 40);
        Assert.NotEmpty(Scene.Brush.PlayerLayout.tiles);
        Assert.All(Scene.Brush.PlayerLayout.tiles, t => Assert.Equal("units/Viking/Axe", t.mLoadPath));
        // Long enough for the notice to run out by itself.
        Frames(150);
        Assert.Equal("", label.ShownNotice);

        // Letting go of the brush (the back key, which also opens the options) empties it, and the label says so.
        Press(Key.Escape);
        Assert.Null(Painted());
        Assert.Equal((BrushKindLabel.NothingChosen, ""), (label.ShownName, label.ShownCost));
        // The second press closes the options but does not bring the unit back, so the drag that
        // follows paints with an empty brush and must add nothing.
        Press(Key.Escape);
        Assert.False(Scene.OptionPanel.Panel.activeSelf);
        int placed = Count(1);
        Drag(new Vector3(-4f, 0f, -4f), new Vector3(-4f, 0f, 4f), 40);
        Assert.Equal(placed, Count(1));

        Click("TabCrusaders");
        Frames(40);
        Click("Crusaders_Footman");
        Assert.Equal(("Footman", "160"), (label.ShownName, label.ShownCost));
    }

    // A drag that is straight on the screen wanders across the ground's lines: held to the grid, it still lays one rank.
    [Theory]
    [InlineData(-8.4f, -6f, -7.4f, 6f)] // mostly along z, drifting a cell in x
    [InlineData(-16f, 2.4f, -4f, 3.4f)] // mostly along x, drifting a cell in z
    public void HeldControlShowsTheGridAndSnapsAWanderingDragToOneRank(float x0, float z0, float x1, float z1)
    {
        var grid = Assert.Single(EngineObject.FindObjectsOfType<SnapGrid>());
        Click("Viking_Axe");
        // The pointer rests at (-6, 0) before the key goes down, so the grid's centre has a known
        // point to appear on.
        Input.State.MousePosition = Screen(new Vector3(-6f, 0f, 0f));
        Frames(2);
        Assert.False(grid.Visible);
        Input.State.KeysDown[(int)Key.LeftControl] = true;
        Frames(2);
        Assert.True(grid.Visible, "holding the key shows the grid");
        Assert.Equal(-6f, grid.Centre.X, 4); // the grid point under the pointer
        Assert.Equal(0f, grid.Centre.Z, 4);

        Drag(new Vector3(x0, 0f, z0), new Vector3(x1, 0f, z1), 90);
        var spots = Scene.Brush.PlayerLayout.tiles.Select(t => t.mTempTransformObject.transform.position).ToList();
        Assert.True(spots.Count >= 3, $"{spots.Count} units placed");
        // The longer axis of the drag gives the direction of the rank. In the first case z covers
        // 12 and x only 1, so all units must share one x; in the second x covers 12 and z 1, so
        // they must share one z.
        bool alongZ = MathF.Abs(z1 - z0) > MathF.Abs(x1 - x0);
        foreach (var p in spots)
        {
            // Snapped units stand on whole coordinates, so rounding must leave them unchanged to
            // four decimals.
            Assert.Equal(MathF.Round(p.X), p.X, 4);
            Assert.Equal(MathF.Round(p.Z), p.Z, 4);
            Assert.Equal(alongZ ? spots[0].X : spots[0].Z, alongZ ? p.X : p.Z, 4); // one rank
        }
        // Comparing distances without a tolerance works because whole coordinates along one line
        // give exact gaps.
        var gaps = spots.Zip(spots.Skip(1), (a, b) => Vector3.Distance(a, b)).Distinct().ToList();
        Assert.Single(gaps); // evenly spaced

        Input.State.KeysDown[(int)Key.LeftControl] = false;
        Frames(2);
        Assert.False(grid.Visible, "letting go hides it");

        // Not over a fight.
        Click("TabCrusaders");
        Frames(40);
        Click("Crusaders_Footman");
        // Both drags of the theory stay on the left half, so team 2 needs its own units before the
        // battle is started.
        Drag(new Vector3(8f, 0f, -3f), new Vector3(8f, 0f, 3f), 40);
        Frames(2);
        Click("StartButton");
        Input.State.KeysDown[(int)Key.LeftControl] = true;
        Frames(5);
        Assert.True(Scene.Manager.Playing);
        Assert.False(grid.Visible, "no grid over a fight");
        Input.State.KeysDown[(int)Key.LeftControl] = false;
    }

    [Fact]
    public void TheStickShowsOnlyForATouchScreenOrWhenTheOptionsAskAndTheKeysSteerEitherWay()
    {
        var ui = Host.GetSystem<UISystem>();
        var joy = Scene.Camera.joy;
        var stick = joy.uiRect.rect.Center;
        // Steps one frame so that a changed setting or touch takes effect, then asks the UI what
        // lies topmost at the stick's centre. A hidden stick must not catch presses there.
        bool StickTakesPresses() { Frames(1); return ui.Raycast(stick) == joy.gameObject; }

        Assert.False(StickTakesPresses());
        var rig = Scene.Camera.transform;
        var start = rig.position;
        Input.State.KeysDown[(int)Key.W] = true;
        Frames(10);
        Input.State.KeysDown[(int)Key.W] = false;
        Assert.True(Vector3.Dot(rig.position - start, Vector3.UnitZ) > 1f, "W moved the hidden stick's camera forward");

        Assert.True(UIAutomation.QuickClick(Host, "PauseButton"));
        // The stick is off to begin with, so one click on its switch turns it on.
        Assert.True(UIAutomation.QuickClick(Host, PanZoom.TouchJoystickKey + "Switch"));
        Assert.True(UIAutomation.QuickClick(Host, "ResumeBtn"));
        Assert.True(StickTakesPresses());
        // Turns the option off again, so that the stick's return further down can only come from
        // the touch.
        Settings.SetInt(PanZoom.TouchJoystickKey, 0);
        Assert.False(StickTakesPresses());

        // A finger on the screen brings it back by itself.
        Engine.Input.SetSimulatedTouches([new Touch { fingerId = 3, position = new(640, 40), phase = TouchPhase.Began, tapCount = 1 }]);
        Frames(1);
        // The finger is lifted and the simulated touches are cleared before the last check: having
        // been touched once is enough, the stick does not need a finger held down.
        Engine.Input.SetSimulatedTouches([new Touch { fingerId = 3, position = new(640, 40), phase = TouchPhase.Ended, tapCount = 1 }]);
        Frames(1);
        Engine.Input.ClearSimulatedTouches();
        Assert.True(StickTakesPresses());
    }

    [Fact]
    public void TheWheelZoomsDuringTheFightToo()
    {
        var units = new List<SavedUnitData>
        {
            new("units/Viking/Axe", new Vector3(-6f, 0f, 0f), Vector3.Zero, 1),
            new("units/Crusaders/Footman", new Vector3(6f, 0f, 0f), Vector3.Zero, 2),
        };
        Scene.Brush.LoadFormation(units);
        Frames(2);
        Assert.True(UIAutomation.QuickClick(Host, "StartButton"));
        // Waits for the camera to finish framing the fight, which would otherwise change the field
        // of view while it is being compared.
        Frames(60); // the fight's framing
        Assert.True(Scene.Manager.Playing);
        var cam = Scene.Camera.cam;
        float fov = cam.fieldOfView;
        Input.State.MousePosition = new(640, 360);
        Input.Scroll(-2f);
        Frames(1);
        Assert.True(cam.fieldOfView > fov + 5f, $"the wheel left the field of view at {cam.fieldOfView}");
        // Scrolling down by 2 widened the view. Scrolling up by 4 more than undoes that, so the
        // view must end narrower than the value it started from, not just narrower than the
        // widened one.
        Input.Scroll(4f);
        Frames(1);
        Assert.True(cam.fieldOfView < fov - 5f);
    }
}
