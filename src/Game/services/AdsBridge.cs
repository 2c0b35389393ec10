using System.Globalization;
using Brawlfield.Engine;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.services;

/// <summary>The entry point of rewarded adverts for the rest of the game. It lives for the whole run, across scene
/// changes, and is made by the first <see cref="InitAds"/>, which the privacy consent step calls.</summary>
public class AdsBridge : Behaviour
{
    public static AdsBridge instance { get => PerHost<AdsBridge>.Value; set => PerHost<AdsBridge>.Value = value; }

    [Authored]
    public AdsManager adsManager;
    [NoClone] bool _initialised;

    /// <summary>Whether adverts have been started in this run.</summary>
    public static bool Initialized => instance && instance._initialised;

    protected override void Awake()
    {
        if (!RunSingleton.Claim(this)) return;
        if (!adsManager) adsManager = GetComponent<AdsManager>() ?? gameObject.AddComponent<AdsManager>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Starts the adverts; runs once per run, after the privacy consent step.</summary>
    public static void InitAds()
    {
        var bridge = instance ? instance : new GameObject("AdsBridge").AddComponent<AdsBridge>();
        if (bridge._initialised) return;
        bridge._initialised = true;
        Log.Info("Initialising adverts");
        bridge.adsManager.InitAds();
    }

    /// <summary>Shows a rewarded advert: true when one is showing, and then exactly one of the actions runs once it closes;
    /// false when none is ready (or adverts never started), and then neither ever runs.</summary>
    public static bool ShowRewardAds(Action onCompleted, Action onFailed)
    {
        if (instance && instance.adsManager) return instance.adsManager.ShowReward(onCompleted, onFailed);
        Log.Info("Ad not ready");
        return false;
    }

    /// <summary>Whether an advert covers the screen now (the back key and other shortcuts should wait).</summary>
    public static bool IsShowing =>
        instance && instance.adsManager && instance.adsManager.platform && instance.adsManager.platform.State == AdPlatform.UnitState.Showing;

    /// <summary>Whether a rewarded advert is loaded and can be shown now.</summary>
    public static bool IsRewardReady => instance && instance.adsManager && instance.adsManager.isAvailableVideo();
}

/// <summary>One paid advert view as the attribution service receives it.</summary>
public readonly record struct AdRevenueRecord(string NetworkName, string NetworkAppId, string UnitId, int AdType,
    double RevenuePerThousand, string Currency, string MediationName, bool Rendered)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"network={NetworkName} app={NetworkAppId} unit={UnitId} type={AdType} cpm={RevenuePerThousand} currency={Currency} mediation={MediationName} rendered={Rendered}");
}

/// <summary>The attribution service of this build: started after the adverts, it keeps nothing and sends nothing;
/// the advert impressions it receives go to the game's log.</summary>
public static class AttributionService
{
    // Per host: whether attribution was started under it.
    sealed class Begun { internal bool started; }

    public static bool Started => GameHost.Current != null && HostState.Current.Get<Begun>().started;

    public static void Start()
    {
        if (Started) return;
        HostState.Current.Get<Begun>().started = true;
        Log.Info("Attribution started");
    }

    public static void TrackAdImpression(AdRevenueRecord record) => Log.Info("Attribution impression: " + record);
}
