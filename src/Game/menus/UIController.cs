using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game;

public enum MenuState { Main = 0, Campaign = 1, Sandbox = 2, Online = 3 }

/// <summary>The menu controller of the game scene: owns the game mode, shows the root screen of each mode, loads the
/// battlefield map and pauses the game.</summary>
public class UIController : Behaviour
{
    public static UIController instance;

    public Tween twp;
    public GameObject selectMap;
    public GameObject campaignMode;
    public GameObject MainMenuObject, CampaignObject, SandboxObject, onlineObject;
    public GameObject loadingPanel;
    public GameObject _rateScreen, laterBtn, tapStarToRateText;
    public Button rateBtn;
    public GameObject[] stars = [];
    public int index;
    public int currentVal;
    public int starCount;
    public bool hide;
    public bool pause;
    [NoClone] public GameObject map;
    [NoClone] MenuState _CurrentMenuState = MenuState.Main;
    public Vector3 on = new(45f, 0f, 0f), off = new(-45f, 0f, 0f);
    public bool checkDisableRate;

    public MenuState CurrentMenuState => _CurrentMenuState;

    // Battles fought headless (tests, simulate) have no menus; their mode is kept here until a controller exists.
    static MenuState _withoutMenus = MenuState.Main;

    /// <summary>The current mode: the controller's when there is one. Setting it moves the mode without any of the
    /// switch's side effects, for battles set up without menus.</summary>
    public static MenuState MenuState
    {
        get => instance ? instance._CurrentMenuState : _withoutMenus;
        set
        {
            _withoutMenus = value;
            if (instance) instance._CurrentMenuState = value;
        }
    }

    protected override void Awake()
    {
        instance = this;
        Time.targetFrameRate = 60;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        // The one writer of the time scale that always wins: other writers hold until the next frame.
        Time.timeScale = pause ? 0f : 1f;
    }

    public void SwitchMenu(MenuState newMenuState)
    {
        if (newMenuState == _CurrentMenuState) return;
        DisableCurrentMenu(_CurrentMenuState);
        _CurrentMenuState = newMenuState;
        _withoutMenus = newMenuState;
        var root = newMenuState switch
        {
            MenuState.Main => MainMenuObject,
            MenuState.Campaign => CampaignObject,
            MenuState.Sandbox => SandboxObject,
            MenuState.Online => onlineObject,
            _ => throw new InvalidOperationException("Invalid Menustate: " + NameOf(newMenuState)),
        };
        Time.timeScale = 1f;
        pause = false;
        if (root) root.SetActive(true);
        if (DrawAndSetUnit.Instance) DrawAndSetUnit.Instance.Clear(true);
    }

    public void DisableCurrentMenu(MenuState state)
    {
        var root = GetCurrentMenu(state);
        if (root) root.SetActive(false);
    }

    public GameObject GetCurrentMenu(MenuState state) => state switch
    {
        MenuState.Main => MainMenuObject,
        MenuState.Campaign => CampaignObject,
        MenuState.Sandbox => SandboxObject,
        MenuState.Online => onlineObject,
        _ => throw new InvalidOperationException("Invalid MenuState: " + NameOf(state)),
    };

    static string NameOf(MenuState s) => Enum.IsDefined(s) ? s.ToString() : ((int)s).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void CampaignMode()
    {
        SwitchMenu(MenuState.Campaign);
        SwitchMode(true);
    }

    public void SandboxSelection()
    {
        SwitchMenu(MenuState.Sandbox);
        SwitchMode(false);
        LoadMap(Settings.GetInt("WorldID"));
        if (DrawAndSetUnit.Instance) DrawAndSetUnit.Instance.InitSandbox();
    }

    public void OnlineMode()
    {
        SwitchMenu(MenuState.Online);
        if (selectMap) selectMap.SetActive(false);
        if (campaignMode) campaignMode.SetActive(false);
    }

    public void BackToMenu() => SwitchMenu(MenuState.Main);

    public void SwitchMode(bool active)
    {
        if (campaignMode) campaignMode.SetActive(active);
        if (selectMap) selectMap.SetActive(!active);
    }

    /// <summary>The home button of a battle mode.</summary>
    public void BackHome()
    {
        if (loadingPanel) loadingPanel.SetActive(true);
        pause = false;
        var gm = GameManager.Instance;
        if (gm != null)
        {
            gm.EndBattle(false);
            gm.BackToMenu();
        }
        AudioManager.PlayBGM(0, 0f, true);
    }

    /// <summary>Leaves an online match for the main menu (the results screen's continue).</summary>
    public void Back()
    {
        if (loadingPanel) loadingPanel.SetActive(true);
        pause = false;
        var gm = GameManager.Instance;
        if (gm != null)
        {
            gm.EndBattleOnlineMode();
            gm.BackToMenu();
        }
        AudioManager.PlayBGM(0, 0f, true);
    }

    public void PauseGame() => pause = true;

    public void ResumeGame() => pause = false;

    /// <summary>Spawns the map of <paramref name="worldID"/> in place of the current one; an id no map has spawns nothing.</summary>
    public void LoadMap(int worldID)
    {
        DestroyCurrentMap();
        var rm = ResourcesManager.instance;
        GameObject template = null;
        if (rm != null)
            foreach (var m in rm.maps)
            {
                var mc = m ? m.GetComponent<MapController>() : null;
                if (mc != null && mc.id == worldID) { template = m; break; }
            }
        if (template == null)
        {
            Log.Warning($"No map has id {worldID}");
            return;
        }
        map = Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
        Settings.SetInt("WorldID", worldID);
        EventManager.TriggerEvent("TweenCamera");
    }

    public void DestroyCurrentMap()
    {
        if (map) Destroy(map);
        map = null;
    }

    /// <summary>The rating prompt's turn after a battle; the prompt comes with the menus.</summary>
    public void CheckShowRate() { }
}
