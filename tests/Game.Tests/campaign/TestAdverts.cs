using Brawlfield.Engine;
using Brawlfield.Game.services;

namespace Brawlfield.Game.Tests.Campaign;

/// <summary>How the campaign tests watch a rewarded advert through the game's own advert stand-in: make one ready, see it
/// open, end it with or without its reward. Every campaign test goes through here.</summary>
static class TestAdverts
{
    const float Dt = 0.05f;

    // Adverts belong to the host of each test; there is nothing left over to clear.
    public static void Reset() { }

    public static void MakeReady()
    {
        AdsBridge.InitAds();
        GameHost.Current.RunUntil(() => AdsBridge.IsRewardReady, 10f, "a rewarded advert loads", Dt);
    }

    public static bool IsOpen => AdsBridge.IsShowing;

    /// <summary>Watched to the end (the reward is earned when the countdown runs out) or closed at once.</summary>
    public static void Close(bool rewarded)
    {
        if (rewarded)
        {
            var platform = AdsBridge.instance.adsManager.platform;
            GameHost.Current.RunFor(platform.viewSeconds + 0.2f, Dt);
        }
        if (!UIAutomation.Click(GameHost.Current, "AdClose")) throw new InvalidOperationException("the advert has no close button");
        GameHost.Current.Step(2, Dt);
    }
}
