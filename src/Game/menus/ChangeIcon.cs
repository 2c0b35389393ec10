using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.menus;

/// <summary>The placement screen's per-mode layout: which controls show while armies are placed and which during the
/// fight, the "Start"/"Stop" signals the map's placement line follows, and the hint on removing units, shown on the first
/// three placement screens only.</summary>
public class ChangeIcon : Behaviour
{
    public static ChangeIcon instance { get => PerHost<ChangeIcon>.Value; set => PerHost<ChangeIcon>.Value = value; }

    [Authored]
    public GameObject rollbackBtn, resetCam, selectMapsBtn, moneyText, budgetTextPVP, bgBlackLevels, prevBtn, nextBtn;
    [Authored]
    public UIRect battleLine;
    [Authored]
    public GameObject removeUnitText, redTeam, pauseBtn, surrenderBtn, timeCountText, leftReadyText, rightReadyText;
    [Authored]
    public GameObject sandboxClear, campaignClear, onlineClear;

    public const string CountKey = "Count";
    /// <summary>Placement screens on which the remove hint shows.</summary>
    public const int HintScreens = 3;
    public const float LinePlacingY = -1150f, LineFightY = -1000f, LineSeconds = 0.5f;

    [NoClone] Tween _line;

    /// <summary>Armies are being placed: the placement screen shows.</summary>
    public static bool Open => instance && instance.isActiveAndEnabled;

    protected override void Awake()
    {
        instance = this;
        if (!Settings.HasKey(CountKey)) Settings.SetInt(CountKey, 0);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable()
    {
        EventManager.TriggerEvent("Start");
        Hide(rollbackBtn, resetCam, battleLine ? battleLine.gameObject : null, surrenderBtn, leftReadyText, rightReadyText, removeUnitText);
        // The last mode may have been left from its own screen straight to the menu: none of its controls may linger here.
        Hide(moneyText, budgetTextPVP, bgBlackLevels, prevBtn, nextBtn, selectMapsBtn, redTeam,
            sandboxClear, campaignClear, onlineClear, timeCountText);
        Show(pauseBtn);
        MoveLine(LinePlacingY);
        switch (UIController.MenuState)
        {
            case MenuState.Online:
                Show(redTeam, budgetTextPVP, onlineClear, timeCountText);
                break;
            case MenuState.Sandbox:
                Show(sandboxClear, selectMapsBtn, redTeam);
                break;
            case MenuState.Campaign:
                Show(campaignClear, moneyText, bgBlackLevels, prevBtn, nextBtn);
                break;
        }
        int count = Settings.GetInt(CountKey);
        if (count <= HintScreens - 1) Settings.SetInt(CountKey, count + 1);
    }

    protected override void OnDisable()
    {
        Show(resetCam, battleLine ? battleLine.gameObject : null);
        Hide(sandboxClear, campaignClear, onlineClear, removeUnitText);
        MoveLine(LineFightY);
        switch (UIController.MenuState)
        {
            case MenuState.Online:
                // The start countdown is spent once the fight is on; left up it reads like a second fight clock.
                Hide(budgetTextPVP, rollbackBtn, pauseBtn, timeCountText);
                Show(surrenderBtn);
                break;
            case MenuState.Sandbox:
                Show(pauseBtn, rollbackBtn);
                Hide(selectMapsBtn);
                break;
            case MenuState.Campaign:
                Show(pauseBtn, rollbackBtn);
                Hide(moneyText, bgBlackLevels, prevBtn, nextBtn);
                break;
        }
        EventManager.TriggerEvent("Stop");
    }

    void MoveLine(float y)
    {
        // The earlier tween is stopped first, as two running at once would both write the
        // position.
        _line?.Kill();
        _line = null;
        if (!battleLine || GameHost.Current == null) return;
        var rect = battleLine;
        // X is read back at each step, so only the height changes, starting from wherever the line
        // is now. After a finished placement move, the fight move goes from -1150 to -1000, 150
        // units in half a second.
        _line = Tween.To(() => rect.anchoredPosition.Y, v => rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, v), y, LineSeconds)
            .SetUpdate(true).SetLink(rect.gameObject);
    }

    /// <summary>The brush touched a placed unit: the hint on removing units shows on the first placement screens.</summary>
    public void ActiveDeleteUnitText()
    {
        if (removeUnitText) removeUnitText.SetActive(Settings.GetInt(CountKey) < HintScreens);
    }

    /// <summary>
    /// Unset entries are skipped, so controls may be left unassigned and callers can pass null for
    /// a missing battle line.
    /// </summary>
    static void Show(params GameObject[] objects)
    {
        foreach (var o in objects) if (o) o.SetActive(true);
    }

    static void Hide(params GameObject[] objects)
    {
        foreach (var o in objects) if (o) o.SetActive(false);
    }
}
