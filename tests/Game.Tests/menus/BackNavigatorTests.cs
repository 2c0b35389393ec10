using Brawlfield.Engine;
using Brawlfield.Game.foundation;
using Brawlfield.Game.menus;

namespace Brawlfield.Game.Tests.Menus;

/// <summary>One press of the back key over panels in a fixed order: the first panel that fits decides.</summary>
public class BackNavigatorTests : GameTest
{
    // Panels in array order: a stranger, the options, the quit question. 1 = open.
    [Theory]
    [InlineData(MenuState.Main, "000", "001")]   // nothing open: ask to quit
    [InlineData(MenuState.Main, "001", "000")]   // the question open: close it
    [InlineData(MenuState.Main, "010", "000")]   // options open: close them, no question
    [InlineData(MenuState.Main, "011", "001")]   // both open: the options come first in the array
    [InlineData(MenuState.Main, "100", "101")]   // an open stranger is passed over
    [InlineData(MenuState.Sandbox, "000", "010")] // in a mode: open the options
    [InlineData(MenuState.Sandbox, "010", "000")]
    [InlineData(MenuState.Online, "001", "011")] // the question is not the mode's business
    public void TheFirstFittingPanelIsOpenedOrClosed(MenuState mode, string before, string after)
    {
        UIController.MenuState = mode;
        string[] names = ["Stranger", BackNavigator.OptionPanelName, BackNavigator.QuitPanelName];
        var panels = names.Select((n, i) =>
        {
            var ui = new GameObject(n + "UI").AddComponent<GameUI>();
            ui.Panel = new GameObject(n);
            ui.Panel.SetActive(before[i] == '1');
            return ui;
        }).ToArray();
        var nav = new GameObject("Back").AddComponent<BackNavigator>();
        nav.PanelsToNavigate = panels;
        nav.Navigate();
        Assert.Equal(after, string.Concat(panels.Select(p => p.CheckIfPanelIsOpenning() ? '1' : '0')));
    }
}
