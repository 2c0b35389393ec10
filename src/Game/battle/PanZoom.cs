using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.foundation;
using Brawlfield.Game.maps;

namespace Brawlfield.Game.battle;

/// <summary>The battle camera's controller, on the rig object. It watches the battle manager: during placement the rig
/// stays at height 30 and a pinch (the mouse wheel) zooms; during the fight a finger (the right mouse button) turns the
/// rig. The joystick "JoyCam" (WASD / arrows) moves it in both. Glides between framings go through <see cref="CamTweener"/>;
/// every field-of-view change animates over <see cref="FovTime"/>. The wheel (a pinch) zooms in both. The joystick shows only
/// on a touch screen or when the options turn it on; the keys drive it either way.</summary>
public class PanZoom : Behaviour
{
    public static PanZoom instance { get => PerHost<PanZoom>.Value; set => PerHost<PanZoom>.Value = value; }

    [Authored]
    public GameObject camHolder;
    [Authored]
    public CamTweener lerper;
    [Authored]
    public Joystick joy;
    public float enterDrawTime;
    public bool playing;
    public bool isPlaying;
    public int fingerId = -1;
    public int worldID;
    public float prevMagnitude, currentMagnitude, difference;
    public float horizontal, vertical;
    [Authored]
    public float moveMultiplier = 0.5f;
    [Authored(Min = 1, Max = 179)]
    public float zoomOutMin = 15f, zoomOutMax = 100f;
    [NoClone] public Touch touchZero, touchOne;
    public Vector2 joySize = JoyCorner;
    [NoClone] public Vector2 touchZeroPrevPos, touchOnePrevPos;
    [Authored]
    public Vector3 posInit = PlacementPosition;
    [Authored]
    public Quaternion initRotation = PlacementRotation;
    [NoClone] public Tween tweenOnEnable, tweenRotate, tweenFieldOfView;

    public static readonly Vector3 PlacementPosition = new(0f, 30f, -30f);
    public static readonly Quaternion PlacementRotation = MathX.Euler(45f, 0f, 0f);
    public static readonly Vector3 FightPosition = new(0f, 8f, -20f);
    public static readonly Quaternion FightRotation = MathX.Euler(25f, 0f, 0f);
    /// <summary>Where a switched-off controller leaves the rig.</summary>
    public static readonly Vector3 RestPosition = new(0f, 20f, -25f);
    public const float PlacementFov = 30f, FightFov = 50f, FovTime = 0.5f;
    /// <summary>A press on the field shorter than this is a tap.</summary>
    public const float TapTime = 0.15f;
    /// <summary>Bounds of the rig: x within ±60, z within −60 … 35, and during a fight the height within 1 … 35.</summary>
    public const float BoundX = 60f, BoundZMin = -60f, BoundZMax = 35f, FightMinHeight = 1f, FightMaxHeight = 35f;
    /// <summary>The joystick's own moves never take a fighting rig below this.</summary>
    public const float JoyMinHeight = 2f;
    /// <summary>The bottom-left corner where a touch belongs to the joystick, for a 2778 × 1284 screen.</summary>
    public static readonly Vector2 JoyCorner = new(600f, 600f);
    static readonly Vector2 JoyCornerScreen = new(2778f, 1284f);
    /// <summary>Pinch pixels one wheel notch stands for.</summary>
    public const float WheelPinchPixels = 50f;
    /// <summary>The settings switch that shows the on-screen joystick without a touch screen (0 or 1, off by default).</summary>
    public const string TouchJoystickKey = "TouchJoystick";
    /// <summary>The finger number the right mouse button turns the camera with.</summary>
    public const int RightDragFinger = 100;

    [NoClone] Camera _cam;
    [NoClone] Vector2 _joySizeFor;
    [NoClone] readonly List<Touch> _touches = new(4);

    /// <summary>The camera the rig carries.</summary>
    public Camera cam
    {
        get
        {
            if (_cam == null && camHolder != null) _cam = camHolder.GetComponentInChildren<Camera>(true);
            return _cam;
        }
    }

    float FieldOfView
    {
        get => cam ? cam.fieldOfView : FightFov;
        set { if (cam) cam.fieldOfView = value; }
    }

    Transform Rig => camHolder != null ? camHolder.transform : transform;

    [NoClone] BattleCamera _battleCam;
    /// <summary>The fight's other cameras (director, free, follow) on the rig; null on a rig built without one.</summary>
    public BattleCamera battleCamera => _battleCam ??= (camHolder != null ? camHolder : gameObject).GetComponent<BattleCamera>();
    bool Driven => playing && battleCamera != null && battleCamera.Driving;
    bool Flying => playing && battleCamera != null && battleCamera.mode == CameraMode.Free;
    /// <summary>Any camera input of the player's during a fight takes the camera from the director or the follow camera.</summary>
    void PlayerTakes() { if (playing && battleCamera != null) battleCamera.HandToPlayer(); }

    /// <summary>Builds the rig (controller, glide, the blows' dust and sparks, camera with listener, shake and sky colouring) at the placement framing,
    /// and the "JoyCam" joystick in the bottom-left corner above the unit picker when a canvas is given.</summary>
    public static PanZoom CreateRig(Transform canvas = null)
    {
        var rig = new GameObject("CameraRig");
        rig.transform.SetPositionAndRotation(PlacementPosition, PlacementRotation);
        rig.AddComponent<CamTweener>();
        rig.AddComponent<HitImpact>();
        rig.AddComponent<BattleCamera>();
        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        camObject.transform.SetParent(rig.transform, false);
        var camera = camObject.AddComponent<Camera>();
        camera.fieldOfView = FightFov;
        camObject.AddComponent<AudioListener>();
        var shake = camObject.AddComponent<CameraShake>();
        shake.enabled = Settings.GetInt(CameraShake.EnabledKey, 1) == 1;
        camObject.AddComponent<SkyboxCamera>();
        var joy = canvas != null ? CreateJoystick(canvas) : null;
        var pan = rig.AddComponent<PanZoom>();
        pan.joy = joy;
        return pan;
    }

    /// <summary>The camera joystick, 220 × 220 reference pixels at the left edge just above the 230-pixel picker strip.</summary>
    public static Joystick CreateJoystick(Transform canvas)
    {
        var rect = UIRect.Create("JoyCam", canvas).Place(Anchors.BottomLeft, new Vector2(0f, -230f), new Vector2(220f, 220f));
        var joy = rect.gameObject.AddComponent<Joystick>();
        joy.color = Color.FromHex("#1B2230") with { a = 0.6f };
        joy.handleColor = new Color(1f, 1f, 1f, 0.85f);
        return joy;
    }

    protected override void Awake()
    {
        instance = this;
        if (camHolder == null) camHolder = gameObject;
        if (lerper == null) lerper = camHolder.GetComponent<CamTweener>() ?? camHolder.AddComponent<CamTweener>();
        worldID = Settings.GetInt(MapController.WorldIdKey);
        posInit = PlacementPosition;
        initRotation = PlacementRotation;
        ScaleJoySize();
        fingerId = -1;
        EventManager.StartListening(GameEvents.TweenCamera, TweenCameraaa);
    }

    protected override void OnEnable()
    {
        FieldOfView = FightFov;
        worldID = Settings.GetInt(MapController.WorldIdKey);
        lerper.GoToPosNRot(Lifted(posInit), initRotation);
    }

    protected override void Start()
    {
        // A rig built without the factory picks up the scene's joystick once.
        if (joy == null) joy = GameObject.Find("JoyCam")?.GetComponent<Joystick>();
    }

    protected override void OnDisable()
    {
        if (camHolder != null) camHolder.transform.position = RestPosition;
        FieldOfView = FightFov;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        // The bus drops a gone owner's listener itself; only unhook while it still exists.
        if (EventManager.nullableInstance != null) EventManager.StopListening(GameEvents.TweenCamera, TweenCameraaa);
    }

    void ScaleJoySize()
    {
        var window = GameHost.Current?.Platform.Window;
        var size = window == null ? JoyCornerScreen : new Vector2(window.Width, window.Height);
        _joySizeFor = size;
        joySize = JoyCorner * size / JoyCornerScreen;
    }

    protected override void Update()
    {
        var manager = GameManager.Instance;
        playing = manager != null && manager.Playing;
        if (playing != isPlaying)
        {
            if (playing) isPlaying = true;
            else Reset();
        }

        if (joy) joy.enabled = JoystickShown;
        horizontal = joy ? joy.Horizontal : 0f;
        vertical = joy ? joy.Vertical : 0f;

        if (!Flying)
        {
            if (!lerper.P_MovingPosition || Driven) Move();
            if (playing) Turn();
        }
        Zoom();
    }

    /// <summary>The on-screen stick is drawn and takes presses: a touch screen is in use, or the options ask for it.</summary>
    public static bool JoystickShown => Input.touchScreenUsed || Settings.GetInt(TouchJoystickKey, 0) == 1;

    void Move()
    {
        if (horizontal == 0f && vertical == 0f && Driven) return;
        PlayerTakes();
        var rig = Rig;
        var pos = rig.position + (rig.forward * vertical + rig.right * horizontal) * moveMultiplier;
        if (!playing) pos.Y = posInit.Y + FieldLift;
        else if (pos.Y <= JoyMinHeight) pos.Y = JoyMinHeight;
        rig.position = pos;
    }

    /// <summary>The fingers on the screen, with the right mouse button standing in for one more.</summary>
    List<Touch> FrameTouches()
    {
        _touches.Clear();
        _touches.AddRange(Input.touches);
        var mouse = Input.mousePosition;
        if (Input.GetMouseButtonDown(1))
            _touches.Add(new Touch { fingerId = RightDragFinger, position = mouse, phase = TouchPhase.Began, tapCount = 1 });
        else if (Input.GetMouseButton(1))
        {
            var d = Input.mouseDelta;
            _touches.Add(new Touch { fingerId = RightDragFinger, position = mouse, deltaPosition = d, deltaTime = Time.unscaledDeltaTime,
                                     phase = d != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary, tapCount = 1 });
        }
        else if (Input.GetMouseButtonUp(1))
            _touches.Add(new Touch { fingerId = RightDragFinger, position = mouse, phase = TouchPhase.Ended, tapCount = 1 });
        return _touches;
    }

    /// <summary>Whether a window pixel (origin top-left) lies in the joystick's bottom-left corner.</summary>
    public bool InJoystickCorner(Vector2 screen)
    {
        var window = GameHost.Current?.Platform.Window;
        if (window != null && _joySizeFor != new Vector2(window.Width, window.Height)) ScaleJoySize();
        float fromBottom = (window?.Height ?? 0) - screen.Y;
        return screen.X < joySize.X && fromBottom < joySize.Y;
    }

    void Turn()
    {
        foreach (var touch in FrameTouches())
        {
            switch (touch.phase)
            {
                case TouchPhase.Ended or TouchPhase.Canceled:
                    fingerId = -1;
                    break;
                case TouchPhase.Began:
                    if (JoystickShown && InJoystickCorner(touch.position) && fingerId == -1) return;
                    fingerId = touch.fingerId;
                    break;
                case TouchPhase.Moved when touch.fingerId == fingerId:
                    TurnBy(touch.deltaPosition);
                    break;
            }
        }
    }

    /// <summary>Turns the rig for a finger movement in window pixels (y down): right turns right, up looks up.</summary>
    void TurnBy(Vector2 pixels)
    {
        PlayerTakes();
        float t = MathF.Min(Time.deltaTime, 0.03f);
        float dx = pixels.X, dy = -pixels.Y;
        var rig = Rig;
        rig.Rotate(Vector3.UnitY, dx * 0.05f * t * 150f * 0.5f, true);
        rig.Rotate(rig.right, dy * 0.05f * t * 150f * -0.5f, true);
    }

    void Zoom()
    {
        float wheel = Input.mouseScrollDelta;
        bool pinch = Input.touchCount == 2;
        if (!pinch && wheel == 0f) return;
        if (UI.IsPointerOverUI()) return;
        if (pinch)
        {
            touchZero = Input.GetTouch(0);
            touchOne = Input.GetTouch(1);
            touchZeroPrevPos = touchZero.position - touchZero.deltaPosition;
            touchOnePrevPos = touchOne.position - touchOne.deltaPosition;
            prevMagnitude = (touchZeroPrevPos - touchOnePrevPos).Length();
            currentMagnitude = (touchZero.position - touchOne.position).Length();
            difference = currentMagnitude - prevMagnitude;
        }
        else difference = wheel * WheelPinchPixels;
        if (!Flying) PlayerTakes();
        FieldOfView = Mathf.Clamp(FieldOfView - 0.1f * difference, zoomOutMin, zoomOutMax);
    }

    protected override void FixedUpdate()
    {
        var rig = Rig;
        var p = rig.position;
        var clamped = p;
        if (p.X <= -BoundX) clamped.X = -BoundX;
        else if (p.X >= BoundX) clamped.X = BoundX;
        // The director and the free camera keep to heights of their own.
        if (playing && !Driven)
        {
            if (p.Y <= FightMinHeight) clamped.Y = FightMinHeight;
            else if (p.Y >= FightMaxHeight) clamped.Y = FightMaxHeight;
        }
        if (p.Z >= BoundZMax) clamped.Z = BoundZMax;
        else if (p.Z <= BoundZMin) clamped.Z = BoundZMin;
        if (clamped != p) rig.position = clamped;
    }

    // ---- framings ----

    void KillFovTweens()
    {
        // Two animations on one field of view would fight, and the later-ending one would win.
        tweenOnEnable?.Kill();
        tweenRotate?.Kill();
        tweenFieldOfView?.Kill();
        tweenOnEnable = tweenRotate = tweenFieldOfView = null;
    }

    Tween AnimateFov(float to)
    {
        KillFovTweens();
        var c = cam;
        if (c == null) return null;
        return Tween.To(() => c.fieldOfView, v => c.fieldOfView = v, to, FovTime).SetUpdate(true).SetLink(c.gameObject);
    }

    void GlideToPlacement() => lerper.GoToPosNRot(Lifted(posInit), initRotation);

    /// <summary>How high the map's field stands: every framing stands that much higher, so a raised field is seen as a
    /// level one is rather than from close above the heads.</summary>
    static float FieldLift => MapController.instance ? MapController.instance.FieldHeight : 0f;

    static Vector3 Lifted(Vector3 p) => p + Vector3.UnitY * FieldLift;

    /// <summary>The fight framing over the map in place.</summary>
    public static Vector3 FightFraming => Lifted(FightPosition);

    /// <summary>The battle is over: glide home, zoom to the placement view, then perhaps ask for a rating.</summary>
    public void Reset()
    {
        isPlaying = false;
        GlideToPlacement();
        tweenFieldOfView = AnimateFov(PlacementFov)?.OnComplete(static () =>
        {
            if (!Settings.HasKey(Menus.RateKey) || Settings.GetInt(Menus.RateKey) == 0) { Menus.Current?.CheckShowRate(); }
        });
    }

    /// <summary>The fight begins: the director takes the camera from the placement view (on a rig without one, it
    /// glides to the fixed fight framing).</summary>
    public void StartFight()
    {
        if (battleCamera != null) battleCamera.Direct();
        else lerper.GoToPosNRot(FightFraming, FightRotation, CamTweener.FightGlideRate);
        tweenFieldOfView = AnimateFov(FightFov);
    }

    /// <summary>"Reset view": the director has the camera again, from wherever the player left it.</summary>
    public void ResetCameraInGame()
    {
        if (battleCamera != null) battleCamera.Direct();
        else lerper.GoToPosNRot(FightFraming, FightRotation, CamTweener.FightGlideRate);
        tweenRotate = AnimateFov(FightFov);
    }

    public void ResetCamera(bool resetCam)
    {
        if (resetCam)
        {
            worldID = Settings.GetInt(MapController.WorldIdKey);
            GlideToPlacement();
        }
        tweenFieldOfView = AnimateFov(PlacementFov);
    }

    /// <summary>Entering a mode: the placement framing with a zoom-in from the wide view.</summary>
    public void TweenInit()
    {
        KillFovTweens();
        worldID = Settings.GetInt(MapController.WorldIdKey);
        GlideToPlacement();
        var c = cam;
        if (c == null) return;
        tweenOnEnable = Tween.Value(FightFov, PlacementFov, FovTime, v => c.fieldOfView = v)
            .SetDelay(0.25f).SetUpdate(true).SetLink(c.gameObject);
    }

    /// <summary>A new map is in place.</summary>
    public void TweenCameraaa()
    {
        worldID = Settings.GetInt(MapController.WorldIdKey);
        GlideToPlacement();
    }

    // ---- placement input (the field's touch area) ----

    // The brush is reached by method name, so the camera does not depend on how the brush is built.
    void Brush(string operation)
    {
        var manager = GameManager.Instance;
        var brush = manager != null && manager.builder != null ? manager.builder : FindObjectOfType<ArmyBrush>();
        if (brush != null) brush.gameObject.SendMessage(operation);
    }

    public void EnterDraw() => enterDrawTime = Time.unscaledTime;

    public void ExitDraw()
    {
        Brush("DeActiveBrush");
        if (Time.unscaledTime - enterDrawTime < TapTime) Brush("RemoveUnit");
    }

    public void DrawUnit()
    {
        if (horizontal < 1.1f && vertical < 1.1f && Input.touchCount == 1) Brush("SetBrushPosition");
        if (Input.touchCount != 1) Brush("DeActiveBrush");
        if (horizontal != 0f && vertical != 0f) Brush("DeActiveBrush");
    }
}
