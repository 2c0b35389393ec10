using System.Collections;
using Brawlfield.Engine;

namespace Brawlfield.Game.services;

/// <summary>Wraps the advertising platform: keeps one rewarded advert loaded, retries failed loads with growing waits,
/// runs exactly one of the caller's two actions per view and reports each view's revenue.</summary>
public class AdsManager : Behaviour
{
    public static AdsManager instance { get => PerHost<AdsManager>.Value; set => PerHost<AdsManager>.Value = value; }

    public const string AdImpressionEvent = "ad_impression";
    public const string ShowEvent = "Show_Reward_Ads";
    /// <summary>The attribution service's code for a rewarded advert.</summary>
    public const int RewardedAdType = 1;

    [Authored]
    public string sdkKey, adUnitIdReward, networkAppId;
    public int retryAttemptReward;
    public bool rewardClosedFlag, rewardCompletedFlag, checkTimeAds;
    public Action rvCompletetd, rvFailed;
    [NoClone] public AdPlatform platform;
    /// <summary>Seconds of the wait before the last retried load.</summary>
    [NoClone] public float lastRetryDelay;

    // Notices may come from another thread; the flags and actions of a view change only under this lock.
    [NoClone] readonly object _gate = new();
    [NoClone] int _mainThread;
    [NoClone] bool _started;

    protected override void Awake()
    {
        if (instance && instance != this)
        {
            Destroy(this);
            return;
        }
        instance = this;
        _mainThread = Environment.CurrentManagedThreadId;
        if (!platform) platform = GetComponent<AdPlatform>() ?? gameObject.AddComponent<AdPlatform>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Wait before the next load after <paramref name="failedInARow"/> failures: 2, 4, 8, 16, 32, then 64 s.</summary>
    public static float RetryDelay(int failedInARow) => 1 << Math.Clamp(failedInARow, 1, 6);

    /// <summary>Starts the platform with the stored identifiers. Stored identifiers that are not sound leave adverts off.</summary>
    public bool InitAds()
    {
        if (_started) return true;
        sdkKey = AdSettings.SdkKey;
        adUnitIdReward = AdSettings.RewardUnitId;
        networkAppId = AdSettings.NetworkAppId;
        var problems = AdSettings.Problems(sdkKey, adUnitIdReward, networkAppId);
        if (problems.Count > 0)
        {
            foreach (var p in problems) Log.Error(p + "; adverts stay off");
            return false;
        }
        _started = true;
        platform.RevenuePaid += OnAdRevenuePaid;
        platform.SetSdkKey(sdkKey);
        platform.Initialise(OnPlatformInitialised);
        return true;
    }

    void OnPlatformInitialised()
    {
        platform.Loaded += _ => retryAttemptReward = 0;
        platform.LoadFailed += OnRewardedLoadFailed;
        platform.DisplayFailed += (_, error) =>
        {
            Log.Warning("Rewarded advert failed to show: " + error);
            LoadRewardedAd();
        };
        platform.Clicked += _ => checkTimeAds = true;
        platform.Hidden += _ => OnRewardedHidden();
        platform.RewardReceived += _ => OnRewardReceived();
        LoadRewardedAd();
    }

    void LoadRewardedAd()
    {
        if (platform && platform.initialised) platform.LoadRewardedAd(adUnitIdReward);
    }

    void OnRewardedLoadFailed(string unitId, string error)
    {
        retryAttemptReward++;
        lastRetryDelay = RetryDelay(retryAttemptReward);
        Log.Info($"Rewarded advert failed to load ({error}); trying again in {lastRetryDelay} s");
        StartCoroutine(LoadAfter(lastRetryDelay));
    }

    // Real time: a paused game still gets its advert back.
    IEnumerator LoadAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        LoadRewardedAd();
    }

    internal void OnRewardReceived()
    {
        lock (_gate) rewardCompletedFlag = true;
    }

    internal void OnRewardedHidden()
    {
        lock (_gate) rewardClosedFlag = true;
        // Off the main thread the outcome waits for the next frame's check, so the caller's action runs on the main thread.
        if (Environment.CurrentManagedThreadId == _mainThread) DeliverOutcome();
    }

    protected override void Update() => DeliverOutcome();

    void DeliverOutcome()
    {
        Action run;
        lock (_gate)
        {
            if (!rewardClosedFlag) return;
            rewardClosedFlag = false;
            run = rewardCompletedFlag ? rvCompletetd : rvFailed;
            rewardCompletedFlag = false;
            // A view pays once, however often the platform repeats its notices.
            rvCompletetd = rvFailed = null;
        }
        LoadRewardedAd();
        run?.Invoke();
    }

    /// <summary>Shows the loaded rewarded advert. True when one was ready and is showing; then exactly one of the actions
    /// runs once it closes. False when none was ready; then neither runs, nor do the actions of an earlier view.</summary>
    public bool ShowReward(Action onCompleted, Action onFailed)
    {
        bool ready = isAvailableVideo();
        lock (_gate)
        {
            rewardClosedFlag = rewardCompletedFlag = false;
            rvCompletetd = ready ? onCompleted : null;
            rvFailed = ready ? onFailed : null;
        }
        if (!ready)
        {
            Log.Info("Ad not ready");
            return false;
        }
        Log.Info("Showing");
        platform.ShowRewardedAd(adUnitIdReward);
        TorvikBridge.LogEvent(ShowEvent);
        return true;
    }

    /// <summary>Whether a rewarded advert is loaded.</summary>
    public bool isAvailableVideo() => _started && platform && platform.IsRewardedAdReady(adUnitIdReward);

    void OnAdRevenuePaid(AdImpression ad)
    {
        var analytics = TorvikBridge.instance ? TorvikBridge.instance.analytics : null;
        if (analytics) analytics.LogAdImpression(AdPlatform.MediationName, ad.NetworkName, ad.UnitId, ad.Format, ad.Revenue);
        else
        {
            Log.Warning("No analytics manager: the ad revenue goes straight to the analytics service");
            AnalyticsService.LogEvent(AdImpressionEvent,
            [
                new("ad_platform", AdPlatform.MediationName), new("ad_source", ad.NetworkName), new("ad_unit_name", ad.UnitId),
                new("ad_format", ad.Format), new("value", ad.Revenue), new("currency", "USD"),
            ]);
        }
        Log.Info("----------------------------- : " + ad.UnitId);
        AttributionService.TrackAdImpression(new AdRevenueRecord(AdPlatform.MediationName, networkAppId, ad.UnitId, RewardedAdType,
            ad.Revenue * 1000.0, "USD", AdPlatform.MediationName, Rendered: true));
    }
}
