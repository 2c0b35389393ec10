namespace Brawlfield.Game.Tests.Campaign;

/// <summary>How the campaign tests watch a rewarded advert: make one ready, see it open, end it with or without its reward.
/// Every campaign test goes through here, so a new advert backend changes only this file.</summary>
static class TestAdverts
{
    public static void Reset() => RewardAdStandIn.Reset();
    public static void MakeReady() => RewardAdStandIn.ready = true;
    public static bool IsOpen => RewardAdStandIn.IsOpen;
    public static void Close(bool rewarded) => RewardAdStandIn.Close(rewarded);
}
