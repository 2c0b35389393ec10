using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;
using Brawlfield.Game.maps;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.menus;

/// <summary>The eight switches of the options panel: music, sound effects, graphics (colour grading), camera shake, placement
/// grid, shadows, the on-screen joystick and keeping the fallen. They live in the settings store as 0 or 1, are applied when the panel is created, and each change is
/// applied, animated and stored (flushed) at once.</summary>
public class Setting : Behaviour
{
    public const string BGMKey = AudioManager.BGMKey, SFXKey = AudioManager.SFXKey, GraphicKey = "Graphic", CameraShakeKey = CameraShake.EnabledKey,
        ShowGridKey = "ShowGrid", ShowShadowsKey = "ShowShadows", TouchJoystickKey = PanZoom.TouchJoystickKey, KeepFallenKey = FallenBody.Key, FirstRunKey = "IsFirstTimeOpenThisGameAfterUpdate";

    /// <summary>Devices with at least this much memory get shadows on the first run.</summary>
    public const long ShadowMemoryMB = 3000;

    /// <summary>The device's memory in MB; replaceable so the first-run choice can be checked on any machine.</summary>
    public static Func<long> deviceMemoryMB { get => PerHost<MemoryProbe>.Value?.probe ?? DeviceMemoryMB; set => PerHost<MemoryProbe>.Value = new MemoryProbe(value); }
    sealed record MemoryProbe(Func<long> probe);

    [Authored]
    public Toggle bgmToggle, sfxToggle, graphicToggle, cameraShakeToggle, showGridToggle, showShadowsToggle, touchJoystickToggle, keepFallenToggle;
    [Authored]
    public CameraShake cameraShake;
    [Authored]
    public ColorGrading colorGrading;
    [Authored]
    public AudioSource bgm, sfx;
    /// <summary>Each switch's graphic: child 0 is its off look, child 1 its on look.</summary>
    [Authored]
    public Transform screenShake, graphicTrans, sfxTrans, bgmTrans, showGridTrans, showShadowsTrans, touchJoystickTrans, keepFallenTrans;
    public KnobTween screenShakeSwitch, graphicSwitch, sfxSwitch, bgmSwitch, showGridSwitch, showShadowsSwitch, touchJoystickSwitch, keepFallenSwitch;
    public bool bgmEnabled, sfxEnabled, graphicEnabled, cameraShakeEnabled, showGridEnabled, showShadowsEnabled, touchJoystickEnabled, keepFallenEnabled;
    [Authored]
    public Vector3 on = new(70f, 0f, 0f), off = new(-20f, 0f, 0f);

    protected override void Awake()
    {
        ResolveTargets();
        bgmEnabled = ReadSwitch(BGMKey);
        sfxEnabled = ReadSwitch(SFXKey);
        graphicEnabled = ReadSwitch(GraphicKey);
        cameraShakeEnabled = ReadSwitch(CameraShakeKey);
        showGridEnabled = ReadSwitch(ShowGridKey);
        Game.sfx = sfxEnabled;
        Game.showGrid = showGridEnabled;
        ApplyTargets();

        SetToggle(bgmToggle, bgmEnabled);
        SetToggle(sfxToggle, sfxEnabled);
        SetToggle(graphicToggle, graphicEnabled);
        SetToggle(cameraShakeToggle, cameraShakeEnabled);
        SetToggle(showGridToggle, showGridEnabled);
        Listen(bgmToggle, OnBGMToggleChanged);
        Listen(sfxToggle, OnSFXToggleChanged);
        Listen(graphicToggle, OnGraphicToggleChanged);
        Listen(cameraShakeToggle, OnCameraShakeToggleChanged);
        Listen(showGridToggle, OnShowGridToggleChanged);
        Listen(showShadowsToggle, OnShowShadowsChanged);
        // The switch graphics show the stored states without animating.
        Show(bgmTrans, bgmSwitch, bgmEnabled);
        Show(sfxTrans, sfxSwitch, sfxEnabled);
        Show(graphicTrans, graphicSwitch, graphicEnabled);
        Show(screenShake, screenShakeSwitch, cameraShakeEnabled);
        Show(showGridTrans, showGridSwitch, showGridEnabled);

        AudioManager.PlayBGM(0, true);

        if (Settings.GetInt(FirstRunKey, 0) == 0)
        {
            long mb = deviceMemoryMB();
            SaveState(ShowShadowsKey, mb >= ShadowMemoryMB ? 1 : 0);
            SaveState(FirstRunKey, 1);
        }
        showShadowsEnabled = Settings.GetInt(ShowShadowsKey, 0) == 1;
        SaveState(ShowShadowsKey, showShadowsEnabled ? 1 : 0);
        SetToggle(showShadowsToggle, showShadowsEnabled);
        Show(showShadowsTrans, showShadowsSwitch, showShadowsEnabled);
        RenderSettings.shadows = showShadowsEnabled;

        // Off by default: a desktop player steers with the keys; a touch screen shows the stick by itself.
        touchJoystickEnabled = Settings.GetInt(TouchJoystickKey, 0) == 1;
        SetToggle(touchJoystickToggle, touchJoystickEnabled);
        Listen(touchJoystickToggle, OnTouchJoystickChanged);
        Show(touchJoystickTrans, touchJoystickSwitch, touchJoystickEnabled);

        // Off by default: the fallen go after a few seconds, as they always have.
        keepFallenEnabled = Settings.GetInt(KeepFallenKey, 0) == 1;
        SetToggle(keepFallenToggle, keepFallenEnabled);
        Listen(keepFallenToggle, OnKeepFallenChanged);
        Show(keepFallenTrans, keepFallenSwitch, keepFallenEnabled);
    }

    /// <summary>A stored switch is on exactly when it holds 1; it is written back as 0 or 1.</summary>
    bool ReadSwitch(string key)
    {
        bool isOn = Settings.GetInt(key, 1) == 1;
        SaveState(key, isOn ? 1 : 0);
        return isOn;
    }

    void ResolveTargets()
    {
        var am = AudioManager.instance;
        if (bgm == null && am != null) bgm = am.bgm;
        if (sfx == null && am != null) sfx = am.fx;
        if (cameraShake == null) cameraShake = FindObjectOfType<CameraShake>();
        if (colorGrading == null) colorGrading = FindObjectOfType<ColorGrading>() ?? new GameObject("ColorGrading").AddComponent<ColorGrading>();
    }

    void ApplyTargets()
    {
        if (colorGrading) colorGrading.enabled = graphicEnabled;
        if (cameraShake) cameraShake.enabled = cameraShakeEnabled;
        if (bgm) bgm.enabled = bgmEnabled;
        if (sfx) sfx.enabled = sfxEnabled;
    }

    static void SetToggle(Toggle t, bool isOn) { if (t) t.SetIsOnWithoutNotify(isOn); }
    static void Listen(Toggle t, Action<bool> handler) { if (t) t.onValueChanged.AddListener(handler); }

    public void OnBGMToggleChanged(bool isOn)
    {
        bgmEnabled = isOn;
        ResolveTargets();
        // Off stops the track; on again waits for the next track request.
        if (bgm) bgm.enabled = isOn;
        Switch(bgmToggle, bgmTrans, bgmSwitch, isOn);
        SaveState(BGMKey, isOn ? 1 : 0);
    }

    public void OnSFXToggleChanged(bool isOn)
    {
        sfxEnabled = isOn;
        ResolveTargets();
        if (sfx) sfx.enabled = isOn;
        Game.sfx = isOn;
        Switch(sfxToggle, sfxTrans, sfxSwitch, isOn);
        SaveState(SFXKey, isOn ? 1 : 0);
    }

    public void OnGraphicToggleChanged(bool isOn)
    {
        graphicEnabled = isOn;
        ResolveTargets();
        if (colorGrading) colorGrading.enabled = isOn;
        Switch(graphicToggle, graphicTrans, graphicSwitch, isOn);
        SaveState(GraphicKey, isOn ? 1 : 0);
    }

    public void OnCameraShakeToggleChanged(bool isOn)
    {
        cameraShakeEnabled = isOn;
        ResolveTargets();
        if (cameraShake) cameraShake.enabled = isOn;
        Switch(cameraShakeToggle, screenShake, screenShakeSwitch, isOn);
        SaveState(CameraShakeKey, isOn ? 1 : 0);
    }

    public void OnShowGridToggleChanged(bool isOn)
    {
        showGridEnabled = isOn;
        Game.showGrid = isOn;
        // Only the placement screen shows the line: not the menu's backdrop, not a fight.
        if (MapController.instance != null && ChangeIcon.Open) MapController.instance.SwitchGround(isOn);
        Switch(showGridToggle, showGridTrans, showGridSwitch, isOn);
        SaveState(ShowGridKey, isOn ? 1 : 0);
    }

    public void OnShowShadowsChanged(bool isOn)
    {
        showShadowsEnabled = isOn;
        RenderSettings.shadows = isOn;
        Switch(showShadowsToggle, showShadowsTrans, showShadowsSwitch, isOn);
        SaveState(ShowShadowsKey, isOn ? 1 : 0);
    }

    public void OnTouchJoystickChanged(bool isOn)
    {
        touchJoystickEnabled = isOn;
        Switch(touchJoystickToggle, touchJoystickTrans, touchJoystickSwitch, isOn);
        SaveState(TouchJoystickKey, isOn ? 1 : 0);
    }

    public void OnKeepFallenChanged(bool isOn)
    {
        keepFallenEnabled = isOn;
        Switch(keepFallenToggle, keepFallenTrans, keepFallenSwitch, isOn);
        SaveState(KeepFallenKey, isOn ? 1 : 0);
    }

    /// <summary>Animates the grid switch only; nothing is applied or stored.</summary>
    public void OnShowGrid(bool isOn) => Switch(showGridToggle, showGridTrans, showGridSwitch, isOn);

    public void SaveState(string key, int state)
    {
        Settings.SetInt(key, state);
        Settings.Save();
    }

    void Switch(Toggle toggle, Transform look, KnobTween knob, bool isOn)
    {
        SetToggle(toggle, isOn);
        knob?.Restart(isOn ? off : on, isOn ? on : off);
        ShowLook(look, isOn);
        knob?.PlayForward();
    }

    void Show(Transform look, KnobTween knob, bool isOn)
    {
        ShowLook(look, isOn);
        knob?.Snap(isOn ? on : off);
    }

    static void ShowLook(Transform look, bool isOn)
    {
        if (look == null || look.childCount < 2) return;
        look.GetChild(0).gameObject.SetActive(!isOn);
        look.GetChild(1).gameObject.SetActive(isOn);
    }

    /// <summary>Total memory of this machine in MB: the kernel's count on Linux, otherwise what the runtime may use.</summary>
    public static long DeviceMemoryMB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length >= 2 && long.TryParse(parts[1], out long kb)) return kb / 1024;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
    }

    // ---------------- building ----------------

    public static readonly (string key, string caption)[] Rows =
    [
        (BGMKey, "Music"), (SFXKey, "Sound effects"), (GraphicKey, "Graphics effects"),
        (CameraShakeKey, "Camera shake"), (ShowGridKey, "Placement grid"), (ShowShadowsKey, "Shadows"),
        (TouchJoystickKey, "Touch joystick"), (KeepFallenKey, "Keep the fallen"),
    ];

    /// <summary>Builds the switch rows under <paramref name="parent"/> and applies the stored settings (the component wakes last,
    /// with every reference set).</summary>
    public static Setting Create(Transform parent, float rowHeight = 84f)
    {
        var rect = UIRect.Create("Setting", parent).Stretch();
        var go = rect.gameObject;
        go.SetActive(false);
        var s = go.AddComponent<Setting>();
        for (int i = 0; i < Rows.Length; i++)
        {
            var (key, caption) = Rows[i];
            var row = UIRect.Create(key + "Row", rect.transform).StretchHorizontally(0f, rowHeight, i * rowHeight, 24f);
            var label = UIStyle.Label("Label", row.transform, caption, 34f, Color.white, TextAnchor.MiddleLeft);
            label.uiRect.Stretch(12f, 0f, 180f, 0f);
            var (toggle, look, knob) = SwitchWidget(key + "Switch", row.transform, s);
            switch (key)
            {
                case BGMKey: s.bgmToggle = toggle; s.bgmTrans = look; s.bgmSwitch = knob; break;
                case SFXKey: s.sfxToggle = toggle; s.sfxTrans = look; s.sfxSwitch = knob; break;
                case GraphicKey: s.graphicToggle = toggle; s.graphicTrans = look; s.graphicSwitch = knob; break;
                case CameraShakeKey: s.cameraShakeToggle = toggle; s.screenShake = look; s.screenShakeSwitch = knob; break;
                case ShowGridKey: s.showGridToggle = toggle; s.showGridTrans = look; s.showGridSwitch = knob; break;
                case TouchJoystickKey: s.touchJoystickToggle = toggle; s.touchJoystickTrans = look; s.touchJoystickSwitch = knob; break;
                case KeepFallenKey: s.keepFallenToggle = toggle; s.keepFallenTrans = look; s.keepFallenSwitch = knob; break;
                default: s.showShadowsToggle = toggle; s.showShadowsTrans = look; s.showShadowsSwitch = knob; break;
            }
        }
        go.SetActive(true);
        return s;
    }

    /// <summary>Track 154×60 with an off look and an on look as its first two children and a round knob on top.</summary>
    static (Toggle, Transform, KnobTween) SwitchWidget(string name, Transform parent, Setting s)
    {
        var track = UIStyle.Panel(name, parent, Anchors.Right, new(-12f, 0f), new(KnobTween.TrackWidth, 60f), UIStyle.PanelLight, 30f);
        var offLook = UIStyle.Panel("Off", track.transform, Anchors.Center, Vector2.Zero, new(KnobTween.TrackWidth, 60f), new Color(0.35f, 0.38f, 0.45f, 1f), 30f);
        offLook.GetComponent<Image>().raycastTarget = false;
        UIStyle.Label("Text", offLook.transform, "OFF", 24f, UIStyle.Muted, TextAnchor.MiddleRight).uiRect.Stretch(0f, 0f, 18f, 0f);
        var onLook = UIStyle.Panel("On", track.transform, Anchors.Center, Vector2.Zero, new(KnobTween.TrackWidth, 60f), UIStyle.Accent, 30f);
        onLook.GetComponent<Image>().raycastTarget = false;
        UIStyle.Label("Text", onLook.transform, "ON", 24f, UIStyle.AccentDark, TextAnchor.MiddleLeft).uiRect.Stretch(20f, 0f, 0f, 0f);
        var knob = UIStyle.Panel("Knob", track.transform, Anchors.Left, Vector2.Zero, new(52f, 52f), Color.white, 26f);
        knob.GetComponent<Image>().raycastTarget = false;
        knob.pivot = new Vector2(0.5f, 0.5f);
        var toggle = track.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = track.GetComponent<Image>();
        var k = new KnobTween { knob = knob };
        k.Snap(s.off);
        return (toggle, track.transform, k);
    }
}

/// <summary>The slide of one switch knob between its off and on places. It runs on real time: the options panel is
/// often open while the game is paused.</summary>
public sealed class KnobTween
{
    public const float TrackWidth = 154f;
    /// <summary>Knob positions are measured from this point of the track's left edge, so off (-20) and on (70) both stay inside.</summary>
    public const float Origin = 52f;

    public UIRect knob;
    public float duration = 0.18f;
    Vector3 _from, _to;
    Tween _tween;

    public Vector3 position => knob ? new Vector3(knob.anchoredPosition.X - Origin, knob.anchoredPosition.Y, 0f) : _to;

    public void Restart(Vector3 from, Vector3 to)
    {
        _tween?.Kill();
        _tween = null;
        _from = from;
        _to = to;
        Set(from);
    }

    public void PlayForward()
    {
        if (knob == null) return;
        _tween?.Kill();
        _tween = Tween.Value(_from, _to, duration, Set).SetEase(Ease.OutQuad).SetUpdate(true).SetLink(knob.gameObject);
    }

    public void Snap(Vector3 at)
    {
        _tween?.Kill();
        _tween = null;
        _from = _to = at;
        Set(at);
    }

    void Set(Vector3 p)
    {
        if (knob) knob.anchoredPosition = new Vector2(Origin + p.X, p.Y);
    }
}
