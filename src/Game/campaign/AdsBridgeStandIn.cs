namespace Brawlfield.Game;

// Until the rewarded adverts arrive: an advert that plays at once and always rewards. The real AdsBridge member takes
// its place (a type's own member wins over this extension).
public static class AdsBridgeStandInExtensions
{
    extension(AdsBridge)
    {
        public static bool ShowRewardAds(Action onCompleted, Action onFailed)
        {
            onCompleted?.Invoke();
            return true;
        }
    }
}
