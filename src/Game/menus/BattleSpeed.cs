using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.menus;

/// <summary>How fast the fight runs: ×1, ×0.5, ×0.25 or paused, from the keys 1, 2, 3 and P or the buttons at the foot
/// of the fight. The menu controller puts it on the game's time scale, so physics steps come slower and bodies are drawn
/// between them; the steps themselves never change, so a seeded fight ends the same at any speed. Each battle starts at ×1.</summary>
public class BattleSpeed : Behaviour
{
    public static BattleSpeed instance { get => PerHost<BattleSpeed>.Value; set => PerHost<BattleSpeed>.Value = value; }

    public static readonly float[] Speeds = [1f, 0.5f, 0.25f];
    public static readonly Key[] SpeedKeys = [Key.Alpha1, Key.Alpha2, Key.Alpha3];
    public const Key PauseKey = Key.P;
    static readonly string[] Captions = ["x1", "x0.5", "x0.25"];

    /// <summary>Which of <see cref="Speeds"/> is chosen.</summary>
    public int speed;
    public bool paused;
    /// <summary>The row of buttons, shown only while a fight is on.</summary>
    public GameObject bar;
    [NoClone] Button[] _buttons = [];
    [NoClone] Button _pause;
    [NoClone] bool _wasFighting;

    /// <summary>The time scale the fight asks for now: the chosen speed, the ending's slow motion on top, 0 when paused.</summary>
    public float Scale
    {
        get
        {
            var gm = GameManager.Instance;
            bool fighting = gm != null && gm.Playing;
            if (!fighting) return 1f;
            return paused ? 0f : Speeds[Math.Clamp(speed, 0, Speeds.Length - 1)] * gm.EndingScale;
        }
    }

    /// <summary>The scale for the current host: 1 with no speed control.</summary>
    public static float Current => instance ? instance.Scale : 1f;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SetSpeed(int index)
    {
        speed = Math.Clamp(index, 0, Speeds.Length - 1);
        paused = false;
        Mark();
    }

    public void TogglePause()
    {
        paused = !paused;
        Mark();
    }

    protected override void Update()
    {
        var gm = GameManager.Instance;
        bool fighting = gm != null && gm.Playing;
        if (fighting != _wasFighting)
        {
            _wasFighting = fighting;
            speed = 0;
            paused = false;
            if (bar) bar.SetActive(fighting);
            Mark();
        }
        if (!fighting || UI.isTyping) return;
        for (int i = 0; i < SpeedKeys.Length; i++)
            if (Input.GetKeyDown(SpeedKeys[i])) SetSpeed(i);
        if (Input.GetKeyDown(PauseKey)) TogglePause();
    }

    /// <summary>The chosen button stands out.</summary>
    void Mark()
    {
        for (int i = 0; i < _buttons.Length; i++)
            if (_buttons[i] && _buttons[i].GetComponent<Image>() is { } img) img.color = !paused && i == speed ? UIStyle.Accent : UIStyle.PanelColor;
        if (_pause && _pause.GetComponent<Image>() is { } p) p.color = paused ? UIStyle.Accent : UIStyle.PanelColor;
        if (_pause && _pause.GetComponentInChildren<Text>(true) is { } t) t.text = paused ? "Play" : "Pause";
    }

    /// <summary>The control: four buttons side by side over the battle buttons in the bottom-right corner.</summary>
    public static BattleSpeed Create(Transform parent)
    {
        var root = UIRect.Create("BattleSpeed", parent).Stretch();
        var control = root.gameObject.AddComponent<BattleSpeed>();
        var bar = UIRect.Create("SpeedBar", root.transform).Place(Anchors.BottomRight, new(-30, -130), new(4 * 130 + 3 * 10, 70));
        control.bar = bar.gameObject;
        var buttons = new Button[Speeds.Length];
        for (int i = 0; i < Speeds.Length; i++)
        {
            int at = i;
            var b = UIStyle.Button("Speed" + i, bar.transform, Captions[i], Anchors.Left, new(i * 140, 0), new(130, 70), UIStyle.PanelColor, Color.white);
            b.GetComponentInChildren<Text>(true).fontSize = 28f;
            b.onClick.AddListener(() => control.SetSpeed(at));
            buttons[i] = b;
        }
        var pause = UIStyle.Button("SpeedPause", bar.transform, "Pause", Anchors.Left, new(3 * 140, 0), new(130, 70), UIStyle.PanelColor, Color.white);
        pause.GetComponentInChildren<Text>(true).fontSize = 28f;
        pause.onClick.AddListener(control.TogglePause);
        control._buttons = buttons;
        control._pause = pause;
        bar.gameObject.SetActive(false);
        control.Mark();
        return control;
    }
}
