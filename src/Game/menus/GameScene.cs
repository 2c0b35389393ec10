using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;
using Brawlfield.Game.campaign;
using Brawlfield.Game.foundation;
using Brawlfield.Game.online;
using Brawlfield.Game.placement;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.menus;

/// <summary>The one scene the game plays in: registry, menu controller, camera rig, battlefield, main menu, placement
/// screen, HUD, results screen, the panels over them and the battle manager, wired together. It opens on the main menu.</summary>
public sealed class GameScene
{
    /// <summary>
    /// The one name under which SaveFormation writes and LoadFormation reads, so each save is what
    /// the next load looks for.
    /// </summary>
    public const string SandboxFormation = "sandbox";
    /// <summary>
    /// The height kept free for the unit picker along the bottom. Offsets count downwards, so
    /// buttons anchored at the bottom use its negative plus a margin to sit above it.
    /// </summary>
    const float PickerHeight = 230f;

    public UIController UI { get; private set; }
    public SelectMaps Maps { get; private set; }
    public SelectSkybox Skies { get; private set; }
    public GameManager Manager { get; private set; }
    public DrawAndSetUnit Brush { get; private set; }
    public UnitController Picker { get; private set; }
    public PanZoom Camera { get; private set; }
    /// <summary>The fight's speed: x1, x0.5, x0.25 or paused.</summary>
    public BattleSpeed Speed { get; private set; }
    /// <summary>The photo key and the note that names the saved picture.</summary>
    public PhotoKey Photo { get; private set; }
    public MoneyController Money { get; private set; }
    public UIIngameCanvas Hud { get; private set; }
    public GameOverScreen Results { get; private set; }
    public LevelManagers Levels { get; private set; }
    public ItemsIngame Items { get; private set; }
    /// <summary>The bar shown while a large formation is placed over several frames.</summary>
    public PlacingProgress Placing { get; private set; }
    public GameObject BuilderCanvas { get; private set; }
    /// <summary>Everything of a mode (HUD, placement, side buttons); shown in every state but the main menu.</summary>
    public GameObject ModeScreens { get; private set; }
    public MainMenu Menu { get; private set; }
    public CoinsManagers Coins { get; private set; }
    public SelectMode Modes { get; private set; }
    public LoadingInGame Loading { get; private set; }
    public Tutorial Tutorial { get; private set; }
    public ChangeIcon Layout { get; private set; }
    public BackNavigator Back { get; private set; }
    public GameUI OptionPanel { get; private set; }
    public GameUI QuitPanel { get; private set; }
    /// <summary>The online lobby, over the main menu and the online mode's screens.</summary>
    public FakeOnline Lobby { get; private set; }
    /// <summary>The note under the sandbox buttons: what saving or loading did, until the field changes or it times out.</summary>
    public Text FormationNote { get; private set; }
    FadingNote _note;

    /// <summary>Builds the scene on the main menu, with the tips and tutorials of the content folder.</summary>
    public static GameScene Build() => Build(GameContent.Read());

    public static GameScene Build(GameContent content)
    {
        // The screens cannot do without the unit catalogue: a fault in it stops the build before anything stands half-built.
        if (ResourcesManager.instance == null) UnitCatalog.Load();
        var scene = new GameScene();
        scene.Assemble(content ?? GameContent.Read());
        return scene;
    }

    /// <summary>The scene, or null with the content fault panel in its place when a content file keeps it from being built.</summary>
    public static GameScene BuildOrReport(GameContent content = null)
    {
        try { return Build(content); }
        catch (ContentException e)
        {
            ContentFaultPanel.Show(e.Message);
            return null;
        }
    }

    /// <summary>Straight into Campaign without the loading cover or the first-visit tutorial.</summary>
    public GameScene OpenCampaign()
    {
        Modes.tutorialsOnFirstVisit = false;
        Modes.PlayCampaginMode();
        Loading.Skip();
        Modes.tutorialsOnFirstVisit = true;
        return this;
    }

    /// <summary>A look at the items: Campaign with a rank of axemen placed and every item with a use chosen (or the one
    /// asked for); the panel
    /// open over the placement, or the battle started at once so that the items act.</summary>
    public GameScene OpenItems(bool fight, int? only = null)
    {
        OpenCampaign();
        Brush.SetUnit("units/Viking/Axe");
        for (int i = 0; i < 6; i++) Brush.PlaceUnitAtPos(new Vector3(-8f - 2f * (i % 2), 0f, -5f + 2f * i));
        Items.panel.SetActive(true);
        for (int i = 0; i < ItemsIngame.Kinds; i++) if (only == null || only == i) Items.OnBuffButtonClicked(i);
        if (fight)
        {
            Items.panel.SetActive(false);
            Manager.StartLevel();
        }
        return this;
    }

    /// <summary>How far a look at the online mode goes: the lobby, a search, the fight against the generated army, or its
    /// results (the player surrenders a few seconds into the fight).</summary>
    public enum OnlineStage { Lobby, Search, Fight, Results }

    public const float ResultsAfter = 8f;

    /// <summary>A look at the online mode: the lobby opened over the main menu, and as far as <paramref name="stage"/>
    /// the search pressed once the connection check has answered, the recipe army painted on the player's side when the
    /// budget is revealed, and the start pressed.</summary>
    public GameScene OpenOnline(OnlineStage stage)
    {
        Lobby.ActivePanel();
        if (stage != OnlineStage.Lobby) Lobby.StartCoroutine(ShowOnline(stage));
        return this;
    }

    System.Collections.IEnumerator ShowOnline(OnlineStage stage)
    {
        var probe = Lobby.webRequests;
        yield return new WaitUntil(() => !probe || probe.completed > 0);
        Lobby.Search();
        if (stage == OnlineStage.Search) yield break;
        yield return new WaitUntil(() => Manager.timeStart != null && !Lobby.randomCostDialog.activeSelf);
        PaintRecipeArmy(Lobby.PlayerTeam);
        Manager.StartLevel();
        if (stage == OnlineStage.Fight) yield break;
        yield return new WaitUntil(() => Manager.Playing);
        yield return new WaitForSeconds(ResultsAfter);
        if (!Manager.endGame) Manager.GameOver(team1Won: OnlineMatch.team == 1);
    }

    /// <summary>Paints footmen, axemen and archers in ranks on <paramref name="team"/>'s half, as a player would tap them
    /// where no control covers the field, while the budget lasts. Answers how many were placed.</summary>
    public int PaintRecipeArmy(int team)
    {
        string[] kinds = ["units/Crusaders/Footman", "units/Viking/Axe", "units/Crusaders/Archer"];
        int before = Brush.PlayerLayout.NumberOfUnitsInTeam(team);
        float side = team == 1 ? -1f : 1f;
        for (int rank = 0; rank < 8; rank++)
            for (int file = 0; file < 7; file++)
            {
                Brush.SetUnit(kinds[(rank * 7 + file) % kinds.Length]);
                var top = new Vector3(side * (8f + rank * 1.8f), 30f, -4f + file * 1.6f);
                if (!Physics.Raycast(top, -Vector3.UnitY, out var hit, 60f, Brush.mask)) continue;
                var screen = Camera.cam.WorldToScreenPoint(hit.point);
                Brush.SetBrushPositionn(hit, new Vector2(screen.X, screen.Y));
            }
        return Brush.PlayerLayout.NumberOfUnitsInTeam(team) - before;
    }

    /// <summary>Straight into Sandbox without the loading cover or the first-visit tutorial (starts that skip the menus).</summary>
    public GameScene OpenSandbox()
    {
        // Turned off for this one call only, so that modes opened later still show their tutorial.
        // It must be off before PlaySanboxMode runs, and Skip follows that call to end the loading
        // cover.
        Modes.tutorialsOnFirstVisit = false;
        Modes.PlaySanboxMode();
        Loading.Skip();
        Modes.tutorialsOnFirstVisit = true;
        return this;
    }

    void Assemble(GameContent content)
    {
        if (ResourcesManager.instance == null) new GameObject("ResourcesManager").AddComponent<ResourcesManager>();
        UI = new GameObject("UIController").AddComponent<UIController>();
        if (AudioManager.instance == null) AudioManager.Create();

        var sun = new GameObject("Sun");
        sun.transform.eulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<Light>().intensity = 1.2f;

        var canvas = UIStyle.Canvas("GameCanvas").transform;
        var panels = UIStyle.Canvas("PanelCanvas", 10).transform;

        var modes = UIRect.Create("ModeScreens", canvas).Stretch();
        ModeScreens = modes.gameObject;
        var fade = modes.gameObject.AddComponent<CanvasGroup>();
        Camera = PanZoom.CreateRig(modes.transform);
        Hud = UIIngameCanvas.Create(modes.transform);

        // The placement interface: shown while armies are placed, hidden during the fight. It has no picture of its own
        // so that the field behind it stays paintable.
        var builder = UIRect.Create("BuilderCanvas", modes.transform).Stretch();
        BuilderCanvas = builder.gameObject;
        Picker = UnitPicker.Create(builder.transform);
        Money = MoneyController.Create(builder.transform);
        var start = StartButton(builder.transform);
        var hint = UIStyle.Label("RemoveUnitText", builder.transform, "Tap a unit to remove it", 30f, Color.white, TextAnchor.MiddleCenter);
        // Under the budget pill and the online clock, which share the top of the screen with it.
        hint.uiRect.Place(Anchors.Top, new(0, 270), new(700, 44));
        hint.shadow = true;
        hint.gameObject.SetActive(false);

        var sandbox = UIRect.Create("SandboxScreen", builder.transform).Stretch();
        var clearAll = FormationButtons(sandbox.transform);
        var mapStrip = MapStrip(sandbox.transform);
        Maps = SelectMaps.Create(sandbox.transform);
        UI.SandboxObject = sandbox.gameObject;
        UI.selectMap = Maps.gameObject;
        sandbox.gameObject.SetActive(false);

        var campaign = CampaignScreen(builder.transform);
        campaign.gameObject.SetActive(false);
        UI.CampaignObject = campaign.gameObject;
        UI.campaignMode = campaign.transform.Find("CampaignBar").gameObject;
        var online = OnlineScreen(modes.transform);
        online.gameObject.SetActive(false);
        UI.onlineObject = online.gameObject;

        var side = SideButtons(modes.transform);
        UI.overlay = side;
        UI.canvasGroup = [fade];
        var fightBar = FightBar(modes.transform);
        var battleButtons = BattleButtons(modes.transform);
        Speed = BattleSpeed.Create(modes.transform);
        // Asleep under the main menu; the layout joins only now, so its first placement screen is the first mode opened.
        ModeScreens.SetActive(false);
        Layout = BuilderCanvas.AddComponent<ChangeIcon>();
        Layout.removeUnitText = hint.gameObject;

        Results = GameOverScreen.Create(canvas);
        Photo = PhotoKey.Create(canvas);
        Coins = new GameObject("CoinsManagers").AddComponent<CoinsManagers>();

        Brush = DrawAndSetUnit.Create(Camera.cam);
        Brush.startButton = start;
        Brush.unitController = Picker;
        Placing = PlacingProgress.Create(canvas, Brush);
        Brush.DeleteHintWanted += () => { if (ChangeIcon.instance) ChangeIcon.instance.ActiveDeleteUnitText(); };
        Money.onClearSide = team => Brush.ClearAndRecieveMoneyForTeam(team);

        Manager = new GameObject("GameManager").AddComponent<GameManager>();
        Manager.builder = Brush;
        Manager.builderCanvas = BuilderCanvas;
        Manager.cameraController = Camera;
        Manager.gameOverPanel = Results.gameObject;
        // The player's battles are seeded one by one and kept, to be watched again or saved.
        Manager.recordBattles = true;
        // Watched again, a battle must be fought as it was: on several threads that takes the solver's repeatable order.
        Physics.repeatableMultithreaded = true;
        _canvas = canvas;
        start.transform.GetChild(0).GetComponent<Button>().onClick.AddListener(Manager.StartLevel);
        Items = ItemsPanel.Create(campaign.transform, Manager, Brush, PickerHeight);

        // Over everything: the online lobby, options, the quit question, the tutorial, the rating prompt and, on top, the
        // loading cover.
        Lobby = OnlineLobby.Build(panels);
        Lobby.leftReadyText = online.transform.Find("LeftReady").gameObject;
        Lobby.rightReadyText = online.transform.Find("RightReady").gameObject;
        Lobby.leftClear = online.transform.Find("OnlineClear/OnlineClearLeft").gameObject;
        Lobby.rightClear = online.transform.Find("OnlineClear/OnlineClearRight").gameObject;
        UI.selectSkybox = Skies = SelectSkybox.Create(panels);
        var optionPanel = global::Brawlfield.Game.menus.OptionPanel.Create(panels).gameObject;
        OptionPanel = optionPanel.GetComponent<GameUI>() ?? optionPanel.AddComponent<GameUI>();
        OptionPanel.Panel = optionPanel;
        QuitPanel = MainMenu.CreateQuitPanel(panels);
        Tutorial = Tutorial.Create(panels, content.Tutorials);
        var options = optionPanel.GetComponent<global::Brawlfield.Game.menus.OptionPanel>();
        if (options && options.tutorialBtn) options.tutorialBtn.onClick.AddListener(() => Tutorial.PlayTutorial());
        MainMenu.CreateRatePrompt(panels, UI);
        Loading = LoadingInGame.Create(panels, content.TipList);
        UI.loadingPanel = Loading.gameObject;

        Modes = new GameObject("SelectMode").AddComponent<SelectMode>();
        Modes.panZoom = Camera;
        Modes.tutorialPanel = Tutorial;
        Modes.loadingPanel = Loading.gameObject;

        Menu = MainMenu.Create(canvas, Modes, Camera, OptionPanel.Show, QuitPanel.Show);
        UI.MainMenuObject = Menu.gameObject;
        Coins.AddCounter(Menu.coinsText);

        Back = new GameObject("BackNavigator").AddComponent<BackNavigator>();
        Back.PanelsToNavigate = [OptionPanel, QuitPanel];
        Back.lobbyPanel = Lobby.fakeOnlinePanel;

        WireLayout(Layout, side, fightBar, battleButtons, clearAll, mapStrip, campaign, online);
        UI.MenuSwitched += state => ModeScreens.SetActive(state != MenuState.Main);
        UI.MenuSwitched += _ => _note.Clear();
        UI.MenuSwitched += state => { if (state == MenuState.Campaign) Items.ActiveInCampaignMode(); };

        var home = side.transform.Find("HomeButton").GetComponent<Button>();
        // Leaving an online match goes through the lobby, which stops its search and its watch on the connection.
        home.onClick.AddListener(() =>
        {
            if (UI.CurrentMenuState == MenuState.Online && Lobby) Lobby.DeActivePanel();
            else UI.BackHome();
        });
        side.transform.Find("PauseButton").GetComponent<Button>().onClick.AddListener(OptionPanel.Show);
        side.transform.Find("HelpButton").GetComponent<Button>().onClick.AddListener(() => Tutorial.PlayTutorial());
    }

    void WireLayout(ChangeIcon layout, UIRect side, UIRect fightBar, UIRect battleButtons, Button clearAll, GameObject mapStrip,
        UIRect campaign, UIRect online)
    {
        layout.pauseBtn = side.transform.Find("PauseButton").gameObject;
        layout.battleLine = fightBar;
        layout.rollbackBtn = battleButtons.transform.Find("RollbackButton").gameObject;
        layout.resetCam = battleButtons.transform.Find("ResetCamButton").gameObject;
        layout.surrenderBtn = battleButtons.transform.Find("SurrenderButton").gameObject;
        layout.sandboxClear = clearAll.gameObject;
        layout.selectMapsBtn = mapStrip;
        layout.redTeam = Money.moneyTextRight ? Money.moneyTextRight.gameObject : null;
        layout.moneyText = Money.budgetText ? Money.budgetText.gameObject : null;
        layout.budgetTextPVP = Money.budgetPVPParent;
        layout.bgBlackLevels = campaign.transform.Find("CampaignBar/LevelBar").gameObject;
        layout.prevBtn = campaign.transform.Find("CampaignBar/LevelBar/PrevLevel").gameObject;
        layout.nextBtn = campaign.transform.Find("CampaignBar/LevelBar/NextLevel").gameObject;
        layout.campaignClear = campaign.transform.Find("CampaignClear").gameObject;
        layout.onlineClear = online.transform.Find("OnlineClear").gameObject;
        layout.timeCountText = online.transform.Find("TimeCount").gameObject;
        layout.leftReadyText = online.transform.Find("LeftReady").gameObject;
        layout.rightReadyText = online.transform.Find("RightReady").gameObject;

        var buttons = battleButtons.transform;
        buttons.Find("RollbackButton").GetComponent<Button>().onClick.AddListener(() => Manager.EndBattle(false));
        buttons.Find("ResetCamButton").GetComponent<Button>().onClick.AddListener(() => Camera.ResetCameraInGame());
        buttons.Find("SurrenderButton").GetComponent<Button>().onClick.AddListener(() => Manager.GameOver(team1Won: OnlineMatch.team == 1));
        campaign.transform.Find("CampaignClear").GetComponent<Button>().onClick.AddListener(() => Brush.ClearBtn());
        foreach (var clear in new[] { "OnlineClearLeft", "OnlineClearRight" })
            online.transform.Find("OnlineClear/" + clear).GetComponent<Button>().onClick.AddListener(() => Brush.ClearBtn());
    }

    /// <summary>Home, options (which pauses) and help, down the left edge; T slides them away with the rest. In a short
    /// room they stand in a row under the team counter, leaving the edge to the camera joystick.</summary>
    static UIRect SideButtons(Transform parent)
    {
        var side = UIRect.Create("SideButtons", parent).StretchVertically(0f, 110f, 45f);
        side.anchoredPosition = new(45f, 0f);
        string[] names = ["HomeButton", "PauseButton", "HelpButton"];
        string[] captions = ["Home", "Pause", "Help"];
        var buttons = new UIRect[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var b = UIStyle.Button(names[i], side.transform, captions[i], Anchors.TopLeft, Vector2.Zero, new(150, 80), UIStyle.PanelColor, Color.white);
            b.GetComponentInChildren<Text>(true).fontSize = 28f;
            buttons[i] = b.uiRect;
        }
        RoomWatch.On(side.gameObject, room =>
        {
            bool row = room.Y < RoomWatch.ShortRoom;
            for (int i = 0; i < buttons.Length; i++)
                buttons[i].Place(Anchors.TopLeft, row ? new(-25 + i * 140, 168) : new(-25, 190 + i * 96), row ? new(130, 64) : new(150, 80));
        });
        return side;
    }

    /// <summary>The fight banner under the balance bar: it drops in when the battle starts and counts the fight's time.</summary>
    static UIRect FightBar(Transform parent)
    {
        var area = UIRect.Create("FightBarArea", parent).Stretch(0, 0, 0, -90);
        // Starts 1000 units up and inactive. Nothing in this class moves or shows it; WireLayout
        // hands it to the layout as battleLine.
        var bar = UIRect.Create("FightBar", area.transform).Place(Anchors.Bottom, new(0, -1000), new(260, 50));
        var img = bar.gameObject.AddComponent<Image>();
        img.color = UIStyle.PanelColor;
        img.cornerRadius = 25f;
        img.raycastTarget = false;
        var text = UIStyle.Label("Clock", bar.transform, "0:00", 30f, Color.white, TextAnchor.MiddleCenter);
        bar.gameObject.AddComponent<FightClock>().text = text;
        bar.gameObject.SetActive(false);
        return bar;
    }

    static UIRect BattleButtons(Transform parent)
    {
        var root = UIRect.Create("BattleButtons", parent).Stretch();
        // Back to placing and Surrender stand in the same corner, so only one of them may show at
        // a time. Reset view starts at 390: the margin of 30, the back button's width of 340 and a
        // gap of 20.
        var back = UIStyle.Button("RollbackButton", root.transform, "Back to placing", Anchors.BottomRight, new(-30, -30), new(340, 86), UIStyle.PanelColor, Color.white);
        var cam = UIStyle.Button("ResetCamButton", root.transform, "Reset view", Anchors.BottomRight, new(-390, -30), new(250, 86), UIStyle.PanelColor, Color.white);
        var give = UIStyle.Button("SurrenderButton", root.transform, "Surrender", Anchors.BottomRight, new(-30, -30), new(300, 86), UIStyle.Red, Color.white);
        foreach (var b in new[] { back, cam, give })
        {
            b.GetComponentInChildren<Text>(true).fontSize = 32f;
            b.gameObject.SetActive(false);
        }
        return root;
    }

    /// <summary>The campaign's placement extras: the level bar with its arrows, a clear button, the extra-budget button
    /// and the cover of a locked level.</summary>
    UIRect CampaignScreen(Transform parent)
    {
        // Not static like its neighbours, since it reads Hud and fills Levels; Hud must therefore
        // be made before this is called.
        var root = UIRect.Create("CampaignScreen", parent).Stretch();
        // The start control takes up 24 to 284 from the right edge, so 300 leaves a gap of 16.
        UIStyle.Button("CampaignClear", root.transform, "Clear all", Anchors.BottomRight, new(-300, -(PickerHeight + 38)), new(160, 60), UIStyle.PanelLight, Color.white);
        var strip = UIRect.Create("CampaignBar", root.transform).Stretch();
        Levels = LevelManagers.Create(root.transform, strip.transform, Hud, PickerHeight);
        return root;
    }

    /// <summary>The online placement extras: the start countdown, the two ready marks and a clear button on each side, of
    /// which the lobby shows the player's.</summary>
    static UIRect OnlineScreen(Transform parent)
    {
        var root = UIRect.Create("OnlineScreen", parent).Stretch();
        var clock = UIStyle.Panel("TimeCount", root.transform, Anchors.Top, new(0, 214), new(300, 60), UIStyle.PanelColor, 30f);
        var text = UIStyle.Label("Text", clock.transform, "Time : 60", 32f, Color.white, TextAnchor.MiddleCenter);
        clock.gameObject.AddComponent<OnlineClock>().text = text;
        // Beside each side's clear button: under it the left one would sit on the side buttons.
        Ready("LeftReady", root.transform, Anchors.TopLeft, new(190, 105), UIStyle.Blue);
        Ready("RightReady", root.transform, Anchors.TopRight, new(-190, 105), UIStyle.Red);
        var clear = UIRect.Create("OnlineClear", root.transform).Stretch();
        // Only the player's side shows, once the lobby knows which it is.
        UIStyle.Button("OnlineClearRight", clear.transform, "Clear all", Anchors.BottomRight, new(-300, -(PickerHeight + 38)), new(160, 60), UIStyle.PanelLight, Color.white)
            .gameObject.SetActive(false);
        UIStyle.Button("OnlineClearLeft", clear.transform, "Clear all", Anchors.BottomLeft, new(230, -(PickerHeight + 38)), new(160, 60), UIStyle.PanelLight, Color.white)
            .gameObject.SetActive(false);
        return root;
    }

    static void Ready(string name, Transform parent, Vector2 anchor, Vector2 offset, Color team)
    {
        var pill = UIStyle.Panel(name, parent, anchor, offset, new(200, 50), team, 25f);
        UIStyle.Label("Text", pill.transform, "READY", 28f, Color.white, TextAnchor.MiddleCenter);
        pill.gameObject.SetActive(false);
    }

    /// <summary>The sandbox's map button: the next of the eight fields.</summary>
    GameObject MapStrip(Transform parent)
    {
        var next = UIStyle.Button("NextMap", parent, "Next map", Anchors.BottomRight, new(-760, -(PickerHeight + 38)), new(190, 60), UIStyle.PanelLight, Color.white);
        next.onClick.AddListener(() =>
        {
            _note.Clear();
            UI.SelectMaps();
        });
        return next.gameObject;
    }

    /// <summary>The start control: its own picture says what is missing; its first child, the real button, shows once
    /// both sides have units.</summary>
    static GameObject StartButton(Transform parent)
    {
        var waiting = UIStyle.Panel("StartControl", parent, Anchors.BottomRight, new(-24, -(PickerHeight + 20)), new(260, 96), UIStyle.PanelColor);
        var fight = UIStyle.Button("StartButton", waiting.transform, "FIGHT!", Anchors.Center, Vector2.Zero, new(260, 96));
        fight.gameObject.SetActive(false);
        var hint = UIStyle.Label("Hint", waiting.transform, StartControl.BothArmies, 28f, UIStyle.Muted, TextAnchor.MiddleCenter);
        // Assemble and StartControl both take child 0 as the button, so it has to come first
        // whatever else the panel holds.
        fight.transform.SetAsFirstSibling();
        waiting.gameObject.AddComponent<StartControl>().hint = hint.gameObject;
        return waiting.gameObject;
    }

    Button FormationButtons(Transform parent)
    {
        var save = UIStyle.Button("SaveFormation", parent, "Save", Anchors.BottomRight, new(-300, -(PickerHeight + 38)), new(130, 60),
            UIStyle.PanelLight, Color.white);
        var load = UIStyle.Button("LoadFormation", parent, "Load", Anchors.BottomRight, new(-440, -(PickerHeight + 38)), new(130, 60),
            UIStyle.PanelLight, Color.white);
        var clear = UIStyle.Button("ClearAll", parent, "Clear all", Anchors.BottomRight, new(-580, -(PickerHeight + 38)), new(160, 60),
            UIStyle.PanelLight, Color.white);
        FormationNote = UIStyle.Label("FormationNote", parent, "", 24f, UIStyle.Muted, TextAnchor.MiddleRight);
        FormationNote.uiRect.Place(Anchors.BottomRight, new(-300, -(PickerHeight + 104)), new(600, 30));
        _note = FormationNote.gameObject.AddComponent<FadingNote>();
        clear.onClick.AddListener(() =>
        {
            _note.Clear();
            Brush.ClearBtn();
        });
        save.onClick.AddListener(SaveFormation);
        load.onClick.AddListener(LoadFormation);
        return clear;
    }

    Transform _canvas;

    /// <summary>A note over the fight saying what a replay of another version may do.</summary>
    public FadingNote ReplayNote { get; private set; }

    /// <summary>Fights <paramref name="replay"/> in Sandbox on its map and under its sky, once the field is clear. A replay saved by another version says so over the fight.</summary>
    public GameScene PlayReplay(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        OpenSandbox();
        // The map up is kept, not laid again: the field a battle starts on is part of how it goes.
        if (!maps.MapController.instance || maps.MapController.instance.id != replay.Battle.Map) Maps.SelectMap(replay.Battle.Map);
        Skies.ChangeSkybox(replay.Battle.Sky);
        if (replay.Note is string note)
        {
            Log.Warning($"{replay.File}: {note}");
            if (ReplayNote == null)
            {
                var label = UIStyle.Label("ReplayNote", _canvas, "", 28f, UIStyle.Accent, TextAnchor.MiddleCenter);
                label.uiRect.Place(Anchors.Top, new(0, 200), new(1400, 40));
                label.shadow = true;
                label.raycastTarget = false;
                ReplayNote = label.gameObject.AddComponent<FadingNote>();
                ReplayNote.seconds = 8f;
            }
            ReplayNote.Show(note);
        }
        // Placed and started as the player's battle was, so it starts on the same kind of field.
        Manager.WhenFieldClear(() =>
        {
            Brush.Clear(false);
            Brush.LoadFormation([.. replay.Battle.Units.Select(u => new SavedUnitData(u.Path, u.Position, u.Euler, u.Team))]);
            Manager.nextSeed = replay.Battle.Seed;
            Manager.nextStepPhase = replay.Battle.StepPhase;
            Manager.StartLevel();
            if (!Manager.Playing) Log.Error($"{replay.File}: the replay's units could not be set up (see above)");
        });
        return this;
    }

    public void SaveFormation()
    {
        try
        {
            var path = FormationFiles.Save(Brush.PlayerLayout, SandboxFormation);
            _note.Show($"Saved {Brush.PlayerLayout.TilesLength} units");
            Log.Info($"Formation saved to '{path}'");
        }
        catch (ContentException e)
        {
            _note.Show("Could not save the formation");
            Log.Error(e.Message);
        }
    }

    public void LoadFormation()
    {
        if (!FormationFiles.Exists(SandboxFormation))
        {
            _note.Show("No saved formation yet");
            return;
        }
        try
        {
            var file = FormationFiles.Load(SandboxFormation);
            foreach (var p in file.Problems) Log.Warning(p.ToString());
            _note.Clear();
            Brush.LoadFormationOverFrames(file.Units, placed =>
                _note.Show(file.HasProblems ? $"Loaded {placed} units, {file.Problems.Count} lines skipped" : $"Loaded {placed} units"));
        }
        catch (ContentException e)
        {
            _note.Show("Could not load the formation");
            Log.Error(e.Message);
        }
    }
}
