/*
 * Drives the built game scene through button clicks, key presses and direct calls, then checks the
 * menu state, the panels, the map and the placed units that result. The constructor builds a scene
 * for each test, so each one starts on the main menu and has to enter a mode itself. A switch made
 * with a menu button runs behind the loading cover, which is why tests step 90 frames before they
 * look at the new mode. A first visit leaves a tutorial open and stores a key in Settings; tests
 * that need a bare screen end that tutorial first. Placed units are counted on the brush's layout,
 * which outlives a fight but is emptied on leaving the mode.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.campaign;
using Brawlfield.Game.foundation;
using Brawlfield.Game.maps;
using Brawlfield.Game.menus;
using Brawlfield.Game.placement;

namespace Brawlfield.Game.Tests.Menus;

/// <summary>The real game scene driven through its menus: mode entries, the way home, maps, the back key and the
/// tutorial.</summary>
public class MenuFlowTests : SceneTest
{
    /// <summary>
    /// A single tip makes the text on the loading cover predictable: the sandbox test expects
    /// exactly "Only tip", whichever tip the cover picks.
    /// </summary>
    public MenuFlowTests() : base(() => GameScene.Build(new GameContent(["Only tip"], TutorialTexts.Load())))
    {
        Frames(2);
    }

    /// <summary>
    /// Works only from the main menu, where the button is. On the first visit within a test the
    /// sandbox tutorial is still open on return, so a caller that wants a bare screen must end it.
    /// </summary>
    void EnterSandbox()
    {
        UIAutomation.Click(Host, "SandboxButton");
        Frames(90); // the loading cover runs out
    }

    /// <summary>
    /// Counts the tiles of both teams together, so the two armies of PlaceSome give 6.
    /// </summary>
    int Placed() => Scene.Brush.PlayerLayout.TilesLength;

    /// <summary>
    /// Lays three pairs facing each other at z = 0, 2 and 4, team 1 at x = -6 and team 2 at x = 6.
    /// It goes through LoadFormation instead of the mouse, so it depends on neither the camera nor
    /// the chosen unit. The closing check stops a test here if loading failed, before a later count
    /// of 0 could pass for the wrong reason.
    /// </summary>
    void PlaceSome()
    {
        var units = new List<SavedUnitData>();
        for (int i = 0; i < 3; i++)
        {
            units.Add(new SavedUnitData("units/Viking/Axe", new Vector3(-6f, 0f, i * 2f), Vector3.Zero, 1));
            units.Add(new SavedUnitData("units/Crusaders/Footman", new Vector3(6f, 0f, i * 2f), Vector3.Zero, 2));
        }
        Scene.Brush.LoadFormation(units);
        Assert.Equal(6, Placed());
    }

    [Fact]
    public void TheSceneOpensOnTheMainMenuWithNothingOfAModeAwake()
    {
        Assert.Equal(MenuState.Main, Scene.UI.CurrentMenuState);
        Assert.True(Scene.Menu.gameObject.activeInHierarchy);
        Assert.False(Scene.ModeScreens.activeSelf);
        Assert.Null(Scene.UI.map);
        // Opening a placement screen would leave this key in Settings, so its absence shows that
        // the mode's objects have not run yet.
        Assert.False(Settings.HasKey(ChangeIcon.CountKey), "no placement screen was opened yet");
        Assert.NotNull(Scene.Menu.Backdrop);
        Assert.NotEmpty(Scene.Menu.Fighters);
        Assert.False(Scene.Camera.enabled, "the menu's own camera circle, not the battle controls");
        // With nothing stored yet, coins show 0 and tokens show their default of 10.
        Assert.Equal(("0", "10"), (Scene.Menu.coinsText.text, Scene.Menu.tokensText.text));
        EnterSandbox();
        Assert.True(Scene.Camera.enabled);
    }

    [Fact]
    public void SandboxButtonCoversTheSwitchThenShowsThePlacementOnTheStoredMapAndItsTutorialOnce()
    {
        UIAutomation.Click(Host, "SandboxButton");
        // One frame after the click the state is already Sandbox while the cover is still up. The
        // screens underneath are checked only once the cover has gone.
        Frames(1);
        Assert.True(Scene.Loading.gameObject.activeSelf);
        Assert.Equal("Only tip", Scene.Loading.tipsText.text);
        Assert.Equal(MenuState.Sandbox, Scene.UI.CurrentMenuState);
        Frames(90);
        Assert.False(Scene.Loading.gameObject.activeSelf);
        Assert.True(Scene.ModeScreens.activeSelf);
        Assert.False(Scene.Menu.gameObject.activeSelf);
        Assert.Equal(0, Scene.UI.map.GetComponent<MapController>().id);
        Assert.True(Scene.UI.selectMap.activeSelf);
        Assert.True(Scene.Tutorial.AVSandbox.activeSelf, "the first visit plays the sandbox tutorial");
        Assert.Equal(1, Settings.GetInt(SelectMode.SandboxKey));
        // The backdrop gets two more frames to be destroyed. Assert.False works through the
        // object's conversion to bool, under which a destroyed object counts as false.
        Frames(2);
        Assert.False(Scene.Menu.Backdrop, "the menu's skirmish went with the menu");

        UIAutomation.Click(Host, "EndTutorial");
        Frames(1);
        Assert.False(Scene.Tutorial.tutorialPanel.activeSelf);
        UIAutomation.Click(Host, "HomeButton");
        Frames(90);
        Assert.Equal(MenuState.Main, Scene.UI.CurrentMenuState);
        Assert.Null(Scene.UI.map);
        // The key stored by the first visit is still 1, so this second entry must leave the
        // tutorial panel closed.
        EnterSandbox();
        Assert.False(Scene.Tutorial.tutorialPanel.activeSelf, "the tutorial plays by itself only once");
    }

    [Fact]
    public void AStraightStartIntoSandboxLeavesTheFirstVisitTutorialForLater()
    {
        // OpenSandbox switches at once, without the cover, so the checks follow with no frame in
        // between. The tutorial key must stay unset, or a later visit through the menu would skip
        // the tutorial.
        Scene.OpenSandbox();
        Assert.Equal(MenuState.Sandbox, Scene.UI.CurrentMenuState);
        Assert.False(Scene.Loading.gameObject.activeSelf);
        Assert.False(Scene.Tutorial.tutorialPanel.activeSelf);
        Assert.False(Settings.HasKey(SelectMode.SandboxKey));
    }

    [Fact]
    public void SwitchingToTheCurrentModeKeepsThePlacedUnits()
    {
        EnterSandbox();
        PlaceSome();
        // Asking for the state already in force must not run the clean-up that leaving a mode
        // does; the switch to Main below shows that clean-up taking the count from 6 to 0.
        Scene.UI.SwitchMenu(MenuState.Sandbox);
        Assert.Equal(6, Placed());
        Scene.UI.SwitchMenu(MenuState.Main);
        Assert.Equal(0, Placed());
    }

    [Fact]
    public void ChoosingTheCurrentMapAgainReloadsItAndKeepsTheUnitsAnotherMapClearsThem()
    {
        EnterSandbox();
        // Makes map 0 the current one before units are placed, so that the next SelectMaps(0)
        // really is a repeat.
        Scene.UI.SelectMaps(0);
        PlaceSome();
        // Keeps the old instance: after the reload this variable still refers to it, but it
        // converts to false once destroyed, which tells a fresh spawn from a map left standing.
        var before = Scene.UI.map;
        Scene.UI.SelectMaps(0);
        Frames(1);
        Assert.Equal(6, Placed());
        Assert.False(before, "the map was spawned afresh");
        Assert.Equal(0, Scene.UI.map.GetComponent<MapController>().id);

        Scene.UI.SelectMaps(5);
        Assert.Equal(0, Placed());
        Assert.Equal(5, Scene.UI.currentVal);
    }

    /// <summary>
    /// The next id is one higher and wraps after the last of the eight: 7 gives 0, 0 gives 1 and 3
    /// gives 4.
    /// </summary>
    [Theory]
    [InlineData(7, 0)]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    public void NextMapCyclesThroughTheEightIdsOnAClearedField(int from, int to)
    {
        EnterSandbox();
        PlaceSome();
        Settings.SetInt("WorldID", 0);
        // Setting the index directly puts the cycle at any point without clicking through the
        // maps. SelectMaps without an argument steps on from here, whereas the overload with an id
        // goes straight to that map.
        Scene.UI.index = from;
        Scene.UI.SelectMaps();
        Assert.Equal(to, Scene.UI.index);
        Assert.Equal(0, Placed());
        Assert.Equal(to, Scene.UI.map.GetComponent<MapController>().id);
        Assert.Equal(to, Settings.GetInt("WorldID"));
    }

    [Fact]
    public void BackKeyAsksToQuitInTheMenuAndTogglesTheOptionsInAMode()
    {
        // On the main menu the key opens the quit question and a second press closes it; the
        // options must stay out of it.
        Press(Key.Escape);
        Assert.True(Scene.QuitPanel.Panel.activeSelf);
        Press(Key.Escape);
        Assert.False(Scene.QuitPanel.Panel.activeSelf);
        Assert.False(Scene.OptionPanel.Panel.activeSelf);

        EnterSandbox();
        // The first-visit tutorial is ended so that the key press meets the plain mode screen.
        UIAutomation.Click(Host, "EndTutorial");
        Press(Key.Escape);
        Assert.True(Scene.OptionPanel.Panel.activeSelf);
        Assert.Equal(0f, Time.timeScale); // the options pause the game
        Assert.False(Scene.QuitPanel.Panel.activeSelf);
        Press(Key.Escape);
        Assert.False(Scene.OptionPanel.Panel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void CampaignShowsItsBarAndOnlineHidesBothStrips()
    {
        UIAutomation.Click(Host, "CampaignButton");
        Frames(90);
        Assert.Equal(MenuState.Campaign, Scene.UI.CurrentMenuState);
        Assert.False(OnlineMatch.activeMode);
        Assert.True(Scene.UI.campaignMode.activeSelf);
        Assert.False(Scene.UI.selectMap.activeSelf);
        Assert.True(Scene.Tutorial.AVCampaign.activeSelf);
        // The miniature spends the budget of the level on the field, not a figure of its own.
        Scene.Tutorial.EndTutorial();
        // Help replays the campaign tutorial from its start, so the text read next still shows the
        // whole budget of level 1.
        Click("HelpButton");
        var demo = Scene.Tutorial.AVCampaign.GetComponent<TutorialDemo>();
        Assert.Equal("Budget " + LevelData.Load(1).budget, demo.budgetText.text);
        // Gives the miniature time to buy units, so its budget has dropped by the next check.
        Frames(240);
        // Cuts off the leading "Budget " and parses the rest, so "Budget 900" would give 900. The
        // range is inclusive: its top of budget - 1 proves that something was spent, and its
        // bottom of 1 that the money did not run out.
        Assert.InRange(int.Parse(demo.budgetText.text["Budget ".Length..]), 1, LevelData.Load(1).budget - 1);
        Scene.Tutorial.EndTutorial();

        Scene.UI.BackHome();
        Frames(90);
        // The Online card opens the lobby over the menu; the mode itself begins with a match found.
        UIAutomation.Click(Host, "OnlineButton");
        Frames(2);
        Assert.Equal(MenuState.Main, Scene.UI.CurrentMenuState);
        Assert.True(Scene.Lobby.fakeOnlinePanel.activeInHierarchy);
        // Closes the lobby and starts the mode by a direct call, so the test need not wait for a
        // match to be found.
        Scene.Lobby.DeActivePanel();
        Scene.Modes.PlayOnlineMode();
        Frames(90);
        Assert.Equal(MenuState.Online, Scene.UI.CurrentMenuState);
        Assert.True(OnlineMatch.activeMode);
        Assert.False(Scene.UI.campaignMode.activeSelf);
        Assert.False(Scene.UI.selectMap.activeSelf);
        Assert.False(Scene.Tutorial.tutorialPanel.activeSelf, "online has no tutorial");
    }

    [Fact]
    public void ThePlacementLineShowsOnlyWhileArmiesArePlaced()
    {
        Assert.True(Game.showGrid, "the grid switch is on by default");
        // Reads the line of the map passed in. The map and the backdrop are replaced during the
        // test, so callers pass the current object each time instead of keeping one.
        bool LineOf(GameObject map) => map.GetComponent<MapController>().line.activeSelf;
        Frames(30);
        Assert.False(LineOf(Scene.Menu.Backdrop), "not across the menu's skirmish");

        EnterSandbox();
        Scene.Tutorial.EndTutorial();
        Assert.True(LineOf(Scene.UI.map));
        PlaceSome();
        Frames(2);
        Click("StartButton");
        Assert.True(Scene.Manager.Playing);
        Frames(5);
        Assert.False(LineOf(Scene.UI.map), "not in the fight");
        Click("RollbackButton");
        Assert.True(LineOf(Scene.UI.map), "back to placing");
        // The next map is a new instance, so its line has to be switched on for itself; the state
        // of the old map's line does not carry over.
        Click("NextMap");
        Frames(2);
        Assert.True(LineOf(Scene.UI.map), "on a map changed while placing");

        Click("HomeButton");
        Frames(90);
        Assert.False(LineOf(Scene.Menu.Backdrop), "not across the skirmish of the menu it came back to");
    }

    // What the command line's battle does: the map, the armies and the start in one frame.
    [Fact]
    public void ABattleStartedWithTheMapShowsNoPlacementLine()
    {
        // No frame is stepped between opening the sandbox, placing and starting. The line
        // therefore has to be right for a map whose placement phase never lasted a frame.
        Scene.OpenSandbox();
        PlaceSome();
        Scene.Manager.StartLevel();
        Frames(5);
        Assert.True(Scene.Manager.Playing);
        Assert.False(Scene.UI.map.GetComponent<MapController>().line.activeSelf);
    }

    [Fact]
    public void TheMenusSkirmishLeavesNothingOnTheCampaignField()
    {
        // A fighter falls and the archers and spear throwers get their shots off.
        var fallen = Scene.Menu.Fighters.First(f => f.team == 1);
        // Holds the object itself so that it can be tested after the menu is gone: it converts to
        // true while the body lies there and to false once it is destroyed.
        var body = fallen.gameObject;
        fallen.Die(Vector3.UnitX);
        // Waits up to 60 seconds of game time for a projectile, so that leaving the menu has shots
        // in the air to clear away as well as a body.
        Host.RunUntil(() => EngineObject.FindObjectsOfType<Brawlfield.Game.weapons.Projectile>().Count > 0, 60f, "a shot is in the air");
        Assert.True(body, "the body lies on the menu's field");

        Click("CampaignButton");
        Frames(90);
        Click("EndTutorial");
        Assert.Equal(MenuState.Campaign, Scene.UI.CurrentMenuState);
        Assert.False(body, "the fallen body went with the menu");
        Assert.Empty(EngineObject.FindObjectsOfType<RemoveOnMapChange>());
        Assert.Empty(EngineObject.FindObjectsOfType<Brawlfield.Game.weapons.Projectile>());
        // Units may stand on the campaign field, so this looks for the flag on each one instead of
        // expecting no units at all.
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Brawlfield.Game.battle.CharacterControllers>(), u => u.createByChickenManMan);
    }

    /// <summary>
    /// Goes campaign, sandbox, campaign, so that each mode is entered after the other and a counter
    /// left over in either direction is caught.
    /// </summary>
    [Fact]
    public void EachModeShowsOnlyItsOwnCounters()
    {
        // A missing or destroyed object counts as not shown, because the conversion to bool is
        // tested first. activeInHierarchy also makes a counter under a hidden parent count as
        // hidden.
        bool Up(GameObject o) => o && o.activeInHierarchy;
        GameObject CampaignBudget() => Scene.Money.budgetText.gameObject;

        UIAutomation.Click(Host, "CampaignButton");
        Frames(90);
        Click("EndTutorial");
        Frames(10);
        Assert.True(Up(CampaignBudget()), "the campaign shows its budget");
        Click("HomeButton");
        Frames(90);
        EnterSandbox();
        Click("EndTutorial");
        Frames(10);
        Assert.Equal(MenuState.Sandbox, Scene.UI.CurrentMenuState);
        Assert.False(Up(CampaignBudget()), "no campaign budget in Sandbox");
        Assert.False(Up(Scene.Money.budgetPVPParent), "no online budget in Sandbox");
        Assert.False(Up(Scene.Layout.bgBlackLevels), "no level bar in Sandbox");
        Assert.True(Up(Scene.Money.moneyTextLeft.gameObject) && Up(Scene.Money.moneyTextRight.gameObject));

        Click("HomeButton");
        Frames(90);
        UIAutomation.Click(Host, "CampaignButton");
        Frames(90);
        Assert.True(Up(CampaignBudget()), "back in the campaign its budget is there again");
        Assert.False(Up(Scene.Money.moneyTextRight.gameObject), "and the sandbox's red counter is not");
    }

    /// <summary>
    /// Reports whether the click took instead of failing by itself, so callers wrap it in
    /// Assert.True. The extra frame lets the click's effect show before the next step.
    /// </summary>
    bool Quick(string name)
    {
        bool took = UIAutomation.QuickClick(Host, name);
        Frames(1);
        return took;
    }

    /// <summary>
    /// Called after a panel is closed or a mode is left. The time scale is part of it because the
    /// options stop time in a mode, and closing them must start it again.
    /// </summary>
    void AssertNothingLeftOpen()
    {
        Assert.False(Scene.OptionPanel.Panel.activeSelf, "the options stayed open");
        Assert.False(Scene.QuitPanel.Panel.activeSelf, "the quit question stayed open");
        Assert.False(Scene.Tutorial.tutorialPanel.activeSelf, "the tutorial stayed open");
        Assert.False(Scene.Loading.gameObject.activeSelf, "the loading cover stayed up");
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void AScriptedPlayerClickingInSingleFramesGoesThroughSandboxCampaignAndTheOptions()
    {
        Assert.True(Quick("SandboxButton"));
        Frames(90);
        Assert.Equal(MenuState.Sandbox, Scene.UI.CurrentMenuState);
        Assert.True(Quick("EndTutorial"));
        AssertNothingLeftOpen();
        Assert.True(Quick("TabCrusaders"));
        Frames(60); // the picker glides to the faction's page
        Assert.True(Quick("Crusaders_Footman"));
        // With an empty brush the ?. yields null, so the test fails as a plain mismatch and not
        // with an exception.
        Assert.Equal("units/Crusaders/Footman", Scene.Brush.currentUnitWrapper?.LoadPath);
        PlaceSome();
        Frames(2);
        Assert.True(Quick("StartButton"));
        Assert.True(Scene.Manager.Playing);
        Frames(30);
        // Going back from the fight must restore the placement phase: no battle running, all 6
        // units back and the building canvas visible.
        Assert.True(Quick("RollbackButton"));
        Frames(5);
        Assert.False(Scene.Manager.Playing);
        Assert.Equal(6, Placed());
        Assert.True(Scene.BuilderCanvas.activeSelf);

        Assert.True(Quick("PauseButton"));
        Assert.True(Scene.OptionPanel.Panel.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        // Each switch is clicked twice: the first click must change the stored value and the
        // second must bring it back, so the settings leave the loop as they entered it. The
        // default of -1 keeps a key that was never stored apart from one stored as 0.
        foreach (var (key, _) in Setting.Rows)
        {
            int before = Settings.GetInt(key, -1);
            Assert.True(Quick(key + "Switch"), key);
            Assert.NotEqual(before, Settings.GetInt(key, -1));
            Assert.True(Quick(key + "Switch"), key);
            Assert.Equal(before, Settings.GetInt(key, -1));
        }
        Assert.True(Quick("ResumeBtn"));
        AssertNothingLeftOpen();
        Assert.True(Quick("HomeButton"));
        Frames(90);
        Assert.Equal(MenuState.Main, Scene.UI.CurrentMenuState);
        AssertNothingLeftOpen();

        Assert.True(Quick("CampaignButton"));
        Frames(90);
        Assert.Equal(MenuState.Campaign, Scene.UI.CurrentMenuState);
        Assert.True(Quick("EndTutorial"));
        Assert.Equal(0, Placed()); // nothing of the sandbox came along
        Assert.True(Quick("PauseButton"));
        // Leaves the campaign straight from the open options, so both the panel and the pause have
        // to be undone on the way to the menu.
        Assert.True(Quick("BackBtn"));
        Frames(90);
        Assert.Equal(MenuState.Main, Scene.UI.CurrentMenuState);
        AssertNothingLeftOpen();

        Assert.True(Quick("OptionsButton"));
        Assert.True(Scene.OptionPanel.Panel.activeSelf);
        Assert.Equal(1f, Time.timeScale); // the menu's options do not pause
        Assert.True(Quick("CloseBtn"));
        AssertNothingLeftOpen();
        // A second sandbox visit after the whole tour: no tutorial needs ending, and neither the
        // earlier fight nor a hidden building canvas may linger.
        Assert.True(Quick("SandboxButton"));
        Frames(90);
        Assert.Equal(MenuState.Sandbox, Scene.UI.CurrentMenuState);
        Assert.False(Scene.Manager.Playing);
        Assert.True(Scene.BuilderCanvas.activeSelf);
    }

    [Fact]
    public void THidesTheOverlayAndShowsItAgain()
    {
        EnterSandbox();
        var group = Scene.UI.canvasGroup[0];
        Press(Key.T);
        // The overlay fades and slides over several frames; 30 are enough for both to arrive. The
        // position is therefore compared to three decimals, while alpha must end at exactly 0 or
        // 1.
        Frames(30);
        Assert.True(Scene.UI.hide);
        Assert.Equal(0f, group.alpha);
        Assert.Equal(Scene.UI.off.X, Scene.UI.overlay.anchoredPosition.X, 3);
        Press(Key.T);
        Frames(30);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(Scene.UI.on.X, Scene.UI.overlay.anchoredPosition.X, 3);
    }

    [Fact]
    public void HelpPlaysTheCurrentModesTutorialAndOutsideTheModesOnlyThePanel()
    {
        // Called on the main menu, where no mode is current, so the panel opens without either
        // demonstration.
        Scene.Tutorial.PlayTutorial();
        Assert.True(Scene.Tutorial.tutorialPanel.activeSelf);
        Assert.False(Scene.Tutorial.AVSandbox.activeSelf || Scene.Tutorial.AVCampaign.activeSelf);
        Scene.Tutorial.EndTutorial();

        EnterSandbox();
        Scene.Tutorial.EndTutorial();
        UIAutomation.Click(Host, "HelpButton");
        Frames(1);
        Assert.True(Scene.Tutorial.AVSandbox.activeSelf);
        Assert.True(Scene.Tutorial.sandboxTutorialText.activeSelf);
        Assert.False(Scene.Tutorial.campaignTutorialText.activeSelf);
        var demo = Scene.Tutorial.AVSandbox.GetComponent<TutorialDemo>();
        float t = demo.Clock;
        // Pausing stops game time, so a clock that still moves over the next 30 frames cannot
        // depend on the time scale.
        Scene.UI.PauseGame();
        Frames(30);
        Assert.NotEqual(t, demo.Clock); // the demonstration runs on real time
        UIAutomation.Click(Host, "EndTutorial");
        Frames(1);
        Assert.False(Scene.Tutorial.AVSandbox.activeSelf);
        Assert.False(Scene.Tutorial.tutorialPanel.activeSelf);
    }
}
