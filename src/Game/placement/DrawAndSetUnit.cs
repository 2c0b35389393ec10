using System.Globalization;
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;
using Brawlfield.Game.maps;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.placement;

/// <summary>The placement brush: holds the selected unit kind, follows the finger over the ground, decides whether a unit
/// may stand there, places still previews into the formation, removes tapped ones, installs enemy formations and hands the
/// formation to the battle. Team 1 owns the half x ≤ 0, team 2 the half x &gt; 0.</summary>
public class DrawAndSetUnit : ArmyBrush
{
    static DrawAndSetUnit _instance { get => PerHost<DrawAndSetUnit>.Value; set => PerHost<DrawAndSetUnit>.Value = value; }
    public static DrawAndSetUnit Instance => _instance ? _instance : null;

    /// <summary>The brush box; its renderer's bounds are its size.</summary>
    [Authored]
    public GameObject brush;
    /// <summary>The battle start button; its own image and its first child show whether a battle can start.</summary>
    [Authored]
    public GameObject startButton;
    /// <summary>Pointer rays start here; the main camera when not set.</summary>
    [Authored]
    public Camera cam;
    /// <summary>Layers a placement ray may hit: the ground.</summary>
    [Authored]
    public int mask = 1 << GroundLayer;
    [Authored]
    public UnitController unitController;
    [Authored]
    public GameObject animationParentObject;
    [Authored]
    public GameObject unitBox;
    [Authored]
    public GameObject unitHighlight;
    /// <summary>Parent of every placed and enemy preview.</summary>
    [Authored]
    public GameObject currentLayout;
    [Authored]
    public Text redText, blueText;
    [NoClone] UnitLayout _currentUnitLayout = new();
    [NoClone] public UnitInfoWrapper currentUnitWrapper;
    [NoClone] UnitLayout _currentEnemyLayout;
    [NoClone] bool DONTUSE = true;
    [NoClone] bool mRecentlyPlacedUnit;
    [NoClone] public GameObject unitHighLight;
    /// <summary>The placement puff when the registry has no effect 3.</summary>
    [Authored]
    public GameObject placementFx;

    /// <summary>The battlefield's ground layer.</summary>
    public const int GroundLayer = GroundField.GroundLayer;
    public const float MaxTilt = 30f;
    const float PointerRayLength = 500f, RemovalRayLength = 5000f, GroundRayLength = 30f;
    const int PlacementFxIndex = 3;

    // The marker's looks were hidden (end of a press): the next update shows the right one even if the answer did not change.
    [NoClone] bool _lookHidden;
    [NoClone] Joystick _joy;
    [NoClone] int _joySearchFrame = int.MinValue;

    public struct PlacementData
    {
        public Vector3 Position;
        public Quaternion Rotation;
    }

    public static Quaternion START_ROTATION => Quaternion.Identity;
    public static bool IsCampaign => Menus.Mode == MenuState.Campaign;
    public static bool IsOnline => Menus.Mode == MenuState.Online;
    static bool IsSandbox => !IsCampaign && !IsOnline;

    public UnitLayout CurrentEnemyLayout => _currentEnemyLayout;

    public bool CanPlaceUnit
    {
        get => DONTUSE;
        set
        {
            if (value != DONTUSE || _lookHidden) ChangedUnitWrapperMaterial(value);
            DONTUSE = value;
        }
    }

    /// <summary>What the battle spawns: in Campaign and Online the player's entries followed by the enemy's.</summary>
    public override UnitLayout CurrentUnitLayoutToPlay =>
        (IsCampaign || IsOnline) && _currentEnemyLayout != null ? UnitLayout.Merge(_currentUnitLayout, _currentEnemyLayout) : _currentUnitLayout;

    /// <summary>The player's own formation (both teams in Sandbox).</summary>
    public UnitLayout PlayerLayout => _currentUnitLayout;

    public override void LoadInAwake()
    {
        if (Instance != null && Instance != this)
        {
            Log.Warning($"A second placement brush on '{name}' was destroyed");
            Destroy(gameObject);
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_instance == this) _instance = null;
    }

    /// <summary>A brush with its own pieces, under a new object "Builder". Counters, start button and camera are wired by the screen.</summary>
    public static DrawAndSetUnit Create(Camera camera = null)
    {
        var go = new GameObject("Builder");
        var builder = go.AddComponent<DrawAndSetUnit>();
        builder.cam = camera;
        builder.EnsureParts();
        go.AddComponent<DrawArea>().brush = builder;
        SnapGrid.Create(builder);
        return builder;
    }

    void EnsureParts()
    {
        if (!currentLayout)
        {
            currentLayout = new GameObject("CurrentLayout");
            currentLayout.transform.SetParent(transform, false);
        }
        if (!brush) brush = PlacementContent.CreateBrush(transform, mask);
        if (!unitBox) unitBox = PlacementContent.CreateUnitBoxTemplate();
        if (!unitHighlight) unitHighlight = PlacementContent.CreateHighlightTemplate();
        if (!animationParentObject) animationParentObject = PlacementContent.CreateIdleHolderTemplate();
        if (!placementFx) placementFx = PlacementContent.CreatePlacementFxTemplate();
    }

    Camera Cam => cam ? cam : Camera.main;

    static Vector2 PointerPosition => Input.touchCount > 0 ? Input.GetTouch(0).position : Input.mousePosition;

    SendTriggerState Sensor => brush ? brush.GetComponent<SendTriggerState>() : null;

    bool Intersecting => currentUnitWrapper != null && currentUnitWrapper.Intersecting;

    // ---------- selection ----------

    /// <summary>Selects a catalogue kind (what the picker does).</summary>
    public void SetUnit(UnitKind kind) => SetUnit(kind?.LoadPath);

    /// <summary>Selects the kind whose template lies at <paramref name="path"/>. A kind with nothing to show (no renderers) or
    /// no catalogue record cannot be selected; the brush is then left empty.</summary>
    public void SetUnit(string path)
    {
        EnsureParts();
        DropSelection();
        GameObject template;
        try { template = string.IsNullOrEmpty(path) ? null : Resources.Load(path); }
        catch (ContentException e)
        {
            // The other kinds stay usable; this one is named and left off the brush.
            ContentFaultPanel.Show(e.Message, fatal: false);
            return;
        }
        if (template == null)
        {
            Log.Error($"No unit template '{path}' to put on the brush");
            return;
        }
        var info = template.GetComponent<BaseUnitData>() ?? template.GetComponentInChildren<BaseUnitData>(true);
        if (info == null)
        {
            Log.Error($"The unit template '{path}' has no catalogue record; is the resource registry loaded?");
            return;
        }

        var box = template.GetComponentInChildren<UnitBox>(true);
        var boxLook = box ? box.GetComponentInChildren<MeshRenderer>(true) : null;
        if (boxLook)
        {
            var b = boxLook.bounds;
            brush.transform.position = b.center;
            brush.transform.localScale = b.size;
        }
        else if (!SetBoxPositionAndSize(template, brush)) return;

        var controller = template.GetComponent<CharacterControllers>();
        var team = new SelectedTeam(controller ? controller.team : 1);

        var bp = brush.transform.position;
        var marker = Instantiate(unitHighlight, new Vector3(bp.X, bp.Y - BrushHeight * 0.5f, bp.Z), Quaternion.Identity, brush.transform);
        unitHighLight = marker;
        currentUnitWrapper = new UnitInfoWrapper(marker, path, info, team);
        currentUnitWrapper.DeleteEvent();
        DONTUSE = true;
        ChangedUnitWrapperMaterial(true);
    }

    /// <summary>Leaves the brush empty: the marker goes with the selection.</summary>
    public void DropSelection()
    {
        if (unitHighLight) Destroy(unitHighLight);
        unitHighLight = null;
        currentUnitWrapper = null;
    }

    /// <summary>The team a selection paints for; the brush's kind has no live unit behind it.</summary>
    sealed class SelectedTeam(int team) : ITeamColored
    {
        public int Team { get; private set; } = team;
        public void SetColors(int t, bool changeColor) => Team = t;
    }

    /// <summary>Moves <paramref name="spawnedUnitBox"/> to the middle of what <paramref name="spawnedUnit"/> shows and makes it
    /// 1.5 larger on every axis; false when the unit shows nothing.</summary>
    public bool SetBoxPositionAndSize(GameObject spawnedUnit, GameObject spawnedUnitBox)
    {
        if (!TryGetShownBounds(spawnedUnit, out var bounds)) return false;
        var size = bounds.size + new Vector3(1.5f);
        spawnedUnitBox.transform.position = bounds.center;
        if (spawnedUnitBox.GetComponent<UnitBox>()) PlacementContent.SizeFootprint(spawnedUnitBox, size);
        else spawnedUnitBox.transform.localScale = size;
        return true;
    }

    static bool TryGetShownBounds(GameObject root, out Bounds bounds)
    {
        bounds = default;
        bool any = false;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.GetComponentInParent<UnitBox>(true)) continue;
            var b = r.bounds;
            if (!any) { bounds = b; any = true; } else bounds.Encapsulate(b);
        }
        return any;
    }

    Bounds BrushBounds
    {
        get
        {
            var look = brush ? brush.GetComponent<MeshRenderer>() : null;
            return look ? look.bounds : new Bounds(brush ? brush.transform.position : Vector3.Zero, Vector3.Zero);
        }
    }

    float BrushHeight => BrushBounds.size.Y;

    /// <summary>How far the brush's centre stands above its bottom face.</summary>
    float BrushLift => brush.transform.position.Y - BrushBounds.min.Y;

    public void ChangedUnitWrapperMaterial(bool canPlace)
    {
        if (currentUnitWrapper == null || !unitHighLight) return;
        _lookHidden = false;
        var t = unitHighLight.transform;
        if (t.childCount > 0) t.GetChild(0).gameObject.SetActive(canPlace);
        if (t.childCount > 1) t.GetChild(1).gameObject.SetActive(!canPlace);
    }

    public void DeActiveBrush()
    {
        if (!unitHighLight) return;
        var t = unitHighLight.transform;
        for (int i = 0; i < t.childCount && i < 2; i++) t.GetChild(i).gameObject.SetActive(false);
        _lookHidden = true;
    }

    public void DeleteEvent() => currentUnitWrapper?.DeleteEvent();

    // ---------- painting ----------

    /// <summary>The grid Left Control snaps to, in metres.</summary>
    public const float SnapStep = 1f;

    /// <summary>The grid point nearest to <paramref name="p"/> across the ground; the height is kept.</summary>
    public static Vector3 Snap(Vector3 p) =>
        new(MathF.Round(p.X / SnapStep, MidpointRounding.ToEven) * SnapStep, p.Y, MathF.Round(p.Z / SnapStep, MidpointRounding.ToEven) * SnapStep);

    // A snapped stroke keeps to the grid line it starts on: once it has gone a cell along one axis, the other stays put,
    // so a drag that wanders a little across the screen still lays one straight rank.
    [NoClone] Vector3? _strokeStart;
    [NoClone] int _strokeAxis; // 0 not chosen yet, 1 along z (x held), 2 along x (z held)

    /// <summary>A new press on the field: the next snapped spot starts a new rank.</summary>
    public void BeginStroke()
    {
        _strokeStart = null;
        _strokeAxis = 0;
    }

    Vector3 SnapInStroke(Vector3 p)
    {
        p = Snap(p);
        if (_strokeStart is not { } start)
        {
            _strokeStart = p;
            return p;
        }
        if (_strokeAxis == 0)
        {
            float dx = MathF.Abs(p.X - start.X), dz = MathF.Abs(p.Z - start.Z);
            if (MathF.Max(dx, dz) >= SnapStep) _strokeAxis = dz >= dx ? 1 : 2;
        }
        if (_strokeAxis == 1) p.X = start.X;
        else if (_strokeAxis == 2) p.Z = start.Z;
        return p;
    }

    /// <summary>Drag placement: moves the brush under the pointer and places when everything allows it.</summary>
    public void SetBrushPosition()
    {
        var camera = Cam;
        if (!camera || !brush) return;
        var pointer = PointerPosition;
        if (!Physics.Raycast(camera.ScreenPointToRay(pointer), out var hit, PointerRayLength, mask)) return;
        var p = hit.point;
        if (Input.GetKey(Key.LeftControl)) p = SnapInStroke(p);
        else BeginStroke();
        float lift = BrushLift;
        var b = p + lift * Vector3.UnitY;
        brush.transform.position = b;
        if (currentUnitWrapper == null) return;

        // The overlap is read where the brush stands now, not where the last physics step saw it.
        Sensor?.Sense();
        CanPlaceUnit = !Intersecting;
        if (mRecentlyPlacedUnit)
        {
            mRecentlyPlacedUnit = false;
            return;
        }
        if (!CanPlaceUnitAtPosition(b)) CanPlaceUnit = false;
        if (!ApplySideRule(b.X)) return;

        if (!JoystickCentred() || Intersecting || !CanPlaceUnit) return;
        if (UI.Raycast(pointer) != null) return;
        if (!Charge(b.X)) return;
        PlaceUnitAtPos(b - lift * Vector3.UnitY);
    }

    /// <summary>Tap placement at a ground hit: no tilt, joystick, overlap or recent-placement test.</summary>
    public void SetBrushPositionn(RaycastHit raycastHit, Vector2 drawPos)
    {
        if (!brush) return;
        brush.transform.position = raycastHit.point + BrushLift * Vector3.UnitY;
        if (currentUnitWrapper != null)
        {
            Sensor?.Sense();
            CanPlaceUnit = !Intersecting;
            if (!ApplySideRule(raycastHit.point.X)) return;
            if (UI.Raycast(drawPos) == null)
            {
                if (!Charge(raycastHit.point.X)) return;
                PlaceUnitAtPos(raycastHit.point);
            }
        }
        if (_currentUnitLayout.NumberOfUnitsInTeam(1) == 1 || _currentUnitLayout.NumberOfUnitsInTeam(2) == 1)
            DeleteHintWanted?.Invoke();
    }

    /// <summary>Raised when a side has just its first unit: the screen may tell the player that a tap removes one.</summary>
    public event Action DeleteHintWanted;

    /// <summary>The side rule: which team the spot belongs to in this mode, or a refusal.</summary>
    bool ApplySideRule(float x)
    {
        int team;
        switch (Menus.Mode)
        {
            case MenuState.Online when OnlineMatch.team == 1:
                if (x <= 0f) return Refuse();
                team = 2;
                break;
            case MenuState.Online when OnlineMatch.team == 2:
                if (x > 0f) return Refuse();
                team = 1;
                break;
            case MenuState.Online:
                team = currentUnitWrapper.CurrentTeam;
                break;
            case MenuState.Campaign:
                if (x > 0f) return Refuse();
                team = 1;
                break;
            default:
                team = x <= 0f ? 1 : 2;
                break;
        }
        currentUnitWrapper.SetTeam(team, false);
        return true;

        bool Refuse()
        {
            CanPlaceUnit = false;
            return false;
        }
    }

    bool JoystickCentred()
    {
        if (!_joy && Time.frameCount - _joySearchFrame >= 60)
        {
            _joySearchFrame = Time.frameCount;
            var found = GameObject.Find("JoyCam");
            _joy = found ? found.GetComponent<Joystick>() : null;
        }
        if (!_joy) return Joystick.KeyDirection() == Vector2.Zero;
        return _joy.Horizontal == 0f && _joy.Vertical == 0f;
    }

    /// <summary>Books a placement: a budget is charged in Campaign and Online (and may refuse), the army's value grows in Sandbox.</summary>
    bool Charge(float x)
    {
        int team = x > 0f ? 2 : 1, cost = currentUnitWrapper.Cost;
        var money = MoneyController.instance;
        if (!money) return true;
        if (IsCampaign || IsOnline) return money.AddMoney(team, -cost, false);
        money.AddMoney(team, cost, false);
        return true;
    }

    /// <summary>The spot under <paramref name="pos"/> is level enough: the ground turns the marker by at most 30°, the
    /// turn about the vertical not counted.</summary>
    public bool CanPlaceUnitAtPosition(Vector3 pos)
    {
        if (!unitHighLight) return true;
        var d = CheckGroundRaycast(pos, unitHighLight);
        var e = (d.Rotation * unitHighLight.transform.rotation).eulerAngles;
        var t = MathX.Euler(e.X, 0f, e.Z);
        float c = MathF.Min(MathF.Abs(Quaternion.Dot(t, START_ROTATION)), 1f);
        float angle = c > 0.999999f ? 0f : 2f * MathF.Acos(c) * Mathf.Rad2Deg;
        // A ground authored at exactly the limit must not fail on rounding.
        return angle <= MaxTilt + 1e-3f;
    }

    /// <summary>The ground below <paramref name="pos"/> and the turn that stands <paramref name="obj"/> on it.</summary>
    public PlacementData CheckGroundRaycast(Vector3 pos, GameObject obj)
    {
        // Started a hair above, so a point lying on the ground still finds it.
        var from = pos + Vector3.UnitY * 0.05f;
        bool found = Physics.Raycast(from, -Vector3.UnitY, out var hit, GroundRayLength + 0.05f, Physics.DefaultRaycastLayers);
        return new PlacementData
        {
            Position = found && hit.collider.gameObject != obj ? hit.point : pos,
            Rotation = CheckGroundRotationRaycast(found ? hit : (RaycastHit?)null, obj),
        };
    }

    public Quaternion CheckGroundRotationRaycast(RaycastHit? hit, GameObject obj) =>
        hit is { } h ? MathX.FromToRotation(obj.transform.up, h.normal) : obj.transform.rotation;

    /// <summary>Places a still preview of the selected kind standing at <paramref name="pos"/>, inside its footprint box.</summary>
    public void PlaceUnitAtPos(Vector3 pos)
    {
        EnsureParts();
        mRecentlyPlacedUnit = true;
        var marker = unitHighLight ? unitHighLight : brush;
        var d = CheckGroundRaycast(pos, marker);
        var e = (d.Rotation * marker.transform.rotation).eulerAngles;
        int team = currentUnitWrapper.CurrentTeam;
        var rotation = MathX.Euler(e.X, team == 2 ? -90f : 90f, e.Z);

        var box = Instantiate(unitBox, d.Position, Quaternion.Identity);
        var template = Resources.Load(currentUnitWrapper.LoadPath);
        var preview = Instantiate(template, pos, rotation);
        SetBoxPositionAndSize(preview, box);

        var fxTemplate = ResourcesManager.instance && ResourcesManager.instance.fx.Count > PlacementFxIndex && ResourcesManager.instance.fx[PlacementFxIndex]
            ? ResourcesManager.instance.fx[PlacementFxIndex]
            : placementFx;
        if (fxTemplate)
        {
            var fx = Instantiate(fxTemplate, preview.transform.position, preview.transform.rotation, preview.transform);
            fx.transform.position += Vector3.UnitY * 1.7f;
        }

        var holder = Instantiate(animationParentObject, d.Position, MathX.Euler(0f, 90f, 0f), box.transform);
        var idle = holder.GetComponent<Animator>();
        if (idle) idle.speed = Rand.Range(0.5f, 1.5f);
        preview.transform.SetParent(holder.transform, true);
        box.transform.SetParent(currentLayout.transform, true);

        var controller = preview.GetComponent<CharacterControllers>();
        if (controller) controller.SetColors(team, true);
        Strip(preview);

        CanPlaceUnit = false;
        _currentUnitLayout.SetTile(currentUnitWrapper.EntryFor(preview));
        UnitPlaced?.Invoke(box, team);
        if (IsSandbox) Bar(Count(1), Count(2));
        else if (IsCampaign) Bar(Count(1), EnemyCount);
        // A formation being laid out sounds once a slice, not once for each of its units at the same moment.
        if (_placingJob == null) AudioManager.PlaySfx(AudioManager.SfxUnitPlaced);
    }

    /// <summary>A preview only stands: no behaviour runs and no body moves. Its colliders go to the default layer and are
    /// switched off: the footprint box around it is what rays and the brush meet, and the idle sway would otherwise drag
    /// every part's static collider through the physics world each frame (about 4 ms a frame for 300 previews).</summary>
    static void Strip(GameObject preview)
    {
        foreach (var c in preview.GetComponentsInChildren<Collider>(true))
        {
            if (c.GetComponent<UnitBox>()) continue;
            c.gameObject.layer = 0;
            c.enabled = false;
        }
        foreach (var b in preview.GetComponentsInChildren<Behaviour>(true)) b.enabled = false;
        foreach (var j in preview.GetComponentsInChildren<Joint>(true)) DestroyImmediate(j);
        foreach (var rb in preview.GetComponentsInChildren<Rigidbody>(true)) DestroyImmediate(rb);
    }

    int Count(int team) => _currentUnitLayout.NumberOfUnitsInTeam(team);

    /// <summary>A preview was placed: its footprint box and its team.</summary>
    public event Action<GameObject, int> UnitPlaced;
    /// <summary>The campaign formation is being cleared.</summary>
    public event Action Cleared;

    /// <summary>The footprint boxes of <paramref name="team"/>'s placed previews.</summary>
    public List<GameObject> BoxesOfTeam(int team)
    {
        var boxes = new List<GameObject>();
        foreach (var tile in _currentUnitLayout.tiles)
        {
            if (tile.mTeamIndex != team || !tile.mTempTransformObject) continue;
            var box = tile.mTempTransformObject.GetComponentInParent<UnitBox>(true);
            if (box) boxes.Add(box.gameObject);
        }
        return boxes;
    }

    /// <summary>The battle HUD's balance bar: team 1's count first.</summary>
    static void Bar(int team1, int team2)
    {
        if (UIIngameCanvas.instance) UIIngameCanvas.instance.CheckPercent(team1, team2);
    }

    int EnemyCount => _currentEnemyLayout?.TilesLength ?? 0;

    // ---------- removing ----------

    /// <summary>A tap: removes the tapped preview, or places at the tapped ground.</summary>
    public void RemoveUnit()
    {
        var camera = Cam;
        if (!camera) return;
        var pointer = PointerPosition;
        if (!Physics.Raycast(camera.ScreenPointToRay(pointer), out var hit, RemovalRayLength, Physics.DefaultRaycastLayers)) return;
        if (hit.collider.CompareTag("Map"))
        {
            SetBrushPositionn(hit, pointer);
            return;
        }
        var marked = hit.collider.GetComponentInParent<EditorFirstTAG>(true);
        if (!marked) return;
        AudioManager.PlaySfx(AudioManager.SfxUnitRemoved);
        var data = marked.GetComponent<BaseUnitData>() ?? marked.GetComponentInChildren<BaseUnitData>(true);
        if (!data) return;
        var entry = _currentUnitLayout.GetTileWithTransform(data.gameObject);
        if (entry == null) return;
        int team = entry.mTeamIndex;
        if (!_currentUnitLayout.RemoveTile(entry))
        {
            Log.Error("Tried to remove: " + hit.collider.gameObject.name + " Could not be found!");
            return;
        }
        var money = MoneyController.instance;
        if (money) money.AddMoney(team, IsSandbox ? -data.Cost : data.Cost, false);
        currentUnitWrapper?.DeleteEvent();
    }

    // ---------- enemy formations ----------

    /// <summary>A campaign level's enemy formation, and team 1's budget for it.</summary>
    public void SetEnemyFormation(List<UnitTemplate> enemies, int money)
    {
        MoneyController.instance?.AddMoney(1, money, true);
        _currentEnemyLayout?.Clear(0);
        InstallEnemies(enemies);
    }

    /// <summary>An online opponent's formation, and the player's budget. An earlier enemy formation is left to the caller.</summary>
    public void OnlineSetEnemyFormation(List<UnitTemplate> enemies, int money, int team)
    {
        MoneyController.instance?.AddMoney(team, money, true);
        InstallEnemies(enemies);
    }

    void InstallEnemies(List<UnitTemplate> enemies)
    {
        EnsureParts();
        _currentEnemyLayout = new UnitLayout(enemies);
        foreach (var entry in _currentEnemyLayout.tiles)
        {
            var preview = entry.mTempTransformObject;
            if (!preview) continue;
            preview.transform.SetParent(currentLayout.transform, true);
            if (!preview.GetComponent<EditorFirstTAG>()) preview.AddComponent<EditorFirstTAG>();
            var controller = preview.GetComponent<CharacterControllers>();
            if (controller)
            {
                controller.SetColors(2, true);
                controller.RayCastDown();
            }
        }
        float y = Settings.GetInt(MapController.WorldIdKey, 0) == 6 ? 3f : 1f;
        var layout = currentLayout.transform;
        for (int i = 0; i < layout.childCount; i++)
        {
            var child = layout.GetChild(i);
            var p = child.position;
            child.position = new Vector3(p.X, y, p.Z);
        }
    }

    /// <summary>Replaces the sandbox formation by saved units, each placed as if painted (counted, coloured, facing as
    /// saved). Kinds that cannot be selected are skipped and named in the log; the selection on the brush is kept.</summary>
    public int LoadFormation(IEnumerable<SavedUnitData> units)
    {
        ArgumentNullException.ThrowIfNull(units);
        var job = BeginPlacing(units.ToList());
        while (job.MoveNext()) { }
        if (_placingPlaced > 0) AudioManager.PlaySfx(AudioManager.SfxUnitPlaced);
        return _placingPlaced;
    }

    /// <summary>The same as <see cref="LoadFormation"/>, in the same order, but a large formation is placed a slice per
    /// frame so the window keeps drawing and <see cref="PlacingState"/> can be shown. What fits in the first slice is
    /// placed at once; <paramref name="done"/> hears how many were placed, after the last one. Painting, removing and
    /// the battle start wait until it is over; a clear stops it.</summary>
    public void LoadFormationOverFrames(IEnumerable<SavedUnitData> units, Action<int> done = null)
    {
        ArgumentNullException.ThrowIfNull(units);
        var job = BeginPlacing(units.ToList());
        _placingDone = done;
        _placingClock.Restart();
        RunSlice(MinPlacingSlice);
    }

    /// <summary>While a formation is being placed over frames: how many of its units have been dealt with, of how many.</summary>
    public (int done, int total)? PlacingState => _placingJob != null ? (_placingReached, _placingTotal) : null;

    /// <summary>A formation is still being placed over frames.</summary>
    public override bool Placing => _placingJob != null;

    public override GameObject StartButton => startButton;
    public override Text BlueCounter => blueText;
    public override Text RedCounter => redText;
    public override void ForgetOverlaps() => currentUnitWrapper?.DeleteEvent();

    // A slice takes at least this long, and at least as long as the rest of the frame (drawing two thousand previews in
    // software takes longer than placing them), up to the longest that still feels like a moving bar.
    const double MinPlacingSlice = 0.04, MaxPlacingSlice = 0.25;

    [NoClone] IEnumerator<int> _placingJob;
    [NoClone] readonly System.Diagnostics.Stopwatch _placingClock = new();
    [NoClone] Action<int> _placingDone;
    [NoClone] int _placingPlaced, _placingReached, _placingTotal;
    [NoClone] string _placingSelected;
    /// <summary>Tests: a slice places this many units instead of filling a time.</summary>
    [NoClone] internal int placingSliceUnits;

    IEnumerator<int> BeginPlacing(List<SavedUnitData> units)
    {
        StopPlacing();
        _placingSelected = currentUnitWrapper?.LoadPath;
        Clear(true);
        _placingPlaced = _placingReached = 0;
        _placingTotal = units.Count;
        _placingJob = Placements(units);
        return _placingJob;
    }

    /// <summary>Places the units one by one, answering after each how many of them have been dealt with.</summary>
    IEnumerator<int> Placements(List<SavedUnitData> units)
    {
        for (int i = 0; i < units.Count; i++)
        {
            var u = units[i];
            // Picking the same kind again would only rebuild the same marker.
            if (currentUnitWrapper == null || currentUnitWrapper.LoadPath != u.path) SetUnit(u.path);
            if (currentUnitWrapper == null) Log.Warning($"A saved unit of '{u.path}' cannot be placed");
            else
            {
                currentUnitWrapper.SetTeam(u.team, false);
                if (Charge(u.team == 2 ? 1f : -1f))
                {
                    PlaceUnitAtPos(OnGround(u.pos));
                    var entry = _currentUnitLayout.tiles[^1];
                    entry.mTempTransformObject.transform.rotation = MathX.Euler(u.euler.X, u.euler.Y, u.euler.Z);
                    _placingPlaced++;
                }
            }
            _placingReached = i + 1;
            yield return i + 1;
        }
        EndPlacing();
    }

    void EndPlacing()
    {
        _placingJob = null;
        DropSelection();
        if (_placingSelected != null) SetUnit(_placingSelected);
        _placingSelected = null;
        var done = _placingDone;
        _placingDone = null;
        done?.Invoke(_placingPlaced);
    }

    /// <summary>Places for <paramref name="seconds"/> of the clock, or to the end of the formation.</summary>
    void RunSlice(double seconds)
    {
        var job = _placingJob;
        int before = _placingPlaced;
        for (int n = 0; ReferenceEquals(job, _placingJob); n++)
        {
            if (placingSliceUnits > 0 ? n >= placingSliceUnits : _placingClock.Elapsed.TotalSeconds >= seconds) break;
            if (!job.MoveNext()) break;
        }
        if (_placingPlaced > before) AudioManager.PlaySfx(AudioManager.SfxUnitPlaced);
        _placingClock.Restart();
    }

    /// <summary>The next slice, as long as the rest of the last frame took.</summary>
    void ContinuePlacing()
    {
        double elsewhere = _placingClock.Elapsed.TotalSeconds;
        _placingClock.Restart();
        RunSlice(Math.Clamp(elsewhere, MinPlacingSlice, MaxPlacingSlice));
    }

    /// <summary>Stops a formation being placed over frames; what is placed stays, the brush gets its selection back.</summary>
    void StopPlacing()
    {
        if (_placingJob == null) return;
        _placingDone = null;
        EndPlacing();
    }

    /// <summary>The battlefield's surface under a saved spot: a formation saved on one map stands on another whose ground
    /// lies higher or lower (the castle's is 3 m up) instead of inside it or in the air. Kept as saved off the field.</summary>
    static Vector3 OnGround(Vector3 pos)
    {
        var from = new Vector3(pos.X, pos.Y + GroundRayLength, pos.Z);
        return Physics.Raycast(from, -Vector3.UnitY, out var hit, 2f * GroundRayLength, 1 << GroundLayer) ? hit.point : pos;
    }

    public void InitSandbox()
    {
        _currentEnemyLayout?.Clear(0);
        var money = MoneyController.instance;
        if (!money) return;
        money.AddMoney(1, 0, true);
        money.AddMoney(2, 0, true);
    }

    // ---------- clearing ----------

    /// <summary>Removes the player's formation; <paramref name="giveBackMoney"/> books its value back as the mode wants.</summary>
    public override void Clear(bool giveBackMoney)
    {
        if (IsCampaign) Cleared?.Invoke();
        StopPlacing();
        DropSelection();
        var money = MoneyController.instance;
        if (IsCampaign)
        {
            int sum = _currentUnitLayout.Clear(0);
            if (giveBackMoney && money) money.AddMoney(1, sum, false);
        }
        else if (IsOnline)
        {
            int sum = _currentUnitLayout.Clear(0);
            int playerTeam = OnlineMatch.team == 1 ? 2 : OnlineMatch.team == 2 ? 1 : 0;
            if (playerTeam != 0 && money) money.AddMoney(playerTeam, sum, false);
        }
        else
        {
            int a = ClearTeam(1), b = ClearTeam(2);
            if (giveBackMoney && money)
            {
                money.AddMoney(1, -a, false);
                money.AddMoney(2, -b, false);
            }
        }
    }

    /// <summary>Removes one team's previews and answers the sum of their costs.</summary>
    public int ClearTeam(int team)
    {
        CheckTeam(team);
        return _currentUnitLayout.Clear(team);
    }

    static void CheckTeam(int team)
    {
        if (team is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(team), team, "Invalid team index: " + team);
    }

    public void ClearBtn()
    {
        Clear(true);
        UnitController.instance?.RefreshChar();
        if (IsSandbox) Bar(Count(1), Count(2));
        else if (IsCampaign) Bar(Count(1), EnemyCount);
    }

    public void ClearAndRecieveMoneyForTeam(int team)
    {
        CheckTeam(team);
        int a = ClearTeam(team);
        // A sandbox counter shows what the army is worth; a budget gets its money back.
        MoneyController.instance?.AddMoney(team, IsSandbox ? -a : a, false);
        if (Count(1) > 0 || Count(2) > 0) Bar(Count(1), Count(2));
        else if (UIIngameCanvas.instance) UIIngameCanvas.instance.SetDefault();
        (unitController ? unitController : UnitController.instance)?.SetUnit();
    }

    // ---------- around a battle ----------

    public override void Disable()
    {
        EnsureParts();
        currentLayout.SetActive(false);
        DropSelection();
    }

    public override void Enable(bool newLevel)
    {
        EnsureParts();
        currentLayout.SetActive(true);
        currentUnitWrapper?.DeleteEvent();
        if (newLevel) Clear(false);
    }

    public override void RefreshBattle() => Bar(Count(1), Count(2));

    public override void UpdateEnemies() => Bar(Count(1), EnemyCount);

    // ---------- every frame ----------

    public override void BatchedUpdate()
    {
        if (_placingJob != null) ContinuePlacing();
        MoneyController.instance?.SetBudgetText();

        if (startButton && !IsOnline)
        {
            bool ready = !Placing && (IsCampaign ? Count(1) > 0 : Count(1) > 0 && Count(2) > 0);
            var image = startButton.GetComponent<Image>();
            if (image) image.enabled = !ready;
            if (startButton.transform.childCount > 0) startButton.transform.GetChild(0).gameObject.SetActive(ready);
        }

        if (!IsOnline)
        {
            if (blueText && redText)
            {
                SetCount(blueText, Count(1));
                SetCount(redText, Count(2));
            }
        }
        else if (OnlineMatch.team == 2) SetCount(blueText, Count(1));
        else if (OnlineMatch.team == 1) SetCount(redText, Count(2));
    }

    static void SetCount(Text text, int count)
    {
        if (!text) return;
        var s = count.ToString(CultureInfo.InvariantCulture);
        if (text.text != s) text.text = s;
    }
}
