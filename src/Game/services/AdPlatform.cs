using Brawlfield.Engine;

namespace Brawlfield.Game.services;

/// <summary>What the platform reports when a shown advert has earned money.</summary>
public readonly record struct AdImpression(string NetworkName, string UnitId, string Format, double Revenue);

/// <summary>The advertising platform of this build. It serves one kind of advert, a rewarded card of its own that
/// promotes the game, from a house network: loads take a moment and may fail (setting
/// <see cref="AdSettings.LoadFailureRateKey"/>), and a shown card pays its reward once its countdown has run out.
/// Every notice is raised on the main thread. All its clocks run on real time, so pausing the game does not stop them.</summary>
public class AdPlatform : Behaviour
{
    public const string MediationName = "Brawlfield Mediation";
    public const string HouseNetwork = "Brawlfield House";
    public const string RewardedFormat = "REWARDED";
    /// <summary>Above every screen and dialog of the game.</summary>
    public const int PanelSortOrder = 1100;

    public enum UnitState { Idle, Loading, Ready, Showing }

    /// <summary>Seconds of real time before initialisation reports, a load ends and a card pays.</summary>
    [Authored(Min = 0)]
    public float initSeconds = 0.25f, loadSeconds = 1.5f, viewSeconds = 5f;
    /// <summary>What one view earns, in US dollars.</summary>
    [Authored(Min = 0)]
    public double revenuePerView = 0.012;

    public event Action<string> LoadRequested, Loaded, Displayed, Clicked, Hidden, RewardReceived;
    public event Action<string, string> LoadFailed, DisplayFailed;
    public event Action<AdImpression> RevenuePaid;

    [NoClone] public string sdkKey;
    [NoClone] public bool initialised;
    [NoClone] public AdPanel panel;
    [NoClone] Action _onInitialised;
    [NoClone] float _initLeft = -1f, _loadLeft;
    [NoClone] string _unit;
    [NoClone] UnitState _state;

    public UnitState State => _state;

    public void SetSdkKey(string key) => sdkKey = key;

    /// <summary>Starts the platform; <paramref name="onInitialised"/> runs once it is up.</summary>
    public void Initialise(Action onInitialised)
    {
        if (string.IsNullOrEmpty(sdkKey)) throw new InvalidOperationException("The advertising platform needs its application key before it starts");
        if (initialised)
        {
            onInitialised?.Invoke();
            return;
        }
        _onInitialised += onInitialised;
        if (_initLeft < 0f) _initLeft = initSeconds;
    }

    /// <summary>Starts loading the rewarded unit; a load already under way or a card already loaded is kept.</summary>
    public void LoadRewardedAd(string unitId)
    {
        if (!initialised) throw new InvalidOperationException("The advertising platform loads adverts only once it is initialised");
        if (_state != UnitState.Idle && unitId == _unit) return;
        if (_state == UnitState.Showing) return;
        _unit = unitId;
        _state = UnitState.Loading;
        _loadLeft = loadSeconds;
        LoadRequested?.Invoke(unitId);
    }

    public bool IsRewardedAdReady(string unitId) => _state == UnitState.Ready && unitId == _unit;

    public void ShowRewardedAd(string unitId)
    {
        if (!IsRewardedAdReady(unitId))
        {
            DisplayFailed?.Invoke(unitId, _state == UnitState.Showing ? "an advert is already showing" : "no advert is loaded");
            return;
        }
        if (!panel) panel = AdPanel.Create(this);
        _state = UnitState.Showing;
        panel.Open(viewSeconds);
        Displayed?.Invoke(unitId);
        RevenuePaid?.Invoke(new AdImpression(HouseNetwork, unitId, RewardedFormat, revenuePerView));
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (_initLeft >= 0f && (_initLeft -= dt) <= 0f)
        {
            _initLeft = -1f;
            initialised = true;
            var done = _onInitialised;
            _onInitialised = null;
            done?.Invoke();
        }
        if (_state == UnitState.Loading && (_loadLeft -= dt) <= 0f) FinishLoad();
    }

    void FinishLoad()
    {
        if (Random.Shared.NextSingle() < AdSettings.LoadFailureRate)
        {
            _state = UnitState.Idle;
            LoadFailed?.Invoke(_unit, "no fill");
        }
        else
        {
            _state = UnitState.Ready;
            Loaded?.Invoke(_unit);
        }
    }

    // The card's own reports.
    internal void CardCountedDown() { if (_state == UnitState.Showing) RewardReceived?.Invoke(_unit); }
    internal void CardClicked() { if (_state == UnitState.Showing) Clicked?.Invoke(_unit); }

    internal void CardClosed()
    {
        if (_state != UnitState.Showing) return;
        _state = UnitState.Idle;
        Hidden?.Invoke(_unit);
    }
}
