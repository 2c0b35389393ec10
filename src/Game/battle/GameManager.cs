using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.foundation;
using Brawlfield.Game.services;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.battle;

/// <summary>Owns a battle's life: spawns the placed formation, keeps both team rosters, declares the result when a team is
/// wiped out and takes the field back to placement. It stays in the battle scene for the whole run.</summary>
public class GameManager : Behaviour
{
    static GameManager _Instance { get => PerHost<GameManager>.Value; set => PerHost<GameManager>.Value = value; }
    public static GameManager Instance => _Instance;

    /// <summary>The most units one battle holds, both teams together; a formation, level or command asking for more is
    /// refused with a message rather than left to crawl.</summary>
    public const int MaxUnits = 5000;

    [Authored]
    public GameObject gameOverPanel;
    [Authored]
    public PanZoom cameraController;
    [Authored]
    public GameObject builderCanvas;
    [Authored]
    public ArmyBrush builder;
    [NoClone] public Tween timeStart;
    /// <summary>
    /// Music position in the track, saved by EndBattle and handed to PlayBGM when the track
    /// changes.
    /// </summary>
    public float timeBGM;
    /// <summary>
    /// Online ready flags: left belongs to team 1 and right to team 2. The fight needs both.
    /// </summary>
    public bool leftReady;
    public bool rightReady;
    /// <summary>
    /// Dead units stay in these lists until the next reset, so a list's length is not the number
    /// alive; GetUnitsAliveForTeam filters them.
    /// </summary>
    [NoClone] List<CharacterControllers> mSpawnedUnitsTeam1 = new();
    [NoClone] List<CharacterControllers> mSpawnedUnitsTeam2 = new();
    /// <summary>
    /// Stays true after GameOver until EndLevel runs; endGame is what tells a decided battle from
    /// one still being fought.
    /// </summary>
    [NoClone] bool mPlaying;
    public bool endGame;
    public bool startCountPlaying;
    public float timeToStart = 60.5f;
    public int tempVal;
    public int total;
    public int randVal;
    public float fightTime;
    /// <summary>
    /// Living units per team just after spawning; later deaths do not change these.
    /// </summary>
    public int unitTeam1, unitTeam2;
    public float playTime;
    /// <summary>
    /// One flag per entry of Milestones, matched by index, so it must be at least as long as that
    /// table.
    /// </summary>
    public bool[] timeMilestones = new bool[5];
    public bool finishOneHour;

    public const int LastLevel = 60;
    public const float CountdownSeconds = 60.5f;

    [NoClone] Coroutine _countdown, _opponentCount, _startFighting;

    /// <summary>Each battle is kept to be fought again: where the random numbers and the step clock stood at its start
    /// (the game's scene keeps them; headless simulations need not).</summary>
    [NoClone] public bool recordBattles;
    /// <summary>Where the next recorded battle starts the random numbers and the step clock; where they stand when unset.</summary>
    [NoClone] public UInt128? nextSeed;
    [NoClone] public double? nextStepPhase;
    [NoClone] (double, double)? nextClock, _recordClock;
    /// <summary>The last recorded battle, to watch again or save.</summary>
    public BattleRecord Record { get; private set; }
    /// <summary>The figures of the current or last battle.</summary>
    public BattleReport Report { get; private set; }
    /// <summary>Online: the countdown value below which the generated opponent is ready.</summary>
    [NoClone] public int opponentReadyAt;

    /// <summary>
    /// Play times in seconds with their log text and event name. The longest must stay last,
    /// because reaching the last entry stops the play-time clock.
    /// </summary>
    static readonly (float seconds, string debug, string evt)[] Milestones =
    [
        (60f, "1 phut", "TimePlay_1_min"),
        (300f, "5 phut", "TimePlay_5_min"),
        (900f, "15 phut", "TimePlay_15_min"),
        (1800f, "30 phut", "TimePlay_30_min"),
        (3600f, "1 tieng", "TimePlay_1_hour"),
    ];

    public CharacterControllers[] P_SpawnedUnitsTeam1 => mSpawnedUnitsTeam1.ToArray();
    public CharacterControllers[] P_SpawnedUnitsTeam2 => mSpawnedUnitsTeam2.ToArray();
    public bool Playing => mPlaying;
    public MenuState mGameState => Menus.Mode;

    protected override void Awake()
    {
        // A second manager removes its own component and leaves its game object and the first
        // manager in place.
        if (_Instance != null && _Instance != this)
        {
            Destroy(this);
            return;
        }
        _Instance = this;
        if (GameObject.Find("Root") == null) InjectUnits();
    }

    protected override void OnEnable() => timeBGM = 0f;

    protected override void Start()
    {
        timeMilestones ??= new bool[5];
        Array.Clear(timeMilestones);
    }

    protected override void OnDestroy()
    {
        // The check keeps a discarded duplicate from clearing the reference to the manager in use.
        if (_Instance == this) _Instance = null;
    }

    /// <summary>Adopts the units already standing in a scene built without a battlefield root.</summary>
    public void InjectUnits()
    {
        ResetSpawnedUnits();
        foreach (var unit in FindObjectsOfType<CharacterControllers>())
        {
            // Passes the unit's own team back, so this just applies the paint. Units of a team
            // other than 1 or 2 join neither a roster nor the registry.
            SetColors(unit, unit.team);
            if (unit.team == 1) mSpawnedUnitsTeam1.Add(unit);
            else if (unit.team == 2) mSpawnedUnitsTeam2.Add(unit);
            if (unit.team is 1 or 2) UnitRegistry.Add(unit, unit.team);
        }
    }

    public void ResetSpawnedUnits()
    {
        mSpawnedUnitsTeam1 = new List<CharacterControllers>();
        mSpawnedUnitsTeam2 = new List<CharacterControllers>();
        // Cleared together with the rosters, or new units could find those of the last battle as
        // enemies.
        UnitRegistry.Clear();
    }

    public void SaveSpawnedUnit(CharacterControllers currUnitHandler, int team)
    {
        // An invalid team throws before the registry is touched, so roster and registry still
        // agree afterwards.
        switch (team)
        {
            case 1: mSpawnedUnitsTeam1.Add(currUnitHandler); break;
            case 2: mSpawnedUnitsTeam2.Add(currUnitHandler); break;
            default: throw new ArgumentException("Invalid Team ID: " + team, nameof(team));
        }
        // Units look for their enemies in the registry.
        UnitRegistry.Add(currUnitHandler, team);
    }

    public int GetUnitsAliveForTeam(int team)
    {
        // Any number other than 1 is read as team 2. Destroyed units fail the test on the unit
        // itself and are not counted.
        var roster = team == 1 ? mSpawnedUnitsTeam1 : mSpawnedUnitsTeam2;
        int alive = 0;
        foreach (var unit in roster)
            if (unit && unit.Alive) alive++;
        return alive;
    }

    public void StartLevel()
    {
        // Half a formation is not an army: the start waits until a formation being placed is all there.
        if (builder && builder.Placing) return;
        var layout = builder ? builder.CurrentUnitLayoutToPlay : null;
        if (layout == null) return;
        if (mGameState != MenuState.Online)
        {
            if (layout.NumberOfUnitsInTeam(1) > 0 && layout.NumberOfUnitsInTeam(2) > 0) PlayBattle(layout);
            return;
        }
        MarkPlayerReady();
        // Once the fight is on its way a second press must not spawn the armies twice.
        if (rightReady && leftReady && !mPlaying && _startFighting == null)
        {
            StopCountdown();
            if (layout.NumberOfUnitsInTeam(1) > 0 || layout.NumberOfUnitsInTeam(2) > 0) _startFighting = StartCoroutine(StartFighting(layout));
            timeStart?.Kill();
            timeStart = null;
        }
    }

    bool PlayerReady => OnlineMatch.team == 2 ? rightReady : OnlineMatch.team == 1 && leftReady;

    void MarkPlayerReady()
    {
        if (OnlineMatch.team == 2) rightReady = true;
        else if (OnlineMatch.team == 1) leftReady = true;
    }

    void MarkOpponentReady()
    {
        if (OnlineMatch.team == 1) rightReady = true;
        else if (OnlineMatch.team == 2) leftReady = true;
    }

    void StopCountdown()
    {
        // Stops the coroutine alone. The timeStart tween keeps ticking, which is how an opponent
        // can still become ready after the player has pressed start.
        if (_countdown != null) StopCoroutine(_countdown);
        _countdown = null;
    }

    System.Collections.IEnumerator StartFighting(UnitLayout currentUnitLayoutToPlay)
    {
        MarkPlayerReady();
        var button = builder ? builder.StartButton : null;
        if (button)
        {
            var image = button.GetComponent<Image>();
            if (image) image.enabled = false;
            if (button.transform.childCount > 0) button.transform.GetChild(0).gameObject.SetActive(true);
        }
        yield return new WaitForSeconds(0.5f);
        _startFighting = null;
        PlayBattle(currentUnitLayoutToPlay);
    }

    /// <summary>Online: a match was found; the opponent gets ready some time within the minute, the player presses start.</summary>
    public void Play()
    {
        // Flags left from an earlier match would count both sides as ready at once.
        leftReady = rightReady = false;
        StopCountdown();
        _countdown = StartCoroutine(Countdown());
    }

    System.Collections.IEnumerator Countdown()
    {
        timeToStart = CountdownSeconds;
        OnlineMatch.timeToStartText = "Time : 60";
        opponentReadyAt = Rand.Range(0, 27);
        timeStart?.Kill();
        timeStart = Tween.Value(CountdownSeconds, 0f, CountdownSeconds, OnCountdownTick).SetEase(Ease.Linear).SetLink(gameObject);
        if (_opponentCount != null) StopCoroutine(_opponentCount);
        tempVal = 0;
        _opponentCount = StartCoroutine(OpponentCount());
        yield return new WaitForSeconds(CountdownSeconds);
        _countdown = null;
        if (!mPlaying) StartLevel();
    }

    void OnCountdownTick(float value)
    {
        timeToStart = value;
        // The tween stops at 0, so an opponent drawn to be ready "below 0" is ready at the end instead of never.
        if (timeToStart < opponentReadyAt || timeToStart <= 0f) MarkOpponentReady();
        if (PlayerReady)
        {
            StopCountdown();
            StartLevel();
        }
        OnlineMatch.timeToStartText = "Time : " + (int)MathF.Round(timeToStart, MidpointRounding.ToEven);
    }

    System.Collections.IEnumerator OpponentCount()
    {
        while (true)
        {
            total = OnlineMatch.enemies;
            randVal = Rand.Range(0, 5);
            tempVal += randVal;
            string shown = (total < tempVal ? total : tempVal).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (builder)
            {
                if (OnlineMatch.team == 1 && builder.BlueCounter) builder.BlueCounter.text = shown;
                else if (OnlineMatch.team == 2 && builder.RedCounter) builder.RedCounter.text = shown;
            }
            yield return new WaitForSeconds(Rand.Range(2, 4));
        }
    }

    /// <summary>Hides placement and puts the formation into play. A formation that cannot be spawned (a team other than
    /// 1 or 2, a kind without a template) is refused as a whole, so no battle starts half-built.</summary>
    public bool PlayBattle(UnitLayout currentUnitLayoutToPlay)
    {
        ArgumentNullException.ThrowIfNull(currentUnitLayoutToPlay);
        if (SpawnProblem(currentUnitLayoutToPlay, out bool content) is string problem)
        {
            // A game file the player can mend is named on screen; the placement stays as it was.
            if (content) ContentFaultPanel.Show(problem, fatal: false);
            else Log.Error(problem);
            return false;
        }
        var markers = new List<GameObject>();
        if (recordBattles) currentUnitLayoutToPlay = Recorded(currentUnitLayoutToPlay, markers);
        Disable();
        if (cameraController) cameraController.StartFight();
        StartLevelWithLayout(currentUnitLayoutToPlay);
        foreach (var m in markers) Destroy(m);
        if (UIIngameCanvas.instance) UIIngameCanvas.instance.CheckPercent(currentUnitLayoutToPlay.NumberOfUnitsInTeam(1), currentUnitLayoutToPlay.NumberOfUnitsInTeam(2));
        AudioManager.PlayBGM(2, timeBGM, true);
        startCountPlaying = true;
        fightTime = 0f;
        unitTeam1 = GetUnitsAliveForTeam(1);
        unitTeam2 = GetUnitsAliveForTeam(2);
        TorvikBridge.LogEvent(mGameState switch
        {
            MenuState.Online => "play_pvp",
            MenuState.Sandbox => "Play_Level_Sandbox",
            _ => "Play_Level_" + Settings.GetInt(CampaignLevels.LevelsKey, 1),
        });
        return true;
    }

    /// <summary>Keeps <paramref name="layout"/> as <see cref="Record"/> (or sets the random numbers and the step clock back to
    /// a battle fought again) and answers the layout to fight: the record's, so a battle fought from a saved replay is this very battle.</summary>
    UnitLayout Recorded(UnitLayout layout, List<GameObject> markers)
    {
        var units = new List<PlayedUnit>(layout.TilesLength);
        foreach (var t in layout.tiles) units.Add(PlayedUnit.Kept(t.LoadPath, t.RealPosition, t.RealRotation.eulerAngles, t.TeamIndex));
        // A first battle goes on from where the numbers and the clock stand, so it is the battle it always was.
        if (nextSeed is UInt128 again) Rand.State = again;
        var host = GameHost.Current;
        if (host != null && nextStepPhase is double phase) host.StepPhase = phase;
        if (host != null && nextClock is { } clock) host.GameClock = clock;
        nextSeed = null;
        nextStepPhase = null;
        nextClock = null;
        _recordClock = host?.GameClock;
        int map = maps.MapController.instance ? maps.MapController.instance.id : Settings.GetInt(maps.MapController.WorldIdKey, 0);
        Record = new BattleRecord(units, map, Settings.GetInt(maps.MapController.SkyboxKey, 0), Rand.State, host?.StepPhase ?? 0);
        return Layout(units, markers);
    }

    /// <summary>A layout of <paramref name="units"/>, standing on fresh markers the caller destroys once they are spawned.</summary>
    public static UnitLayout Layout(IReadOnlyList<PlayedUnit> units, List<GameObject> markers)
    {
        var layout = new UnitLayout();
        foreach (var u in units)
        {
            var marker = new GameObject("Placed");
            marker.transform.SetPositionAndRotation(u.Position, u.Rotation);
            markers.Add(marker);
            layout.SetTile(new UnitTemplate(marker, u.Path, u.Team));
        }
        return layout;
    }

    /// <summary>Most frames <see cref="PlayAgainOnClearField"/> waits for the last battle's bodies to go.</summary>
    public const int ClearFieldFrames = 120;

    /// <summary>Ends the battle on the field, takes away every loose body left (the fallen, shots, dropped weapons, the
    /// menu's fighters) and fights <paramref name="record"/> again at the top of the first frame the field is clear, as
    /// the first battle began: a battle starts the same only on the same empty field. <paramref name="started"/> hears
    /// whether it could be set up.</summary>
    public void PlayAgainOnClearField(BattleRecord record, Action<bool> started = null)
    {
        ArgumentNullException.ThrowIfNull(record);
        WhenFieldClear(() => started?.Invoke(PlayAgain(record)));
    }

    /// <summary>Ends the battle on the field, takes away every loose body left and runs <paramref name="then"/> at the top
    /// of the first frame the field is clear (or after <see cref="ClearFieldFrames"/>).</summary>
    public void WhenFieldClear(Action then)
    {
        EndLevel();
        foreach (var body in FindObjectsOfType<Rigidbody>())
            if (body) Destroy(LooseRoot(body.transform).gameObject);
        var host = GameHost.Current;
        int left = ClearFieldFrames;
        void Try()
        {
            if (!this) return;
            if (left-- > 0 && (FindObjectsOfType<Rigidbody>().Count > 0 || FindObjectsOfType<CharacterControllers>().Count > 0))
            {
                host.Post(Try);
                return;
            }
            then();
        }
        host.Post(Try);
    }

    /// <summary>The whole loose thing <paramref name="t"/> belongs to: its root, except that a shot stuck in the ground
    /// or a wall hangs below the scenery it hit, which must stay for the next battle.</summary>
    static Transform LooseRoot(Transform t)
    {
        while (t.parent != null && !IsScenery(t.parent)) t = t.parent;
        return t;
    }

    static bool IsScenery(Transform t)
    {
        foreach (var c in t.gameObject.GetComponents<Collider>()) if (c.attachedRigidbody == null) return true;
        return false;
    }

    /// <summary>Fights <paramref name="record"/> again from its start, on whatever field is up (the caller sets its map
    /// and sky): the same units and seed give the same fight on the same field. False when its units cannot be spawned.</summary>
    public bool PlayAgain(BattleRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        EndLevel();
        recordBattles = true;
        nextSeed = record.Seed;
        nextStepPhase = record.StepPhase;
        // The game clock goes back only for the battle kept here: a replay from a file keeps the clock it finds.
        nextClock = ReferenceEquals(record, Record) || record == Record ? _recordClock : null;
        var markers = new List<GameObject>();
        bool started = PlayBattle(Layout(record.Units, markers));
        foreach (var m in markers) Destroy(m);
        return started;
    }

    /// <summary>Why <paramref name="layout"/> cannot be spawned, or null; <paramref name="content"/> tells a fault of a
    /// game file (a missing or broken template) from one of the program.</summary>
    public static string SpawnProblem(UnitLayout layout, out bool content)
    {
        content = true;
        var checkedPaths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var tile in layout.tiles)
        {
            if (tile.mTeamIndex is not (1 or 2)) { content = false; return "Invalid Team ID: " + tile.mTeamIndex; }
            if (!checkedPaths.Add(tile.mLoadPath ?? "")) continue;
            if (ContentFiles.UnitPathProblem(tile.mLoadPath ?? "") is string bad) return $"{bad} (for {tile})";
            GameObject template;
            try { template = Resources.Load(tile.mLoadPath); }
            catch (ContentException e) { return e.Message; }
            if (template.GetComponent<CharacterControllers>() == null)
                return $"{tile.mLoadPath}.json: object (root): a unit needs a CharacterControllers component on its root";
        }
        content = false;
        return null;
    }

    // The team is what every other rule reads; the paint comes from the unit itself where it can apply it.
    static void SetColors(CharacterControllers unit, int team)
    {
        unit.team = team;
        (unit as ITeamColored)?.SetColors(team, true);
    }

    /// <summary>Raised once every unit of a battle is spawned and rostered, before any of them has run a frame: what
    /// changes a unit's start (its health, its size) is applied here.</summary>
    public event Action UnitsSpawned;

    public void StartLevelWithLayout(UnitLayout currentLayout)
    {
        StopEnding();
        _aliveAtEnd1 = _aliveAtEnd2 = -1;
        mPlaying = true;
        endGame = false;
        ResetSpawnedUnits();
        Report?.Dispose();
        var fielded = new List<(CharacterControllers, string)>(currentLayout.TilesLength);
        foreach (var tile in currentLayout.tiles)
        {
            var template = Resources.Load(tile.mLoadPath);
            var copy = Instantiate(template, tile.RealPosition, tile.RealRotation);
            var box = copy.GetComponentInChildren<UnitBox>(true);
            if (box) Destroy(box.gameObject);
            var unit = copy.GetComponent<CharacterControllers>();
            SetColors(unit, tile.mTeamIndex);
            SaveSpawnedUnit(unit, tile.mTeamIndex);
            fielded.Add((unit, tile.mLoadPath));
        }
        Report = new BattleReport(this, fielded);
        UnitsSpawned?.Invoke();
    }

    protected override void Update()
    {
        if (mPlaying && !endGame)
        {
            if (GetUnitsAliveForTeam(1) == 0) LastKill(false);
            else if (GetUnitsAliveForTeam(2) == 0) LastKill(true);
            else Report?.Tick();
        }
        if (mPlaying && startCountPlaying) fightTime += Time.deltaTime;
        if (!finishOneHour)
        {
            playTime += Time.deltaTime;
            CheckTimeMilestones();
        }
    }

    // ---- the ending ----

    /// <summary>After the last kill the fight runs this slowly for <see cref="EndingSlowSeconds"/> of real time, then at
    /// its own speed for <see cref="EndingLookSeconds"/>, and only then does the results card open.</summary>
    public const float EndingSlowScale = 0.3f, EndingSlowSeconds = 1.5f, EndingLookSeconds = 0.8f;
    [NoClone] Coroutine _ending;
    [NoClone] int _aliveAtEnd1 = -1, _aliveAtEnd2 = -1;

    /// <summary>The time scale the ending asks for on top of the chosen speed: below 1 only in its slow motion.</summary>
    public float EndingScale { get; private set; } = 1f;

    /// <summary>The ending is under way: the battle is decided and the results card not open yet.</summary>
    public bool Ending => _ending != null;

    /// <summary>A side's living units when the battle was decided (the fight runs on behind the card); until then, now.</summary>
    public int SurvivorsAtEnd(int team)
    {
        int kept = team == 1 ? _aliveAtEnd1 : _aliveAtEnd2;
        return endGame && kept >= 0 ? kept : GetUnitsAliveForTeam(team);
    }

    void KeepSurvivors()
    {
        if (_aliveAtEnd1 >= 0) return;
        _aliveAtEnd1 = GetUnitsAliveForTeam(1);
        _aliveAtEnd2 = GetUnitsAliveForTeam(2);
    }

    /// <summary>A side has no living unit: the result stands now; with a results card to show, the last blow gets its
    /// slow motion and a moment to be seen before the card covers the field.</summary>
    void LastKill(bool team1Won)
    {
        endGame = true;
        startCountPlaying = false;
        KeepSurvivors();
        Report?.Close();
        if (!gameOverPanel) { GameOver(team1Won); return; }
        _ending = StartCoroutine(PlayEnding(team1Won));
    }

    System.Collections.IEnumerator PlayEnding(bool team1Won)
    {
        EndingScale = EndingSlowScale;
        yield return new WaitForSecondsRealtime(EndingSlowSeconds);
        EndingScale = 1f;
        yield return new WaitForSecondsRealtime(EndingLookSeconds);
        _ending = null;
        GameOver(team1Won);
    }

    void StopEnding()
    {
        if (_ending != null) StopCoroutine(_ending);
        _ending = null;
        EndingScale = 1f;
    }

    public void GameOver(bool team1Won)
    {
        StopEnding();
        KeepSurvivors();
        Time.timeScale = 0.5f;
        if (gameOverPanel) gameOverPanel.SetActive(true);
        endGame = true;
        startCountPlaying = false;
        var screen = gameOverPanel ? gameOverPanel.GetComponentInChildren<IBattleResults>(true) : null;
        if (screen == null) return;
        switch (mGameState)
        {
            case MenuState.Online:
                if (OnlineMatch.team == 1) { if (team1Won) screen.Lose(); else screen.Won(); }
                else if (OnlineMatch.team == 2) { if (team1Won) screen.Won(); else screen.Lose(); }
                break;
            case MenuState.Campaign:
                if (team1Won) screen.Won(); else screen.Lose();
                break;
            default:
                screen.SimulationEnd(team1Won);
                break;
        }
    }

    public void CheckTimeMilestones()
    {
        for (int i = 0; i < Milestones.Length; i++)
        {
            // Skips entries already reported or not yet reached. At 300.2 seconds with the first
            // flag set, the second is reported and the third waits for 900; a long frame may
            // report several.
            if (timeMilestones[i] || playTime < Milestones[i].seconds) continue;
            timeMilestones[i] = true;
            Log.Info(Milestones[i].debug);
            TorvikBridge.LogEvent(Milestones[i].evt);
            if (i == Milestones.Length - 1) finishOneHour = true;
        }
    }

    /// <summary>
    /// Destroys objects carrying RemoveOnMapChange; the units themselves are removed by EndLevel.
    /// </summary>
    public void ClearUnits()
    {
        foreach (var debris in FindObjectsOfType<RemoveOnMapChange>())
            if (debris) Destroy(debris.gameObject);
    }

    public bool EndLevel()
    {
        StopEnding();
        _aliveAtEnd1 = _aliveAtEnd2 = -1;
        if (!mPlaying) return false;
        Report?.Close();
        ClearUnits();
        foreach (var unit in FindObjectsOfType<CharacterControllers>())
            if (unit) Destroy(unit.gameObject);
        mPlaying = false;
        return true;
    }

    public void EndBattle(bool clearLayout)
    {
        EndLevel();
        Enable(false);
        if (clearLayout && builder)
        {
            builder.Clear(false);
            builder.ForgetOverlaps();
        }
        if (builder) builder.RefreshBattle();
        if (cameraController) cameraController.ResetCamera(false);
        timeBGM = AudioManager.CurrentTimeBGM();
        AudioManager.PlayBGM(1, timeBGM, true);
        if (mGameState == MenuState.Campaign)
        {
            if (builder) builder.UpdateEnemies();
            Menus.Current?.SwitchMode(true);
        }
    }

    public void EndBattleOnlineMode()
    {
        // Leaving the match ends its countdown too.
        StopCountdown();
        if (_opponentCount != null) StopCoroutine(_opponentCount);
        _opponentCount = null;
        timeStart?.Kill();
        timeStart = null;
        EndLevel();
        Enable(false);
        if (builder) builder.RefreshBattle();
        if (cameraController) cameraController.ResetCamera(false);
        OnlineMatch.ActivePanel();
    }

    public void EndBattleOnlineModeOnClick() => EndBattleOnlineMode();

    public void NextLevel()
    {
        int level = Settings.GetInt(CampaignLevels.LevelsKey, 1), unlocked = Settings.GetInt(CampaignLevels.LevelUnlockKey, 1);
        if (level < LastLevel)
        {
            level++;
            Settings.SetInt(CampaignLevels.LevelsKey, level);
            if (level >= unlocked) Settings.SetInt(CampaignLevels.LevelUnlockKey, level);
        }
        else if (unlocked >= LastLevel) Settings.SetInt(CampaignLevels.LevelsKey, LastLevel);
        if (EndLevel())
        {
            Enable(true);
            if (CampaignLevels.Current is { } levels)
            {
                levels.SpawnFromData();
                levels.SwitchBtn();
            }
        }
        Menus.Current?.SwitchMode(true);
        AudioManager.PlayBGM(1, timeBGM, true);
    }

    public void WatchAdsLevel()
    {
        Enable(true);
        CampaignLevels.Current?.SpawnFromData();
    }

    public void BackToMenu()
    {
        if (builder)
        {
            builder.Clear(false);
            builder.ForgetOverlaps();
        }
        Menus.Current?.DestroyCurrentMap();
        if (Menus.Current is { } menus) menus.BackToMenu();
        else Menus.Mode = MenuState.Main;
    }

    public void Enable(bool newLevel)
    {
        if (builderCanvas) builderCanvas.SetActive(true);
        if (builder) builder.Enable(newLevel);
    }

    public void Disable()
    {
        if (builderCanvas) builderCanvas.SetActive(false);
        if (builder) builder.Disable();
    }
}
