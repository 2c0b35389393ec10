/*
 * Plays a small battle to its end and checks what the results card shows, pays and records in
 * sandbox, campaign and online mode. The constructor stores the mode, reward and balance, then
 * wires card, builder and manager together; EndBattle() forces a winner and returns as soon as the
 * card is active. Tests then step frames until the card has finished opening, press its buttons
 * and read the outcome from labels, settings and the log. A campaign win is paid only when the
 * coins it throws have landed, so those tests wait for the card to close before they check the
 * balance. The last test runs the coin burst without the card.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.campaign;
using Brawlfield.Game.foundation;
using Brawlfield.Game.menus;
using Brawlfield.Game.online;
using Brawlfield.Game.placement;

namespace Brawlfield.Game.Tests.Campaign;

/// <summary>The results screen on a real battle: two blue units against one red, ended by marking a side dead.</summary>
public class GameOverScreenTests : GameTest
{
    const float Frame = 1f / 60f;
    /// <summary>
    /// The theory rows and some asserts repeat these as literals ("Coins Reward: 180", "Coins:
    /// 360", "40"), so a new value here must be changed there too.
    /// </summary>
    const int LevelReward = 180, StartCoins = 40;
    readonly GameManager _manager;
    readonly DrawAndSetUnit _builder;
    readonly GameOverScreen _screen;
    readonly CoinsManagers _wallet;

    public GameOverScreenTests()
    {
        // Mode, reward and balance are global state and are set before the objects that use them
        // exist. Tests for another mode overwrite MenuState before they call EndBattle.
        UIController.MenuState = MenuState.Sandbox;
        TestAdverts.Reset();
        LevelManagers.coinsReward = LevelReward;
        Settings.SetInt(CoinsManagers.CoinsKey, StartCoins);
        new GameObject("Root");
        var ground = new GameObject("Ground") { layer = 9 };
        // The box is 1 high and centred at -0.5, so its top lies at height 0, where the units are
        // placed.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(100f, 1f, 100f);
        _wallet = new GameObject("CoinsManagers").AddComponent<CoinsManagers>();
        _screen = GameOverScreen.Create(Brawlfield.Game.ui.UIStyle.Canvas("Hud").transform);
        _builder = new GameObject("Builder").AddComponent<DrawAndSetUnit>();
        _manager = new GameObject("GameManager").AddComponent<GameManager>();
        _manager.builder = _builder;
        _manager.builderCanvas = new GameObject("BuilderCanvas");
        _manager.gameOverPanel = _screen.gameObject;
        // Blue stands at x = -6 in two places and red at x = 6 between them, each side turned
        // towards the other.
        foreach (var (team, z) in new[] { (1, -2f), (1, 2f), (2, 0f) })
        {
            var marker = new GameObject("Placed");
            marker.transform.SetPositionAndRotation(new Vector3(team == 1 ? -6f : 6f, 0f, z), MathX.Euler(0f, team == 1 ? 90f : -90f, 0f));
            _builder.CurrentUnitLayoutToPlay.SetTile(new UnitTemplate(marker, "units/test/Dummy", team));
        }
        Host.Step(1, Time.FixedStep);
    }

    void Frames(int n) { for (int i = 0; i < n; i++) Host.Step(1, Frame); }

    /// <summary>Plays the battle until team <paramref name="winner"/> is the only one standing; the result shows.</summary>
    void EndBattle(int winner, float fightTime = 0f)
    {
        // The layout is played as built in the constructor. The few physics steps that follow let
        // the battle run before a side is struck down.
        Assert.True(_manager.PlayBattle(_builder.CurrentUnitLayoutToPlay));
        Host.Step(5, Time.FixedStep);
        foreach (var u in winner == 1 ? _manager.P_SpawnedUnitsTeam2 : _manager.P_SpawnedUnitsTeam1) u.dead = true;
        // Overwritten before the card opens, so that the card prints a known time. Zero, the
        // default, keeps the time the battle really took.
        if (fightTime > 0f) _manager.fightTime = fightTime;
        // This returns on the step that activates the card, while its panel is still growing;
        // callers that click or read final sizes must step further frames first.
        RunUntil(() => _screen.gameObject.activeSelf, 5f, "the results card opens after the ending", Time.FixedStep);
    }

    /// <summary>
    /// Rounding decides the form: 59.94 gives 59.9 and stays in seconds, while 59.96 would round to
    /// 60.0 and so reads as a minute. From there tenths are dropped and seconds padded, so 125.4 is
    /// 2 min 05 s. NaN and negative times read as zero.
    /// </summary>
    [Theory]
    [InlineData(5.061621f, "5.1 s")]
    [InlineData(0f, "0.0 s")]
    [InlineData(59.94f, "59.9 s")]
    [InlineData(59.96f, "1 min 00 s")]
    [InlineData(125.4f, "2 min 05 s")]
    [InlineData(float.NaN, "0.0 s")]
    [InlineData(-3f, "0.0 s")]
    public void TheFightTimeReadsInTenthsThenMinutes(float seconds, string shown) =>
        Assert.Equal(shown, GameOverScreen.ReadableTime(seconds));

    /// <summary>
    /// Needed after a paid campaign win, where the card stays open until the coin burst is over.
    /// </summary>
    void RunUntilClosed() => RunUntil(() => !_screen.gameObject.activeSelf, 10f, "the results screen closes");

    static int Events(string name) => Log.Count("Analytics event: " + name);

    [Theory]
    [InlineData(1, "BLUE WIN!", "2 / 2", "0 / 1")]
    [InlineData(2, "RED WIN!", "0 / 2", "1 / 1")]
    public void SandboxResultNamesTheWinnerAndContinueReturnsToTheSameFormation(int winner, string headline, string blue, string red)
    {
        EndBattle(winner, fightTime: 5.061621f);
        Assert.Equal(headline, _screen.textEndGame.text);
        var panel = _screen.endGamePanel.transform;
        var button = _screen.continueBtn.GetComponent<UIRect>();
        Assert.InRange(panel.localScale.X, 0f, 0.1f); // one frame into its growth
        Assert.Equal(GameOverScreen.ContinueHidden, button.anchoredPosition); // waits for the panel

        // The game runs at half speed behind the screen; the screen opens in real time all the same.
        Assert.Equal(0.5f, Time.timeScale);
        // Fifteen frames are 0.25 s of real time, by which the panel is about half grown; at half
        // speed only 0.125 s of game time has passed.
        Frames(15);
        Assert.InRange(panel.localScale.X, 0.4f, 0.6f);
        Frames(50);
        Assert.Equal(1f, panel.localScale.X, 3);
        Assert.Equal(GameOverScreen.ContinueShown.Y, button.anchoredPosition.Y, 1);
        // No reward in a sandbox battle, but its figures: who is left of each side and how long it took.
        Assert.Equal(GameOverScreen.SandboxFiguresHeight, _screen.rewardBG.GetComponent<UIRect>().sizeDelta.Y, 1);
        Assert.Equal((blue, red), (_screen.unitTeam1Text.text, _screen.unitTeam2Text.text));
        Assert.Equal("Fight Time: 5.1 s", _screen.fightTimeText.text);
        Assert.False(_screen.campaignLevelText.gameObject.activeSelf);
        Assert.False(_screen.coinsImg.activeSelf);
        var reward = _screen.rewardBG.GetComponent<UIRect>().rect;
        // Tests the centre of each figure, so a text may overhang the card's edge a little without
        // failing.
        foreach (var figure in new[] { _screen.fightTimeText.uiRect, _screen.unitTeam1Text.uiRect, _screen.unitTeam2Text.uiRect })
            Assert.True(reward.Contains(figure.rect.Center), $"{figure.name} lies outside the card's figures");
        Assert.False(_screen.coinCounter.activeSelf);

        UIAutomation.Click(Host, "ContinueButton");
        Host.Step(2, Time.FixedStep);
        Assert.False(_screen.gameObject.activeSelf);
        // Continue has to undo the whole end state: the flag, the slowed time and the spawned
        // units. The formation keeps its 2 + 1 placed units for another round.
        Assert.False(_manager.endGame);
        Assert.False(_manager.Playing);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(3, _builder.CurrentUnitLayoutToPlay.NumberOfUnitsInTeam(1) + _builder.CurrentUnitLayoutToPlay.NumberOfUnitsInTeam(2));
        // The sandbox logs this event whichever side wins, so both rows expect it, and neither
        // changes the balance.
        Assert.Equal(1, Events("Lose_Level_Sandbox"));
        Assert.Equal(StartCoins, _wallet.coins);
        Assert.Empty(EngineObject.FindObjectsOfType<CharacterControllers>());
    }

    /// <summary>
    /// The online lines keep a {0} because the score moves by a varying amount; the test fills in
    /// the stored score once the card is up.
    /// </summary>
    [Theory]
    [InlineData(MenuState.Campaign, 2, 1, "WIN!", "Coins Reward: 180")]
    [InlineData(MenuState.Campaign, 2, 2, "LOSE!", "Coins Reward: 0")]
    [InlineData(MenuState.Online, 2, 1, "WIN!", "Score: <color=#00FF0A>+ </color><color=#00FF0A>{0}</color> ")]
    [InlineData(MenuState.Online, 2, 2, "LOSE!", "Score: <color=#FF0000>- </color><color=#FF0000>{0}</color> ")]
    // Online the opponent may hold the blue side: then a blue win is the player's loss.
    [InlineData(MenuState.Online, 1, 1, "LOSE!", "Score: <color=#FF0000>- </color><color=#FF0000>{0}</color> ")]
    public void TheResultReadsByModeAndOutcome(MenuState mode, int opponent, int winner, string headline, string line)
    {
        UIController.MenuState = mode;
        // Holds the opponent's side: with 2 the player is blue and a blue win is a win, with 1 the
        // same result is a loss.
        OnlineMatch.team = opponent;
        Settings.SetInt("Levels", 7);
        Settings.SetInt(PanelLeaderBoard.ScoreKey, 80);
        var board = new GameObject("LeaderBoard").AddComponent<PanelLeaderBoard>();
        EndBattle(winner, fightTime: 1f / 3f);
        // Seventy frames, a little over a second, let the panel finish growing and the button
        // slide in before anything is measured or clicked.
        Frames(70);

        bool online = mode == MenuState.Online, playerWon = headline == "WIN!";
        // The first score change is already stored when the card shows. From 80, a win gives 130
        // to 199, and a loss gives at most 30 because it stops at 0.
        int score = Settings.GetInt(PanelLeaderBoard.ScoreKey);
        Assert.Equal(headline, _screen.textEndGame.text);
        Assert.Equal(string.Format(line, score), _screen.coinsText.text);
        Assert.Equal("Fight Time: 0.3 s", _screen.fightTimeText.text);
        Assert.Equal(winner == 1 ? ("2 / 2", "0 / 1") : ("0 / 2", "1 / 1"), (_screen.unitTeam1Text.text, _screen.unitTeam2Text.text));
        Assert.Equal(!online, _screen.campaignLevelText.gameObject.activeSelf);
        if (!online) Assert.Equal("Campaign Level: 7", _screen.campaignLevelText.text);
        Assert.Equal((online, !online), (_screen.medalImg.activeSelf, _screen.coinsImg.activeSelf));
        Assert.Equal(!online && playerWon, _screen.x2CoinsObj.activeSelf);
        Assert.Equal(GameOverScreen.RewardHeight, _screen.endGamePanel.GetComponent<UIRect>().sizeDelta.Y);
        Assert.Equal(500f, _screen.rewardBG.GetComponent<UIRect>().sizeDelta.Y, 1);
        if (online)
        {
            // Up by 50 … 119 on a win; down as far as 0 and no further on a loss.
            if (playerWon) Assert.InRange(score, 130, 199);
            else Assert.InRange(score, 0, 30);
            Assert.True(board.scoreChange);
        }

        UIAutomation.Click(Host, "ContinueButton");
        // Only a campaign win has coins to fly before the card closes; the other results close
        // within two frames.
        if (!online && playerWon) RunUntilClosed(); else Frames(2);
        Assert.False(_screen.gameObject.activeSelf);
        Assert.False(_manager.endGame);
        Assert.Equal(1f, Time.timeScale);
        if (online)
        {
            // The score moves a second time on continue, so the board shows more (or less) than the screen did.
            int after = Settings.GetInt(PanelLeaderBoard.ScoreKey);
            // After the first loss at most 30 points remain, and the second takes at least 50, so
            // the score must end at exactly 0.
            if (playerWon) Assert.InRange(after - score, 50, 119);
            else Assert.Equal(0, after);
            Assert.Equal(1, Events(playerWon ? "win_pvp" : "lose_pvp"));
            Assert.True(Log.Contains(playerWon ? "win" : "lose"));
        }
        else
        {
            // The event carries the level that was played, 7, although a win has moved the stored
            // level on to 8 by now.
            Assert.Equal(1, Events(playerWon ? "Win_Level_7" : "Lose_Level_7"));
            Assert.Equal(playerWon ? 8 : 7, Settings.GetInt("Levels"));
            Assert.Equal(StartCoins + (playerWon ? LevelReward : 0), Settings.GetInt(CoinsManagers.CoinsKey));
        }
    }

    [Fact]
    public void InASmallWindowTheShrunkScreensCoinsStillLandOnTheCounter()
    {
        // The window is made small before the battle ends, so the card opens already fitted to it.
        // Shrinking scales the card, which would make coins miss if their path mixed scaled and
        // unscaled positions.
        var window = ((HeadlessPlatform)Host.Platform).Window;
        (window.Width, window.Height) = (640, 360);
        UIController.MenuState = MenuState.Campaign;
        EndBattle(winner: 1);
        Frames(70);
        Assert.True(_screen.transform.localScale.X < 1f, "the card is taller than the room and shrinks");
        UIAutomation.Click(Host, "ContinueButton");
        // The list can hold coins that are already destroyed; an engine object counts as false
        // once it is gone, so the filter finds a live one.
        RunUntil(() => _screen.coins.Any(c => c), 5f, "the first coin flies");
        var coin = _screen.coins.First(c => c);
        var last = Vector2.Zero;
        // A coin is destroyed on arrival and has no position afterwards, so each step records its
        // centre and the last one recorded is where it landed.
        RunUntil(() =>
        {
            if (!coin) return true;
            last = coin.GetComponent<UIRect>().rect.Center;
            return false;
        }, 10f, "the coin arrives");
        Assert.True(Vector2.Distance(last, _screen.target.GetComponent<UIRect>().rect.Center) < 6f, $"the coin ended at {last}");
    }

    /// <summary>
    /// Null means the advert is never opened, true that it is watched to its reward, false that it
    /// is closed early. Only the reward doubles the payment, 180 to 360.
    /// </summary>
    [Theory]
    [InlineData(null, "Coins Reward: 180", 180)]
    [InlineData(true, "Coins: 360", 360)]
    [InlineData(false, "Coins Reward: 180", 180)]
    public void ACampaignWinPaysOnceThroughTheCoinBurst(bool? advertRewarded, string line, int paid)
    {
        UIController.MenuState = MenuState.Campaign;
        // The level played is also the furthest one unlocked, so the win must move both values
        // from 1 to 2.
        Settings.SetInt("Levels", 1);
        Settings.SetInt("LevelUnlock", 1);
        EndBattle(winner: 1);
        Frames(70);
        Assert.Equal("40", _screen.boxCoinsText.text);
        Assert.True(_screen.coinCounter.activeSelf);

        if (advertRewarded is bool rewarded)
        {
            TestAdverts.MakeReady();
            UIAutomation.Click(Host, "X2CoinsButton");
            Assert.True(TestAdverts.IsOpen);
            TestAdverts.Close(rewarded);
        }
        Assert.Equal(line, _screen.coinsText.text);
        // The offer disappears once the reward is doubled, so it cannot be doubled again; an
        // advert closed early leaves it in place.
        Assert.Equal(advertRewarded != true, _screen.x2CoinsObj.activeSelf);
        Assert.Equal(advertRewarded == true ? 1 : 0, Events("reward_x2coin"));
        // With no advert at all the comparison is false as well, so the message must then be
        // missing from the log.
        Assert.Equal(advertRewarded == false, Log.Contains("The doubling advert closed without its reward"));

        UIAutomation.Click(Host, "ContinueButton");
        _screen.EndGameBtn(); // pressed again while the coins fly
        Assert.False(_screen.continueBtn.gameObject.activeSelf);
        Frames(75);
        // Mid burst: the coins are out and heading for the counter, nothing is paid yet.
        var flying = _screen.coins.Where(c => c).ToList();
        Assert.NotEmpty(flying);
        float Distance() => Vector2.Distance(flying[0].GetComponent<UIRect>().rect.Center, _screen.target.GetComponent<UIRect>().rect.Center);
        float before = Distance();
        Frames(3);
        // The followed coin may land within these three frames and be destroyed, and then there is
        // no distance left to compare.
        if (flying[0]) Assert.True(Distance() < before);
        Assert.Equal(StartCoins, Settings.GetInt(CoinsManagers.CoinsKey));
        Assert.Equal(1, Settings.GetInt("Levels"));

        RunUntilClosed();
        // The start balance of 40 becomes 220, or 400 when doubled. One payment also proves that
        // the second press during the burst added nothing.
        Assert.Equal(StartCoins + paid, _wallet.coins);
        Assert.Equal(StartCoins + paid, Settings.GetInt(CoinsManagers.CoinsKey));
        Assert.Equal(CoinsManagers.Format(StartCoins + paid), _screen.boxCoinsText.text);
        Assert.Equal((2, 2), (Settings.GetInt("Levels"), Settings.GetInt("LevelUnlock")));
        Assert.Equal(1, Events("Win_Level_1"));
        Assert.False(_manager.endGame);
        Assert.Empty(_screen.coinsParent.GetComponentsInChildren<Image>(true));

        // The same win shown again, or declared again once its battle is over, has nothing more to pay.
        _screen.gameObject.SetActive(true);
        Frames(2);
        _screen.EndGameBtn();
        RunUntilClosed();
        // Declares the win directly, without a new battle. The card opens and closes as usual, but
        // balance and level must stay as the first payment left them.
        _manager.GameOver(team1Won: true);
        Assert.Equal("WIN!", _screen.textEndGame.text);
        Frames(70);
        UIAutomation.Click(Host, "ContinueButton");
        RunUntilClosed();
        Assert.Equal(StartCoins + paid, Settings.GetInt(CoinsManagers.CoinsKey));
        Assert.Equal(2, Settings.GetInt("Levels"));
    }

    [Fact]
    public void HidingTheScreenMidBurstStopsItWithoutPayingAndTheWinStaysPayableOnce()
    {
        UIController.MenuState = MenuState.Campaign;
        Settings.SetInt("Levels", 3);
        EndBattle(winner: 1);
        Frames(70);
        UIAutomation.Click(Host, "ContinueButton");
        // Forty frames after the click the coins are out but not yet paid, which is the moment
        // this test needs.
        Frames(40);
        Assert.NotEmpty(_screen.coins);
        _screen.gameObject.SetActive(false);
        // More than three seconds pass while the card is hidden, enough for a burst that was still
        // running to show itself by paying.
        Frames(200);
        Assert.Equal(StartCoins, Settings.GetInt(CoinsManagers.CoinsKey));
        Assert.Equal(3, Settings.GetInt("Levels"));
        Assert.Empty(_screen.coins);

        // Showing the card again starts its opening anew, and since the interrupted burst paid
        // nothing, this one pays in full: 40 + 180 = 220 and level 3 to 4.
        _screen.gameObject.SetActive(true);
        Frames(70);
        UIAutomation.Click(Host, "ContinueButton");
        RunUntilClosed();
        Assert.Equal(StartCoins + LevelReward, Settings.GetInt(CoinsManagers.CoinsKey));
        Assert.Equal(4, Settings.GetInt("Levels"));
    }

    /// <summary>
    /// The constructor resets the adverts and this test never calls MakeReady, so the click finds
    /// none to open and must leave both offer and reward as they were.
    /// </summary>
    [Fact]
    public void AnAdvertThatIsNotReadyLeavesTheDoublingOnOffer()
    {
        UIController.MenuState = MenuState.Campaign;
        EndBattle(winner: 1);
        Frames(70);
        UIAutomation.Click(Host, "X2CoinsButton");
        Assert.False(TestAdverts.IsOpen);
        Assert.True(_screen.x2CoinsObj.activeSelf);
        Assert.Equal("Coins Reward: 180", _screen.coinsText.text);
        Assert.False(_screen.x2Coins);
    }

    [Fact]
    public void TheStandAloneBurstFliesItsCoinsHomeAndPaysNothing()
    {
        var canvas = Canvas.Create("Shop").transform;
        var home = UIRect.Create("Purse", canvas).Place(Anchors.TopRight, new(-40, 40), new(60, 60));
        var fx = UIRect.Create("Burst", canvas).Place(Anchors.Center, Vector2.Zero, Vector2.Zero).gameObject;
        // The object stays inactive while the component is added and given its template and
        // target, because the burst starts on activation and needs both by then.
        fx.SetActive(false);
        var money = fx.AddComponent<MoneyFX>();
        money.coinTemplate = _screen.coinTemplate;
        money.target = home.gameObject;
        fx.SetActive(true);
        Frames(30);
        Assert.NotEmpty(money.coins);
        Assert.All(money.coins, c => Assert.Same(fx.transform, c.transform.parent));
        RunUntil(() => money.coins.Count == 0, 5f, () => $"every coin lands ({money.coins.Count} still flying)");
        // An empty list alone could mean the coins were merely forgotten; no children left under
        // the burst shows that the objects are gone too.
        Assert.Equal(0, fx.transform.childCount);
        Assert.Equal(StartCoins, Settings.GetInt(CoinsManagers.CoinsKey));
    }
}
