/*
 * Checks how the UIController moves between its four mode screens, holds the game clock and spawns
 * the sandbox map. The constructor gives each test a fresh controller with four bare objects as
 * its screens, only the main one active, and steps one frame before the test body runs. The tests
 * call the controller directly, then read back active flags, the time scale, stored settings and
 * the log.
 */
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;
using Brawlfield.Game.maps;
using Brawlfield.Game.menus;

namespace Brawlfield.Game.Tests.Menus;

public class UIControllerTests : GameTest
{
    readonly UIController _ui;
    readonly GameObject _main, _campaign, _sandbox, _online;

    public UIControllerTests()
    {
        new GameObject("ResourcesManager").AddComponent<ResourcesManager>();
        _ui = new GameObject("UIController").AddComponent<UIController>();
        (_main, _campaign, _sandbox, _online) = (new GameObject("Main"), new GameObject("Campaign"), new GameObject("Sandbox"), new GameObject("Online"));
        foreach (var root in new[] { _campaign, _sandbox, _online }) root.SetActive(false);
        (_ui.MainMenuObject, _ui.CampaignObject, _ui.SandboxObject, _ui.onlineObject) = (_main, _campaign, _sandbox, _online);
        Host.Step(1);
    }

    [Theory]
    [InlineData(MenuState.Campaign)]
    [InlineData(MenuState.Sandbox)]
    [InlineData(MenuState.Online)]
    public void SwitchingShowsOnlyTheNewModesScreenAndResetsPauseAndSpeed(MenuState to)
    {
        _ui.pause = true;
        Time.timeScale = 0.5f;
        _ui.SwitchMenu(to);
        Assert.Equal(to, _ui.CurrentMenuState);
        Assert.Equal(to, UIController.MenuState);
        // The order is main, campaign, sandbox, online, so a switch to Sandbox expects false,
        // false, true, false.
        Assert.Equal([false, to == MenuState.Campaign, to == MenuState.Sandbox, to == MenuState.Online],
            new[] { _main, _campaign, _sandbox, _online }.Select(r => r.activeSelf));
        Assert.False(_ui.pause);
        Assert.Equal(1f, Time.timeScale);

        // Switching to the mode it is in changes nothing, not even the time scale.
        Time.timeScale = 0.5f;
        _ui.SwitchMenu(to);
        Assert.Equal(0.5f, Time.timeScale);
    }

    [Fact]
    public void AnUnknownModeIsRefusedWithItsNumber()
    {
        // C# does not range-check an enum cast, so 7 reaches the controller as it is and the
        // refusal has to come from there.
        var e = Assert.Throws<InvalidOperationException>(() => _ui.SwitchMenu((MenuState)7));
        Assert.Equal("Invalid Menustate: 7", e.Message);
        e = Assert.Throws<InvalidOperationException>(() => _ui.GetCurrentMenu((MenuState)9));
        Assert.Equal("Invalid MenuState: 9", e.Message);
    }

    [Fact]
    public void PauseHoldsTheGameEveryFrameAndOtherWritersLastOneFrame()
    {
        _ui.PauseGame();
        Host.Step(1);
        Assert.Equal(0f, Time.timeScale);
        _ui.ResumeGame();
        // Stands for any other code that writes the time scale: once the game is resumed, the next
        // frame puts it back to 1.
        Time.timeScale = 0.5f;
        Host.Step(1);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void SandboxOpensOnTheStoredMapAndAnUnknownMapSpawnsNothing()
    {
        Settings.SetInt("WorldID", 0);
        _ui.SandboxSelection();
        Host.Step(2);
        Assert.NotNull(_ui.map);
        Assert.Equal(0, _ui.map.GetComponent<MapController>().id);
        Assert.Equal("Map", GameObject.FindWithTag("Map").tag);

        var first = _ui.map;
        _ui.LoadMap(8); // no such map
        Host.Step(1);
        Assert.Null(_ui.map);
        // The reference itself is not null; it reads as false because the old map was destroyed,
        // even though no new one took its place.
        Assert.False(first);
        // The refused id 8 must not replace the stored one, or the next sandbox visit would ask
        // for a missing map.
        Assert.Equal(0, Settings.GetInt("WorldID"));
        Assert.True(Log.Contains("No map has id 8"));
    }

    [Fact]
    public void ThePlacementLineShowsWhilePlacingAndHidesInTheFight()
    {
        Game.showGrid = true;
        _ui.LoadMap(0);
        Host.Step(1);
        var line = MapController.instance.line;
        // In this test "Stop" is the event that hides the line and "Start" the one that shows it
        // again.
        EventManager.TriggerEvent("Stop");
        Assert.False(line.activeSelf);
        EventManager.TriggerEvent("Start");
        Assert.True(line.activeSelf);
    }
}
