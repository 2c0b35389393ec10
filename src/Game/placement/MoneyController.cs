using System.Collections;
using System.Globalization;
using Brawlfield.Engine;
using Brawlfield.Game.foundation;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.placement;

/// <summary>One money counter per team for the battle being prepared. In Campaign and Online a counter is a budget that
/// placing charges and removing refunds, and a purchase it cannot cover is refused; in Sandbox it adds up the value of
/// the army placed and refuses nothing. Nothing here is stored.
/// Note the crossed numbering: <see cref="Money1"/> is team 2's counter and <see cref="Money2"/> team 1's.</summary>
public class MoneyController : Behaviour
{
    public static MoneyController instance { get => PerHost<MoneyController>.Value; set => PerHost<MoneyController>.Value = value; }

    /// <summary>Campaign's warning that the budget does not cover a unit (holds a text).</summary>
    [Authored]
    public GameObject fullBuyText;
    /// <summary>The same warning for Online.</summary>
    [Authored]
    public GameObject fullBuyTextPVP;
    /// <summary>The Online budget display.</summary>
    [Authored]
    public GameObject budgetPVPParent;
    /// <summary>The Campaign budget display.</summary>
    [Authored]
    public Text budgetText;
    /// <summary>The number inside the Online budget display.</summary>
    [Authored]
    public Text budgetPVPText;
    /// <summary>Counter display of the left half (team 1).</summary>
    [Authored]
    public Text moneyTextLeft;
    /// <summary>Counter display of the right half (team 2).</summary>
    [Authored]
    public Text moneyTextRight;
    /// <summary>Team 2's counter.</summary>
    public int money1;
    /// <summary>Team 1's counter.</summary>
    public int money2;

    /// <summary>The per-side clear buttons (under the left and right counters).</summary>
    [Authored]
    public Button leftClear, rightClear;
    /// <summary>Called with 1 or 2 when a side's clear button is pressed; the screen wires it to the placement brush.</summary>
    [NoClone] public Action<int> onClearSide;

    public const string InsufficientFunds = "Insufficient Funds to Buy Unit!";
    public const float FlashRedSeconds = 0.5f, FlashWhiteSeconds = 1.5f;
    static readonly Color WarningRed = new(1f, 0f, 0f, 1f);
    static readonly Color Plain = new(1f, 1f, 1f, 1f);

    public int Money1
    {
        get => money1;
        set
        {
            money1 = value;
            if (moneyTextRight) moneyTextRight.text = Show(value);
        }
    }

    public int Money2
    {
        get => money2;
        set
        {
            money2 = value;
            if (moneyTextLeft) moneyTextLeft.text = Show(value);
        }
    }

    public bool IsCampaign => Menus.Mode == MenuState.Campaign;
    public bool IsOnline => Menus.Mode == MenuState.Online;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnDisable()
    {
        StopAllCoroutines();
        // Both warnings: a flash cut short in Online would otherwise leave its warning up and red.
        Paint(Label(fullBuyText), Plain);
        Paint(Label(fullBuyTextPVP), Plain);
        Paint(budgetText, Plain);
        if (fullBuyText) fullBuyText.SetActive(false);
        if (fullBuyTextPVP) fullBuyTextPVP.SetActive(false);
    }

    /// <summary>Changes the counter of <paramref name="team"/> (2 is team 2, any other value team 1) by
    /// <paramref name="moneyToAdd"/>, after zeroing it when <paramref name="clean"/>. In Campaign and Online a change that
    /// would leave the budget below zero is refused: the answer is false, the counter stays and the warning flashes.</summary>
    public bool AddMoney(int team, int moneyToAdd, bool clean)
    {
        bool second = team == 2;
        if (clean) SetCounter(second, 0);
        long next = (long)Counter(second) + moneyToAdd;
        if (IsCampaign || IsOnline)
        {
            if (next < 0)
            {
                if (isActiveAndEnabled) StartCoroutine(FullBuy());
                Log.Info(InsufficientFunds);
                return false;
            }
            SetShown(moneyTextLeft, !second);
            SetShown(moneyTextRight, second);
        }
        else
        {
            SetShown(moneyTextLeft, true);
            SetShown(moneyTextRight, true);
        }
        // Sandbox sums have no floor, but they must not wrap around.
        SetCounter(second, (int)Math.Clamp(next, int.MinValue, int.MaxValue));
        if (IsOnline && budgetPVPText) budgetPVPText.text = Show(Counter(second));
        return true;
    }

    public bool SubtractMoney(int team, int moneyToAdd, bool clean) => AddMoney(team, -moneyToAdd, clean);

    /// <summary>Team 1's budget grows by <paramref name="money"/> (the campaign's extra budget).</summary>
    public void BtnAddMoney(int money) => AddMoney(1, money, false);

    /// <summary>Shows the budget display of the mode: Campaign's with team 1's budget, Online's, or none in Sandbox.</summary>
    public void SetBudgetText()
    {
        if (IsCampaign)
        {
            SetShown(budgetText, true);
            if (budgetPVPParent) budgetPVPParent.SetActive(false);
            if (budgetText) budgetText.text = Show(Money2);
        }
        else if (IsOnline)
        {
            SetShown(budgetText, false);
            if (budgetPVPParent) budgetPVPParent.SetActive(true);
        }
        else
        {
            SetShown(budgetText, false);
            if (budgetPVPParent) budgetPVPParent.SetActive(false);
        }
    }

    /// <summary>The refusal flash: the warning shows, it and the budget turn red, then white, then the warning hides.
    /// Every refusal runs its own; the last colour set wins.</summary>
    public IEnumerator FullBuy()
    {
        var warning = IsOnline ? fullBuyTextPVP : fullBuyText;
        var label = Label(warning);
        if (warning) warning.SetActive(true);
        Paint(label, WarningRed);
        Paint(budgetText, WarningRed);
        yield return new WaitForSeconds(FlashRedSeconds);
        Paint(label, Plain);
        Paint(budgetText, Plain);
        yield return new WaitForSeconds(FlashWhiteSeconds);
        if (warning) warning.SetActive(false);
    }

    /// <summary>A side's clear button: hands the side to <see cref="onClearSide"/>.</summary>
    public void ClearSide(int team)
    {
        if (team is not (1 or 2)) throw new ArgumentException("Invalid team index: " + team);
        onClearSide?.Invoke(team);
    }

    int Counter(bool second) => second ? Money1 : Money2;

    void SetCounter(bool second, int value)
    {
        if (second) Money1 = value;
        else Money2 = value;
    }

    static string Show(int value) => value.ToString(CultureInfo.InvariantCulture);

    static void SetShown(Component c, bool shown)
    {
        if (c) c.gameObject.SetActive(shown);
    }

    static Text Label(GameObject warning) => warning ? warning.GetComponentInChildren<Text>(true) : null;

    static void Paint(Text t, Color c)
    {
        if (t) t.color = c;
    }

    // ---- look ----

    static readonly Color PanelColor = new(0x1B / 255f, 0x22 / 255f, 0x30 / 255f, 0.85f);
    static readonly Color Blue = Color.FromHex("#4D8BEA");
    static readonly Color Red = Color.FromHex("#E2503F");
    static readonly Color Accent = Color.FromHex("#F5C542");

    /// <summary>Builds the team counters (top-left for team 1, top-right for team 2, each with its clear button under it),
    /// the budget displays and the warnings under the balance bar, on <paramref name="canvas"/> (1920×1080 reference).</summary>
    public static MoneyController Create(Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = UIRect.Create("Budgets", canvas).Stretch();

        var left = Counter("MoneyLeft", root.transform, Anchors.TopLeft, new(20, 20), Blue);
        var right = Counter("MoneyRight", root.transform, Anchors.TopRight, new(-20, 20), Red);
        var leftClear = ClearButton("ClearLeft", left.transform, 0f, Blue);
        var rightClear = ClearButton("ClearRight", right.transform, 1f, Red);

        // The campaign's budget is the number itself, so the display is the text's own object.
        var budget = Pill("BudgetCampaign", root.transform);
        var budgetText = UIStyle.AddText(budget.gameObject, "0", 30f, Color.white, TextAnchor.MiddleCenter);
        budget.gameObject.SetActive(false);
        var online = Pill("BudgetOnline", root.transform);
        var onlineText = UIStyle.AddText(UIRect.Create("Value", online.transform).Stretch().gameObject, "0", 30f, Color.white, TextAnchor.MiddleCenter);
        online.gameObject.SetActive(false);

        var warning = Warning("WarningCampaign", root.transform, "Not enough budget for this unit!");
        var warningOnline = Warning("WarningOnline", root.transform, "Not enough budget for this unit!");

        var money = root.gameObject.AddComponent<MoneyController>();
        money.fullBuyText = warning;
        money.fullBuyTextPVP = warningOnline;
        money.budgetPVPParent = online.gameObject;
        money.budgetText = budgetText;
        money.budgetPVPText = onlineText;
        money.moneyTextLeft = left;
        money.moneyTextRight = right;
        money.leftClear = leftClear;
        money.rightClear = rightClear;
        leftClear.onClick.AddListener(() => money.ClearSide(1));
        rightClear.onClick.AddListener(() => money.ClearSide(2));
        return money;
    }

    static Text Counter(string name, Transform parent, System.Numerics.Vector2 anchor, System.Numerics.Vector2 offset, Color team)
    {
        var rect = UIRect.Create(name, parent).Place(anchor, offset, new(300, 80));
        var panel = rect.gameObject.AddComponent<Image>();
        panel.color = PanelColor;
        panel.cornerRadius = 16f;
        panel.raycastTarget = false;
        var text = UIStyle.AddText(rect.gameObject, "0", 44f, Color.white, TextAnchor.MiddleCenter);
        text.shadow = true;
        // A team-coloured stripe on the outer edge says whose counter it is.
        var stripe = UIRect.Create("Stripe", rect.transform).Place(new(anchor.X, 0.5f), new(anchor.X == 0f ? 14 : -14, 0), new(8, 52));
        var s = stripe.gameObject.AddComponent<Image>();
        s.color = team;
        s.cornerRadius = 4f;
        s.raycastTarget = false;
        return text;
    }

    static Button ClearButton(string name, Transform counter, float side, Color team)
    {
        // Hangs 8 px under the counter's outer corner.
        var rect = UIRect.Create(name, counter).Place(new(side, 1f), new(0, 8), new(150, 44));
        rect.pivot = new(side, 0f);
        var image = rect.gameObject.AddComponent<Image>();
        image.color = PanelColor;
        image.cornerRadius = 12f;
        image.outlineColor = team;
        image.outlineWidth = 2f;
        var button = rect.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        UIStyle.AddText(UIRect.Create("Label", rect.transform).Stretch().gameObject, "Clear", 24f, Color.white, TextAnchor.MiddleCenter);
        return button;
    }

    static UIRect Pill(string name, Transform parent)
    {
        var rect = UIRect.Create(name, parent).Place(Anchors.Top, new(0, 100), new(300, 46));
        var image = rect.gameObject.AddComponent<Image>();
        image.color = PanelColor;
        image.cornerRadius = 16f;
        image.raycastTarget = false;
        var caption = UIRect.Create("Caption", rect.transform).Place(Anchors.Left, new(18, 0), new(90, 46));
        UIStyle.AddText(caption.gameObject, "BUDGET", 18f, Accent, TextAnchor.MiddleLeft);
        return rect;
    }

    static GameObject Warning(string name, Transform parent, string message)
    {
        var rect = UIRect.Create(name, parent).Place(Anchors.Top, new(0, 156), new(760, 52));
        var text = UIStyle.AddText(rect.gameObject, message, 34f, Color.white, TextAnchor.MiddleCenter);
        text.shadow = true;
        rect.gameObject.SetActive(false);
        return rect.gameObject;
    }
}
