using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.campaign;
using Brawlfield.Game.foundation;
using Brawlfield.Game.menus;
using Brawlfield.Game.placement;
using Brawlfield.Game.services;

namespace Brawlfield.Game.Tests.Campaign;

/// <summary>The first campaign level played with the mouse from the main menu, as a player would: the real scene, level,
/// picker, brush, battle, results card, advert and wallet.</summary>
public class CampaignPlayTests : SceneTest
{
    public CampaignPlayTests() : base(() =>
    {
        Settings.SetInt(ConsentDialog.AnswerKey, 1);
        TorvikBridge.Create();
        return GameScene.Build();
    })
    {
        Frames(30);
    }

    int Budget => MoneyController.instance.Money2; // the player's side counts in money2

    [Fact]
    public void LevelOneIsWonDoubledPaidOnceAndLeadsToLevelTwo()
    {
        Assert.Equal(0, Settings.GetInt("Coins"));
        Click("CampaignButton");
        Frames(150); // the loading cover and the camera's glide
        Assert.True(Scene.Tutorial.tutorialPanel.activeSelf, "the campaign's tutorial shows on the first visit");
        Click("EndTutorial");
        Assert.Equal(MenuState.Campaign, UIController.MenuState);
        Assert.Equal(1, Settings.GetInt("Levels"));
        int budget = Budget;
        Assert.True(Scene.Brush.CurrentEnemyLayout.TilesLength > 0, "level 1's army stands on the field");

        // Axemen from the first tab, painted in a line on the player's half until the budget runs out.
        Click("Viking_Axe");
        Drag(new Vector3(-8f, 0f, -6f), new Vector3(-8f, 0f, 6f), 90);
        int placed = Scene.Brush.PlayerLayout.NumberOfUnitsInTeam(1);
        Assert.InRange(placed, 2, 20);
        Assert.InRange(Budget, 0, budget); // never below zero: painting stops when the money does
        Assert.True(Log.Contains("Insufficient Funds to Buy Unit!") || Budget < 120, "the brush stops at the budget");

        Click("StartButton");
        Assert.True(Scene.Manager.Playing);
        RunUntil(() => Scene.Results.gameObject.activeSelf, 200f, "the battle ends with the results card");
        Assert.Equal("WIN!", Scene.Results.textEndGame.text);
        int reward = LevelManagers.coinsReward;
        Assert.InRange(reward, 1, 10_000);
        Assert.Equal("Coins Reward: " + reward, Scene.Results.coinsText.text);

        Frames(70); // the card opens
        TestAdverts.MakeReady();
        Click("X2CoinsButton");
        Assert.True(TestAdverts.IsOpen);
        TestAdverts.Close(rewarded: true);
        Frames(2);
        Assert.Equal("Coins: " + 2 * reward, Scene.Results.coinsText.text);

        Click("ContinueButton");
        Frames(20);
        // Mid-burst: coins are in the air and nothing is paid yet.
        Assert.Equal(0, Settings.GetInt("Coins"));
        Assert.Contains(EngineObject.FindObjectsOfType<Image>(), img => img.gameObject.name.StartsWith("Coin") && img.isActiveAndEnabled);
        Assert.False(Scene.Results.continueBtn.gameObject.activeSelf, "continue goes while the coins fly");
        Scene.Results.EndGameBtn(); // and a second press pays nothing more
        RunUntil(() => !Scene.Results.gameObject.activeSelf, 5f, "the results card closes once the coins are in");

        Assert.Equal(2 * reward, Settings.GetInt("Coins"));
        Assert.Equal(2 * reward, CoinsManagers.instance.GetCoins());
        Assert.Equal(2, Settings.GetInt("Levels"));
        Assert.True(Settings.GetInt("LevelUnlock") >= 2);
        // Stored on disk at once: a fresh read of the file has them.
        var onDisk = File.ReadAllText(Path.Combine(Host.DataDir, Settings.FileName));
        Assert.Contains($"\"Coins\":{2 * reward}", onDisk.Replace(" ", ""));
    }
}
