using System.Globalization;
using Brawlfield.Engine;
using Brawlfield.Game.services;

namespace Brawlfield.Game.campaign;

/// <summary>The player's coin balance. It lives in the settings store under "Coins" and is written through on every
/// change, so a crash never loses a payment; every registered counter shows it.</summary>
public class CoinsManagers : Behaviour
{
    public const string CoinsKey = "Coins";
    /// <summary>What one completed coin advert pays.</summary>
    public const int AdvertCoins = 500;

    public static CoinsManagers instance { get => PerHost<CoinsManagers>.Value; set => PerHost<CoinsManagers>.Value = value; }

    public int coins;
    [Authored]
    public List<Text> coinsText = new();

    /// <summary>How every coin counter of the game writes a balance.</summary>
    public static string Format(int value) => value.ToString("N0", CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        if (instance && instance != this)
        {
            Log.Warning("A second coin wallet was made; the first one stays");
            Destroy(gameObject);
            return;
        }
        instance = this;
        if (Settings.HasKey(CoinsKey)) coins = Settings.GetInt(CoinsKey);
        else
        {
            Settings.SetInt(CoinsKey, 0);
            Settings.Save();
        }
        RefreshCounters();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Adds a counter and shows the balance on it at once.</summary>
    public void AddCounter(Text counter)
    {
        if (!counter || coinsText.Contains(counter)) return;
        coinsText.Add(counter);
        counter.text = Format(coins);
    }

    public void RefreshCounters()
    {
        foreach (var t in coinsText)
            if (t) t.text = Format(coins);
    }

    void Save()
    {
        Settings.SetInt(CoinsKey, coins);
        Settings.Save();
    }

    public void IncrementCoins(int coinsVal)
    {
        coins += coinsVal;
        Save();
        RefreshCounters();
    }

    /// <summary>Spends without checking: a caller that must not overdraw compares <see cref="GetCoins"/> with the price.</summary>
    public void DecrementCoins(int coinsVal)
    {
        coins -= coinsVal;
        Save();
        RefreshCounters();
    }

    /// <summary>The stored balance.</summary>
    public int GetCoins() => Settings.GetInt(CoinsKey);

    /// <summary>The coin offer: a completed advert pays <see cref="AdvertCoins"/>; an aborted one pays nothing.</summary>
    public void WatchAdsToGetCoins()
    {
        AdsBridge.ShowRewardAds(() =>
        {
            if (!this) return;
            coins += AdvertCoins;
            Save();
            RefreshCounters();
            TorvikBridge.LogEvent("reward_coinpopup");
        }, null);
    }
}
