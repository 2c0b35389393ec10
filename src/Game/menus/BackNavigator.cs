using Brawlfield.Engine;
using Brawlfield.Game.foundation;
using Brawlfield.Game.online;
using Brawlfield.Game.services;

namespace Brawlfield.Game.menus;

/// <summary>The back key (Escape): in the main menu it closes an open panel or asks whether to quit; in a mode it opens
/// or closes the options, unless a modal cover shows (then it goes home). The first panel in <see cref="PanelsToNavigate"/> that fits decides.</summary>
public class BackNavigator : Behaviour
{
    [Authored]
    public GameUI[] PanelsToNavigate = [];
    /// <summary>A screen that owns the back key while it shows: the key leaves it for the main menu.</summary>
    public GameObject modalCover;
    /// <summary>The online lobby: while it shows, the back key closes it as its own close button does.</summary>
    public GameObject lobbyPanel;

    public const string OptionPanelName = "OptionPanel", QuitPanelName = "QuitGamePanel";

    protected override void Update()
    {
        // An advert on screen owns the back key: nothing opens underneath it.
        if (Input.GetKeyDown(Key.Escape) && !AdsBridge.IsShowing) Navigate();
    }

    /// <summary>One press of the back key.</summary>
    public void Navigate()
    {
        if (lobbyPanel && lobbyPanel.activeInHierarchy && FakeOnline.instance)
        {
            FakeOnline.instance.DeActivePanel();
            return;
        }
        bool main = UIController.MenuState == MenuState.Main;
        if (!main && modalCover && modalCover.activeInHierarchy)
        {
            if (UIController.instance) UIController.instance.BackHome();
            return;
        }
        foreach (var ui in PanelsToNavigate)
        {
            if (!ui || !ui.Panel) continue;
            string name = ui.Panel.name;
            bool open = ui.CheckIfPanelIsOpenning();
            if (main)
            {
                if (open && (name == OptionPanelName || name == QuitPanelName)) { ui.Hide(); return; }
                if (!open && name == QuitPanelName) { ui.Show(); return; }
            }
            else if (name == OptionPanelName)
            {
                if (open) ui.Hide();
                else ui.Show();
                return;
            }
        }
    }
}
