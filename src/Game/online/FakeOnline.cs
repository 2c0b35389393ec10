using System.Collections;
using System.Globalization;
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;
using Brawlfield.Game.maps;
using Brawlfield.Game.placement;

namespace Brawlfield.Game.online;

/// <summary>The online lobby: the tokens, the player's name and avatar, the search for an opponent (the map roulette,
/// the opponent's name, the budgets revealed), the generated opponent's army and the connection watched through the
/// match. The battle, the brush and the map read its side and army size through <see cref="OnlineMatch"/>.</summary>
public class FakeOnline : Behaviour, IOnlineLobby
{
    public static FakeOnline instance { get => PerHost<FakeOnline>.Value; set => PerHost<FakeOnline>.Value = value; }

    public const string PlayerAvatarKey = "PlayerAvatar", ResetLeaderBoardKey = "ResetLeaderBoard", UserNameKey = SavePlayerName.UserNameKey;
    /// <summary>The leaderboard entries the opponent's name is drawn from start here, below the best thirty.</summary>
    public const int FirstOpponentEntry = 30;
    public const float MatchingSeconds = 5f, UnitEvery = 0.1f, RouletteStep = 0.1f;
    public const float PlayerRevealSeconds = 4f, PlayerRevealStep = 0.02f, OpponentRevealStep = 0.1f, RevealHold = 0.5f, RevealFly = 0.5f;
    public const float RevealFlyTo = -450f, PulseScale = 1.2f, PulseSeconds = 0.3f;

    [Authored] public Text loadingText, totalCostInGame, userNameText, onlineTokenText, nextFreeTokenText, playerMatchingName;
    [Authored] public GameObject fakeOnlinePanel, leftReadyText, rightReadyText, randomCostDialog, noInternet, lobby, setPlayerNamePanel,
        match, seaching, waitToPlay, leftClear, rightClear, disconnectDialog, noFind, finding, matching;
    [Authored] public Button seachBtn, playerEditInfo;
    [Authored] public UIRect matchBudgetPanel;
    [Authored] public ConnectivityProbe webRequests;
    [Authored] public ConnectionWatchdog watchdog;
    [Authored] public FreeTokenClock freeTokens;
    /// <summary>Every place the chosen avatar shows; each holds one drawing per avatar as its children, in order.</summary>
    [Authored] public Transform[] mainAvatar = [];
    /// <summary>The marks of the avatar picker, one per avatar.</summary>
    [Authored] public GameObject[] avatar = [];

    public string[] unitsBeyondInfinity = [], unitsBrigade = [], unitsCrusaders = [], unitsFutureWar = [], unitsHeroes = [],
        unitsImperial = [], unitsViking = [], unitsChristmas = [], unitsPlunko = [], unitsWobble = [];

    [NoClone] public Tween matchingTime;
    public int totalCost, randMaps, token, minutes, seconds;
    public float delayTime, delayTimes, timeToMatching = MatchingSeconds;
    public string unitPath, time, dateQuitString;
    public bool delay, searching;
    [NoClone] public List<string> totalUnits = new();
    [NoClone] public List<UnitTemplate> enemies = new();

    [NoClone] OpponentLists _lists;
    [NoClone] Coroutine _search, _roulette, _playerReveal, _opponentReveal, _followScore;
    [NoClone] Tween _revealMove, _revealScale;
    /// <summary>The army went to the brush, which owns its placeholders from then on.</summary>
    [NoClone] bool _handedOver;
    [NoClone] Tween[] _pulse = [];

    /// <summary>The opponent's team, 1 or 2; the player has the other one.</summary>
    public int team { get => OnlineMatch.team; set => OnlineMatch.team = value; }
    /// <summary>The online mode is on (set by the mode entries).</summary>
    public bool activeMode { get => OnlineMatch.activeMode; set => OnlineMatch.activeMode = value; }
    /// <summary>The player's team in this match.</summary>
    public int PlayerTeam => team == 1 ? 2 : 1;

    protected override void Awake()
    {
        instance = this;
        OnlineMatch.Lobby = this;
        var now = DateTime.Now;
        time = now.ToString("dd-MM-yyyy", CultureInfo.InvariantCulture);
        OnlineTokens.DailyReset(now);
        ShowTokens();
    }

    protected override void Start()
    {
        OnlineTokens.OnStart();
        ShowTokens();
        if (Settings.HasKey(UserNameKey)) ShowName(Settings.GetString(UserNameKey, ""));
        else SetActive(setPlayerNamePanel, true);
        if (SavePlayerName.instance) SavePlayerName.instance.onSaved += OnNameSaved;
        if (freeTokens) freeTokens.onCount += _ => ShowTokens();
        if (Settings.HasKey(PlayerAvatarKey)) ActiveAvatar(Settings.GetInt(PlayerAvatarKey, 0));
        else ChangeAvatar(0);
        LoadLists();
        NextFreeToken();
    }

    protected override void OnDestroy()
    {
        // The host goes down with the game: that is when the player quits.
        OnlineTokens.StoreQuit(DateTime.Now);
        if (SavePlayerName.instance) SavePlayerName.instance.onSaved -= OnNameSaved;
        if (instance == this) instance = null;
        if (ReferenceEquals(OnlineMatch.Lobby, this)) OnlineMatch.Lobby = null;
    }

    void OnNameSaved(string name)
    {
        ShowName(name);
        SetActive(setPlayerNamePanel, false);
    }

    void ShowName(string name)
    {
        if (userNameText) userNameText.text = name ?? "";
    }

    /// <summary>The ten faction lists and their union, from the content folder; none (and a logged fault) when they
    /// cannot be read, so a search finds an opponent with no army rather than crashing.</summary>
    void LoadLists()
    {
        OpponentLists lists;
        try { _lists = lists = OpponentLists.Load(); }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            return;
        }
        unitsBrigade = lists.Of("Brigade");
        unitsCrusaders = lists.Of("Crusaders");
        unitsHeroes = lists.Of("Heroes");
        unitsImperial = lists.Of("Imperial");
        unitsViking = lists.Of("Viking");
        unitsChristmas = lists.Of("Christmas");
        unitsPlunko = lists.Of("Plunko");
        unitsWobble = lists.Of("WobbleMonsters");
        unitsBeyondInfinity = lists.Of("BeyondInfinity");
        unitsFutureWar = lists.Of("FutureWar");
        totalUnits = [.. lists.TotalUnits];
    }

    void ShowTokens()
    {
        token = OnlineTokens.Count;
        if (onlineTokenText) onlineTokenText.text = token.ToString(CultureInfo.InvariantCulture);
    }

    // ---------- tokens and avatars ----------

    public void NextFreeToken()
    {
        if (freeTokens) freeTokens.NextFreeToken();
    }

    public void WatchAdsToGetFreeToken()
    {
        if (freeTokens) freeTokens.WatchAdsToGetFreeToken();
    }

    /// <summary>Shows avatar <paramref name="id"/> everywhere and marks it in the picker.</summary>
    public void ActiveAvatar(int id)
    {
        int count = mainAvatar.Length > 0 && mainAvatar[0] ? mainAvatar[0].childCount : avatar.Length;
        if (id < 0 || id >= Math.Max(1, count)) id = 0;
        for (int i = 0; i < avatar.Length; i++) SetActive(avatar[i], i == id);
        foreach (var slot in mainAvatar)
        {
            if (!slot) continue;
            for (int i = 0; i < slot.childCount; i++) slot.GetChild(i).gameObject.SetActive(i == id);
        }
    }

    /// <summary>The picker's choice: shown and stored.</summary>
    public void ChangeAvatar(int val)
    {
        ActiveAvatar(val);
        Settings.SetInt(PlayerAvatarKey, val);
        Settings.Save();
    }

    // ---------- the panel ----------

    /// <summary>The idle lobby, after each match and when the player opens it.</summary>
    public void ActivePanel()
    {
        NextFreeToken();
        SetActive(noFind, true);
        SetActive(finding, false);
        SetActive(matching, false);
        SetActive(fakeOnlinePanel, true);
        if (playerEditInfo) playerEditInfo.interactable = true;
        SetActive(match, true);
        SetActive(seaching, false);
        SetActive(waitToPlay, false);
        if (loadingText) loadingText.text = "00:00";
        ShowTokens();
        if (_followScore != null) StopCoroutine(_followScore);
        _followScore = StartCoroutine(FollowScore());
    }

    /// <summary>The results' continue moves the score a second time just after it has brought the lobby back, and so
    /// after the table was drawn: the table follows the stored score a frame later.</summary>
    IEnumerator FollowScore()
    {
        yield return null;
        _followScore = null;
        var board = PanelLeaderBoard.Instance;
        if (!board || !board.init || board.playerData == null) yield break;
        int stored = (int)board.ShowScore();
        if (board.playerData.playerScore == stored) yield break;
        board.Redraw();
        board.scoreChange = false;
        if (board.scoreText) board.scoreText.text = Number(stored);
    }

    /// <summary>The close button: before any search it only hides the lobby; once a search has started it stops
    /// everything of the match and leaves the mode.</summary>
    public void DeActivePanel()
    {
        if (!searching)
        {
            SetActive(fakeOnlinePanel, false);
            return;
        }
        StopMatch();
        if (seachBtn) seachBtn.interactable = true;
        var gm = GameManager.Instance;
        if (gm)
        {
            gm.EndBattleOnlineMode();
            gm.BackToMenu();
        }
        else Menus.Current?.BackToMenu();
        SetActive(fakeOnlinePanel, false);
        searching = false;
    }

    /// <summary>Stops the search, the roulette, the reveals, the pulse and the watchdog.</summary>
    void StopMatch()
    {
        foreach (var c in new[] { _search, _roulette, _playerReveal, _opponentReveal })
            if (c != null) StopCoroutine(c);
        _search = _roulette = _playerReveal = _opponentReveal = null;
        foreach (var t in new[] { matchingTime, _revealMove, _revealScale }.Concat(_pulse)) t?.Kill();
        matchingTime = _revealMove = _revealScale = null;
        _pulse = [];
        delay = false;
        delayTimes = 0f;
        timeToMatching = MatchingSeconds;
        SetActive(randomCostDialog, false);
        if (!_handedOver) ClearEnemies();
        if (watchdog) watchdog.StopWatch();
    }

    // ---------- the search ----------

    /// <summary>The search button.</summary>
    public void Search()
    {
        if (!Settings.HasKey(UserNameKey))
        {
            SetActive(setPlayerNamePanel, true);
            return;
        }
        token = OnlineTokens.Count;
        // The probe answers later; what is read now is the last completed answer.
        if (webRequests) webRequests.Check();
        bool connected = webRequests && webRequests.isConnected;
        if (token <= 0)
        {
            if (onlineTokenText) onlineTokenText.text = "0";
            Pulse();
            return;
        }
        if (!connected)
        {
            SetActive(noInternet, true);
            SetActive(lobby, false);
            return;
        }
        if (!OnlineTokens.TryTake())
        {
            ShowTokens();
            Pulse();
            return;
        }
        SetActive(noInternet, false);
        SetActive(lobby, true);
        if (playerEditInfo) playerEditInfo.interactable = false;
        searching = true;
        ShowTokens();
        if (seachBtn) seachBtn.interactable = false;
        if (_search != null) StopCoroutine(_search);
        _search = StartCoroutine(SearchSequence());
    }

    /// <summary>The token count and the search button swell and settle: there is no token to search with.</summary>
    void Pulse()
    {
        foreach (var t in _pulse) t?.Kill();
        var targets = new[] { onlineTokenText ? onlineTokenText.transform : null, seachBtn ? seachBtn.transform : null };
        _pulse = targets.Where(t => t != null).Select(t =>
        {
            t.localScale = Vector3.One;
            return (Tween)Tween.Sequence()
                .Append(Tween.Value(1f, PulseScale, PulseSeconds, s => { if (t) t.localScale = new Vector3(s, s, 1f); }))
                .Append(Tween.Value(PulseScale, 1f, PulseSeconds, s => { if (t) t.localScale = new Vector3(s, s, 1f); }))
                .SetLink(gameObject);
        }).ToArray();
    }

    IEnumerator SearchSequence()
    {
        Menus.Current?.PlayOnlineMode();
        delayTime = OpponentDraw.SearchSeconds();
        team = OpponentDraw.Team();
        delay = true;
        delayTimes = 0f;
        // Neither side's clear button until the field knows which side is the player's.
        SetActive(leftClear, false);
        SetActive(rightClear, false);
        SetActive(noFind, false);
        SetActive(match, false);
        SetActive(finding, true);
        SetActive(seaching, true);
        if (_roulette != null) StopCoroutine(_roulette);
        _roulette = StartCoroutine(Roulette(OpponentDraw.RouletteSeconds(delayTime)));
        yield return new WaitForSeconds(delayTime);

        SetActive(seaching, false);
        SetActive(noFind, false);
        SetActive(finding, false);
        SetActive(matching, true);
        if (playerMatchingName) playerMatchingName.text = OpponentName();
        SetActive(waitToPlay, true);
        matchingTime?.Kill();
        timeToMatching = MatchingSeconds;
        var countLabel = waitToPlay && waitToPlay.transform.childCount > 1 ? waitToPlay.transform.GetChild(1).GetComponent<Text>() : null;
        matchingTime = Tween.Value(MatchingSeconds, 0f, MatchingSeconds, v =>
        {
            timeToMatching = v;
            if (countLabel) countLabel.text = ((int)MathF.Round(v, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
        }).SetEase(Ease.Linear).SetLink(gameObject);
        yield return new WaitForSeconds(MatchingSeconds);

        delay = false;
        delayTimes = 0f;
        SetActive(fakeOnlinePanel, false);
        ClearEnemies();
        _handedOver = false;
        timeToMatching = MatchingSeconds;
        _playerReveal = StartCoroutine(PlayerReveal());
        _opponentReveal = StartCoroutine(OpponentReveal());

        int size = OpponentDraw.ArmySize();
        for (int i = 0; i < size; i++)
        {
            yield return new WaitForSeconds(UnitEvery);
            AddOpponentUnit();
        }
        totalCost = OpponentDraw.Adjust(totalCost);
        if (totalCostInGame) totalCostInGame.text = Number(totalCost);

        var money = MoneyController.instance;
        var brush = DrawAndSetUnit.Instance;
        if (brush) brush.OnlineSetEnemyFormation(enemies, totalCost, PlayerTeam);
        _handedOver = brush;
        bool opponentRight = team == 2;
        if (money)
        {
            var opponentLabel = opponentRight ? money.moneyTextRight : money.moneyTextLeft;
            if (opponentLabel) opponentLabel.text = "0";
        }
        SetActive(leftClear, opponentRight);
        SetActive(rightClear, !opponentRight);

        if (seachBtn) seachBtn.interactable = true;
        OpenStart(brush);
        if (GameManager.Instance) GameManager.Instance.Play();
        Settings.SetInt(ResetLeaderBoardKey, Settings.GetInt(ResetLeaderBoardKey, 0) + 1);
        Settings.Save();
        if (watchdog)
        {
            watchdog.onLost = LoseOnConnection;
            watchdog.StartWatch();
        }
        _search = null;
    }

    /// <summary>The brush leaves the start control alone online: the player may declare ready at any time of the countdown.</summary>
    static void OpenStart(DrawAndSetUnit brush)
    {
        var start = brush ? brush.StartButton : null;
        if (!start) return;
        if (start.GetComponent<Image>() is { } picture) picture.enabled = false;
        if (start.transform.childCount > 0) start.transform.GetChild(0).gameObject.SetActive(true);
    }

    /// <summary>The connection stayed lost: the match is the opponent's.</summary>
    void LoseOnConnection()
    {
        if (GameManager.Instance) GameManager.Instance.GameOver(team1Won: team == 1);
        Menus.Current?.ResumeGame();
    }

    /// <summary>A name from the leaderboard, below its best thirty: sometimes the player's own.</summary>
    string OpponentName()
    {
        var entries = PanelLeaderBoard.Instance ? PanelLeaderBoard.Instance.listItem : null;
        if (entries == null || entries.Count == 0) return "";
        int first = Math.Min(FirstOpponentEntry, entries.Count - 1);
        var entry = entries[Rand.Range(first, entries.Count)];
        return entry?.playerName ?? "";
    }

    IEnumerator Roulette(float length)
    {
        while (true)
        {
            yield return new WaitForSeconds(RouletteStep);
            length -= RouletteStep;
            randMaps = OpponentDraw.Map();
            if (length <= 0f) break;
        }
        _roulette = null;
        Menus.Current?.LoadMap(randMaps);
    }

    void ClearEnemies()
    {
        // Once handed over the placeholders are the brush's previews; it clears them with its enemy formation.
        if (!_handedOver) foreach (var e in enemies) if (e?.mTempTransformObject) Destroy(e.mTempTransformObject);
        enemies.Clear();
        OnlineMatch.enemies = 0;
    }

    void AddOpponentUnit()
    {
        if (totalUnits.Count == 0) return;
        unitPath = OpponentDraw.UnitPath(totalUnits);
        var map = MapController.instance;
        var slots = map ? (team == 2 ? map.spawnTransRed : map.spawnTransBlue) : null;
        var unit = OpponentDraw.SpawnPlaceholder(unitPath, team, slots, _lists?.RowOf(unitPath) ?? -1);
        if (unit)
        {
            enemies.Add(new UnitTemplate(unit, unitPath, team));
            OnlineMatch.enemies = enemies.Count;
            // The bar counts the opponent on its own side's end.
            if (UIIngameCanvas.instance) UIIngameCanvas.instance.CheckPercent(team == 1 ? enemies.Count : 0, team == 2 ? enemies.Count : 0);
        }
        totalCost = OpponentDraw.UnitBudget();
    }

    // ---------- the budget reveal ----------

    Text PlayerBudgetLabel => MoneyController.instance is { } m ? (team == 2 ? m.moneyTextLeft : m.moneyTextRight) : null;
    Text OpponentBudgetLabel => MoneyController.instance is { } m ? (team == 2 ? m.moneyTextRight : m.moneyTextLeft) : null;

    IEnumerator PlayerReveal()
    {
        SetActive(randomCostDialog, true);
        if (matchBudgetPanel)
        {
            matchBudgetPanel.transform.localScale = Vector3.One;
            matchBudgetPanel.anchoredPosition = matchBudgetPanel.anchoredPosition with { Y = 0f };
        }
        for (float left = PlayerRevealSeconds; left > 0f; left -= PlayerRevealStep)
        {
            yield return new WaitForFixedUpdate();
            string shown = Number(Rand.Range(0, 999999));
            if (PlayerBudgetLabel is { } label) label.text = shown;
            if (totalCostInGame) totalCostInGame.text = shown;
        }
        if (PlayerBudgetLabel is { } final) final.text = Number(totalCost);
        if (totalCostInGame) totalCostInGame.text = Number(totalCost);
        yield return new WaitForSeconds(RevealHold);
        if (matchBudgetPanel)
        {
            var panel = matchBudgetPanel;
            float from = panel.anchoredPosition.Y;
            _revealMove = Tween.Value(from, RevealFlyTo, RevealFly, y => { if (panel) panel.anchoredPosition = panel.anchoredPosition with { Y = y }; })
                .SetLink(gameObject);
            _revealScale = Tween.Value(1f, 0f, RevealFly, s => { if (panel) panel.transform.localScale = new Vector3(s, s, 1f); })
                .OnComplete(() => SetActive(randomCostDialog, false)).SetLink(gameObject);
        }
        else SetActive(randomCostDialog, false);
        var money = MoneyController.instance;
        if (money)
        {
            money.SetBudgetText();
            if (money.budgetPVPText) money.budgetPVPText.text = Number(totalCost);
        }
        _playerReveal = null;
    }

    IEnumerator OpponentReveal()
    {
        for (float left = PlayerRevealSeconds; left > 0f; left -= OpponentRevealStep)
        {
            yield return new WaitForFixedUpdate();
            if (OpponentBudgetLabel is { } label) label.text = Number(Rand.Range(0, 999999));
        }
        if (OpponentBudgetLabel is { } final) final.text = Number(Rand.Range(0, OpponentDraw.MaxAdjust + 1));
        _opponentReveal = null;
    }

    // ---------- every frame ----------

    protected override void Update()
    {
        if (!activeMode) return;
        if (delay)
        {
            delayTimes += Time.deltaTime;
            if (loadingText) loadingText.text = Clock(delayTimes);
        }
        var gm = GameManager.Instance;
        if (!gm) return;
        if (gm.leftReady) SetActive(rightReadyText, true);
        else if (gm.rightReady) SetActive(leftReadyText, true);
        if (!gm.leftReady && !gm.rightReady)
        {
            SetActive(leftReadyText, false);
            SetActive(rightReadyText, false);
        }
    }

    /// <summary>Seconds searched as the lobby's clock shows them: 7 s reads 00:07.</summary>
    public static string Clock(float seconds)
    {
        int s = (int)MathF.Round(seconds, MidpointRounding.ToEven);
        string digits = s.ToString("0000", CultureInfo.InvariantCulture);
        return digits[..^2] + ":" + digits[^2..];
    }

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    static void SetActive(GameObject go, bool active)
    {
        if (go && go.activeSelf != active) go.SetActive(active);
    }
}
