using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game.Tests.Menus;

/// <summary>The real game scene driven through its menus: mode entries, the way home, maps, the back key and the
/// tutorial.</summary>
public class MenuFlowTests : GameTest
{
    const float Frame = 1f / 60f;
    readonly GameScene _scene;
    readonly HeadlessInput _input;

    public MenuFlowTests()
    {
        _scene = GameScene.Build(new GameContent(["Only tip"], TutorialTexts.Load()));
        _input = ((HeadlessPlatform)Host.Platform).Input;
        Frames(2);
    }

    public override void Dispose()
    {
        UIController.MenuState = MenuState.Main;
        FakeOnline.activeMode = false;
        Time.timeScale = 1f;
        base.Dispose();
    }

    void Frames(int n) { for (int i = 0; i < n; i++) Host.Step(1, Frame); }

    void Press(Key key)
    {
        _input.State.KeysDown[(int)key] = true;
        Frames(1);
        _input.State.KeysDown[(int)key] = false;
        Frames(1);
    }

    void EnterSandbox()
    {
        UIAutomation.Click(Host, "SandboxButton");
        Frames(90); // the loading cover runs out
    }

    int Placed() => _scene.Brush.PlayerLayout.TilesLength;

    void PlaceSome()
    {
        var units = new List<SavedUnitData>();
        for (int i = 0; i < 3; i++)
        {
            units.Add(new SavedUnitData(UnitController.GetLoadPath("Viking", "Axe"), new Vector3(-6f, 0f, i * 2f), Vector3.Zero, 1));
            units.Add(new SavedUnitData(UnitController.GetLoadPath("Crusaders", "Footman"), new Vector3(6f, 0f, i * 2f), Vector3.Zero, 2));
        }
        _scene.Brush.LoadFormation(units);
        Assert.Equal(6, Placed());
    }

    [Fact]
    public void TheSceneOpensOnTheMainMenuWithNothingOfAModeAwake()
    {
        Assert.Equal(MenuState.Main, _scene.UI.CurrentMenuState);
        Assert.True(_scene.Menu.gameObject.activeInHierarchy);
        Assert.False(_scene.ModeScreens.activeSelf);
        Assert.Null(_scene.UI.map);
        Assert.False(Settings.HasKey(ChangeIcon.CountKey), "no placement screen was opened yet");
        Assert.NotNull(_scene.Menu.Backdrop);
        Assert.NotEmpty(_scene.Menu.Fighters);
        Assert.False(_scene.Camera.enabled, "the menu's own camera circle, not the battle controls");
        Assert.Equal(("0", "10"), (_scene.Menu.coinsText.text, _scene.Menu.tokensText.text));
        EnterSandbox();
        Assert.True(_scene.Camera.enabled);
    }

    [Fact]
    public void SandboxButtonCoversTheSwitchThenShowsThePlacementOnTheStoredMapAndItsTutorialOnce()
    {
        UIAutomation.Click(Host, "SandboxButton");
        Frames(1);
        Assert.True(_scene.Loading.gameObject.activeSelf);
        Assert.Equal("Only tip", _scene.Loading.tipsText.text);
        Assert.Equal(MenuState.Sandbox, _scene.UI.CurrentMenuState);
        Frames(90);
        Assert.False(_scene.Loading.gameObject.activeSelf);
        Assert.True(_scene.ModeScreens.activeSelf);
        Assert.False(_scene.Menu.gameObject.activeSelf);
        Assert.Equal(0, _scene.UI.map.GetComponent<MapController>().id);
        Assert.True(_scene.UI.selectMap.activeSelf);
        Assert.True(_scene.Tutorial.AVSandbox.activeSelf, "the first visit plays the sandbox tutorial");
        Assert.Equal(1, Settings.GetInt(SelectMode.SandboxKey));
        Frames(2);
        Assert.False(_scene.Menu.Backdrop, "the menu's skirmish went with the menu");

        UIAutomation.Click(Host, "EndTutorial");
        Frames(1);
        Assert.False(_scene.Tutorial.tutorialPanel.activeSelf);
        UIAutomation.Click(Host, "HomeButton");
        Frames(90);
        Assert.Equal(MenuState.Main, _scene.UI.CurrentMenuState);
        Assert.Null(_scene.UI.map);
        EnterSandbox();
        Assert.False(_scene.Tutorial.tutorialPanel.activeSelf, "the tutorial plays by itself only once");
    }

    [Fact]
    public void AStraightStartIntoSandboxLeavesTheFirstVisitTutorialForLater()
    {
        _scene.OpenSandbox();
        Assert.Equal(MenuState.Sandbox, _scene.UI.CurrentMenuState);
        Assert.False(_scene.Loading.gameObject.activeSelf);
        Assert.False(_scene.Tutorial.tutorialPanel.activeSelf);
        Assert.False(Settings.HasKey(SelectMode.SandboxKey));
    }

    [Fact]
    public void SwitchingToTheCurrentModeKeepsThePlacedUnits()
    {
        EnterSandbox();
        PlaceSome();
        _scene.UI.SwitchMenu(MenuState.Sandbox);
        Assert.Equal(6, Placed());
        _scene.UI.SwitchMenu(MenuState.Main);
        Assert.Equal(0, Placed());
    }

    [Fact]
    public void ChoosingTheCurrentMapAgainReloadsItAndKeepsTheUnitsAnotherMapClearsThem()
    {
        EnterSandbox();
        _scene.UI.SelectMaps(0);
        PlaceSome();
        var before = _scene.UI.map;
        _scene.UI.SelectMaps(0);
        Frames(1);
        Assert.Equal(6, Placed());
        Assert.False(before, "the map was spawned afresh");
        Assert.Equal(0, _scene.UI.map.GetComponent<MapController>().id);

        _scene.UI.SelectMaps(5);
        Assert.Equal(0, Placed());
        Assert.Equal(5, _scene.UI.currentVal);
    }

    [Theory]
    [InlineData(7, 0)]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    public void NextMapCyclesThroughTheEightIdsOnAClearedField(int from, int to)
    {
        EnterSandbox();
        PlaceSome();
        Settings.SetInt("WorldID", 0);
        _scene.UI.index = from;
        _scene.UI.SelectMaps();
        Assert.Equal(to, _scene.UI.index);
        Assert.Equal(0, Placed());
        Assert.Equal(to, _scene.UI.map.GetComponent<MapController>().id);
        Assert.Equal(to, Settings.GetInt("WorldID"));
    }

    [Fact]
    public void BackKeyAsksToQuitInTheMenuAndTogglesTheOptionsInAMode()
    {
        Press(Key.Escape);
        Assert.True(_scene.QuitPanel.Panel.activeSelf);
        Press(Key.Escape);
        Assert.False(_scene.QuitPanel.Panel.activeSelf);
        Assert.False(_scene.OptionPanel.Panel.activeSelf);

        EnterSandbox();
        UIAutomation.Click(Host, "EndTutorial");
        Press(Key.Escape);
        Assert.True(_scene.OptionPanel.Panel.activeSelf);
        Assert.Equal(0f, Time.timeScale); // the options pause the game
        Assert.False(_scene.QuitPanel.Panel.activeSelf);
        Press(Key.Escape);
        Assert.False(_scene.OptionPanel.Panel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void CampaignShowsItsBarAndOnlineHidesBothStrips()
    {
        UIAutomation.Click(Host, "CampaignButton");
        Frames(90);
        Assert.Equal(MenuState.Campaign, _scene.UI.CurrentMenuState);
        Assert.False(FakeOnline.activeMode);
        Assert.True(_scene.UI.campaignMode.activeSelf);
        Assert.False(_scene.UI.selectMap.activeSelf);
        Assert.True(_scene.Tutorial.AVCampaign.activeSelf);
        _scene.Tutorial.EndTutorial();

        _scene.UI.BackHome();
        Frames(90);
        UIAutomation.Click(Host, "OnlineButton");
        Frames(90);
        Assert.Equal(MenuState.Online, _scene.UI.CurrentMenuState);
        Assert.True(FakeOnline.activeMode);
        Assert.False(_scene.UI.campaignMode.activeSelf);
        Assert.False(_scene.UI.selectMap.activeSelf);
        Assert.False(_scene.Tutorial.tutorialPanel.activeSelf, "online has no tutorial");
    }

    [Fact]
    public void THidesTheOverlayAndShowsItAgain()
    {
        EnterSandbox();
        var group = _scene.UI.canvasGroup[0];
        Press(Key.T);
        Frames(30);
        Assert.True(_scene.UI.hide);
        Assert.Equal(0f, group.alpha);
        Assert.Equal(_scene.UI.off.X, _scene.UI.overlay.anchoredPosition.X, 3);
        Press(Key.T);
        Frames(30);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(_scene.UI.on.X, _scene.UI.overlay.anchoredPosition.X, 3);
    }

    [Fact]
    public void HelpPlaysTheCurrentModesTutorialAndOutsideTheModesOnlyThePanel()
    {
        _scene.Tutorial.PlayTutorial();
        Assert.True(_scene.Tutorial.tutorialPanel.activeSelf);
        Assert.False(_scene.Tutorial.AVSandbox.activeSelf || _scene.Tutorial.AVCampaign.activeSelf);
        _scene.Tutorial.EndTutorial();

        EnterSandbox();
        _scene.Tutorial.EndTutorial();
        UIAutomation.Click(Host, "HelpButton");
        Frames(1);
        Assert.True(_scene.Tutorial.AVSandbox.activeSelf);
        Assert.True(_scene.Tutorial.sandboxTutorialText.activeSelf);
        Assert.False(_scene.Tutorial.campaignTutorialText.activeSelf);
        var demo = _scene.Tutorial.AVSandbox.GetComponent<TutorialDemo>();
        float t = demo.Clock;
        _scene.UI.PauseGame();
        Frames(30);
        Assert.NotEqual(t, demo.Clock); // the demonstration runs on real time
        UIAutomation.Click(Host, "EndTutorial");
        Frames(1);
        Assert.False(_scene.Tutorial.AVSandbox.activeSelf);
        Assert.False(_scene.Tutorial.tutorialPanel.activeSelf);
    }
}
