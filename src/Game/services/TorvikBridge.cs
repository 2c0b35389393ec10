using Brawlfield.Engine;
using Brawlfield.Game.ui;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.services;

/// <summary>The one way the game reaches its outside services: analytics events, remote values, the store page and
/// the privacy consent. It lives for the whole run, across scene changes. The static calls work without it too, so a
/// headless battle still logs its events.</summary>
public class TorvikBridge : Behaviour
{
    public static TorvikBridge instance { get => PerHost<TorvikBridge>.Value; set => PerHost<TorvikBridge>.Value = value; }

    /// <summary>The settings key of the store page address, and the address used until one is set.</summary>
    public const string StoreUrlKey = "StoreUrl";
    public const string DefaultStoreUrl = "https://brawlfield.example/store";
    /// <summary>Drawn above every screen: the consent dialog must be answerable wherever it appears.</summary>
    public const int OverlaySortOrder = 1000;

    [Authored]
    public string url;
    [Authored]
    public AnalyticsManager analytics;
    [Authored]
    public ConsentDialog gdpr;

    /// <summary>Whether the consent platform asks for an entry point to the player's privacy options.</summary>
    public static bool PORS { get => HostState.Current.Get<Privacy>().optionsRequired; internal set => HostState.Current.Get<Privacy>().optionsRequired = value; }
    sealed class Privacy { internal bool optionsRequired; }

    /// <summary>What opens addresses. Unset, a windowed run uses the desktop's opener and a headless one opens nothing.</summary>
    public static IUrlOpener Opener { get => PerHost<IUrlOpener>.Value; set => PerHost<IUrlOpener>.Value = value; }

    /// <summary>A new bridge object; the bridge makes its own analytics manager and consent dialog.</summary>
    public static TorvikBridge Create() => new GameObject("TorvikBridge").AddComponent<TorvikBridge>();

    protected override void Awake()
    {
        if (!RunSingleton.Claim(this)) return;
        if (string.IsNullOrEmpty(url)) url = Settings.GetString(StoreUrlKey, DefaultStoreUrl);
        if (!analytics) analytics = GetComponent<AnalyticsManager>() ?? gameObject.AddComponent<AnalyticsManager>();
        if (!gdpr)
        {
            var overlay = UIStyle.Canvas("ServicesCanvas", OverlaySortOrder);
            overlay.transform.SetParent(transform, false);
            gdpr = ConsentDialog.Create(overlay.transform);
        }
    }

    protected override void Start()
    {
        if (instance != this) return;
        Time.targetFrameRate = 60;
        ConsentStep();
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        PORS = false;
    }

    void ConsentStep()
    {
        PORS = gdpr && gdpr.PrivacyOptionsRequired;
        if (!gdpr)
        {
            ConsentUpdated("no consent dialog");
            return;
        }
        gdpr.RequestConsentInfoUpdate(ConsentUpdated);
    }

    void ConsentUpdated(string error)
    {
        if (error != null) Log.Warning("Consent information: " + error);
        AdsBridge.InitAds();
        AttributionService.Start();
    }

    /// <summary>Logs one analytics event by name.</summary>
    public static void LogEvent(string eventName)
    {
        if (instance && instance.analytics) instance.analytics.LogGameEvent(eventName);
        else AnalyticsService.LogEvent(eventName);
    }

    /// <summary>Logs one analytics event with named values, in the order given.</summary>
    public static void LogEvent(string eventName, IReadOnlyList<EventParameter> parameters)
    {
        if (instance && instance.analytics) instance.analytics.LogGameEvent(eventName, parameters);
        else AnalyticsService.LogEvent(eventName, parameters);
    }

    /// <summary>The remote value of <paramref name="cfgName"/> as text; "" when none has been fetched.</summary>
    public static string GetConfig(string cfgName) =>
        instance && instance.analytics ? instance.analytics.GetConfigData(cfgName) : "";

    /// <summary>The store page address: the bridge's, or the stored setting when there is no bridge.</summary>
    public static string StoreUrl =>
        instance ? instance.url : GameHost.Current != null ? Settings.GetString(StoreUrlKey, DefaultStoreUrl) : DefaultStoreUrl;

    /// <summary>Opens the store page. Only an absolute http or https address is opened; anything else is refused in the log.
    /// Returns whether the address went to an opener.</summary>
    public static bool RateGame() => OpenAddress(StoreUrl);

    internal static bool OpenAddress(string address)
    {
        var uri = DesktopUrlOpener.Validate(address, out string problem);
        if (uri == null)
        {
            Log.Warning("Not opening the store page: " + problem);
            return false;
        }
        var opener = Opener ?? (GameHost.Current is { IsHeadless: false } ? DesktopUrlOpener.Instance : null);
        if (opener == null)
        {
            Log.Info($"Not opening {uri.AbsoluteUri}: no desktop on a headless run");
            return false;
        }
        try
        {
            opener.Open(uri);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"Could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
