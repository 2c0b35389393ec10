/*
 * Drives the coin wallet and checks that its balance, the settings file on disk and the labels
 * that show it agree after each change. The constructor builds one label, and Wallet() attaches it
 * to a new wallet, so a test that needs a starting balance stores it before that call. OnDisk()
 * parses the settings file itself instead of asking Settings, which exposes a change held only in
 * memory. The last test builds the whole game scene and checks that the rating reward and the
 * menu's purse use that same wallet.
 */
using System.Text.Json;
using Brawlfield.Engine;
using Brawlfield.Game.campaign;
using Brawlfield.Game.menus;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.Tests.Campaign;

public class CoinsManagersTests : GameTest
{
    readonly Text _counter;

    public CoinsManagersTests()
    {
        // The advert double keeps static state, so it is reset before and after each test; a ready
        // or open advert would otherwise carry over into the next one.
        TestAdverts.Reset();
        _counter = UIStyle.Label("Purse", Canvas.Create("Menu").transform, "", 30f, Color.white, TextAnchor.MiddleCenter);
    }

    public override void Dispose()
    {
        TestAdverts.Reset();
        base.Dispose();
    }

    CoinsManagers Wallet()
    {
        var wallet = new GameObject("CoinsManagers").AddComponent<CoinsManagers>();
        wallet.AddCounter(_counter);
        return wallet;
    }

    /// <summary>The balance as the settings file on disk holds it.</summary>
    static int OnDisk()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Settings.FilePath));
        return doc.RootElement.GetProperty("ints").GetProperty(CoinsManagers.CoinsKey).GetInt32();
    }

    [Fact]
    public void AFirstStartStoresAnEmptyPurse()
    {
        Assert.False(Settings.HasKey(CoinsManagers.CoinsKey));
        var wallet = Wallet();
        Assert.Equal((0, 0, "0"), (wallet.coins, OnDisk(), _counter.text));
    }

    public enum Change { Earn, Spend, CompletedAdvert, AbortedAdvert }

    /// <summary>
    /// A completed advert pays a fixed 500 and ignores amount: 120 + 500 = 620. The last row, 4990
    /// + 180 = 5170, takes the balance past a thousand.
    /// </summary>
    [Theory]
    [InlineData(120, Change.CompletedAdvert, 0, 620)]
    [InlineData(120, Change.AbortedAdvert, 0, 120)]
    [InlineData(30, Change.Spend, 50, -20)] // nothing stops an overdraft: callers check first
    [InlineData(120, Change.Earn, 0, 120)]
    [InlineData(4990, Change.Earn, 180, 5170)]
    public void EveryChangeIsOnDiskAndOnTheCountersAtOnce(int start, Change change, int amount, int expected)
    {
        Settings.SetInt(CoinsManagers.CoinsKey, start);
        Settings.Save(); // the disk holds the start balance, so a change that is not flushed shows
        var wallet = Wallet();
        var other = UIStyle.Label("Second", _counter.transform.parent, "stale", 30f, Color.white, TextAnchor.MiddleCenter);
        wallet.coinsText.Add(other);
        if (change is Change.CompletedAdvert or Change.AbortedAdvert)
        {
            TestAdverts.MakeReady();
            wallet.WatchAdsToGetCoins();
            Assert.True(TestAdverts.IsOpen);
            TestAdverts.Close(change == Change.CompletedAdvert);
            Assert.Equal(change == Change.CompletedAdvert ? 1 : 0, Log.Count("Analytics event: reward_coinpopup"));
            // An aborted advert only has to leave the balance alone, so this case ends before the
            // disk and label checks.
            if (change == Change.AbortedAdvert)
            {
                Assert.Equal((start, start), (wallet.coins, wallet.GetCoins()));
                return;
            }
        }
        else if (change == Change.Earn) wallet.IncrementCoins(amount);
        else wallet.DecrementCoins(amount);

        Assert.Equal((expected, expected, expected), (wallet.coins, wallet.GetCoins(), OnDisk()));
        Assert.Equal(CoinsManagers.Format(expected), _counter.text);
        Assert.Equal(_counter.text, other.text);
    }

    [Fact]
    public void TheRatingRewardAndTheMenuPurseGoThroughTheWallet()
    {
        var scene = GameScene.Build(new GameContent(["Only tip"], TutorialTexts.Load()));
        Host.Step(2, 1f / 60f);
        Assert.Same(CoinsManagers.instance, scene.Coins);
        scene.Coins.IncrementCoins(250);
        Assert.Equal("250", scene.Menu.coinsText.text);

        // Five stars followed by RateNow pay 5000 with this rate type: 250 + 5000 = 5250, shown
        // with a thousands separator.
        Settings.SetInt(UIController.RateTypeKey, 1);
        scene.UI.StarSelect(5);
        scene.UI.RateNow();
        Assert.Equal((5250, 5250), (scene.Coins.coins, OnDisk()));
        Assert.Equal("5,250", scene.Menu.coinsText.text);
    }
}
