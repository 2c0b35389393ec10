using Brawlfield.Engine;

namespace Brawlfield.Game;

/// <summary>The entry point of rewarded adverts. This build has no advertising platform yet, so initialising only
/// records that the consent step has let adverts start.</summary>
public static class AdsBridge
{
    // Kept per host, so a new run (or test) starts uninitialised.
    static readonly WeakReference<GameHost> _initialisedFor = new(null);

    public static bool Initialized => _initialisedFor.TryGetTarget(out var h) && h == GameHost.Current && h != null;

    /// <summary>Starts the adverts; runs once per run, after the privacy consent step.</summary>
    public static void InitAds()
    {
        if (Initialized) return;
        _initialisedFor.SetTarget(GameHost.Current);
        Log.Info("Initialising adverts");
    }
}

/// <summary>The attribution service of this build: started after the adverts, it keeps nothing and sends nothing.</summary>
public static class AttributionService
{
    static readonly WeakReference<GameHost> _startedFor = new(null);

    public static bool Started => _startedFor.TryGetTarget(out var h) && h == GameHost.Current && h != null;

    public static void Start()
    {
        if (Started) return;
        _startedFor.SetTarget(GameHost.Current);
        Log.Info("Attribution started");
    }
}
