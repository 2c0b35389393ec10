using System.Diagnostics;
using System.Runtime.InteropServices;
using Brawlfield.Engine;

namespace Brawlfield.Game.services;

/// <summary>Opens an address outside the game.</summary>
public interface IUrlOpener
{
    void Open(Uri address);
}

/// <summary>Hands an address to the desktop's own opener as one argument of a new process, never through a shell,
/// so nothing in the address can be read as a command.</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public static readonly DesktopUrlOpener Instance = new();

    public void Open(Uri address)
    {
        using var process = Process.Start(StartInfo(address, CurrentOS()));
    }

    static OSPlatform CurrentOS() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux;

    /// <summary>The process that opens <paramref name="address"/> on <paramref name="os"/>.</summary>
    public static ProcessStartInfo StartInfo(Uri address, OSPlatform os)
    {
        ArgumentNullException.ThrowIfNull(address);
        string opener = os == OSPlatform.Windows ? "explorer.exe" : os == OSPlatform.OSX ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(address.AbsoluteUri);
        return info;
    }

    /// <summary>The address as an absolute http or https URI, or null with the reason.</summary>
    public static Uri Validate(string address, out string problem)
    {
        if (string.IsNullOrWhiteSpace(address)) { problem = "the address is empty"; return null; }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.IsFile || string.IsNullOrEmpty(uri.Host))
        {
            problem = $"'{address}' is not an absolute http or https address";
            return null;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            problem = $"'{address}' is a {uri.Scheme} address, only http and https are opened";
            return null;
        }
        problem = null;
        return uri;
    }
}
