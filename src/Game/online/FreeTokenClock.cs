using System.Globalization;
using Brawlfield.Engine;
using Brawlfield.Game.services;

namespace Brawlfield.Game.online;

/// <summary>Gives a token back every 300 s of game time while the purse is below full, showing the time left; and the
/// advert that gives two.</summary>
public class FreeTokenClock : Behaviour
{
    [Authored] public Text nextFreeTokenText, onlineTokenText;

    /// <summary>Seconds left until the next free token; exactly 300 while no countdown runs.</summary>
    public float timeToGetFreeToken = 300f;
    public int minutes, seconds;

    /// <summary>Called whenever the count changes, so the lobby can show it.</summary>
    public Action<int> onCount;

    public const float Period = 300f;
    public const string Label = "Next Free Token: ", AdvertEvent = "reward_get_free_token";

    [NoClone] Tween _countdown;

    /// <summary>A countdown runs.</summary>
    public bool Running => _countdown is { IsActive: true };

    /// <summary>Starts the countdown when the purse is below full and none runs.</summary>
    public void NextFreeToken()
    {
        if (OnlineTokens.Count > OnlineTokens.Full - 1 || Running || timeToGetFreeToken != Period) return;
        _countdown = Tween.Value(Period, 0f, Period, left => timeToGetFreeToken = left)
            .SetEase(Ease.Linear).SetLink(gameObject)
            .OnUpdate(ShowTimeLeft)
            .OnComplete(Given);
    }

    /// <summary>Shows a rewarded advert; a completed one gives two tokens (capped), logging "reward_get_free_token".</summary>
    public void WatchAdsToGetFreeToken()
    {
        AdsBridge.ShowRewardAds(() =>
        {
            OnlineTokens.AddFromAdvert();
            ShowCount();
            TorvikBridge.LogEvent(AdvertEvent);
        }, null);
    }

    /// <summary>The label for <paramref name="left"/> seconds: a second less, cut to whole seconds, never below zero.</summary>
    public static string LabelFor(float left, out int minutes, out int seconds)
    {
        int whole = Math.Max(0, (int)(left - 1f));
        minutes = whole / 60;
        seconds = whole % 60;
        return Label + string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }

    void ShowTimeLeft()
    {
        var text = LabelFor(timeToGetFreeToken, out minutes, out seconds);
        if (nextFreeTokenText) nextFreeTokenText.text = text;
    }

    void Given()
    {
        _countdown = null;
        timeToGetFreeToken = Period;
        OnlineTokens.AddFree();
        ShowCount();
        NextFreeToken();
    }

    /// <summary>Shows the stored count in <see cref="onlineTokenText"/> and reports it to <see cref="onCount"/>.</summary>
    public void ShowCount()
    {
        int count = OnlineTokens.Count;
        if (onlineTokenText) onlineTokenText.text = count.ToString(CultureInfo.InvariantCulture);
        onCount?.Invoke(count);
    }

    protected override void OnDestroy() => _countdown?.Kill();
}
