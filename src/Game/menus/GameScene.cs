using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game;

/// <summary>The one scene the game plays in: registry, menu controller, camera rig, battlefield, placement screen, HUD,
/// results screen and battle manager, wired together.</summary>
public sealed class GameScene
{
    public const string SandboxFormation = "sandbox";
    const float PickerHeight = 230f;

    public UIController UI { get; private set; }
    public GameManager Manager { get; private set; }
    public DrawAndSetUnit Brush { get; private set; }
    public UnitController Picker { get; private set; }
    public PanZoom Camera { get; private set; }
    public MoneyController Money { get; private set; }
    public UIIngameCanvas Hud { get; private set; }
    public GameOverScreen Results { get; private set; }
    public GameObject BuilderCanvas { get; private set; }
    /// <summary>The note under the sandbox buttons: what saving or loading did.</summary>
    public Text FormationNote { get; private set; }

    /// <summary>Builds the scene and opens Sandbox on the stored map.</summary>
    public static GameScene Build()
    {
        var scene = new GameScene();
        scene.Assemble();
        scene.EnterSandbox();
        return scene;
    }

    void Assemble()
    {
        if (ResourcesManager.instance == null) new GameObject("ResourcesManager").AddComponent<ResourcesManager>();
        UI = new GameObject("UIController").AddComponent<UIController>();

        var sun = new GameObject("Sun");
        sun.transform.eulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<Light>().intensity = 1.2f;

        var canvas = Canvas.Create("GameCanvas").transform;
        Camera = PanZoom.CreateRig(canvas);
        Hud = UIIngameCanvas.Create(canvas);

        // The placement interface: shown while armies are placed, hidden during the fight. It has no picture of its own
        // so that the field behind it stays paintable.
        var builder = UIRect.Create("BuilderCanvas", canvas).Stretch();
        BuilderCanvas = builder.gameObject;
        Picker = UnitPicker.Create(builder.transform);
        Money = MoneyController.Create(builder.transform);
        var start = StartButton(builder.transform);
        var hint = UIStyle.Label("RemoveUnitText", builder.transform, "Tap a unit to remove it", 30f, Color.white, TextAnchor.MiddleCenter);
        hint.uiRect.Place(Anchors.Top, new(0, 110), new(700, 44));
        hint.shadow = true;
        hint.gameObject.SetActive(false);
        BuilderCanvas.AddComponent<ChangeIcon>().removeUnitText = hint.gameObject;

        var sandbox = UIRect.Create("SandboxScreen", builder.transform).Stretch();
        FormationButtons(sandbox.transform);
        UI.SandboxObject = sandbox.gameObject;
        sandbox.gameObject.SetActive(false);

        Results = GameOverScreen.Create(canvas);

        Brush = DrawAndSetUnit.Create(Camera.cam);
        Brush.startButton = start;
        Brush.unitController = Picker;
        Brush.DeleteHintWanted += () => { if (ChangeIcon.instance) ChangeIcon.instance.ActiveDeleteUnitText(); };
        Money.onClearSide = team => Brush.ClearAndRecieveMoneyForTeam(team);

        Manager = new GameObject("GameManager").AddComponent<GameManager>();
        Manager.builder = Brush;
        Manager.builderCanvas = BuilderCanvas;
        Manager.cameraController = Camera;
        Manager.gameOverPanel = Results.gameObject;
        start.transform.GetChild(0).GetComponent<Button>().onClick.AddListener(Manager.StartLevel);
    }

    void EnterSandbox()
    {
        FakeOnline.activeMode = false;
        UI.SandboxSelection();
        Brush.Clear(true);
        AudioManager.PlayBGM(1, 0f, true);
        Camera.TweenInit();
    }

    /// <summary>The start control: its own picture says what is missing; its first child, the real button, shows once
    /// both sides have units.</summary>
    static GameObject StartButton(Transform parent)
    {
        var waiting = UIStyle.Panel("StartControl", parent, Anchors.BottomRight, new(-24, -(PickerHeight + 20)), new(260, 96), UIStyle.PanelColor);
        var fight = UIStyle.Button("StartButton", waiting.transform, "FIGHT!", Anchors.Center, Vector2.Zero, new(260, 96));
        fight.gameObject.SetActive(false);
        var hint = UIStyle.Label("Hint", waiting.transform, "Place both armies", 28f, UIStyle.Muted, TextAnchor.MiddleCenter);
        fight.transform.SetAsFirstSibling();
        waiting.gameObject.AddComponent<StartControl>().hint = hint.gameObject;
        return waiting.gameObject;
    }

    void FormationButtons(Transform parent)
    {
        var save = UIStyle.Button("SaveFormation", parent, "Save", Anchors.BottomRight, new(-300, -(PickerHeight + 38)), new(130, 60),
            UIStyle.PanelLight, Color.white);
        var load = UIStyle.Button("LoadFormation", parent, "Load", Anchors.BottomRight, new(-440, -(PickerHeight + 38)), new(130, 60),
            UIStyle.PanelLight, Color.white);
        FormationNote = UIStyle.Label("FormationNote", parent, "", 24f, UIStyle.Muted, TextAnchor.MiddleRight);
        FormationNote.uiRect.Place(Anchors.BottomRight, new(-300, -(PickerHeight + 104)), new(600, 30));
        save.onClick.AddListener(SaveFormation);
        load.onClick.AddListener(LoadFormation);
    }

    public void SaveFormation()
    {
        try
        {
            var path = FormationFiles.Save(Brush.PlayerLayout, SandboxFormation);
            FormationNote.text = $"Saved {Brush.PlayerLayout.TilesLength} units";
            Log.Info($"Formation saved to '{path}'");
        }
        catch (FormationException e)
        {
            FormationNote.text = "Could not save the formation";
            Log.Error(e.Message);
        }
    }

    public void LoadFormation()
    {
        if (!FormationFiles.Exists(SandboxFormation))
        {
            FormationNote.text = "No saved formation yet";
            return;
        }
        try
        {
            var file = FormationFiles.Load(SandboxFormation);
            foreach (var p in file.Problems) Log.Warning(p.ToString());
            int placed = Brush.LoadFormation(file.Units);
            FormationNote.text = file.HasProblems ? $"Loaded {placed} units, {file.Problems.Count} lines skipped" : $"Loaded {placed} units";
        }
        catch (FormationException e)
        {
            FormationNote.text = "Could not load the formation";
            Log.Error(e.Message);
        }
    }
}

/// <summary>Hides the start control's hint while its button shows.</summary>
public sealed class StartControl : Behaviour
{
    public GameObject hint;

    protected override void LateUpdate()
    {
        if (hint && transform.childCount > 0) hint.SetActive(!transform.GetChild(0).gameObject.activeSelf);
    }
}
