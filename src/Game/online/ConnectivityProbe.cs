using Brawlfield.Engine;

namespace Brawlfield.Game.online;

/// <summary>Asks whether the web page held in the settings answers. The request runs in the background, so a caller that
/// asks and reads <see cref="isConnected"/> at once reads the previous answer. It also asks once when it starts.</summary>
public class ConnectivityProbe : Behaviour
{
    /// <summary>The settings key of the page asked.</summary>
    public const string AddressKey = "OnlineProbeAddress";
    /// <summary>The page asked when the settings name none.</summary>
    public const string DefaultAddress = "https://example.com/";

    /// <summary>The last completed request ended without error.</summary>
    public bool isConnected;

    /// <summary>Requests finished so far (answered or failed), for callers that wait for a fresh answer.</summary>
    public int completed;

    /// <summary>Real seconds a request may take before it counts as failed.</summary>
    public float timeoutSeconds = WebProbe.DefaultTimeoutSeconds;

    /// <summary>The newest request, done once its answer is posted to the main thread (the next frame applies it); null
    /// before the first. A caller that drives frames itself waits on it to keep the answer in step with its clock.</summary>
    public Task Pending { get; private set; }

    // Answers can land out of order (a stalled request times out after a newer one was answered): only a newer one
    // than the last applied may change the verdict.
    [NoClone] long _asked, _applied;
    [NoClone] string _refused;

    /// <summary>The page asked: the settings' address, or the default.</summary>
    public static string Address
    {
        get
        {
            var stored = Settings.GetString(AddressKey, DefaultAddress);
            return string.IsNullOrWhiteSpace(stored) ? DefaultAddress : stored.Trim();
        }
    }

    /// <summary>Whether <paramref name="address"/> is a page the probe may ask: an absolute http or https address.</summary>
    public static bool IsUsable(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    protected override void Start() => Check();

    /// <summary>Sends one request; its answer lands in <see cref="isConnected"/> during a later frame.</summary>
    public void Check()
    {
        long ticket = ++_asked;
        var address = Address;
        if (!IsUsable(address))
        {
            // Said once per bad value, not once a second while the watchdog retries.
            if (_refused != address) Log.Warning($"Setting \"{AddressKey}\" = '{address}' is not an absolute http(s) address, so the game reads as offline");
            _refused = address;
            Pending = Task.CompletedTask;
            GameHost.Current.Post(() => Land(ticket, false));
            return;
        }
        _refused = null;
        Pending = WebProbe.Check(address, ok => Land(ticket, ok), timeoutSeconds);
    }

    void Land(long ticket, bool ok)
    {
        if (!this) return;
        completed++;
        if (ticket < _applied) return;
        _applied = ticket;
        isConnected = ok;
    }
}
