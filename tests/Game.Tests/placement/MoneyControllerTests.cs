/*
 * Exercises the two money counters of the placement screen, where AddMoney changes one side's sum,
 * updates its text and answers whether the change was accepted. The static UIController.MenuState
 * picks the rules: Campaign and Online refuse a change that would take the counter below zero,
 * while Sandbox only adds up and may go negative. The constructor builds a new controller for each
 * test, and Dispose sets the menu state back to Main because the static value outlives the test.
 * Tests that depend on the mode set it before their first call, and those that time the warning
 * flash count frames of 0.05 s.
 */
using Brawlfield.Engine;
using Brawlfield.Game.foundation;
using Brawlfield.Game.menus;
using Brawlfield.Game.placement;

namespace Brawlfield.Game.Tests.Placement;

public class MoneyControllerTests : GameTest
{
    /// <summary>
    /// At 0.05 s a frame, 10 frames make 0.5 s and 40 make 2 s, the two moments at which the
    /// warning flash changes.
    /// </summary>
    const float Frame = 0.05f;
    readonly MoneyController _money;

    public MoneyControllerTests()
    {
        _money = MoneyController.Create(Canvas.Create("Placement").transform);
        Host.Step(1, Frame);
    }

    public override void Dispose()
    {
        UIController.MenuState = MenuState.Main;
        base.Dispose();
    }

    Text Warning(GameObject w) => w.GetComponent<Text>();
    bool LeftShown => _money.moneyTextLeft.gameObject.activeSelf;
    bool RightShown => _money.moneyTextRight.gameObject.activeSelf;

    /// <summary>
    /// Both budget modes go through the same script and differ only in which warning object
    /// appears. Spending 300 of 300 is accepted because a counter may reach zero, just not pass it.
    /// </summary>
    [Theory]
    [InlineData(MenuState.Campaign)]
    [InlineData(MenuState.Online)]
    public void ABudgetCoversAnExactCostAndRefusesTheNextUnitWithAFlash(MenuState mode)
    {
        UIController.MenuState = mode;
        // The static instance must be the controller made for this test, not one left by an
        // earlier test.
        Assert.Same(_money, MoneyController.instance);
        Assert.True(_money.AddMoney(1, 300, true));
        Assert.True(_money.AddMoney(1, -300, false));
        Assert.Equal(0, _money.Money2);
        Assert.True(_money.AddMoney(1, 0, false)); // a free unit on an empty budget
        Assert.Empty(Log.Entries);

        // 0 - 50 would be below zero, so the answer is false, the counter and its text stay at 0,
        // and the reason goes to the log.
        Assert.False(_money.AddMoney(1, -50, false));
        Assert.Equal(0, _money.Money2);
        Assert.Equal("0", _money.moneyTextLeft.text);
        Assert.True(Log.Contains("Insufficient Funds to Buy Unit!"));

        var shown = mode == MenuState.Online ? _money.fullBuyTextPVP : _money.fullBuyText;
        var other = mode == MenuState.Online ? _money.fullBuyText : _money.fullBuyTextPVP;
        var red = new Color(1f, 0f, 0f, 1f);
        // The checks fall one frame before and one after each change, at frames 9 and 11 for 0.5 s
        // and 39 and 41 for 2 s. Landing exactly on the moment would leave the result to rounding
        // in the summed time.
        Host.Step(1, Frame);
        Assert.True(shown.activeSelf);
        Assert.False(other.activeSelf);
        Assert.Equal((red, red), (Warning(shown).color, _money.budgetText.color));
        Host.Step(8, Frame); // 0.45 s
        Assert.Equal(red, Warning(shown).color);
        Host.Step(2, Frame); // past 0.5 s: white, still up
        Assert.Equal((Color.white, Color.white), (Warning(shown).color, _money.budgetText.color));
        Assert.True(shown.activeSelf);
        Host.Step(28, Frame); // 1.95 s
        Assert.True(shown.activeSelf);
        Host.Step(2, Frame);
        Assert.False(shown.activeSelf);
    }

    /// <summary>
    /// Deactivating the object cuts the flash off while the texts are red, so its remaining stages
    /// can no longer whiten and hide them. No frame runs between the toggle and the checks, which
    /// means the clean-up has to happen within SetActive itself.
    /// </summary>
    [Fact]
    public void DisablingMidFlashPutsTheWarningAwayForGood()
    {
        UIController.MenuState = MenuState.Campaign;
        Assert.False(_money.AddMoney(1, -1, false));
        Host.Step(2, Frame);
        Assert.True(_money.fullBuyText.activeSelf);

        _money.gameObject.SetActive(false);
        _money.gameObject.SetActive(true);
        Assert.False(_money.fullBuyText.activeSelf);
        Assert.Equal((Color.white, Color.white), (Warning(_money.fullBuyText).color, _money.budgetText.color));
        // With the two frames above this makes 0.6 s, past the point where a flash still running
        // would have changed colour.
        Host.Step(10, Frame); // the stopped flash does not come back
        Assert.Equal(Color.white, Warning(_money.fullBuyText).color);
        Assert.False(_money.fullBuyText.activeSelf);
    }

    [Fact]
    public void SandboxAddsUpArmyValuesAndRefusesNothing()
    {
        UIController.MenuState = MenuState.Sandbox;
        Assert.True(_money.AddMoney(2, 120, false));
        Assert.True(_money.AddMoney(2, 120, false));
        Assert.Equal((240, "240"), (_money.Money1, _money.moneyTextRight.text));
        Assert.True(_money.AddMoney(2, -120, false));
        Assert.Equal("120", _money.moneyTextRight.text);
        // SubtractMoney takes the amount as a positive number: 120 - 500 gives -380, which Sandbox
        // accepts as it does any debt.
        Assert.True(_money.SubtractMoney(2, 500, false));
        Assert.Equal((-380, "-380"), (_money.Money1, _money.moneyTextRight.text));
        Assert.Equal((0, "0"), (_money.Money2, _money.moneyTextLeft.text));
        Assert.True(LeftShown && RightShown);
        Assert.False(_money.fullBuyText.activeSelf);
        Assert.Empty(Log.Entries);

        // Clean zeroes the counter first, so it lands exactly on int.MaxValue. One more would wrap
        // to int.MinValue in plain int arithmetic; the sum is capped instead, and the call still
        // answers true.
        _money.AddMoney(1, int.MaxValue, true);
        Assert.True(_money.AddMoney(1, 1, false));
        Assert.Equal(int.MaxValue, _money.Money2); // held at the top, not wrapped to a huge debt
    }

    [Theory]
    // team → which counter moves: Money2 is team 1's (left), Money1 team 2's (right); any team but 2 is team 1
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(7, false)]
    [InlineData(0, false)]
    [InlineData(-2, false)]
    public void TeamTwoOwnsMoney1AndEveryOtherTeamMoney2(int team, bool second)
    {
        UIController.MenuState = MenuState.Sandbox;
        // Both counters start at the same non-zero value, so a change to the wrong one shows. The
        // side that does not move must read "5" as well, so its text has to follow the plain
        // assignment.
        _money.Money1 = 5;
        _money.Money2 = 5;
        Assert.True(_money.AddMoney(team, 10, false));
        Assert.Equal(second ? (15, 5) : (5, 15), (_money.Money1, _money.Money2));
        Assert.Equal(second ? ("15", "5") : ("5", "15"), (_money.moneyTextRight.text, _money.moneyTextLeft.text));
    }

    /// <summary>
    /// A refusal undoes only the change, not the cleaning: in the third row 100 is zeroed, 0 - 10
    /// is refused, and the counter stays at 0. Without clean, the fourth row keeps its 100.
    /// </summary>
    [Theory]
    // mode, start, change, clean → answer, counter after
    [InlineData(MenuState.Sandbox, 123, 500, true, true, 500)]
    [InlineData(MenuState.Campaign, 123, 500, true, true, 500)]
    [InlineData(MenuState.Campaign, 100, -10, true, false, 0)] // zeroed first, then the cost no longer fits
    [InlineData(MenuState.Campaign, 100, -101, false, false, 100)]
    [InlineData(MenuState.Online, 100, -100, false, true, 0)]
    [InlineData(MenuState.Sandbox, 100, -101, false, true, -1)]
    public void CleanZeroesTheCounterBeforeTheChange(MenuState mode, int start, int change, bool clean, bool accepted, int after)
    {
        UIController.MenuState = mode;
        _money.Money2 = start;
        Assert.Equal(accepted, _money.AddMoney(1, change, clean));
        Assert.Equal(after, _money.Money2);
        Assert.Equal(after.ToString(), _money.moneyTextLeft.text);
    }

    [Fact]
    public void BudgetModesShowOnlyTheActingSideAndOnlineEchoesItsBudget()
    {
        UIController.MenuState = MenuState.Online;
        _money.AddMoney(2, 900, true);
        Assert.Equal((false, true), (LeftShown, RightShown));
        Assert.Equal("900", _money.budgetPVPText.text);
        _money.AddMoney(2, -250, false);
        Assert.Equal("650", _money.budgetPVPText.text);
        // One more than the 650 left, the smallest cost that must be refused.
        Assert.False(_money.AddMoney(2, -651, false));
        Assert.Equal("650", _money.budgetPVPText.text); // a refusal writes nothing
        _money.SetBudgetText();
        Assert.Equal((false, true), (_money.budgetText.gameObject.activeSelf, _money.budgetPVPParent.activeSelf));

        UIController.MenuState = MenuState.Campaign;
        _money.AddMoney(1, 300, true);
        Assert.Equal((true, false), (LeftShown, RightShown));
        // The button method takes no team; after team 1's 300 it brings the budget to 360, which
        // SetBudgetText then shows.
        _money.BtnAddMoney(60);
        _money.SetBudgetText();
        Assert.Equal((true, false), (_money.budgetText.gameObject.activeSelf, _money.budgetPVPParent.activeSelf));
        Assert.Equal("360", _money.budgetText.text);
        Assert.Equal("650", _money.budgetPVPText.text); // only Online writes there

        // Sandbox has no budget: both displays go, the number is left alone, and both counters show again.
        UIController.MenuState = MenuState.Sandbox;
        // Set to a value unlike the 360 on display, so that a budget text rewritten in Sandbox
        // would show up as "7".
        _money.Money2 = 7;
        _money.SetBudgetText();
        Assert.Equal((false, false), (_money.budgetText.gameObject.activeSelf, _money.budgetPVPParent.activeSelf));
        Assert.Equal("360", _money.budgetText.text);
        _money.AddMoney(2, 0, true);
        Assert.True(LeftShown && RightShown);
    }

    [Fact]
    public void EachClearButtonHandsItsSideToTheBrush()
    {
        UIController.MenuState = MenuState.Sandbox;
        var cleared = new List<int>();
        // The controller does not clear units itself: it passes the team number on, 1 for the left
        // button and 2 for the right.
        _money.onClearSide = cleared.Add;
        _money.AddMoney(1, 0, true);
        _money.AddMoney(2, 0, true);

        Assert.True(UIAutomation.Click(Host, "ClearLeft"));
        Assert.True(UIAutomation.Click(Host, "ClearRight"));
        Assert.Equal([1, 2], cleared);

        // In Campaign the right side is not the player's: its counter and clear button are hidden together.
        UIController.MenuState = MenuState.Campaign;
        // AddMoney for team 1 is what hides the right side in Campaign, so it has to come before
        // the frame and the lookup that expects no button.
        _money.AddMoney(1, 300, true);
        Host.Step(1, Frame);
        Assert.Null(UIAutomation.Find("ClearRight"));
        Assert.True(UIAutomation.Click(Host, "ClearLeft"));
        Assert.Equal([1, 2, 1], cleared);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    [InlineData(-1)]
    public void ClearingANonexistentSideFailsNamingIt(int team)
    {
        int calls = 0;
        _money.onClearSide = _ => calls++;
        var e = Assert.Throws<ArgumentException>(() => _money.ClearSide(team));
        // ArgumentException adds the parameter name to Message when it is given one, so this exact
        // match also requires that none is passed. The handler must not run for a bad team.
        Assert.Equal("Invalid team index: " + team, e.Message);
        Assert.Equal(0, calls);
    }
}
