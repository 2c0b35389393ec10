using System.Diagnostics;

namespace Brawlfield.Engine;

/// <summary>The running program: data folder, quitting, opening addresses, machine facts.</summary>
public static class Application
{
    public static string productName = "Brawlfield";

    /// <summary>The game's version ("0.23.0"), set once in Directory.Build.props and read from the built program, so
    /// the window, the log, crash reports and every file the game writes name the same one.</summary>
    public static string version { get; } = ReadVersion();

    static string ReadVersion()
    {
        var attr = typeof(Application).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false);
        string v = attr.Length > 0 ? ((System.Reflection.AssemblyInformationalVersionAttribute)attr[0]).InformationalVersion : null;
        if (string.IsNullOrWhiteSpace(v)) return "0.0.0";
        // The build adds "+<commit>" when it knows one; players and file headers get the plain number.
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }

    /// <summary>The system and runtime the game runs on, for logs and crash reports.</summary>
    public static string platformDescription =>
        $"{System.Runtime.InteropServices.RuntimeInformation.OSDescription} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}), " +
        $".NET {Environment.Version}";

    /// <summary>What this run should tell the player once about the run before it (it stopped on an error), or null.
    /// The program sets it at start; the main menu shows it the first time it opens and clears it.</summary>
    public static string startNotice
    {
        get => PerHost<Notice>.Value?.text;
        set => PerHost<Notice>.Value = value == null ? null : new Notice(value);
    }
    sealed record Notice(string text);

    /// <summary>The folder for settings, logs and the game's own files.</summary>
    public static string persistentDataPath => GameHost.Current?.DataDir ?? HostOptions.DefaultDataDir();

    public static bool isHeadless => GameHost.Current?.IsHeadless ?? true;

    public static void Quit() => GameHost.Quit();

    /// <summary>Opens a web address in the user's browser. Only http(s) addresses are opened, passed as a single argument (never through a shell).</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open '{url}': not an http(s) address");
            return false;
        }
        Log.Info($"Opening {uri.AbsoluteUri}");
        if (isHeadless) return true;
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}

public static class SystemInfo
{
    /// <summary>Memory the process may use, in megabytes (the machine's memory unless limited).</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    public static int processorCount => Environment.ProcessorCount;
    public static string operatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
}

/// <summary>Small text files of the game in the data folder, written atomically.</summary>
public static class DataFiles
{
    public static string PathOf(string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName) || fileName != Path.GetFileName(fileName))
            throw new ArgumentException($"'{fileName}' is not a plain file name", nameof(fileName));
        return Path.Combine(Application.persistentDataPath, fileName);
    }

    public static bool Exists(string fileName) => File.Exists(PathOf(fileName));

    public static string[] ReadLines(string fileName)
    {
        var p = PathOf(fileName);
        return File.Exists(p) ? File.ReadAllLines(p) : Array.Empty<string>();
    }

    public static void WriteLines(string fileName, IEnumerable<string> lines)
    {
        var p = PathOf(fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        var tmp = p + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var w = new StreamWriter(fs))
        {
            foreach (var l in lines) w.WriteLine(l);
            w.Flush();
            fs.Flush(true);
        }
        File.Move(tmp, p, overwrite: true);
    }
}

/// <summary>Asks whether a web page answers, off the main thread, and reports on the main thread.</summary>
public static class WebProbe
{
    /// <summary>Long enough for a slow network, short enough that a server that took the request and went silent reads
    /// as lost within a few seconds.</summary>
    public const float DefaultTimeoutSeconds = 3f;

    // Each request carries its own deadline.
    static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>Calls <paramref name="done"/> on the main thread, during a later frame, with whether the page answered
    /// with success (2xx) within <paramref name="timeoutSeconds"/> of real time. The task ends once the answer is
    /// posted, so a caller driving frames itself can wait for it and know the next frame delivers it.</summary>
    public static Task Check(string url, Action<bool> done, float timeoutSeconds = DefaultTimeoutSeconds)
    {
        var host = GameHost.Current ?? throw new InvalidOperationException("No engine is running");
        var limit = TimeSpan.FromSeconds(float.IsFinite(timeoutSeconds) && timeoutSeconds > 0f ? timeoutSeconds : DefaultTimeoutSeconds);
        return Task.Run(async () =>
        {
            bool ok;
            try
            {
                using var cts = new CancellationTokenSource(limit);
                using var resp = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token);
                ok = resp.IsSuccessStatusCode;
            }
            catch { ok = false; }
            host.Post(() => done(ok));
        });
    }
}
