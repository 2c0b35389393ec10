using System.Globalization;
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.foundation;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.battle;

/// <summary>The balance of the two armies: a count per team and a bar whose filled share is team 1's part of all units,
/// with an icon riding on the boundary. It shows the placed counts before a fight and the living counts during one.
/// Note the crossed names: <see cref="redTeam"/> counts team 1 (blue) and <see cref="blueTeam"/> team 2 (red).</summary>
public class UIIngameCanvas : Behaviour
{
    public static UIIngameCanvas instance { get => PerHost<UIIngameCanvas>.Value; set => PerHost<UIIngameCanvas>.Value = value; }

    /// <summary>The bar's frame; its width is the bar length.</summary>
    [Authored]
    public UIRect battleLine;
    /// <summary>Sits at the filled end of the bar.</summary>
    [Authored]
    public UIRect battleIcon;
    /// <summary>The filled part of the bar (team 1's share, from the left).</summary>
    [Authored]
    public Image fillLine;
    /// <summary>Shows <see cref="redTeam"/> (team 1).</summary>
    [Authored]
    public Text redTeamText;
    /// <summary>Shows <see cref="blueTeam"/> (team 2).</summary>
    [Authored]
    public Text blueTeamText;
    public int total;
    public int redTeam;
    public int blueTeam;
    public float fill;
    public float barSize;
    public Vector2 size;

    public const float BarSeconds = 0.32f;
    /// <summary>Where the bar rests when no unit is counted.</summary>
    public const float Neutral = 0.5f;

    [NoClone] Tween _bar;

    /// <summary>The running bar animation, if any.</summary>
    public Tween barTween => _bar != null && _bar.IsActive ? _bar : null;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        instance = this;
        EventManager.StartListening(GameEvents.DecrementTeam1, UpdateTeam1);
        EventManager.StartListening(GameEvents.DecrementTeam2, UpdateTeam2);
        MeasureBar();
    }

    protected override void OnDisable() => SetDefault();

    protected override void OnDestroy()
    {
        _bar?.Kill();
        if (instance == this) instance = null;
    }

    void MeasureBar()
    {
        if (!battleLine) return;
        size = battleLine.size;
        barSize = size.X;
    }

    /// <summary>Sets the counts (<paramref name="red"/> is team 1's, <paramref name="blue"/> team 2's) and animates the bar.</summary>
    public void CheckPercent(int red, int blue)
    {
        // A negative count is meaningless and would push the share outside the bar.
        redTeam = Math.Max(0, red);
        blueTeam = Math.Max(0, blue);
        Render();
    }

    /// <summary>A unit of team 1 died.</summary>
    public void UpdateTeam1()
    {
        // A death announced while the bar shows nobody (after a reset) must not count below zero.
        if (redTeam > 0) redTeam--;
        Render();
    }

    /// <summary>A unit of team 2 died.</summary>
    public void UpdateTeam2()
    {
        if (blueTeam > 0) blueTeam--;
        Render();
    }

    /// <summary>No counts and a half-filled bar.</summary>
    public void SetDefault()
    {
        redTeam = blueTeam = 0;
        Render();
    }

    void Render()
    {
        total = redTeam + blueTeam;
        fill = total == 0 ? Neutral : (float)redTeam / total;
        if (redTeamText) redTeamText.text = redTeam.ToString(CultureInfo.InvariantCulture);
        if (blueTeamText) blueTeamText.text = blueTeam.ToString(CultureInfo.InvariantCulture);
        AnimateBar(fill);
    }

    void AnimateBar(float target)
    {
        if (barSize <= 0f) MeasureBar();
        _bar?.Kill();
        _bar = null;
        if (!fillLine)
        {
            ShowShare(target);
            return;
        }
        _bar = Tween.Value(fillLine.fillAmount, target, BarSeconds, ShowShare).SetEase(Ease.Linear).SetLink(gameObject);
    }

    void ShowShare(float value)
    {
        if (fillLine) fillLine.fillAmount = value;
        if (battleIcon) battleIcon.anchoredPosition = new Vector2(barSize * value, 0f);
    }

    // ---- look ----

    static readonly Color PanelColor = UIStyle.PanelColor, Blue = UIStyle.Blue, Red = UIStyle.Red, Accent = UIStyle.Accent;

    /// <summary>Builds the balance bar at the top centre of <paramref name="canvas"/> (1920×1080 reference) and registers it.</summary>
    public static UIIngameCanvas Create(Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var panel = UIRect.Create("BattleBar", canvas).Place(Anchors.Top, new(0, 20), new(760, 70));
        var back = panel.gameObject.AddComponent<Image>();
        back.color = PanelColor;
        back.cornerRadius = 16f;
        back.raycastTarget = false;

        var team1 = Count("CountTeam1", panel.transform, Anchors.Left, new(14, 0), Blue);
        var team2 = Count("CountTeam2", panel.transform, Anchors.Right, new(-14, 0), Red);

        // Team 2's colour is the bar's ground; team 1's share fills it from the left.
        var line = UIRect.Create("BattleLine", panel.transform).Place(Anchors.Center, Vector2.Zero, new(560, 22));
        var ground = line.gameObject.AddComponent<Image>();
        ground.color = Red;
        ground.cornerRadius = 11f;
        ground.raycastTarget = false;
        var fillRect = UIRect.Create("FillLine", line.transform).Stretch();
        var fillImage = fillRect.gameObject.AddComponent<Image>();
        fillImage.color = Blue;
        fillImage.cornerRadius = 11f;
        fillImage.fillMethod = FillMethod.Horizontal;
        fillImage.fillOrigin = FillOrigin.Left;
        fillImage.fillAmount = Neutral;
        fillImage.raycastTarget = false;

        // The icon's centre is its position along the bar, measured from the bar's left end.
        var icon = UIRect.Create("BattleIcon", line.transform).Place(Anchors.Left, new(560 * Neutral, 0), new(44, 44));
        icon.pivot = Anchors.Center;
        var disc = icon.gameObject.AddComponent<Image>();
        disc.color = Accent;
        disc.cornerRadius = 22f;
        disc.outlineColor = PanelColor;
        disc.outlineWidth = 3f;
        disc.raycastTarget = false;
        UIStyle.Label("Label", icon.transform, "VS", 18f, Color.FromHex("#1B2230"), TextAnchor.MiddleCenter);

        var hud = panel.gameObject.AddComponent<UIIngameCanvas>();
        // Between the two team counters: in a narrow room the bar gives up length rather than cover them.
        RoomWatch.On(panel.gameObject, room =>
        {
            float width = Math.Clamp(room.X - 2f * 340f, 480f, 760f);
            panel.sizeDelta = new(width, 70f);
            line.sizeDelta = new(width - 200f, 22f);
            hud.barSize = width - 200f;
            hud.ShowShare(hud.fillLine ? hud.fillLine.fillAmount : Neutral);
        });
        hud.battleLine = line;
        hud.battleIcon = icon;
        hud.fillLine = fillImage;
        hud.redTeamText = team1;
        hud.blueTeamText = team2;
        hud.MeasureBar();
        hud.fill = Neutral;
        return hud;
    }

    static Text Count(string name, Transform parent, Vector2 anchor, Vector2 offset, Color color)
    {
        var t = UIStyle.AddText(UIRect.Create(name, parent).Place(anchor, offset, new(80, 56)).gameObject, "0", 40f, color, TextAnchor.MiddleCenter);
        t.shadow = true;
        return t;
    }
}
