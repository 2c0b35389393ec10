using Brawlfield.Engine;

namespace Brawlfield.Game;

/// <summary>The analytics bridge. No service is behind it yet: events go to the log.</summary>
public static class TorvikBridge
{
    public static void LogEvent(string name) => Log.Info("Analytics event: " + name);
}
