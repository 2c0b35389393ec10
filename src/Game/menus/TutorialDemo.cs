/*
 * Draws an endless 8-second demonstration as a function of time. Update advances the clock and
 * Pose sets the hand, ripple, button, dots and budget figure from that one value, so no animation
 * state carries over between frames. Strokes gives the columns and their start times to both the
 * hand's path and PoseDots, which is what makes dots appear under the hand. Create builds the
 * parts in stage coordinates, measured from the top left with Y downwards, and Pose moves them in
 * the same space.
 */
using System.Globalization;
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.menus;

/// <summary>A looping miniature of one mode in place of a video: a hand paints units onto a small field, presses FIGHT
/// and the two sides charge. It runs on real time, so a paused game does not freeze it.</summary>
public class TutorialDemo : Behaviour
{
    [Authored]
    public bool campaign;
    [Authored]
    public UIRect hand, ripple, fightButton;
    [Authored]
    public Text budgetText;
    [Authored]
    public Image[] blue = [], red = [];
    /// <summary>The budget the campaign miniature starts from: the loaded level's, so the picture tells no other figure.</summary>
    public int budget = 600;

    /// <summary>
    /// The beats within one round: strokes from 0.6 to 2.0 s and 2.6 to 4.0 s, the press at 4.8 s,
    /// the charge from 5.1 to 6.7 s, and the fade from 7.4 to 7.9 s. These times are written out in
    /// Pose, PoseDots and Fade, so a shorter period would cut the end off.
    /// </summary>
    public const float Period = 8f;
    const int PerColumn = 6;
    const float Top = 125f, Bottom = 335f, Centre = 360f;
    static readonly Vector2 Rest = new(380f, 520f), Fight = new(585f, 490f);

    [NoClone] float _t;

    public float Clock => _t;

    protected override void OnEnable()
    {
        // Starts from the beginning each time the demo is switched on, and poses at once so that
        // the state it was hidden in does not show.
        _t = 0f;
        Pose(0f);
    }

    protected override void Update()
    {
        _t = (_t + Time.unscaledDeltaTime) % Period;
        Pose(_t);
    }

    // Column x and the time its stroke starts, per group of six dots.
    (float x, float start)[] Strokes(bool redSide) => campaign
        ? (redSide ? [(470f, -1f), (560f, -1f)] : [(200f, 0.6f), (280f, 2.6f)])
        : (redSide ? [(520f, 2.6f)] : [(200f, 0.6f)]);

    /// <summary>
    /// Sets the whole picture for time t. The parts are tested before use because the component is
    /// added to its object before Create has assigned them.
    /// </summary>
    void Pose(float t)
    {
        // In the campaign the red side is already standing, so the hand has just the blue strokes
        // to follow; in the sandbox it paints both. The strokes must be in order of time, as each
        // move starts where the last one ended.
        var strokes = Strokes(false).Concat(campaign ? [] : Strokes(true)).ToArray();
        Vector2 handAt = Rest;
        bool pressing = false;
        // The hand: to each stroke, down it, then to the button.
        float prevEnd = 0f;
        Vector2 prevPos = Rest;
        // The time spans do not overlap, so at most one pass sets the hand. At 1.3 s it is halfway
        // down the first stroke, at (200, 230); at 2.3 s it is halfway between that column's foot
        // and the top of the next.
        foreach (var (x, start) in strokes)
        {
            var top = new Vector2(x, Top);
            if (t >= prevEnd && t < start) handAt = Vector2.Lerp(prevPos, top, Smooth((t - prevEnd) / (start - prevEnd)));
            else if (t >= start && t < start + 1.4f)
            {
                handAt = Vector2.Lerp(top, new Vector2(x, Bottom), (t - start) / 1.4f);
                pressing = true;
            }
            prevEnd = start + 1.4f;
            prevPos = new Vector2(x, Bottom);
        }
        if (t >= prevEnd && t < 4.8f) handAt = Vector2.Lerp(prevPos, Fight, Smooth((t - prevEnd) / (4.8f - prevEnd)));
        else if (t >= 4.8f) handAt = Fight + new Vector2(0f, t < 6f ? 0f : (t - 6f) * 60f);
        if (t >= 4.8f && t < 5.1f) pressing = true;

        if (hand)
        {
            hand.anchoredPosition = handAt;
            float s = pressing ? 0.82f : 1f;
            hand.transform.localScale = new Vector3(s, s, 1f);
            hand.GetComponent<Image>().color = Color.white with { a = Fade(t) };
        }
        if (ripple)
        {
            // The ring lives for 0.6 s after the press, growing from 0.6 to about 1.9 times its
            // size while its outline fades to nothing.
            float since = t - 4.8f;
            bool on = since is > 0f and < 0.6f;
            ripple.gameObject.SetActive(on);
            if (on)
            {
                ripple.anchoredPosition = Fight;
                float k = 0.6f + since * 2.2f;
                ripple.transform.localScale = new Vector3(k, k, 1f);
                ripple.GetComponent<Image>().outlineColor = UIStyle.Accent with { a = 1f - since / 0.6f };
            }
        }
        if (fightButton)
        {
            float k = t is >= 4.8f and < 5.1f ? 0.9f : 1f;
            fightButton.transform.localScale = new Vector3(k, k, 1f);
        }

        int placed = PoseDots(blue, Strokes(false), t, +1f);
        PoseDots(red, Strokes(true), t, -1f);
        // With 600, a dot costs 600 / 16 = 37, cut to 30, so twelve dots leave 240. The cost is at
        // least 10, so a budget of 100 is used up by ten dots, and the figure then stays at 0.
        if (budgetText)
            budgetText.text = "Budget " + Math.Max(0, budget - placed * CostPerDot).ToString(CultureInfo.InvariantCulture);
    }

    // Each painted dot spends a round share, so a full painting leaves part of any budget over.
    int CostPerDot => Math.Max(10, budget / 16 / 10 * 10);

    /// <summary>
    /// Places one side's dots and returns how many are painted, but for blue alone, since red costs
    /// the player nothing. The direction is +1 for blue, running right, and -1 for red.
    /// </summary>
    int PoseDots(Image[] dots, (float x, float start)[] strokes, float t, float towards)
    {
        int shown = 0;
        for (int i = 0; i < dots.Length; i++)
        {
            var dot = dots[i];
            if (!dot) continue;
            // Dots fill a column of six before the next one starts, and any beyond the last stroke
            // stay in the last column.
            var (x, start) = strokes[Math.Min(i / PerColumn, strokes.Length - 1)];
            int row = i % PerColumn;
            float y = Top + (Bottom - Top) * row / (PerColumn - 1);
            // A negative start means the dot stands there from the beginning. Otherwise it appears
            // when the hand passes its row, 0.28 s after the one above: row 3 of the first stroke
            // at 0.6 + 0.84 = 1.44 s. The 1.4 must match the stroke length in Pose.
            bool visible = start < 0f || t >= start + 1.4f * row / (PerColumn - 1);
            if (visible) shown++;
            var pos = new Vector2(x, y);
            // The charge: both sides run for the line, wobbling; a few fall on the way.
            if (t > 5.1f)
            {
                float run = Math.Min(1f, (t - 5.1f) / 1.6f);
                // Stops 24 short of the centre line whatever the column: blue from 200 or 280 ends
                // at 336, red from 520 at 384.
                float reach = MathF.Abs(Centre - x) - 24f;
                pos.X += towards * reach * Smooth(run);
                pos.Y += MathF.Sin(t * 14f + i) * 4f * run;
            }
            dot.gameObject.SetActive(visible);
            float a = Fade(t);
            // On both sides the test picks dots 2, 5, 8 and 11, which fade out between 6.4 and 6.9
            // s. They still count as painted, so the budget figure does not climb back.
            if (t > 6.4f && (i * 7 + (towards > 0 ? 1 : 4)) % 3 == 0) a *= Math.Max(0f, 1f - (t - 6.4f) * 2f);
            var c = dot.color;
            dot.color = c with { a = a };
            dot.uiRect.anchoredPosition = pos;
        }
        return towards > 0 ? shown : 0;
    }

    /// <summary>
    /// Full until 7.4 s and zero from 7.9 s, which leaves a tenth of a second without hand or dots
    /// before the round starts over.
    /// </summary>
    static float Fade(float t) => t > 7.4f ? Math.Max(0f, 1f - (t - 7.4f) / 0.5f) : 1f;

    /// <summary>
    /// Eases in and out: 0 and 1 stay put, 0.5 stays 0.5, and 0.25 becomes about 0.16. Input
    /// outside 0 to 1 is clamped first.
    /// </summary>
    static float Smooth(float x)
    {
        x = Mathf.Clamp01(x);
        return x * x * (3f - 2f * x);
    }

    /// <summary>The miniature in a 720 × 560 stage.</summary>
    public static GameObject Create(string name, Transform stage, bool campaign)
    {
        var root = UIRect.Create(name, stage).Stretch();
        var field = UIStyle.Panel("Field", root.transform, Anchors.TopLeft, new(40, 40), new(640, 380), Color.FromHex("#4E8F4A"), 14f);
        var half = UIStyle.Panel("TeamHalf", field.transform, Anchors.TopRight, Vector2.Zero, new(320, 380), Color.FromHex("#47853F"), 14f);
        half.GetComponent<Image>().raycastTarget = false;
        var line = UIStyle.Panel("Line", field.transform, Anchors.Center, Vector2.Zero, new(6, 360), new Color(1f, 1f, 1f, 0.8f), 3f);
        line.GetComponent<Image>().raycastTarget = false;

        var demo = root.gameObject.AddComponent<TutorialDemo>();
        demo.campaign = campaign;
        // One column of six for each stroke that Strokes lists for the side; the two must change
        // together.
        demo.blue = Dots("Blue", root.transform, campaign ? 12 : 6, UIStyle.Blue);
        demo.red = Dots("Red", root.transform, campaign ? 12 : 6, UIStyle.Red);

        var fight = UIStyle.Button("MiniFight", root.transform, "FIGHT!", Anchors.TopLeft, Fight - new Vector2(100, 35), new(200, 70));
        // With the pivot in the middle the button shrinks about its centre when pressed. The
        // position then refers to that centre, so it is set again, to the point the hand aims for.
        fight.uiRect.pivot = new(0.5f, 0.5f);
        fight.uiRect.anchoredPosition = Fight;
        fight.GetComponent<Image>().raycastTarget = false;
        demo.fightButton = fight.uiRect;

        if (campaign)
        {
            var pill = UIStyle.Panel("Budget", root.transform, Anchors.TopLeft, new(40, 455), new(260, 70), UIStyle.PanelLight, 35f);
            demo.budgetText = UIStyle.Label("Text", pill.transform, "Budget " + demo.budget.ToString(CultureInfo.InvariantCulture), 30f, Color.white, TextAnchor.MiddleCenter);
        }
        else
        {
            var hint = UIStyle.Label("Hint", root.transform, "Both sides are yours", 28f, UIStyle.Muted, TextAnchor.MiddleLeft);
            hint.uiRect.Place(Anchors.TopLeft, new(44, 455), new(400, 70));
        }

        var ripple = UIRect.Create("Ripple", root.transform).Place(Anchors.TopLeft, Fight, new(120, 120));
        ripple.pivot = new(0.5f, 0.5f);
        var ring = ripple.gameObject.AddComponent<Image>();
        ring.color = Color.clear;
        ring.cornerRadius = 60f;
        ring.outlineWidth = 5f;
        ring.outlineColor = UIStyle.Accent;
        ring.raycastTarget = false;
        demo.ripple = ripple;

        var hand = UIRect.Create("Hand", root.transform).Place(Anchors.TopLeft, Rest, new(46, 46));
        hand.pivot = new(0.5f, 0.5f);
        var img = hand.gameObject.AddComponent<Image>();
        img.cornerRadius = 23f;
        img.outlineWidth = 4f;
        img.outlineColor = Color.FromHex("#1B2230");
        img.raycastTarget = false;
        var tip = UIRect.Create("Tip", hand.transform).Place(Anchors.Center, Vector2.Zero, new(14, 14));
        var tipImg = tip.gameObject.AddComponent<Image>();
        tipImg.color = UIStyle.Accent;
        tipImg.cornerRadius = 7f;
        tipImg.raycastTarget = false;
        demo.hand = hand;
        return root.gameObject;
    }

    static Image[] Dots(string name, Transform parent, int count, Color team)
    {
        var dots = new Image[count];
        for (int i = 0; i < count; i++)
        {
            var r = UIRect.Create(name + i, parent).Place(Anchors.TopLeft, Vector2.Zero, new(28, 28));
            // Pose gives the centres of the dots, so the pivot has to be in the middle.
            r.pivot = new(0.5f, 0.5f);
            var img = r.gameObject.AddComponent<Image>();
            img.color = team;
            img.cornerRadius = 14f;
            img.outlineWidth = 3f;
            img.outlineColor = Color.FromHex("#10151F");
            img.raycastTarget = false;
            dots[i] = img;
        }
        return dots;
    }
}
