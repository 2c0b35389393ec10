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

    /// <summary>The page asked: the settings' address, or the default.</summary>
    public static string Address => throw new NotImplementedException();

    /// <summary>Sends one request; its answer lands in <see cref="isConnected"/> during a later frame.</summary>
    public void Check() => throw new NotImplementedException();
}
