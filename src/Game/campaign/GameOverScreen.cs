using System.Globalization;
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game;

/// <summary>The results screen the battle manager shows when a battle ends: the winner, the fight's figures and, by mode,
/// the reward. It opens in unscaled time because the battle runs on at half speed behind it.</summary>
public class GameOverScreen : Behaviour
{
    public Text textEndGame;
    public Text coinsText;
    public Text boxCoinsText;
    public Text fightTimeText;
    public Text unitTeam1Text, unitTeam2Text;
    public Text campaignLevelText;
    public GameObject endGamePanel;
    public GameObject rewardBG;
    public Button continueBtn;
    public GameObject coinsImg, medalImg;
    public GameObject x2CoinsObj;
    public int coinAmount = 10;
    public float spread = 8f;
    public float moveSpeed = 5f;
    public Vector2 currentSize = new(770f, 500f);
    public int coinsReward;
    public bool won;
    public bool x2Coins;
    public string endPvp = "";

    public const float OpenSeconds = 0.5f;
    // Button heights are measured downwards here (the interface's y grows down): "up to 125" is -125.
    public static readonly Vector2 ContinueHidden = new(0f, 100f), ContinueShown = new(0f, -125f);

    MenuState Mode => UIController.MenuState;

    protected override void OnEnable()
    {
        Open();
        ShowStatistics();
        if (boxCoinsText) boxCoinsText.text = Settings.GetInt("Coins").ToString(CultureInfo.InvariantCulture);
        x2Coins = false;
        coinsReward = LevelManagers.coinsReward;
        SetActive(x2CoinsObj, false);
        SetActive(medalImg, false);
        SetActive(coinsImg, false);
    }

    protected override void OnDisable()
    {
        // Hiding the screen ends whatever it still animates.
        if (endGamePanel) Tween.Kill(endGamePanel.transform);
        if (rewardBG) Tween.Kill(rewardBG);
        if (continueBtn) Tween.Kill(continueBtn);
    }

    /// <summary>Card heights: a sandbox result has no reward to unfold.</summary>
    public const float SandboxHeight = 440f, RewardHeight = 800f;

    void Open()
    {
        var card = endGamePanel ? endGamePanel.GetComponent<UIRect>() : null;
        if (card != null) card.sizeDelta = new Vector2(card.sizeDelta.X, Mode == MenuState.Sandbox ? SandboxHeight : RewardHeight);
        var panel = endGamePanel ? endGamePanel.transform : null;
        var reward = rewardBG ? rewardBG.GetComponent<UIRect>() : null;
        var button = continueBtn ? continueBtn.GetComponent<UIRect>() : null;
        if (panel != null) panel.localScale = new Vector3(0f, 0f, 1f);
        if (reward != null) reward.sizeDelta = new Vector2(currentSize.X, 0f);
        if (button != null) button.anchoredPosition = ContinueHidden;
        if (panel == null) { Unfold(reward, button); return; }
        panel.TweenScale(Vector3.One, OpenSeconds).SetEase(Ease.Linear).SetUpdate(true).SetTarget(panel)
            .OnComplete(() => Unfold(reward, button));
    }

    void Unfold(UIRect reward, UIRect button)
    {
        if (button != null)
            Tween.To(() => button.anchoredPosition, v => button.anchoredPosition = v, ContinueShown, OpenSeconds)
                .SetEase(Ease.InOutQuad).SetUpdate(true).SetTarget(continueBtn);
        if (Mode != MenuState.Sandbox && reward != null)
            Tween.To(() => reward.sizeDelta, v => reward.sizeDelta = v, currentSize, OpenSeconds)
                .SetEase(Ease.InOutQuad).SetUpdate(true).SetTarget(rewardBG);
    }

    void ShowStatistics()
    {
        if (Mode is not (MenuState.Online or MenuState.Campaign)) return;
        var gm = GameManager.Instance;
        if (gm != null)
        {
            if (unitTeam1Text) unitTeam1Text.text = gm.unitTeam1.ToString(CultureInfo.InvariantCulture);
            if (unitTeam2Text) unitTeam2Text.text = gm.unitTeam2.ToString(CultureInfo.InvariantCulture);
            if (fightTimeText) fightTimeText.text = "Fight Time: " + gm.fightTime.ToString(CultureInfo.InvariantCulture);
        }
        if (campaignLevelText)
        {
            bool campaign = Mode == MenuState.Campaign;
            campaignLevelText.gameObject.SetActive(campaign);
            if (campaign) campaignLevelText.text = "Campaign Level: " + Settings.GetInt("Levels").ToString(CultureInfo.InvariantCulture);
        }
    }

    public void Won()
    {
        won = true;
        SetHeadline("WIN!");
        if (Mode == MenuState.Campaign)
        {
            int reward = x2Coins ? coinsReward : LevelManagers.coinsReward;
            if (coinsText) coinsText.text = "Coins Reward: " + reward.ToString(CultureInfo.InvariantCulture);
            SetActive(x2CoinsObj, true);
            SetActive(coinsImg, true);
        }
    }

    public void Lose()
    {
        won = false;
        SetHeadline("LOSE!");
        if (Mode == MenuState.Campaign)
        {
            if (coinsText) coinsText.text = "Coins Reward: 0";
            SetActive(x2CoinsObj, false);
            SetActive(coinsImg, true);
        }
    }

    /// <summary>Names the winning colour; true when team 1 (blue) won.</summary>
    public void SimulationEnd(bool redWon) => SetHeadline(redWon ? "BLUE WIN!" : "RED WIN!");

    /// <summary>The continue button.</summary>
    public void EndGameBtn()
    {
        Time.timeScale = 1f;
        var gm = GameManager.Instance;
        if (Mode == MenuState.Online)
        {
            if (UIController.instance) UIController.instance.Back();
            gm?.EndBattleOnlineMode();
            endPvp = won ? "win" : "lose";
            Log.Info(endPvp);
            TorvikBridge.LogEvent(endPvp + "_pvp");
        }
        else gm?.EndBattle(false);
        if (gm != null) gm.endGame = false;
        gameObject.SetActive(false);
        if (Mode == MenuState.Sandbox) TorvikBridge.LogEvent(won ? "Win_Level_Sandbox" : "Lose_Level_Sandbox");
        else if (Mode == MenuState.Campaign)
        {
            string level = Settings.GetInt("Levels").ToString(CultureInfo.InvariantCulture);
            Log.Info((won ? "win " : "lose ") + level);
            TorvikBridge.LogEvent((won ? "Win_Level_" : "Lose_Level_") + level);
        }
    }

    void SetHeadline(string text)
    {
        var gm = GameManager.Instance;
        Log.Info(gm != null ? $"Battle over: {text} after {gm.fightTime:F1} s" : "Battle over: " + text);
        if (!textEndGame) return;
        textEndGame.text = text;
        textEndGame.color = text switch
        {
            "BLUE WIN!" => UIStyle.Blue,
            "RED WIN!" => UIStyle.Red,
            "LOSE!" => UIStyle.Red,
            _ => UIStyle.Accent,
        };
    }

    static void SetActive(GameObject go, bool on)
    {
        if (go) go.SetActive(on);
    }

    /// <summary>Builds the screen, hidden, as a full-screen layer of <paramref name="canvas"/>; the battle manager shows it.</summary>
    public static GameOverScreen Create(Transform canvas)
    {
        var root = UIRect.Create("GameOverPanel", canvas).Stretch();
        var dim = root.gameObject.AddComponent<Image>();
        dim.color = new Color(0.04f, 0.05f, 0.08f, 0.45f);
        var card = UIStyle.Panel("EndGamePanel", root.transform, Anchors.Center, new(0, -20), new(820, SandboxHeight));
        var headline = UIStyle.Label("Headline", card.transform, "", 112f, UIStyle.Accent, TextAnchor.MiddleCenter);
        headline.uiRect.Place(Anchors.Top, new(0, 40), new(780, 150));
        headline.shadow = true;
        headline.shadowOffset = new(4, 5);

        var reward = UIStyle.Panel("RewardBG", card.transform, Anchors.Top, new(0, 200), new(770, 0), UIStyle.PanelLight);
        var coins = UIStyle.Label("CoinsText", reward.transform, "", 44f, Color.white, TextAnchor.MiddleCenter);
        coins.uiRect.Place(Anchors.Top, new(0, 20), new(700, 60));
        var time = UIStyle.Label("FightTime", reward.transform, "", 34f, UIStyle.Muted, TextAnchor.MiddleCenter);
        time.uiRect.Place(Anchors.Top, new(0, 90), new(700, 50));
        var level = UIStyle.Label("CampaignLevel", reward.transform, "", 34f, UIStyle.Muted, TextAnchor.MiddleCenter);
        level.uiRect.Place(Anchors.Top, new(0, 140), new(700, 50));

        var button = UIStyle.Button("ContinueButton", card.transform, "CONTINUE", Anchors.Bottom, ContinueHidden, new(360, 100));

        var screen = root.gameObject.AddComponent<GameOverScreen>();
        screen.textEndGame = headline;
        screen.endGamePanel = card.gameObject;
        screen.rewardBG = reward.gameObject;
        screen.coinsText = coins;
        screen.fightTimeText = time;
        screen.campaignLevelText = level;
        screen.continueBtn = button;
        button.onClick.AddListener(screen.EndGameBtn);
        root.gameObject.SetActive(false);
        return screen;
    }
}
