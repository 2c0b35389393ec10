using System.Collections;
using System.Globalization;
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;
using Brawlfield.Game.online;
using Brawlfield.Game.services;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.campaign;

/// <summary>The results screen the battle manager shows when a battle ends: the winner, the fight's figures and, by mode,
/// the reward. It opens in unscaled time because the battle runs on at half speed behind it. A campaign win pays on the
/// continue button, through a burst of coins that flies into the coin counter.</summary>
public class GameOverScreen : Behaviour, IBattleResults
{
    [Authored]
    public Text textEndGame;
    [Authored]
    public Text coinsText;
    [Authored]
    public Text boxCoinsText;
    [Authored]
    public Text fightTimeText;
    [Authored]
    public Text unitTeam1Text, unitTeam2Text;
    [Authored]
    public Text campaignLevelText;
    [Authored]
    public GameObject endGamePanel;
    [Authored]
    public GameObject rewardBG;
    [Authored]
    public Button continueBtn;
    [Authored]
    public GameObject coinsImg, medalImg;
    [Authored]
    public GameObject x2CoinsObj;
    [Authored]
    public GameObject coinTemplate;
    [Authored]
    public GameObject target;
    [Authored]
    public GameObject coinsParent;
    [Authored(Min = 0, Max = 1000)]
    public int coinAmount = 10;
    // Reference pixels: the coins are interface images, and a few pixels would stack them into one.
    [Authored]
    public float spread = 60f;
    [Authored]
    public float moveSpeed = 5f;
    public List<GameObject> coins = new();
    public Vector2 currentSize = new(770f, 500f);
    public int coinsReward;
    public bool won;
    public bool x2Coins;
    public string endPvp = "";
    /// <summary>The coin counter's plate, shown in Campaign only.</summary>
    [Authored]
    public GameObject coinCounter;
    /// <summary>Fills the doubling button's place when it is not on offer: doubled, or nothing to double.</summary>
    [Authored]
    public Text offerNote;
    /// <summary>Stands where the continue button was while the coins fly.</summary>
    [Authored]
    public GameObject collectingNote;

    public const float OpenSeconds = 0.5f;
    public const float SpawnGap = 0.1f, FlightGap = 0.025f, CountUpSeconds = 0.75f, FinishDelay = 0.75f;
    // The button's centre, measured downwards from the card's bottom edge (the interface's y grows down): "up to 125" is -125.
    public static readonly Vector2 ContinueHidden = new(0f, 100f), ContinueShown = new(0f, -125f);
    /// <summary>Card heights: a sandbox result has no reward to unfold, only the fight's figures.</summary>
    public const float SandboxHeight = 540f, RewardHeight = 840f;
    /// <summary>The height the figures take on a sandbox card: the fight time over the two armies.</summary>
    public const float SandboxFiguresHeight = 204f;
    public const string WinColor = "#00FF0A", LoseColor = "#FF0000";

    /// <summary>The second page, its switch, the replay buttons and the note saying where a replay went.</summary>
    [Authored]
    public ReportPage reportPage;
    [Authored]
    public Button pageButton, watchAgainBtn, saveReplayBtn;
    [Authored]
    public Text replayNote;

    [NoClone] bool _unpaid;        // a campaign win whose coins have not been paid yet
    [NoClone] bool _bursting;      // the coin burst of this showing is under way
    /// <summary>
    /// Set by the first coin to arrive, so one burst starts Finish, and with it the payment, a
    /// single time.
    /// </summary>
    [NoClone] bool _finishing;

    MenuState Mode => Menus.Mode;
    // The level loader works out what a win of the loaded level pays.
    static int LevelCoins => LevelManagers.coinsReward;

    /// <summary>The coin burst is under way: the continue button has been pressed after a campaign win.</summary>
    public bool Bursting => _bursting;

    protected override void OnEnable()
    {
        Open();
        ShowStatistics();
        ShowReplays();
        if (boxCoinsText) boxCoinsText.text = CoinsManagers.Format(Settings.GetInt(CoinsManagers.CoinsKey));
        SetActive(coinCounter, Mode == MenuState.Campaign);
        SetActive(collectingNote, false);
        Note(null);
        x2Coins = false;
        coinsReward = LevelCoins;
        SetActive(x2CoinsObj, false);
        SetActive(medalImg, false);
        SetActive(coinsImg, false);
    }

    protected override void OnDisable()
    {
        // Hiding the screen ends whatever it still animates; its routines end with it, so nothing pays late.
        if (endGamePanel) Tween.Kill(endGamePanel.transform);
        // Each kill must name the very object its tween was given in SetTarget: the rewardBG
        // object, the button or text component, or the transform for scale tweens. Changing one
        // side alone would leave the tween running on a hidden screen.
        if (rewardBG) Tween.Kill(rewardBG);
        if (continueBtn) Tween.Kill(continueBtn);
        if (boxCoinsText) Tween.Kill(boxCoinsText);
        if (target) Tween.Kill(target.transform);
        foreach (var c in coins) if (c) Destroy(c);
        coins.Clear();
        _bursting = _finishing = false;
    }

    /// <summary>
    /// Plays two steps of 0.5 s each: the card scales up from nothing, then Unfold brings in the
    /// button and the reward area. The start values are written first, so a second showing does not
    /// begin from the end state of the one before.
    /// </summary>
    void Open()
    {
        var card = endGamePanel ? endGamePanel.GetComponent<UIRect>() : null;
        if (card != null) card.sizeDelta = new Vector2(card.sizeDelta.X, Mode == MenuState.Sandbox ? SandboxHeight : RewardHeight);
        var panel = endGamePanel ? endGamePanel.transform : null;
        var reward = rewardBG ? rewardBG.GetComponent<UIRect>() : null;
        var button = continueBtn ? continueBtn.GetComponent<UIRect>() : null;
        if (continueBtn) continueBtn.gameObject.SetActive(true);
        if (panel != null) panel.localScale = new Vector3(0f, 0f, 1f);
        if (reward != null) reward.sizeDelta = new Vector2(currentSize.X, 0f);
        if (button != null) button.anchoredPosition = ContinueHidden;
        // Without a card there is no scale tween whose completion could start the second step, so
        // it starts here directly.
        if (panel == null) { Unfold(reward, button); return; }
        panel.TweenScale(Vector3.One, OpenSeconds).SetEase(Ease.Linear).SetUpdate(true).SetTarget(panel)
            .OnComplete(() => Unfold(reward, button));
    }

    void Unfold(UIRect reward, UIRect button)
    {
        if (button != null)
            Tween.To(() => button.anchoredPosition, v => button.anchoredPosition = v, ContinueShown, OpenSeconds)
                .SetEase(Ease.InOutQuad).SetUpdate(true).SetTarget(continueBtn);
        var size = Mode == MenuState.Sandbox ? new Vector2(currentSize.X, SandboxFiguresHeight) : currentSize;
        if (reward != null)
            Tween.To(() => reward.sizeDelta, v => reward.sizeDelta = v, size, OpenSeconds)
                .SetEase(Ease.InOutQuad).SetUpdate(true).SetTarget(rewardBG);
    }

    // ---- the report page and the replay ----

    /// <summary>The report page is showing instead of the results.</summary>
    public bool ReportShown => reportPage && reportPage.gameObject.activeSelf;

    /// <summary>The page switch: the results, or the battle's figures.</summary>
    public void ShowReport(bool on)
    {
        if (!reportPage) return;
        reportPage.gameObject.SetActive(on);
        SetActive(rewardBG, !on);
        if (pageButton && pageButton.transform.Find("Caption")?.GetComponent<Text>() is { } caption) caption.text = on ? "RESULTS" : "REPORT";
        var card = endGamePanel ? endGamePanel.GetComponent<UIRect>() : null;
        if (card != null) card.sizeDelta = new Vector2(card.sizeDelta.X, on ? ReportPage.CardHeight : Mode == MenuState.Sandbox ? SandboxHeight : RewardHeight);
    }

    public void TogglePage() => ShowReport(!ReportShown);

    void ShowReplays()
    {
        var gm = GameManager.Instance;
        if (reportPage) reportPage.Show(gm != null ? gm.Report : null);
        ShowReport(false);
        bool kept = gm != null && gm.Record != null;
        // Fought again, a campaign or online battle would pay or score twice.
        if (watchAgainBtn) watchAgainBtn.gameObject.SetActive(kept && Mode == MenuState.Sandbox);
        if (saveReplayBtn) saveReplayBtn.gameObject.SetActive(kept);
        if (replayNote) replayNote.gameObject.SetActive(false);
    }

    /// <summary>"Watch again": the card closes and the same battle is fought from its start.</summary>
    public void WatchAgain()
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.Record == null || _bursting) return;
        Time.timeScale = 1f;
        gameObject.SetActive(false);
        // Back to placement first, as the battle began, and fought once the last one's bodies are gone.
        var record = gm.Record;
        gm.EndBattle(false);
        gm.PlayAgainOnClearField(record, started => { if (!started) gm.EndBattle(false); });
    }

    /// <summary>"Save replay": the battle into the data folder's replays; the note says where, or why not.</summary>
    public void SaveReplay()
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.Record == null) return;
        string said;
        try
        {
            var file = ReplayFiles.Save(gm.Record);
            said = "Replay saved: " + Path.Combine(ReplayFiles.Folder, Path.GetFileName(file));
            Log.Info($"Replay saved to '{file}'");
        }
        catch (ContentException e)
        {
            said = "Could not save the replay";
            Log.Error(e.Message);
        }
        if (!replayNote) return;
        replayNote.text = said;
        replayNote.gameObject.SetActive(true);
    }

    void ShowStatistics()
    {
        ArrangeFigures(Mode == MenuState.Sandbox);
        var gm = GameManager.Instance;
        if (gm != null)
        {
            // Counted when the battle was decided: it runs on behind the ending and the screen, and late deaths are not the result.
            if (unitTeam1Text) unitTeam1Text.text = Survivors(gm.SurvivorsAtEnd(1), gm.unitTeam1);
            if (unitTeam2Text) unitTeam2Text.text = Survivors(gm.SurvivorsAtEnd(2), gm.unitTeam2);
            if (fightTimeText) fightTimeText.text = "Fight Time: " + ReadableTime(gm.fightTime);
        }
        if (campaignLevelText)
        {
            bool campaign = Mode == MenuState.Campaign;
            campaignLevelText.gameObject.SetActive(campaign);
            if (campaign) campaignLevelText.text = "Campaign Level: " + Settings.GetInt(LevelManagers.LevelsKey).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>"3 / 12": the side's living units out of those that began the fight.</summary>
    public static string Survivors(int alive, int started) =>
        alive.ToString(CultureInfo.InvariantCulture) + " / " + Math.Max(alive, started).ToString(CultureInfo.InvariantCulture);

    /// <summary>A fight's length as a player reads it: tenths of a second under a minute ("5.1 s"), then minutes and
    /// seconds ("2 min 05 s").</summary>
    public static string ReadableTime(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        double tenths = Math.Round(seconds, 1, MidpointRounding.AwayFromZero);
        if (tenths < 60.0) return tenths.ToString("0.0", CultureInfo.InvariantCulture) + " s";
        long whole = (long)Math.Round((double)seconds, MidpointRounding.AwayFromZero);
        return $"{whole / 60} min {whole % 60:00} s";
    }

    /// <summary>A sandbox card carries only the figures, so they move up into the room the reward line takes elsewhere.</summary>
    void ArrangeFigures(bool sandbox)
    {
        if (rewardBG && rewardBG.transform.Find("Divider") is Transform divider) divider.gameObject.SetActive(!sandbox);
        if (fightTimeText) Lift(fightTimeText.uiRect, sandbox ? 24f : 240f);
        foreach (var army in new[] { unitTeam1Text, unitTeam2Text })
            if (army && army.transform.parent?.GetComponent<UIRect>() is UIRect pill) Lift(pill, sandbox ? 84f : 360f);
    }

    static void Lift(UIRect r, float top) => r.anchoredPosition = new Vector2(r.anchoredPosition.X, top);

    public void Won()
    {
        won = true;
        SetHeadline("WIN!");
        if (Mode == MenuState.Campaign)
        {
            // Only a battle still on the field has a reward to pay: a result declared again after the payment pays nothing.
            var gm = GameManager.Instance;
            // A missing battle manager counts as unpaid, so the win still pays. EndGameBtn reads
            // this flag to choose between the coin burst and closing at once.
            _unpaid = gm == null || gm.Playing;
            // If the win is declared again after a doubling, the line keeps showing the doubled
            // sum, which is also what Finish will pay.
            int reward = x2Coins ? coinsReward : LevelCoins;
            if (coinsText) coinsText.text = "Coins Reward: " + reward.ToString(CultureInfo.InvariantCulture);
            SetActive(x2CoinsObj, true);
            SetActive(coinsImg, true);
            // Comes after the text is set, since the centring measures that text.
            CentreRewardLine();
        }
        else if (Mode == MenuState.Online) ShowScore(true);
    }

    public void Lose()
    {
        won = false;
        SetHeadline("LOSE!");
        if (Mode == MenuState.Campaign)
        {
            // Clears a payment still owed from an earlier win whose screen was hidden before
            // Finish ran.
            _unpaid = false;
            if (coinsText) coinsText.text = "Coins Reward: 0";
            SetActive(x2CoinsObj, false);
            SetActive(coinsImg, true);
            Note("Win the level to earn its coins");
            CentreRewardLine();
        }
        else if (Mode == MenuState.Online) ShowScore(false);
    }

    /// <summary>
    /// Writes the online result line. The board's score is changed before it is read, so the figure
    /// reflects this result; without a board the line shows 0.
    /// </summary>
    void ShowScore(bool up)
    {
        var board = PanelLeaderBoard.Instance;
        float score = 0f;
        if (board)
        {
            board.scoreChange = true;
            if (up) board.IncrementScore(); else board.DecrementScore();
            score = board.ShowScore();
        }
        string tint = up ? WinColor : LoseColor, sign = up ? "+ " : "- ";
        // The score is written with the sign and tint of the outcome, for example a green "+ "
        // before the number on a win.
        if (coinsText)
            coinsText.text = $"Score: <color={tint}>{sign}</color><color={tint}>{score.ToString(CultureInfo.InvariantCulture)}</color> ";
        SetActive(medalImg, true);
        SetActive(coinsImg, false);
        Note(up ? "Your leaderboard score rises" : "Your leaderboard score falls");
        CentreRewardLine();
    }

    /// <summary>
    /// Passing null hides the note, any other text shows it. It occupies the same spot as the
    /// doubling button, so callers show one and hide the other.
    /// </summary>
    void Note(string text, Color? color = null)
    {
        if (!offerNote) return;
        offerNote.gameObject.SetActive(text != null);
        offerNote.text = text ?? "";
        offerNote.color = color ?? UIStyle.Muted;
    }

    const float IconWidth = 64f, IconGap = 14f, LineTop = 26f;

    /// <summary>Centres the icon and the reward line together, however long the line is.</summary>
    void CentreRewardLine()
    {
        if (!coinsText) return;
        // Icon, gap and text are treated as one block around the middle. With a text 322 wide the
        // block is 64 + 14 + 322 = 400, so left is -200, the icon's centre lies at -168 and the
        // text's centre at -200 + 78 + 161 = 39.
        float w = coinsText.preferredWidth, left = -(IconWidth + IconGap + w) * 0.5f;
        coinsText.uiRect.Place(Anchors.Top, new(left + IconWidth + IconGap + w * 0.5f, LineTop), new(w + 8f, 70f));
        // Both icons are moved although one is shown at a time. Their own heights on the line are
        // kept, because the medal sits slightly higher than the coin.
        foreach (var icon in new[] { coinsImg, medalImg })
        {
            var r = icon ? icon.GetComponent<UIRect>() : null;
            if (r != null) r.anchoredPosition = new(left + IconWidth * 0.5f, r.anchoredPosition.Y);
        }
    }

    /// <summary>Names the winning colour; true when team 1 (blue) won.</summary>
    public void SimulationEnd(bool redWon) => SetHeadline(redWon ? "BLUE WIN!" : "RED WIN!");

    /// <summary>The doubling button: a completed advert doubles this win's coins; an aborted one changes nothing.</summary>
    public void X2CoinsReward()
    {
        // Allows one doubling per showing, and only before the coins leave. The callback repeats
        // the checks, since the state can change while the advert is open.
        if (Mode != MenuState.Campaign || !won || x2Coins || _bursting) return;
        bool shown = AdsBridge.ShowRewardAds(() =>
        {
            // The advert may close after the screen has gone or the coins have started to fly: the paid sum is fixed then.
            if (!this || !isActiveAndEnabled || !won || x2Coins || _bursting) return;
            x2Coins = true;
            // Doubles the level's own sum and not coinsReward, so the factor cannot build up: a
            // level paying 150 gives 300.
            coinsReward = LevelCoins * 2;
            if (coinsText) coinsText.text = "Coins: " + coinsReward.ToString(CultureInfo.InvariantCulture);
            SetActive(x2CoinsObj, false);
            Note("Reward doubled!", UIStyle.Accent);
            CentreRewardLine();
            TorvikBridge.LogEvent("reward_x2coin");
        }, () => Log.Info("The doubling advert closed without its reward"));
        if (!shown) Log.Info("No doubling advert is ready");
    }

    /// <summary>The continue button.</summary>
    public void EndGameBtn()
    {
        if (_bursting) return; // the coins are already on their way
        Time.timeScale = 1f;
        var gm = GameManager.Instance;
        if (Mode == MenuState.Online)
        {
            Menus.Current?.Back();
            gm?.EndBattleOnlineMode();
            var board = PanelLeaderBoard.Instance;
            if (board) { if (won) board.IncrementScore(); else board.DecrementScore(); }
            endPvp = won ? "win" : "lose";
            Log.Info(endPvp);
            TorvikBridge.LogEvent(endPvp + "_pvp");
        }
        else if (Mode == MenuState.Campaign && won)
        {
            if (!_unpaid)
            {
                // Shown again after this win was paid: nothing more to give.
                Close(gm);
                return;
            }
            if (continueBtn) continueBtn.gameObject.SetActive(false);
            // The doubling is over once the coins leave.
            SetActive(x2CoinsObj, false);
            SetActive(collectingNote, true);
            _bursting = true;
            StartCoroutine(SpawnCoins());
            LogOutcome();
            return;
        }
        else gm?.EndBattle(false);
        Close(gm);
        LogOutcome();
    }

    /// <summary>
    /// Deactivating the object triggers OnDisable and ends the screen's routines, so a routine that
    /// calls this must have done its work first.
    /// </summary>
    void Close(GameManager gm)
    {
        if (gm != null) gm.endGame = false;
        gameObject.SetActive(false);
    }

    void LogOutcome()
    {
        if (Mode == MenuState.Sandbox) TorvikBridge.LogEvent(won ? "Win_Level_Sandbox" : "Lose_Level_Sandbox");
        else if (Mode == MenuState.Campaign)
        {
            string level = Settings.GetInt(LevelManagers.LevelsKey).ToString(CultureInfo.InvariantCulture);
            Log.Info((won ? "win " : "lose ") + level);
            TorvikBridge.LogEvent((won ? "Win_Level_" : "Lose_Level_") + level);
        }
    }

    // ---- the coin burst ----

    IEnumerator SpawnCoins()
    {
        // The origin must be in place before the first coin, because coins are positioned relative
        // to this layer.
        PlaceBurstOrigin();
        for (int i = 0; i < coinAmount; i++)
        {
            if (coinTemplate && coinsParent)
            {
                var coin = Instantiate(coinTemplate, coinsParent.transform);
                var at = new Vector2(Rand.Range(-spread, spread), Rand.Range(-spread, spread));
                Place(coin, at);
                coin.transform.localScale = new Vector3(0.2f, 0.2f, 1f);
                // The pop lasts 0.18 s. With the default values even the last coin waits 0.1 +
                // 0.225 s before it flies, so the pop is over when Fly begins to write the scale.
                coin.transform.TweenScale(Vector3.One, 0.18f).SetEase(Ease.OutBack).SetUpdate(true).SetTarget(coin.transform);
                coins.Add(coin);
            }
            yield return new WaitForSeconds(SpawnGap);
        }
        yield return StartFlights();
    }

    IEnumerator StartFlights()
    {
        // A separate list is needed: Arrive removes landed coins from the coins field while the
        // loop below is still waiting between launches, and changing a list during its own foreach
        // throws.
        var flights = new List<(GameObject coin, Vector2 start)>();
        foreach (var c in coins)
            if (c) flights.Add((c, c.GetComponent<UIRect>().anchoredPosition));
        int stored = Settings.GetInt(CoinsManagers.CoinsKey);
        if (boxCoinsText)
        {
            boxCoinsText.text = CoinsManagers.Format(stored);
            var counter = boxCoinsText;
            // Display only. With 1200 stored and a reward of 300 the counter runs from "1,200" to
            // "1,500", while the store keeps 1200 until Finish. Finish then rewrites the text from
            // the stored integer, so rounding in the float tween does not last.
            Tween.Value(stored, stored + coinsReward, CountUpSeconds,
                    v => counter.text = CoinsManagers.Format((int)MathF.Round(v, MidpointRounding.ToEven)))
                .SetUpdate(true).SetTarget(boxCoinsText);
        }
        foreach (var (coin, start) in flights)
        {
            // The flights overlap: each runs as its own routine and this loop waits only for the
            // gap, not for the landing.
            StartCoroutine(Fly(coin, start));
            yield return new WaitForSeconds(FlightGap);
        }
    }

    IEnumerator Fly(GameObject coin, Vector2 start)
    {
        float t = 0f;
        while (true)
        {
            if (!coin) yield break; // taken by something else on its way
            // Tested before the step, so the coin is drawn once exactly on the counter and removed
            // a frame later.
            if (t >= 1f)
            {
                Arrive(coin);
                yield break;
            }
            t += Time.deltaTime * moveSpeed;
            // A long frame can push t past 1; the cap keeps the coin from flying beyond the
            // counter.
            float k = MathF.Min(t, 1f);
            // Interpolates from the fixed start and asks for the target each frame, so the path
            // still ends on the counter if the layout changes in flight.
            Place(coin, start + (TargetPoint() - start) * k);
            // Shrinks a little as it nears the counter, as if it dropped into it.
            float s = 1f - 0.35f * k;
            coin.transform.localScale = new Vector3(s, s, 1f);
            yield return null;
        }
    }

    void Arrive(GameObject coin)
    {
        coins.Remove(coin);
        Destroy(coin);
        if (target)
        {
            // Coins land about 0.025 s apart while a pulse lasts 0.2 s, so the previous pulse is
            // stopped before the next one starts on the same transform.
            Tween.Kill(target.transform);
            target.transform.localScale = new Vector3(1.25f, 1.25f, 1f);
            target.transform.TweenScale(Vector3.One, 0.2f).SetEase(Ease.OutQuad).SetUpdate(true).SetTarget(target.transform);
        }
        // Later coins still pulse the counter but must not start a second payment.
        if (_finishing) return;
        _finishing = true;
        StartCoroutine(Finish());
    }

    IEnumerator Finish()
    {
        // Real time, so the pause keeps its length whatever the time scale is. Hiding the screen
        // during it cancels the payment and leaves _unpaid set.
        yield return new WaitForSecondsRealtime(FinishDelay);
        _unpaid = false;
        if (continueBtn) continueBtn.gameObject.SetActive(true);
        SetActive(collectingNote, false);
        var gm = GameManager.Instance;
        // There is no wait between here and Close, so moving to the next level and paying happen
        // in one step. The sum comes from coinsReward, which was fixed before the level changes.
        gm?.NextLevel();
        if (CoinsManagers.instance) CoinsManagers.instance.IncrementCoins(coinsReward);
        else
        {
            // No wallet in this scene: the coins still reach the store.
            Settings.SetInt(CoinsManagers.CoinsKey, Settings.GetInt(CoinsManagers.CoinsKey) + coinsReward);
            Settings.Save();
        }
        // Replaces the animated figure with the balance now in the store.
        if (boxCoinsText) boxCoinsText.text = CoinsManagers.Format(Settings.GetInt(CoinsManagers.CoinsKey));
        Close(gm);
    }

    /// <summary>Puts the burst's centre over the coin icon of the reward line (or the card's middle without one).</summary>
    void PlaceBurstOrigin()
    {
        if (!coinsParent) return;
        var layer = coinsParent.GetComponent<UIRect>();
        // The icon counts only while it is visible; otherwise the card's rectangle serves as the
        // origin.
        var from = coinsImg && coinsImg.activeInHierarchy ? coinsImg.GetComponent<UIRect>()
            : endGamePanel ? endGamePanel.GetComponent<UIRect>() : null;
        if (layer == null || from == null) return;
        // Adds the distance from the layer's present centre to the wanted one, so repeating this
        // on a later showing corrects the position and does not add up.
        layer.anchoredPosition += Local(layer, from.rect.Center);
        layer.Refresh();
    }

    /// <summary>The counter's centre in the coin parent's own reference pixels.</summary>
    Vector2 TargetPoint()
    {
        var layer = coinsParent ? coinsParent.GetComponent<UIRect>() : null;
        var goal = target ? target.GetComponent<UIRect>() : null;
        // Without a layer or a target the coins gather at zero, the middle of the burst.
        return layer == null || goal == null ? Vector2.Zero : Local(layer, goal.rect.Center);
    }

    static Vector2 Local(UIRect layer, Vector2 windowPoint)
    {
        var r = layer.rect;
        float s = layer.canvasScale > 0f ? layer.canvasScale : 1f;
        // The screen shrinks as a whole in a small window; the coins fly in its shrunk pixels.
        for (var t = layer.transform.parent; t != null; t = t.parent) s *= t.localScale.X;
        return (windowPoint - r.Center) / s;
    }

    static void Place(GameObject coin, Vector2 at)
    {
        var r = coin.GetComponent<UIRect>();
        if (r != null) r.anchoredPosition = at;
    }

    void SetHeadline(string text)
    {
        var gm = GameManager.Instance;
        Log.Info(gm != null ? $"Battle over: {text} after {gm.fightTime:F1} s" : "Battle over: " + text);
        if (!textEndGame) return;
        textEndGame.text = text;
        // The colour is chosen by the exact wording, so a headline changed in Won, Lose or
        // SimulationEnd must be changed here as well. "WIN!" has no case of its own and takes the
        // accent colour.
        textEndGame.color = text switch
        {
            "BLUE WIN!" => UIStyle.Blue,
            "RED WIN!" => UIStyle.Red,
            "LOSE!" => UIStyle.Red,
            _ => UIStyle.Accent,
        };
    }

    /// <summary>
    /// Lets callers switch optional parts without testing whether they were wired.
    /// </summary>
    static void SetActive(GameObject go, bool on)
    {
        if (go) go.SetActive(on);
    }

    // ---- building ----

    static readonly Color CoinGold = Color.FromHex("#F5C542"), CoinRim = Color.FromHex("#C98F1E"), CoinFace = Color.FromHex("#FFD966");

    /// <summary>Builds the screen, hidden, as a full-screen layer of <paramref name="canvas"/>; the battle manager shows it.</summary>
    public static GameOverScreen Create(Transform canvas)
    {
        var root = UIRect.Create("GameOverPanel", canvas).Stretch();
        var dim = root.gameObject.AddComponent<Image>();
        dim.color = new Color(0.04f, 0.05f, 0.08f, 0.45f);
        RoomWatch.FitLayer(root, new(900f, RewardHeight + 60f));
        var card = UIStyle.Panel("EndGamePanel", root.transform, Anchors.Center, new(0, 0), new(820, SandboxHeight),
            UIStyle.DialogColor);
        var headline = UIStyle.Label("Headline", card.transform, "", 100f, UIStyle.Accent, TextAnchor.MiddleCenter);
        headline.uiRect.Place(Anchors.Top, new(0, 22), new(780, 120));
        headline.shadow = true;
        headline.shadowOffset = new(4, 5);

        var reward = UIStyle.Panel("RewardBG", card.transform, Anchors.Top, new(0, 142), new(770, 0), UIStyle.PanelLight);
        reward.gameObject.AddComponent<RectMask>();
        var coins = UIStyle.Label("CoinsText", reward.transform, "", 46f, Color.white, TextAnchor.MiddleLeft);
        coins.uiRect.Place(Anchors.Top, new(40, LineTop), new(520, 70));
        var coinIcon = UIRect.Create("CoinsImg", reward.transform).Place(Anchors.Top, new(-255, LineTop + 3), new(IconWidth, IconWidth));
        CoinLook(coinIcon.gameObject, template: false);
        var medal = Medal(reward.transform);

        // The second offer on the card: outlined, so the yellow continue button stays the one thing to press.
        var x2 = UIStyle.Button("X2CoinsButton", reward.transform, "WATCH AD  x2", Anchors.Top, new(0, 116), new(380, 80),
            UIStyle.PanelColor with { a = 1f }, UIStyle.Accent);
        var x2Image = x2.GetComponent<Image>();
        x2Image.outlineColor = UIStyle.Accent;
        x2Image.outlineWidth = 3f;
        x2Image.cornerRadius = 40f;
        var offer = UIStyle.Label("OfferNote", reward.transform, "", 34f, UIStyle.Muted, TextAnchor.MiddleCenter);
        offer.uiRect.Place(Anchors.Top, new(0, 116), new(700, 80));
        offer.gameObject.SetActive(false);
        var divider = UIStyle.Panel("Divider", reward.transform, Anchors.Top, new(0, 222), new(690, 2), new Color(1f, 1f, 1f, 0.12f), 1f);
        divider.GetComponent<Image>().raycastTarget = false;
        var time = UIStyle.Label("FightTime", reward.transform, "", 34f, UIStyle.Muted, TextAnchor.MiddleCenter);
        time.uiRect.Place(Anchors.Top, new(0, 240), new(700, 46));
        var level = UIStyle.Label("CampaignLevel", reward.transform, "", 34f, UIStyle.Muted, TextAnchor.MiddleCenter);
        level.uiRect.Place(Anchors.Top, new(0, 288), new(700, 46));
        var blue = ArmyPill("BlueArmy", reward.transform, "BLUE SURVIVORS", UIStyle.Blue, -170f);
        var red = ArmyPill("RedArmy", reward.transform, "RED SURVIVORS", UIStyle.Red, 170f);

        var button = UIStyle.Button("ContinueButton", card.transform, "CONTINUE", Anchors.Bottom, ContinueHidden, new(360, 100));
        button.uiRect.pivot = new(0.5f, 0.5f);
        var note = UIStyle.Label("CollectingNote", card.transform, "Adding to your coins...", 30f, UIStyle.Muted, TextAnchor.MiddleCenter);
        note.uiRect.Place(Anchors.Bottom, ContinueShown, new(600, 60));
        note.uiRect.pivot = new(0.5f, 0.5f);
        note.gameObject.SetActive(false);

        var counter = UIStyle.Panel("CoinCounter", root.transform, Anchors.TopRight, new(-40, 40), new(300, 80), UIStyle.PanelColor with { a = 0.95f }, 40f);
        var counterCoin = UIRect.Create("CounterCoin", counter.transform).Place(Anchors.Left, new(18, 0), new(48, 48));
        CoinLook(counterCoin.gameObject, template: false);
        var counterLabel = UIStyle.Label("Label", counter.transform, "Coins", 24f, UIStyle.Muted, TextAnchor.MiddleLeft);
        counterLabel.uiRect.Stretch(80, 0, 0, 0);
        var counterValue = UIStyle.Label("Value", counter.transform, "0", 36f, Color.white, TextAnchor.MiddleRight);
        counterValue.uiRect.Stretch(0, 0, 26, 0);

        // Last child: the flying coins pass over the card and the counter.
        var burst = UIRect.Create("CoinBurst", root.transform).Place(Anchors.Center, Vector2.Zero, Vector2.Zero);
        var coinTemplate = GameObject.CreateTemplate("Coin");
        coinTemplate.AddComponent<UIRect>().Place(Anchors.Center, Vector2.Zero, new(58, 58));
        CoinLook(coinTemplate, template: true);

        var screen = root.gameObject.AddComponent<GameOverScreen>();
        screen.textEndGame = headline;
        screen.endGamePanel = card.gameObject;
        screen.rewardBG = reward.gameObject;
        screen.coinsText = coins;
        screen.coinsImg = coinIcon.gameObject;
        screen.medalImg = medal;
        screen.x2CoinsObj = x2.gameObject;
        screen.fightTimeText = time;
        screen.campaignLevelText = level;
        screen.unitTeam1Text = blue;
        screen.unitTeam2Text = red;
        screen.continueBtn = button;
        screen.boxCoinsText = counterValue;
        screen.coinCounter = counter.gameObject;
        screen.collectingNote = note.gameObject;
        screen.offerNote = offer;
        screen.target = counterCoin.gameObject;
        screen.coinsParent = burst.gameObject;
        screen.coinTemplate = coinTemplate;
        AddReportAndReplays(screen, card.transform);
        button.onClick.AddListener(screen.EndGameBtn);
        x2.onClick.AddListener(screen.X2CoinsReward);
        root.gameObject.SetActive(false);
        return screen;
    }

    static void AddReportAndReplays(GameOverScreen screen, Transform card)
    {
        screen.reportPage = ReportPage.Create(card, 142f);
        var page = UIStyle.Button("PageButton", card, "REPORT", Anchors.TopLeft, new(18, 18), new(170, 56), UIStyle.PanelLight with { a = 1f }, Color.white);
        var again = UIStyle.Button("WatchAgainButton", card, "WATCH AGAIN", Anchors.Bottom, new(-300, -125), new(190, 72), UIStyle.PanelLight with { a = 1f }, Color.white);
        var save = UIStyle.Button("SaveReplayButton", card, "SAVE REPLAY", Anchors.Bottom, new(300, -125), new(190, 72), UIStyle.PanelLight with { a = 1f }, Color.white);
        foreach (var b in new[] { again, save }) b.uiRect.pivot = new(0.5f, 0.5f);
        var note = UIStyle.Label("ReplayNote", card, "", 24f, UIStyle.Muted, TextAnchor.MiddleCenter);
        note.uiRect.Place(Anchors.Bottom, new(0, -188), new(780, 30));
        note.uiRect.pivot = new(0.5f, 0.5f);
        note.gameObject.SetActive(false);
        screen.pageButton = page;
        screen.watchAgainBtn = again;
        screen.saveReplayBtn = save;
        screen.replayNote = note;
        page.onClick.AddListener(screen.TogglePage);
        again.onClick.AddListener(screen.WatchAgain);
        save.onClick.AddListener(screen.SaveReplay);
    }

    /// <summary>A gold coin: rim, face and a glint, each a round image, so it reads at any size.</summary>
    static void CoinLook(GameObject coin, bool template)
    {
        var rim = coin.AddComponent<Image>();
        rim.color = CoinRim;
        rim.cornerRadius = 999f;
        // Coins fly over the whole screen and must not catch clicks meant for what lies below.
        rim.raycastTarget = false;
        Disc(coin, "Face", template, 0.12f, CoinGold);
        Disc(coin, "Inner", template, 0.28f, CoinFace);
        var glint = Disc(coin, "Glint", template, 0.0f, new Color(1f, 1f, 1f, 0.55f));
        // Replaces the full-size anchors from Disc with a small spot: 24 to 42 percent across and
        // 20 to 38 percent down the coin.
        glint.SetAnchors(0.24f, 0.2f, 0.42f, 0.38f);
        glint.sizeDelta = Vector2.Zero;
    }

    static UIRect Disc(GameObject parent, string name, bool template, float inset, Color color)
    {
        // Parts of a template are made as templates too, matching the object they are attached to.
        var go = template ? GameObject.CreateTemplate(name) : new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var r = go.AddComponent<UIRect>();
        // The inset is a share of the parent cut from each side, so 0.12 leaves 76 percent of the
        // width. Being relative, it keeps the coin's proportions at 48, 58 or 64 pixels.
        r.SetAnchors(inset, inset, 1f - inset, 1f - inset);
        r.sizeDelta = Vector2.Zero;
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = 999f;
        img.raycastTarget = false;
        return r;
    }

    /// <summary>The online score's medal: a blue disc in a gold ring over two ribbon tails.</summary>
    static GameObject Medal(Transform parent)
    {
        var medal = UIRect.Create("MedalImg", parent).Place(Anchors.Top, new(-255, LineTop - 2), new(IconWidth, 72));
        // Two tails of width 0.22, from 0.22 to 0.44 and from 0.56 to 0.78, lie evenly about the
        // middle. They are made before the ring so that it covers their upper ends.
        foreach (var x in new[] { 0.22f, 0.56f })
        {
            var tail = UIRect.Create("Ribbon", medal.transform);
            tail.SetAnchors(x, 0.5f, x + 0.22f, 1f);
            tail.sizeDelta = Vector2.Zero;
            var img = tail.gameObject.AddComponent<Image>();
            img.color = UIStyle.Red;
            img.cornerRadius = 3f;
            img.raycastTarget = false;
        }
        var ring = UIRect.Create("Ring", medal.transform).Place(Anchors.Top, Vector2.Zero, new(56, 56));
        var ringImg = ring.gameObject.AddComponent<Image>();
        ringImg.color = CoinGold;
        ringImg.cornerRadius = 999f;
        ringImg.raycastTarget = false;
        Disc(ring.gameObject, "Face", false, 0.18f, UIStyle.Blue);
        // Hidden until ShowScore reveals it; the coin icon takes the same place in a campaign.
        medal.gameObject.SetActive(false);
        return medal.gameObject;
    }

    /// <summary>A team's plate in the statistics: its name over its survivors; answers the number's text.</summary>
    static Text ArmyPill(string name, Transform parent, string caption, Color team, float x)
    {
        // Plates 310 wide at -170 and 170 leave a gap of 30 between them. They end at 360 + 96 =
        // 456, inside the unfolded height of 500.
        var pill = UIStyle.Panel(name, parent, Anchors.Top, new(x, 360), new(310, 96), team with { a = 0.9f }, 20f);
        var label = UIStyle.Label("Caption", pill.transform, caption, 24f, new Color(1f, 1f, 1f, 0.85f), TextAnchor.UpperCenter);
        label.uiRect.Stretch(0, 10, 0, 0);
        var value = UIStyle.Label("Count", pill.transform, "0", 44f, Color.white, TextAnchor.LowerCenter);
        value.uiRect.Stretch(0, 0, 0, 8);
        value.shadow = true;
        return value;
    }
}
