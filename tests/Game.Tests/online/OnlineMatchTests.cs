/*
 * Plays the online mode through the built scene by clicking named buttons, stepping frames until
 * something shows, and checking the lobby, the game manager and the stored settings. The server
 * exists before the scene is built, so even the first connection check goes to it; the constructor
 * then waits for that answer and opens the lobby, which is where each test begins. Game time is
 * simulated while the checks cross a real socket, so AwaitAnswer, Recheck and Host.StepWith keep
 * frames and answers together.
 */
using System.Diagnostics;
using System.Numerics;
using Brawlfield.App;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;
using Brawlfield.Game.maps;
using Brawlfield.Game.menus;
using Brawlfield.Game.online;

namespace Brawlfield.Game.Tests.Online;

/// <summary>The whole game scene with its connection check pointed at a loopback server: the lobby opened from the main
/// menu, searches, a match from the roulette to the results and back, a connection lost in the middle, the lobby closed.</summary>
public sealed class OnlineMatchTests : SceneTest
{
    /// <summary>
    /// Hands the server to the builder passed to the base constructor, which cannot use instance
    /// members. It is kept per thread so that tests running side by side do not take each other's
    /// server.
    /// </summary>
    [ThreadStatic] static LoopbackServer _starting;
    /// <summary>
    /// C# runs field initialisers before the base constructor, so the server is listening and
    /// _starting is set by the time the builder runs.
    /// </summary>
    readonly LoopbackServer _server = _starting = new LoopbackServer();

    public OnlineMatchTests() : base(() =>
    {
        // Both settings are stored before the scene is built, because its parts read them as they
        // start.
        Settings.SetString(ConnectivityProbe.AddressKey, _starting.Address);
        Settings.SetString(FakeOnline.UserNameKey, "Tester");
        return GameScene.Build();
    })
    {
        AwaitAnswer(0);
        Assert.True(Lobby.webRequests.isConnected, "the loopback server answers the first check");
        Click("OnlineButton");
    }

    public override void Dispose()
    {
        base.Dispose();
        _server.Dispose();
    }

    FakeOnline Lobby => Scene.Lobby;
    /// <summary>
    /// False for null, for a destroyed object and for one hidden by any parent, so it answers
    /// whether the object is really on show.
    /// </summary>
    static bool Up(GameObject o) => o && o.activeInHierarchy;
    /// <summary>
    /// The numbers cross over: team 1 pays from Money2 and team 2 from Money1.
    /// </summary>
    int Budget(int team) => team == 1 ? Scene.Money.Money2 : Scene.Money.Money1;

    /// <summary>Frames, paced by the clock, until the probe has answered more than <paramref name="answered"/> times:
    /// its request goes over the real loopback.</summary>
    void AwaitAnswer(int answered)
    {
        // The limit is in real time, because frames can pass far faster than the network answers.
        var wall = Stopwatch.StartNew();
        while (Lobby.webRequests.completed <= answered)
        {
            Assert.True(wall.Elapsed.TotalSeconds < 20, "the connection check never answered");
            Frames(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>Asks the probe again and waits for its answer, so the next search reads the server as it is now.</summary>
    void Recheck()
    {
        // Read before asking, so that only a further answer can end the wait.
        int answered = Lobby.webRequests.completed;
        Lobby.webRequests.Check();
        AwaitAnswer(answered);
    }

    void SetServer(LoopbackServer.Modes mode)
    {
        // Changing the mode alone leaves the probe's last verdict standing; the lobby would go on
        // trusting it until another answer arrives.
        _server.Mode = mode;
        Recheck();
    }

    /// <summary>From the search to the placement: the army handed over and the budget revealed.</summary>
    void SearchToPlacement()
    {
        Click("SearchButton");
        RunUntil(() => Up(Lobby.matching), 10f, "an opponent is found within the search's 9 s");
        RunUntil(() => !Up(Lobby.fakeOnlinePanel), 6f, "the lobby gives way to the field after the 5 s countdown");
        // Both conditions matter: timeStart is set when the army is handed over, and the budget
        // dialog may still cover the field at that moment.
        RunUntil(() => Scene.Manager.timeStart != null && !Up(Lobby.randomCostDialog), 8f, "the army is handed over and the budget revealed");
    }

    [Fact]
    public void AFirstStartStoresTheDefaultsTheAvatarIsKeptAndTheQuitTimeIsStored()
    {
        // The fallback of -1 tells a value that was never stored from a stored 0, which matters
        // most for the avatar below.
        Assert.Equal(OnlineTokens.Full, Settings.GetInt(OnlineTokens.TokenKey, -1));
        Assert.Equal(0, Settings.GetInt(FakeOnline.PlayerAvatarKey, -1));
        Assert.Equal(DateTime.Now.ToString("dd-MM-yyyy", System.Globalization.CultureInfo.InvariantCulture), Settings.GetString(OnlineTokens.TimeKey, ""));
        Assert.Equal("Tester", Lobby.userNameText.text);
        var shown = Lobby.mainAvatar[0];
        Assert.True(shown.GetChild(0).gameObject.activeSelf);

        Click("Avatar2");
        Assert.Equal(2, Settings.GetInt(FakeOnline.PlayerAvatarKey, -1));
        // The holder has one child for each avatar and only the chosen one is active; the lobby's
        // own avatar list must agree with it.
        Assert.Equal([false, false, true, false], Enumerable.Range(0, shown.childCount).Select(i => shown.GetChild(i).gameObject.activeSelf));
        Assert.Equal([false, false, true, false], Lobby.avatar.Select(a => a.activeSelf));

        Assert.Equal("", Settings.GetString(OnlineTokens.DateQuitKey, ""));
        // Stands for the game closing: the quit time is empty until the lobby is taken down, and
        // the frame after lets that happen.
        EngineObject.Destroy(Lobby.gameObject);
        Frames(1);
        Assert.True(DateTime.TryParseExact(Settings.GetString(OnlineTokens.DateQuitKey, ""), OnlineTokens.QuitFormat,
                System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out _),
            "the quit time is stored as the lobby goes down with the game");
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void ASearchTakesOneTokenAndAnEmptyPurseRefusesIt(int tokens, bool searches)
    {
        // Set after the scene has started, since a first start stores a full purse.
        Settings.SetInt(OnlineTokens.TokenKey, tokens);
        Assert.True(Up(Lobby.fakeOnlinePanel), "the Online card opens the lobby");
        Assert.Equal(MenuState.Main, Scene.UI.CurrentMenuState);
        Click("SearchButton");

        // Both cases end at 0: one token is spent by the search, and an empty purse is not driven
        // below zero.
        Assert.Equal(0, Settings.GetInt(OnlineTokens.TokenKey, -1));
        Assert.Equal("0", Lobby.onlineTokenText.text);
        Assert.Equal(searches, Up(Lobby.finding));
        Assert.Equal(!searches, Up(Lobby.noFind));
        // The mode changes only when a search begins; the lobby itself opens over the main menu.
        Assert.Equal(searches ? MenuState.Online : MenuState.Main, Scene.UI.CurrentMenuState);
        Assert.Equal(searches, Lobby.searching);
        // The refusal swells the count and the button, then lets them settle.
        Frames(10);
        Assert.Equal(!searches, Lobby.onlineTokenText.transform.localScale.X > 1.05f);
        Assert.Equal(!searches, Lobby.seachBtn.transform.localScale.X > 1.05f);
        Frames(40);
        Assert.Equal(1f, Lobby.onlineTokenText.transform.localScale.X, 3);
    }

    [Theory]
    [InlineData(LoopbackServer.Modes.Refuse)]
    [InlineData(LoopbackServer.Modes.Off)]
    public void WithoutAConnectionTheSearchShowsNoInternetAndTakesNoToken(LoopbackServer.Modes mode)
    {
        SetServer(mode);
        Assert.False(Lobby.webRequests.isConnected);
        Click("SearchButton");
        Assert.True(Up(Lobby.noInternet), "the no-connection card");
        Assert.False(Up(Lobby.lobby), "in the lobby's place");
        Assert.Equal(OnlineTokens.Full, Settings.GetInt(OnlineTokens.TokenKey, -1));
        Assert.Equal(MenuState.Main, Scene.UI.CurrentMenuState);
        Assert.False(Lobby.searching);

        // Waits for the good answer before the retry, which would otherwise still read the failed
        // check.
        SetServer(LoopbackServer.Modes.Answer);
        Click("RetrySearch");
        Assert.False(Up(Lobby.noInternet));
        Assert.True(Up(Lobby.finding), "the retry searches");
        // The failed attempt cost nothing, so the retry takes the only token.
        Assert.Equal(OnlineTokens.Full - 1, Settings.GetInt(OnlineTokens.TokenKey, -1));
    }

    [Fact]
    public void AMatchRunsFromTheRouletteToTheFieldTheFightAndBackToTheLobby()
    {
        var lists = OpponentLists.Load();
        Click("SearchButton");
        RunUntil(() => Lobby.loadingText.text == "00:03", 4f, "the search's clock counts whole seconds");
        RunUntil(() => Up(Lobby.matching), 8f, "an opponent is found");
        Assert.InRange(Lobby.delayTime, OpponentDraw.MinSearch, OpponentDraw.MaxSearch);
        Assert.InRange(Lobby.randMaps, 0, OpponentDraw.RouletteMaps - 1);
        // The map the roulette drew is stored as the world id.
        Assert.Equal(Lobby.randMaps, Settings.GetInt(MapController.WorldIdKey, -1));
        var board = PanelLeaderBoard.Instance.listItem;
        // A name that is missing gives -1, which fails the check below just as an entry among the
        // best thirty does.
        int named = board.FindIndex(e => e.playerName == Lobby.playerMatchingName.text);
        Assert.True(named >= FakeOnline.FirstOpponentEntry, $"the opponent's name '{Lobby.playerMatchingName.text}' is a leaderboard entry below the best thirty");
        Assert.True(Up(Lobby.waitToPlay));

        RunUntil(() => !Up(Lobby.fakeOnlinePanel), 6f, "the lobby gives way to the field");
        Assert.True(Up(Lobby.randomCostDialog), "the budget is revealed");
        RunUntil(() => Scene.Manager.timeStart != null && !Up(Lobby.randomCostDialog), 8f, "the army is handed over");

        // OnlineMatch.team holds the opponent's side, not the player's.
        int opponent = OnlineMatch.team, player = Lobby.PlayerTeam;
        var army = Scene.Brush.CurrentEnemyLayout.tiles;
        Assert.InRange(army.Count, OpponentDraw.MinArmy, OpponentDraw.MaxArmy);
        Assert.Equal(army.Count, OnlineMatch.enemies);
        foreach (var e in army)
        {
            Assert.Contains(e.mLoadPath, lists.TotalUnits);
            Assert.Equal(opponent, e.mTeamIndex);
            // The field is split at x = 0: team 2 stands above it, team 1 at it or below.
            Assert.True(opponent == 2 ? e.xPos > 0f : e.xPos <= 0f, $"{e} stands on the opponent's half");
            var placeholder = e.mTempTransformObject;
            // The opponent's army is only marked out before the fight: no bodies for the physics
            // and no visible meshes. Passing true makes the search include inactive children.
            Assert.Empty(placeholder.GetComponentsInChildren<Rigidbody>(true));
            Assert.All(placeholder.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.enabled));
            Assert.All(placeholder.GetComponentsInChildren<Collider>(true), c => Assert.Equal(2, c.gameObject.layer));
        }
        var money = Scene.Money;
        Assert.Equal(Lobby.totalCost, Budget(player));
        Assert.Equal(Lobby.totalCost.ToString(), money.budgetPVPText.text);
        Assert.Equal(Lobby.totalCost.ToString(), Lobby.totalCostInGame.text);
        Assert.Equal(player == 1, Up(Lobby.leftClear));
        Assert.Equal(player == 2, Up(Lobby.rightClear));
        Assert.Equal(1, Settings.GetInt(FakeOnline.ResetLeaderBoardKey, 0));

        // Placement on the player's half only, each unit paid from the budget.
        float side = player == 1 ? -1f : 1f;
        // Team 1 has side -1, so the tap lands at x = 10, on the opponent's half, and must place
        // nothing.
        Click("Viking_Axe");
        Tap(new Vector3(-side * 10f, 0f, 0f));
        Assert.Equal(0, Scene.Brush.PlayerLayout.TilesLength);
        Scene.PaintRecipeArmy(player);
        int placed = Scene.Brush.PlayerLayout.NumberOfUnitsInTeam(player);
        Assert.True(placed > 0, "the budget buys an army");
        // The cost is added up again from the units that were placed, as a check on the budget
        // that does not rely on the purse's own sums.
        int spent = Scene.Brush.PlayerLayout.tiles.Sum(t => Simulation.CostOf(t.mLoadPath));
        Assert.Equal(Lobby.totalCost - spent, Budget(player));
        Assert.True(Budget(player) >= 0);

        // The player is ready; the fight starts when the opponent is, against the generated army.
        Click("StartButton");
        RunUntil(() => Scene.Manager.Playing, 62f, "the fight starts within the minute");
        // Which array holds the opponent depends on the side drawn for this match, so both are
        // picked by team.
        var theirs = opponent == 1 ? Scene.Manager.P_SpawnedUnitsTeam1 : Scene.Manager.P_SpawnedUnitsTeam2;
        var ours = opponent == 1 ? Scene.Manager.P_SpawnedUnitsTeam2 : Scene.Manager.P_SpawnedUnitsTeam1;
        Assert.Equal(army.Count, theirs.Length);
        Assert.Equal(placed, ours.Length);

        int before = Settings.GetInt(PanelLeaderBoard.ScoreKey, -1);
        Click("SurrenderButton");
        RunUntil(() => Up(Scene.Results.gameObject), 2f, "the results");
        Assert.Equal("LOSE!", Scene.Results.textEndGame.text);
        int shown = Settings.GetInt(PanelLeaderBoard.ScoreKey, -1);
        // From a first start's 300, two losses of at most 119 still leave 62, so the stop at zero
        // cannot shorten either difference.
        Assert.InRange(before - shown, 50, 119);
        Assert.Contains("Score:", Scene.Results.coinsText.text);
        Assert.Contains(shown.ToString(), Scene.Results.coinsText.text);

        Frames(70); // the card unfolds its continue button
        Click("ContinueButton");
        Frames(90);
        int after = Settings.GetInt(PanelLeaderBoard.ScoreKey, -1);
        // The score drops a second time on the way back to the lobby, so the leaderboard has to
        // show this later value and not the one on the results card.
        Assert.InRange(shown - after, 50, 119);
        Assert.Equal(MenuState.Main, Scene.UI.CurrentMenuState);
        Assert.True(Up(Lobby.fakeOnlinePanel), "back in the lobby");
        Assert.True(Up(Lobby.noFind) && Up(Lobby.match) && !Up(Lobby.matching));
        Assert.Contains(PanelLeaderBoard.Instance.listItem, e => e.playerName == "Tester" && e.playerScore == after);
        Assert.Equal(OnlineTokens.Full - 1, Settings.GetInt(OnlineTokens.TokenKey, -1));

        // After a match the lobby's close ends the match's mode for good.
        Assert.True(Lobby.searching);
        Click("CloseLobby");
        Assert.False(Up(Lobby.fakeOnlinePanel));
        Assert.False(Lobby.searching);
        Assert.Equal(MenuState.Main, Scene.UI.CurrentMenuState);
        Assert.True(Up(Scene.Menu.gameObject));
    }

    [Fact]
    public void TheServerSwitchedOffMidMatchShowsTheDialogThenLosesTheMatch()
    {
        SearchToPlacement();
        _server.Mode = LoopbackServer.Modes.Off;
        float shownAt = -1f, t = 0f;
        var wall = Stopwatch.StartNew();
        // The next check comes within 5 s, the retries take 3 s and the countdown 15 s, so the
        // results are due after about 23 s of game time, well inside the limit of 45.
        while (!Up(Scene.Results.gameObject))
        {
            Assert.True(t < 45f && wall.Elapsed.TotalSeconds < 120, "the lost connection never ended the match");
            // Keeps the first moment only; -1 means the dialog has not been seen yet.
            if (shownAt < 0f && Up(Lobby.disconnectDialog)) shownAt = t;
            // Each frame waits for the request it sent, so the game clock never outruns the network.
            Host.StepWith(Lobby.webRequests);
            t += Frame;
        }
        Assert.True(shownAt >= 0f, "the dialog counted down before the loss");
        // The countdown of 15 s, with some room for whole frames and for the results to appear.
        Assert.InRange(t - shownAt, 14f, 17f);
        Assert.False(Up(Lobby.disconnectDialog));
        Assert.False(Scene.Manager.Playing, "lost without a fight");
        Assert.Equal("LOSE!", Scene.Results.textEndGame.text);
    }

    [Theory]
    [InlineData("CloseLobby")]
    [InlineData("Escape")]
    public void ClosingTheLobbyBeforeASearchHidesItAndDuringOneLeavesTheMatch(string how)
    {
        void Close()
        {
            if (how == "Escape") Press(Key.Escape);
            else Click(how);
        }
        Close();
        Assert.False(Up(Lobby.fakeOnlinePanel));
        Assert.Equal(MenuState.Main, Scene.UI.CurrentMenuState);
        Assert.True(Up(Scene.Menu.gameObject), "the main menu under it");
        // One press of the key must close just the lobby and not also reach the main menu, where
        // it would open the quit panel.
        Assert.False(Scene.QuitPanel.Panel.activeSelf, "the back key only closed the lobby");

        Click("OnlineButton");
        Click("SearchButton");
        RunUntil(() => Up(Lobby.matching), 10f, "an opponent is found");
        Close();
        Assert.False(Up(Lobby.fakeOnlinePanel));
        Assert.False(Lobby.searching);
        Assert.Equal(MenuState.Main, Scene.UI.CurrentMenuState);
        // Long enough for a match left running behind the closed lobby to show itself through an
        // army, a start time or the budget dialog.
        Frames(600);
        Assert.Empty(Lobby.enemies);
        Assert.Null(Scene.Manager.timeStart);
        Assert.False(Up(Lobby.randomCostDialog));
        // The token spent on the abandoned search is not given back.
        Assert.Equal(OnlineTokens.Full - 1, Settings.GetInt(OnlineTokens.TokenKey, -1));
        Assert.True(Lobby.seachBtn.interactable);

        // Home while the army is being drawn: the half-drawn army goes and no match starts.
        Click("OnlineButton");
        Click("SearchButton");
        // Enemies are added over several frames, so a count just above 3 catches the army half
        // drawn.
        RunUntil(() => Lobby.enemies.Count > 3, 20f, "the opponent's army is being drawn");
        // Copied into a list of its own before leaving, because the lobby's list may be emptied
        // while the placeholders still have to be checked.
        var drawn = Lobby.enemies.Select(e => e.mTempTransformObject).ToList();
        Click("HomeButton");
        Assert.Equal(MenuState.Main, Scene.UI.CurrentMenuState);
        Frames(600);
        // A destroyed object reads as false although the reference to it is still held.
        Assert.All(drawn, d => Assert.False(d, "a placeholder of the abandoned army"));
        Assert.Null(Scene.Manager.timeStart);
        Assert.False(Up(Lobby.randomCostDialog));
        Assert.False(Up(Lobby.disconnectDialog));
    }
}
