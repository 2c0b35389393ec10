using Brawlfield.Engine;

namespace Brawlfield.Game.menus;

/// <summary>A panel the back key can open or close.</summary>
public class GameUI : Behaviour
{
    [Authored]
    public GameObject Panel;

    public void Show() { if (Panel) Panel.SetActive(true); }
    public void Hide() { if (Panel) Panel.SetActive(false); }
    public bool CheckIfPanelIsOpenning() => Panel && Panel.activeSelf;
    public void QuitGame() => Application.Quit();
}
