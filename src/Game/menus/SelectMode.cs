using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;
using Brawlfield.Game.campaign;
using Brawlfield.Game.foundation;
using Brawlfield.Game.placement;

namespace Brawlfield.Game.menus;

/// <summary>The three ways from the main menu into a mode. Each covers the change with the loading panel, switches the
/// mode and the map behind it and lets the camera glide in when the bar is full; the first visit of Campaign and of
/// Sandbox also shows that mode's tutorial.</summary>
public class SelectMode : Behaviour
{
    public static SelectMode instance { get => PerHost<SelectMode>.Value; set => PerHost<SelectMode>.Value = value; }

    [Authored]
    public PanZoom panZoom;
    [Authored]
    public Tutorial tutorialPanel;
    [Authored]
    public GameObject loadingPanel;

    /// <summary>Off for starts that skip the menus: no first-visit tutorial, and the visit is not counted as one.</summary>
    [Authored]
    public bool tutorialsOnFirstVisit = true;

    public const string CampaignKey = "CampaignMode", SandboxKey = "SandboxMode";

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    static UIController Menu => UIController.instance;

    public void PlayCampaginMode()
    {
        StopStartCountdown();
        OnlineMatch.activeMode = false;
        ShowLoading(() => { CameraIn(); ShowTutorial(true); });
        Menu?.CampaignMode();
        AudioManager.PlayBGM(1, true);
        DrawAndSetUnit.Instance?.Clear(true);
        if (LevelManagers.instance) LevelManagers.instance.LoadLevelUnlocked();
    }

    public void PlaySanboxMode()
    {
        StopStartCountdown();
        OnlineMatch.activeMode = false;
        ShowLoading(() => { CameraIn(); ShowTutorial(false); });
        Menu?.SandboxSelection();
        DrawAndSetUnit.Instance?.Clear(true);
        AudioManager.PlayBGM(1, true);
    }

    /// <summary>An opponent was found: into the online placement screen.</summary>
    public void PlayOnlineMode()
    {
        OnlineMatch.activeMode = true;
        StopStartCountdown();
        if (loadingPanel) loadingPanel.SetActive(true);
        Menu?.OnlineMode();
        FakeShow(CameraIn);
        AudioManager.PlayBGM(1, true);
        var brush = DrawAndSetUnit.Instance;
        if (brush && brush.PlayerLayout != null && brush.CurrentEnemyLayout != null)
        {
            brush.PlayerLayout.Clear(0);
            brush.CurrentEnemyLayout.Clear(0);
        }
    }

    /// <summary>Each mode's tutorial plays by itself on the first visit only.</summary>
    public void ShowTutorial(bool active)
    {
        string key = active ? CampaignKey : SandboxKey;
        if (!tutorialsOnFirstVisit || Settings.HasKey(key)) return;
        var tutorial = tutorialPanel ? tutorialPanel : Tutorial.instance;
        if (tutorial)
        {
            if (active) tutorial.PlayCampaignTutorial();
            else tutorial.PlaySandboxTutorial();
        }
        Settings.SetInt(key, 1);
    }

    void CameraIn()
    {
        var cam = panZoom ? panZoom : PanZoom.instance;
        if (cam) cam.TweenInit();
    }

    static void StopStartCountdown()
    {
        var gm = GameManager.Instance;
        if (gm != null && gm.timeStart != null && gm.timeStart.IsActive)
        {
            gm.timeStart.Kill();
            gm.timeStart = null;
        }
    }

    void ShowLoading(Action then)
    {
        if (loadingPanel) loadingPanel.SetActive(true);
        FakeShow(then);
    }

    void FakeShow(Action then)
    {
        var loading = loadingPanel ? loadingPanel.GetComponent<LoadingInGame>() : LoadingInGame.instance;
        if (loading) loading.FakeShow(then);
        else then?.Invoke();
    }
}
