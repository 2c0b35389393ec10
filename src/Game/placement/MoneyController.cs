using System.Globalization;
using Brawlfield.Engine;

namespace Brawlfield.Game;

/// <summary>Minimal team budgets so the brush can charge and refund: the counters and the refusal, no displays or warning
/// flash yet. Money1 is team 2's counter and Money2 team 1's.</summary>
public class MoneyController : Behaviour
{
    public static MoneyController instance;

    public Text moneyTextLeft, moneyTextRight;
    public int money1, money2;

    public int Money1
    {
        get => money1;
        set { money1 = value; if (moneyTextRight) moneyTextRight.text = value.ToString(CultureInfo.InvariantCulture); }
    }

    public int Money2
    {
        get => money2;
        set { money2 = value; if (moneyTextLeft) moneyTextLeft.text = value.ToString(CultureInfo.InvariantCulture); }
    }

    static bool IsBudget => UIController.MenuState is MenuState.Campaign or MenuState.Online;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Changes team 2's counter when <paramref name="team"/> is 2, otherwise team 1's. A budget never goes below 0.</summary>
    public bool AddMoney(int team, int moneyToAdd, bool clean)
    {
        bool right = team == 2;
        if (clean) { if (right) Money1 = 0; else Money2 = 0; }
        int current = right ? Money1 : Money2;
        if (IsBudget && current + moneyToAdd < 0)
        {
            Log.Info("Insufficient Funds to Buy Unit!");
            return false;
        }
        if (right) Money1 = current + moneyToAdd;
        else Money2 = current + moneyToAdd;
        return true;
    }

    public bool SubtractMoney(int team, int moneyToAdd, bool clean) => AddMoney(team, -moneyToAdd, clean);

    public void BtnAddMoney(int money) => AddMoney(1, money, false);

    public void SetBudgetText() { }
}
