/*
 * Runs a full-screen advert card with a timed reward. AdPanel.Create builds it once and leaves it
 * hidden; Open restarts the countdown and shows it, Update advances it on unscaled time, and Close
 * hides it. The panel decides nothing about the reward: it tells its AdPlatform when the countdown
 * ends, when the card closes and when the play button is pressed. Sound is muted and restored by
 * OnEnable and OnDisable, so it follows the object's active state. RagdollPromo is a plain class
 * without an update of its own; it moves when the panel calls Pose with its running clock.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.services;

/// <summary>The platform's full-screen rewarded card: two ragdolls brawling in a little arena, a countdown to the reward
/// and a close button. It sits on its own canvas above every screen and holds the pointer while it shows.</summary>
public class AdPanel : Behaviour
{
    /// <summary>
    /// Both captions belong to the same button: Show swaps them when the reward is earned.
    /// </summary>
    public const string SkipCaption = "Skip", CloseCaption = "Close";

    [Authored]
    public AdPlatform platform;
    [Authored]
    public Text countdown, closeCaption, note;
    [Authored]
    public Image progress, closeImage;
    [Authored]
    public Button closeButton, playButton;
    [Authored]
    public UIRect card;
    [NoClone] public RagdollPromo[] fighters;
    /// <summary>
    /// _left runs down from _length to 0 and stops there, while _clock runs up from Open and keeps
    /// going, since it drives the fighters.
    /// </summary>
    [NoClone] float _left, _length, _clock;
    [NoClone] bool _rewarded;
    [NoClone] float _volumeBefore = 1f;

    /// <summary>Real seconds before the reward is earned.</summary>
    public float SecondsLeft => _left;
    public bool IsShown => gameObject.activeSelf;

    public void Open(float seconds)
    {
        // The floor keeps the division in Show away from zero. A request for 0 or fewer seconds
        // becomes a countdown of 0.01 seconds.
        _length = Math.Max(seconds, 0.01f);
        _left = _length;
        _clock = 0f;
        _rewarded = false;
        gameObject.SetActive(true);
        // Draws the fresh state at once, so that texts from the previous showing are not seen
        // before the first Update.
        Show();
        // A scale tween still running from an earlier Open would fight the new one. Tween.Kill
        // finds it by the target set on the tween below.
        Tween.Kill(card.transform);
        card.transform.localScale = new Vector3(0.92f);
        card.transform.TweenScale(1f, 0.35f).SetEase(Ease.OutBack).SetUpdate(true).SetTarget(card.transform);
    }

    // A real advert plays its own sound; the game's music and effects stay silent under it and come back as they were.
    protected override void OnEnable()
    {
        _volumeBefore = AudioSystem.masterVolume;
        AudioSystem.masterVolume = 0f;
    }

    /// <summary>
    /// Whatever deactivates the panel brings the sound back, not just Close. The value written is
    /// the one read in OnEnable, so a volume set elsewhere while the card shows is replaced.
    /// </summary>
    protected override void OnDisable() => AudioSystem.masterVolume = _volumeBefore;

    protected override void Update()
    {
        // Unscaled time keeps the countdown going when the game's time scale is 0.
        float dt = Time.unscaledDeltaTime;
        _clock += dt;
        // Posing comes before the early return, so the fighters go on moving after the reward is
        // earned.
        foreach (var f in fighters) f.Pose(_clock);
        if (_rewarded) return;
        _left = Math.Max(0f, _left - dt);
        Show();
        if (_left > 0f) return;
        // The flag is set before Show, which then draws the earned state, and before the platform
        // is told. It also makes later updates return early, so one opening reports at most one
        // finished countdown.
        _rewarded = true;
        Show();
        platform.CardCountedDown();
    }

    void Show()
    {
        // Share of the time that has passed: with _length 15 and _left 6 the bar stands at 0.6.
        progress.fillAmount = 1f - _left / _length;
        if (_rewarded)
        {
            countdown.text = "Reward earned!";
            countdown.color = UIStyle.Accent;
            note.text = "Close the advert to collect it";
            closeCaption.text = CloseCaption;
            closeImage.color = UIStyle.Accent;
            closeCaption.color = UIStyle.AccentDark;
        }
        else
        {
            // Rounding up shows 3 for 2.3 seconds and 1 for 0.4, so the number does not reach 0
            // while there is still time to wait.
            countdown.text = $"Reward in {(int)MathF.Ceiling(_left)}";
            countdown.color = Color.white;
            note.text = "Watch to the end for your reward";
            closeCaption.text = SkipCaption;
            closeImage.color = UIStyle.PanelLight;
            closeCaption.color = Color.white;
        }
    }

    /// <summary>
    /// Serves both Skip and Close and passes on no result: an earned reward shows in
    /// CardCountedDown having come first. The card is hidden before the platform is told, so
    /// IsShown is already false in CardClosed.
    /// </summary>
    void Close()
    {
        Tween.Kill(card.transform);
        gameObject.SetActive(false);
        platform.CardClosed();
    }

    /// <summary>Builds the card, hidden, on a canvas of its own under the platform.</summary>
    public static AdPanel Create(AdPlatform platform)
    {
        var canvas = UIStyle.Canvas("AdCanvas", AdPlatform.PanelSortOrder);
        // Under the platform's transform the canvas lives and goes with the platform.
        canvas.transform.SetParent(platform.transform, false);

        var root = UIRect.Create("AdvertPanel", canvas.transform).Stretch();
        // This backdrop covers the screen and, unlike the decorations below, stays a pointer
        // target, so presses do not reach what lies beneath.
        root.gameObject.AddComponent<Image>().color = new Color(0.03f, 0.04f, 0.07f, 0.94f);
        RoomWatch.FitLayer(root, new(1240f, 860f));

        var tag = UIStyle.Panel("AdTag", root.transform, Anchors.TopLeft, new(40, 36), new(120, 52), UIStyle.Accent, 26f);
        UIStyle.Label("Text", tag.transform, "AD", 30f, UIStyle.AccentDark, TextAnchor.MiddleCenter);
        // The close button is 200 wide and 40 from the right, so its left edge is at -240; -260
        // leaves a gap of 20.
        var timer = UIStyle.Panel("AdTimer", root.transform, Anchors.TopRight, new(-260, 36), new(300, 70), UIStyle.PanelColor, 35f);
        var countdown = UIStyle.Label("Countdown", timer.transform, "", 32f, Color.white, TextAnchor.MiddleCenter);
        var close = UIStyle.Button("AdClose", root.transform, SkipCaption, Anchors.TopRight, new(-40, 36), new(200, 70),
            UIStyle.PanelLight, Color.white);

        var card = UIStyle.Panel("AdCard", root.transform, Anchors.Center, new(0, -10), new(1160, 700), UIStyle.DialogColor, 24f);
        var stage = UIStyle.Panel("Arena", card.transform, Anchors.Top, new(0, 30), new(1100, 420), Color.FromHex("#2B4C7E"), 18f);
        // Clips hills and fighters to the arena, since the hills reach below its floor.
        stage.gameObject.AddComponent<RectMask>();
        // Far hills on the horizon; the ground covers their lower halves.
        (float x, float size, string hex)[] hills = [(-360f, 340f, "#36598C"), (-70f, 280f, "#3D6499"), (300f, 380f, "#33548A")];
        foreach (var (x, size, hex) in hills)
        {
            // The offset puts every hill's centre 60 above the floor, inside the ground's 90. For
            // size 340 it is 170 - 60 = 110, so the circle hangs 110 below the floor and peaks 230
            // above it.
            var hill = UIStyle.Panel("Hill", stage.transform, Anchors.Bottom, new(x, size / 2f - 60f), new(size, size), Color.FromHex(hex), size / 2f);
            hill.GetComponent<Image>().raycastTarget = false;
        }
        var ground = UIStyle.Panel("Ground", stage.transform, Anchors.Bottom, new(0, 0), new(1100, 90), Color.FromHex("#3C7A4B"), 18f);
        ground.GetComponent<Image>().raycastTarget = false;
        // Spans 70 to 90 above the floor, which is the top strip of the ground.
        var edge = UIStyle.Panel("GroundEdge", stage.transform, Anchors.Bottom, new(0, -70), new(1100, 20), Color.FromHex("#4E9860"), 0f);
        edge.GetComponent<Image>().raycastTarget = false;
        stage.GetComponent<Image>().raycastTarget = false;

        // The phases are half a hop apart, so one fighter is at the top of its jump while the
        // other lands. The opposite facing mirrors their movement.
        var fighters = new[]
        {
            RagdollPromo.Create("BlueFighter", stage.transform, UIStyle.Blue, new(-150, 0), phase: 0f, flips: false, facing: 1f),
            RagdollPromo.Create("RedFighter", stage.transform, UIStyle.Red, new(150, 0), phase: 0.5f, flips: true, facing: -1f),
        };

        var title = UIStyle.Label("Title", card.transform, "BRAWLFIELD", 76f, Color.white, TextAnchor.MiddleCenter);
        title.uiRect.Place(Anchors.Top, new(0, 470), new(1100, 90));
        title.shadow = true;
        title.shadowOffset = new(3f, 4f);
        var tagline = UIStyle.Label("Tagline", card.transform, "Paint an army. Watch it <color=#F5C542>brawl</color>.", 34f, UIStyle.Muted, TextAnchor.MiddleCenter);
        tagline.uiRect.Place(Anchors.Top, new(0, 560), new(1100, 50));
        var play = UIStyle.Button("AdPlay", card.transform, "Play now", Anchors.BottomRight, new(-30, -24), new(230, 70));
        var note = UIStyle.Label("Note", card.transform, "", 26f, UIStyle.Muted, TextAnchor.MiddleLeft);
        note.uiRect.Place(Anchors.BottomLeft, new(40, -34), new(700, 50));

        // The card's lower edge is at -10 + 350 = 340, so a centre at 370 puts the bar just below
        // it.
        var track = UIStyle.Panel("AdProgress", root.transform, Anchors.Center, new(0, 370), new(1160, 12), UIStyle.PanelLight, 6f);
        track.GetComponent<Image>().raycastTarget = false;
        var fill = UIStyle.Panel("Fill", track.transform, Anchors.Center, Vector2.Zero, new(1160, 12), UIStyle.Accent, 6f);
        var fillImage = fill.GetComponent<Image>();
        fillImage.raycastTarget = false;
        // The fill is as large as the track; fillAmount decides how much of it is drawn, so the
        // rect is not resized.
        fillImage.fillMethod = FillMethod.Horizontal;
        fillImage.fillAmount = 0f;

        var panel = root.gameObject.AddComponent<AdPanel>();
        panel.platform = platform;
        panel.countdown = countdown;
        panel.note = note;
        panel.progress = fillImage;
        panel.closeButton = close;
        panel.closeImage = close.GetComponent<Image>();
        panel.closeCaption = close.GetComponentInChildren<Text>(true);
        panel.playButton = play;
        panel.card = card;
        panel.fighters = fighters;
        close.onClick.AddListener(panel.Close);
        // Pressing play just notifies the platform; the card stays open and the countdown goes on
        // unless the platform acts.
        play.onClick.AddListener(platform.CardClicked);
        // Gives the parts a proper pose before the first showing; until then they all sit at the
        // arena's centre.
        foreach (var f in fighters) f.Pose(0f);
        root.gameObject.SetActive(false);
        return panel;
    }
}

/// <summary>One bouncing ragdoll of the promo card, drawn from rounded boxes: it hops, tumbles and flails on real time.</summary>
public sealed class RagdollPromo
{
    /// <summary>
    /// Positions are measured from the arena's centre. Its floor is at 210 and the ground is 90
    /// high, so the grass begins at 120 and GroundY 118 sets the feet on it.
    /// </summary>
    const float Torso = 72f, Upper = 42f, Lower = 40f, LimbWidth = 15f, HeadSize = 48f, GroundY = 118f, Period = 1.15f, Hop = 105f;

    UIRect _head, _torso, _shadow;
    /// <summary>
    /// Entries come in pairs, upper part at the even index and lower part at the next: 0 back arm,
    /// 2 back leg, 4 front leg, 6 front arm. Limb relies on this, and so does the order of names in
    /// Create.
    /// </summary>
    readonly UIRect[] _limbs = new UIRect[8];
    // Round ends over the joints: turned boxes are drawn square.
    readonly UIRect[] _caps = new UIRect[8];
    UIRect _hipCap, _neckCap;
    Vector2 _home;
    float _phase, _facing;
    bool _flips;

    public static RagdollPromo Create(string name, Transform stage, Color team, Vector2 home, float phase, bool flips, float facing)
    {
        var f = new RagdollPromo { _home = home, _phase = phase, _flips = flips, _facing = facing };
        var root = UIRect.Create(name, stage).Stretch();
        f._shadow = Part("Shadow", root.transform, new Color(0f, 0f, 0f, 0.28f), new(90, 16), 8f);
        var dark = Color.Lerp(team, Color.black, 0.25f);
        string[] names = ["ArmBackUpper", "ArmBackLower", "LegBackUpper", "LegBackLower", "LegFrontUpper", "LegFrontLower", "ArmFrontUpper", "ArmFrontLower"];
        // The far limbs go first, darker, so the body covers them.
        for (int i = 0; i < 6; i++) f.AddLimb(i, names[i], root.transform, i < 4 ? dark : team);
        f._torso = Part("Torso", root.transform, team, new(Torso, 28f), 14f);
        f._hipCap = Part("HipCap", root.transform, team, new(28f, 28f), 14f);
        f._neckCap = Part("NeckCap", root.transform, team, new(28f, 28f), 14f);
        // The front arm is created after the torso so that it is drawn over it; the front leg
        // stays behind.
        for (int i = 6; i < 8; i++) f.AddLimb(i, names[i], root.transform, team);
        f._head = Part("Head", root.transform, Color.FromHex("#F4E6D4"), new(HeadSize, HeadSize), HeadSize / 2f);
        return f;
    }

    void AddLimb(int i, string name, Transform parent, Color color)
    {
        // The length is just a start value, as Segment sets it on each pose; the thickness stays.
        _limbs[i] = Part(name, parent, color, new(Upper, LimbWidth), 0f);
        _caps[i] = Part(name + "Cap", parent, color, new(LimbWidth + 2f, LimbWidth + 2f), LimbWidth / 2f + 1f);
    }

    static UIRect Part(string name, Transform parent, Color color, Vector2 size, float radius)
    {
        var r = UIStyle.Panel(name, parent, Anchors.Center, Vector2.Zero, size, color, radius);
        r.GetComponent<Image>().raycastTarget = false;
        return r;
    }

    /// <summary>Sets every part for <paramref name="time"/> seconds into the animation.</summary>
    public void Pose(float time)
    {
        // Position within the current hop, from 0 up to 1. At time 2.3 with phase 0.5 it is 2.5 %
        // 1 = 0.5, the top of the jump.
        float p = (time / Period + _phase) % 1f;
        // A parabola that is 0 at both ends of the hop and reaches Hop at p = 0.5, so consecutive
        // hops join without a jump.
        float height = 4f * p * (1f - p) * Hop;
        float air = height / Hop;
        // The legs count as 72 long on landing and 82 at the top, which lowers the hip into a
        // slight crouch on the ground.
        float legReach = Upper + Lower - 10f * (1f - air);
        var hip = _home + new Vector2(_facing * 26f * MathF.Sin(MathF.Tau * (time / (Period * 2f) + _phase)), GroundY - legReach - height);
        // The flipping fighter makes one whole turn per hop and the other rocks by up to 18
        // degrees. Both are upright when p wraps, so no snap is seen.
        float tilt = _flips ? _facing * 360f * Smooth(p) : _facing * 18f * MathF.Sin(MathF.Tau * p);
        float wave = MathF.Sin(time * 11f + _phase * 7f);

        var up = Dir(tilt + 180f);
        var shoulder = hip + up * Torso;
        Segment(_torso, hip, shoulder);
        _hipCap.anchoredPosition = hip;
        _neckCap.anchoredPosition = shoulder;
        var head = shoulder + up * (HeadSize * 0.55f);
        _head.anchoredPosition = head;

        float flail = 25f + 70f * air;
        // Limb angles are added to tilt so that the limbs turn with the body. Swing and bend grow
        // with air, so the limbs straighten on landing.
        Limb(0, shoulder, tilt + _facing * (150f - flail * wave), 35f * air);
        Limb(6, shoulder, tilt - _facing * (150f - flail * wave * 0.8f), -35f * air);
        Limb(2, hip, tilt + _facing * (22f + 30f * air * wave), -40f * air);
        Limb(4, hip, tilt - _facing * (18f + 30f * air * wave), 40f * air);

        // The shadow shrinks as the fighter rises, from 90 wide on the ground to 36 at the top.
        float spread = 90f * (1f - 0.6f * air);
        _shadow.sizeDelta = new(spread, 16f * (1f - 0.4f * air));
        _shadow.anchoredPosition = new(hip.X, GroundY + 6f);
    }

    /// <summary>
    /// Follows the limb outwards from its joint; bend is added to the upper part's angle. With both
    /// at 0 the elbow is 42 and the end 82 straight below the joint.
    /// </summary>
    void Limb(int index, Vector2 joint, float angle, float bend)
    {
        var elbow = joint + Dir(angle) * Upper;
        var end = elbow + Dir(angle + bend) * Lower;
        Segment(_limbs[index], joint, elbow);
        Segment(_limbs[index + 1], elbow, end);
        _caps[index].anchoredPosition = elbow;
        _caps[index + 1].anchoredPosition = end;
    }

    /// <summary>
    /// Centres the box on the line's midpoint, stretches it to the line's length and turns it. From
    /// (0, 0) to (0, 42) that gives centre (0, 21), width 42 and 90 degrees.
    /// </summary>
    static void Segment(UIRect part, Vector2 a, Vector2 b)
    {
        var d = b - a;
        part.anchoredPosition = (a + b) * 0.5f;
        part.sizeDelta = new(d.Length(), part.sizeDelta.Y);
        part.transform.localEulerAngles = new Vector3(0f, 0f, MathF.Atan2(d.Y, d.X) * (180f / MathF.PI));
    }

    // Straight down at 0 degrees, turning clockwise on screen.
    static Vector2 Dir(float degrees)
    {
        float a = degrees * (MathF.PI / 180f);
        // With y growing downwards, 0 gives (0, 1), 90 gives (-1, 0) to the left, and 180 points
        // up.
        return new Vector2(-MathF.Sin(a), MathF.Cos(a));
    }

    /// <summary>
    /// Eases in and out while keeping 0, 0.5 and 1 in place; 0.25 becomes about 0.16.
    /// </summary>
    static float Smooth(float t) => t * t * (3f - 2f * t);
}
