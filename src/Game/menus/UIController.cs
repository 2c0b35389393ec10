using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;
using Brawlfield.Game.campaign;
using Brawlfield.Game.foundation;
using Brawlfield.Game.maps;
using Brawlfield.Game.placement;
using Brawlfield.Game.services;

namespace Brawlfield.Game.menus;

/// <summary>The menu controller of the game scene: owns the game mode, shows the root screen of each mode, loads the
/// battlefield map, pauses the game, hides the overlay and asks for a rating now and then.</summary>
public class UIController : Behaviour, IMenus
{
    public static UIController instance { get => Menus.Current as UIController; set => Menus.Current = value; }

    [NoClone] public Tween twp;
    [Authored]
    public GameObject selectMap;
    [Authored]
    public GameObject campaignMode;
    [Authored]
    public GameObject MainMenuObject, CampaignObject, SandboxObject, onlineObject;
    [Authored]
    public GameObject loadingPanel;
    [Authored]
    public GameObject _rateScreen, laterBtn, tapStarToRateText;
    [Authored]
    public Button rateBtn;
    [Authored]
    public SelectSkybox selectSkybox;
    [Authored]
    public CanvasGroup[] canvasGroup = [];
    [Authored]
    public GameObject[] stars = [];
    public int index;
    public int currentVal;
    public int starCount;
    public bool hide;
    public bool pause;
    [NoClone] public GameObject map;
    [NoClone] MenuState _CurrentMenuState = MenuState.Main;
    [Authored]
    public Vector3 on = new(45f, 0f, 0f), off = new(-45f, 0f, 0f);
    public bool checkDisableRate;
    /// <summary>What the overlay tween moves between <see cref="on"/> and <see cref="off"/>.</summary>
    [Authored]
    public UIRect overlay;

    /// <summary>Raised after every real switch, once the new mode's screen shows.</summary>
    public event Action<MenuState> MenuSwitched;
    /// <summary>The rating reward went into "Coins" and "Token": counters read them again.</summary>
    public event Action RewardPaid;

    public const string WorldIdKey = MapController.WorldIdKey, SkyboxKey = MapController.SkyboxKey, PlayCountKey = "PlayCountForRate",
        RateKey = Menus.RateKey, TokenKey = "Token", CoinsKey = CoinsManagers.CoinsKey, RateTypeKey = AnalyticsManager.RateTypeKey;
    /// <summary>Battles between two rating prompts.</summary>
    public const int RateEvery = 6;
    public const float LaterDelay = 3f, OverlaySeconds = 0.35f;
    public const int RateCoins = 5000, RateTokens = 2, DefaultTokens = 10;

    public MenuState CurrentMenuState => _CurrentMenuState;

    void IMenus.MoveMode(MenuState mode) => _CurrentMenuState = mode;

    void IMenus.PlayOnlineMode() => SelectMode.instance?.PlayOnlineMode();

    /// <summary>The current mode: the controller's when there is one (<see cref="Menus.Mode"/>). Setting it moves the
    /// mode without any of the switch's side effects, for battles set up without menus.</summary>
    public static MenuState MenuState
    {
        get => Menus.Mode;
        set => Menus.Mode = value;
    }

    [NoClone] Coroutine _laterTimer;

    protected override void Awake()
    {
        instance = this;
        Time.targetFrameRate = 60;
    }

    protected override void Start()
    {
        ResetRate();
        var selector = selectSkybox ? selectSkybox : SelectSkybox.instance;
        int sky = StoredSkybox(selector?.skyboxs?.Length ?? Sky.CreateAll().Length);
        if (selectSkybox) selectSkybox.ChangeSkyboxInit(sky);
        else SelectSkybox.instance?.ChangeSkyboxInit(sky);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        // The one writer of the time scale that always wins: other writers hold until the next frame.
        Time.timeScale = pause ? 0f : BattleSpeed.Current;
        if (Input.GetKeyDown(Key.T) && !UI.isTyping) HideUI();
    }

    // ---------- the state machine ----------

    public void SwitchMenu(MenuState newMenuState)
    {
        if (newMenuState == _CurrentMenuState) return;
        DisableCurrentMenu(_CurrentMenuState);
        _CurrentMenuState = newMenuState;
        Menus.KeepWithoutMenus(newMenuState);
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
        MenuSwitched?.Invoke(newMenuState);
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
        LoadMap(StoredWorldId());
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
    public void BackHome() => LeaveMode(online: false);

    /// <summary>Leaves an online match for the main menu (the results screen's continue).</summary>
    public void Back() => LeaveMode(online: true);

    void LeaveMode(bool online)
    {
        ShowLoading(null);
        pause = false;
        var gm = GameManager.Instance;
        if (gm != null)
        {
            if (online) gm.EndBattleOnlineMode();
            else gm.EndBattle(false);
            gm.BackToMenu();
        }
        else BackToMenu();
        AudioManager.PlayBGM(0, true);
    }

    /// <summary>Shows the transition panel and runs its simulated load; <paramref name="then"/> runs when the bar is full.</summary>
    public void ShowLoading(Action then)
    {
        if (loadingPanel) loadingPanel.SetActive(true);
        var loading = loadingPanel ? loadingPanel.GetComponent<LoadingInGame>() : LoadingInGame.instance;
        if (loading) loading.FakeShow(then);
        else then?.Invoke();
    }

    public void PauseGame() => pause = true;

    public void ResumeGame() => pause = false;

    // ---------- the overlay ----------

    /// <summary>Slides the hideable overlay out (or back in) and fades its groups with it.</summary>
    public void HideUI()
    {
        hide = !hide;
        var (from, to) = hide ? (on, off) : (off, on);
        twp?.Kill();
        twp = null;
        if (overlay)
        {
            var rect = overlay;
            twp = Tween.Value(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), OverlaySeconds, v => rect.anchoredPosition = v)
                .SetEase(Ease.OutQuad).SetUpdate(true).SetLink(rect.gameObject);
        }
        foreach (var g in canvasGroup)
            if (g) g.alpha = hide ? 0f : 1f;
    }

    // ---------- maps ----------

    /// <summary>Spawns the map of <paramref name="worldID"/> in place of the current one; an id no map has spawns nothing
    /// and answers false.</summary>
    public bool LoadMap(int worldID)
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
            return false;
        }
        map = Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
        // A map changed while armies are placed shows the line the placement screen showed on the last one.
        if (ChangeIcon.Open) map.GetComponent<MapController>()?.ShowPlacing();
        Settings.SetInt(WorldIdKey, worldID);
        EventManager.TriggerEvent("TweenCamera");
        return true;
    }

    /// <summary>The stored map choice. One no map has (a store written by hand or by another version) would leave the
    /// Sandbox without a battlefield: it goes back to map 0, is logged, and the good value is stored.</summary>
    public static int StoredWorldId()
    {
        int id = Settings.GetInt(WorldIdKey, 0);
        if (id is >= 0 and < ResourcesManager.MapCount) return id;
        Log.Warning($"The stored \"{WorldIdKey}\" {id} is not a map (0 to {ResourcesManager.MapCount - 1}); map 0 is used and stored instead");
        Settings.SetInt(WorldIdKey, 0);
        Settings.Save();
        return 0;
    }

    /// <summary>The stored sky choice, brought back to sky 0 (logged and stored) when no sky has it.</summary>
    public static int StoredSkybox(int skies)
    {
        int id = Settings.GetInt(SkyboxKey, 0);
        if (id >= 0 && id < skies) return id;
        Log.Warning($"The stored \"{SkyboxKey}\" {id} is not a sky (0 to {skies - 1}); sky 0 is used and stored instead");
        Settings.SetInt(SkyboxKey, 0);
        Settings.Save();
        return 0;
    }

    /// <summary>The next-map button: 0, 1 … 7 and round again, on a cleared field.</summary>
    public void SelectMaps()
    {
        index = index + 1 >= ResourcesManager.MapCount ? 0 : index + 1;
        if (DrawAndSetUnit.Instance) DrawAndSetUnit.Instance.Clear(true);
        if (UIIngameCanvas.instance) UIIngameCanvas.instance.SetDefault();
        UnitController.instance?.RefreshChar();
        LoadMap(index);
    }

    /// <summary>A map button of the selector. Choosing the current map again reloads it and keeps the placed units.</summary>
    public void SelectMaps(int val)
    {
        if (val != currentVal)
        {
            if (DrawAndSetUnit.Instance) DrawAndSetUnit.Instance.Clear(true);
            if (UIIngameCanvas.instance) UIIngameCanvas.instance.SetDefault();
        }
        UnitController.instance?.RefreshChar();
        LoadMap(val);
        currentVal = val;
    }

    public void SetSkyAndMaps() => currentVal = index;

    public void DestroyCurrentMap()
    {
        if (map) Destroy(map);
        map = null;
    }

    // ---------- the rating prompt ----------

    /// <summary>A battle has ended and the camera is home: every sixth time, until the player rates, the prompt opens.</summary>
    public void CheckShowRate()
    {
        if (Settings.GetInt(RateKey) != 0) return;
        int played = Settings.GetInt(PlayCountKey) + 1;
        Settings.SetInt(PlayCountKey, played);
        if (played < RateEvery) return;
        if (_rateScreen) _rateScreen.SetActive(true);
        ResetRate();
        if (_laterTimer != null) StopCoroutine(_laterTimer);
        _laterTimer = StartCoroutine(ArmLater());
        Settings.SetInt(PlayCountKey, 0);
    }

    System.Collections.IEnumerator ArmLater()
    {
        yield return new WaitForSecondsRealtime(LaterDelay);
        _laterTimer = null;
        if (laterBtn) laterBtn.SetActive(true);
        checkDisableRate = true;
    }

    void ResetRate()
    {
        checkDisableRate = false;
        StarSelect(0);
        if (laterBtn) laterBtn.SetActive(false);
        if (rateBtn) rateBtn.interactable = false;
        if (tapStarToRateText) tapStarToRateText.SetActive(true);
    }

    public void StarSelect(int id)
    {
        if (rateBtn) rateBtn.interactable = true;
        if (tapStarToRateText) tapStarToRateText.SetActive(false);
        starCount = id;
        for (int i = 0; i < stars.Length; i++)
            if (stars[i]) stars[i].SetActive(i < id);
    }

    /// <summary>Four or five stars count as rated (and pay, when the remote switch says so) and open the store page.</summary>
    public void RateNow()
    {
        if (starCount >= 4)
        {
            Settings.SetInt(RateKey, 1);
            // The remote value lives in the store under its own key; the analytics side keeps it fresh.
            if (Settings.GetInt(RateTypeKey) == 1)
            {
                if (CoinsManagers.instance) CoinsManagers.instance.IncrementCoins(RateCoins);
                else Settings.SetInt(CoinsKey, Settings.GetInt(CoinsKey) + RateCoins);
                Settings.SetInt(TokenKey, Settings.GetInt(TokenKey, DefaultTokens) + RateTokens);
                Settings.Save();
                RewardPaid?.Invoke();
            }
            TorvikBridge.RateGame();
        }
        CloseRate();
    }

    /// <summary>The later button: only once it has been armed, 3 s after the prompt opened.</summary>
    public void RateLater()
    {
        if (checkDisableRate) CloseRate();
    }

    void CloseRate()
    {
        if (_laterTimer != null) StopCoroutine(_laterTimer);
        _laterTimer = null;
        if (_rateScreen) _rateScreen.SetActive(false);
    }
}
