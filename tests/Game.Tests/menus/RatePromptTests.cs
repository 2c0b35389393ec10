/*
 * Checks the rating prompt on a bare UIController, without the game scene: the constructor adds
 * the controller and has MainMenu build the prompt under a new canvas. BattleEnds calls
 * CheckShowRate, which counts in Settings and opens the prompt when the count is full; Open plays
 * one such round. Tests then pick stars and send the rating, by clicks or direct calls, and read
 * the outcome back from Settings, so starting values are stored before Open.
 */
using Brawlfield.Engine;
using Brawlfield.Game.foundation;
using Brawlfield.Game.menus;

namespace Brawlfield.Game.Tests.Menus;

/// <summary>The rating prompt: every sixth battle end until rated, a later button that waits 3 s, and the reward.</summary>
public class RatePromptTests : GameTest
{
    readonly UIController _ui;
    readonly GameObject _prompt;

    public RatePromptTests()
    {
        _ui = new GameObject("UIController").AddComponent<UIController>();
        _prompt = MainMenu.CreateRatePrompt(Canvas.Create().transform, _ui);
        Host.Step(1);
    }

    void BattleEnds(int times)
    {
        for (int i = 0; i < times; i++) _ui.CheckShowRate();
    }

    /// <summary>
    /// Needs a play count of 0 and no stored rating; otherwise the prompt would come at another
    /// call or not at all.
    /// </summary>
    void Open()
    {
        BattleEnds(UIController.RateEvery);
        Assert.True(_prompt.activeSelf);
    }

    [Fact]
    public void ThePromptComesAtEverySixthBattleEndUntilThePlayerRates()
    {
        BattleEnds(5);
        Assert.False(_prompt.activeSelf);
        Assert.Equal(5, Settings.GetInt(UIController.PlayCountKey));
        BattleEnds(1);
        Assert.True(_prompt.activeSelf);
        Assert.Equal(0, Settings.GetInt(UIController.PlayCountKey));
        Assert.False(_ui.rateBtn.interactable, "nothing to send before a star is chosen");
        Assert.True(_ui.tapStarToRateText.activeSelf);

        _ui.StarSelect(3);
        _ui.RateNow();
        Assert.False(_prompt.activeSelf);
        BattleEnds(5);
        Assert.False(_prompt.activeSelf);
        BattleEnds(1);
        Assert.True(_prompt.activeSelf, "three stars stored nothing, so it asks again six battles later");

        _ui.StarSelect(4);
        _ui.RateNow();
        // Twenty ends would pass the sixth three times, yet the prompt stays shut and the count
        // stays 0: a stored rating stops the counting too.
        BattleEnds(20);
        Assert.False(_prompt.activeSelf);
        Assert.Equal(0, Settings.GetInt(UIController.PlayCountKey));
    }

    [Fact]
    public void LaterDoesNothingForThreeSecondsThenCloses()
    {
        Open();
        // 2.9 s and then 0.2 s more give 3.1 s, so the two checks sit on either side of the limit.
        Host.RunFor(2.9f);
        Assert.False(_ui.laterBtn.activeSelf);
        _ui.RateLater();
        Assert.True(_prompt.activeSelf);
        Host.RunFor(0.2f);
        Assert.True(_ui.laterBtn.activeSelf);
        UIAutomation.Click(Host, "LaterButton");
        Host.Step(1);
        Assert.False(_prompt.activeSelf);
    }

    /// <summary>
    /// Three stars store and pay nothing. Four or five with rate type 1 store the rating and pay
    /// 5000 coins and 2 tokens on top of the default 10. Rate type 0 stores it without paying.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 0, 0, 10)]
    [InlineData(4, 1, 1, 5000, 12)]
    [InlineData(5, 1, 1, 5000, 12)]
    [InlineData(5, 0, 1, 0, 10)]
    public void RatingStoresAndPaysOnlyFromFourStars(int stars, int rateType, int rated, int coins, int tokens)
    {
        Settings.SetInt(UIController.RateTypeKey, rateType);
        Open();
        UIAutomation.Click(Host, "Star" + stars);
        Host.Step(1);
        Assert.Equal(stars, _ui.starCount);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < stars), _ui.stars.Select(s => s.activeSelf));
        Assert.True(_ui.rateBtn.interactable);
        UIAutomation.Click(Host, "RateButton");
        Host.Step(1);
        Assert.False(_prompt.activeSelf);
        Assert.Equal(rated, Settings.GetInt(UIController.RateKey));
        Assert.Equal(coins, Settings.GetInt(UIController.CoinsKey));
        Assert.Equal(tokens, Settings.GetInt(UIController.TokenKey, UIController.DefaultTokens));
    }

    [Fact]
    public void TheRewardAddsToWhatIsThere()
    {
        Settings.SetInt(UIController.RateTypeKey, 1);
        Settings.SetInt(UIController.CoinsKey, 120);
        Settings.SetInt(UIController.TokenKey, 3);
        Open();
        _ui.StarSelect(5);
        _ui.RateNow();
        // 120 + 5000 coins and 3 + 2 tokens.
        Assert.Equal((5120, 5), (Settings.GetInt(UIController.CoinsKey), Settings.GetInt(UIController.TokenKey)));
    }
}
