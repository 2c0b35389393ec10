using Brawlfield.Engine;

namespace Brawlfield.Game.foundation;

/// <summary>For components that exist once for the whole run: the first one becomes the instance and outlives scene
/// changes (one per host, as <c>PerHost&lt;T&gt;</c>); one that arrives later (with a scene that carries its own) removes itself.</summary>
public static class RunSingleton
{
    /// <summary>False when another instance was there first; <paramref name="self"/>'s object is then on its way out.</summary>
    public static bool Claim<T>(T self) where T : Component
    {
        var instance = PerHost<T>.Value;
        if (instance && instance != self)
        {
            EngineObject.Destroy(self.gameObject);
            return false;
        }
        PerHost<T>.Value = self;
        EngineObject.DontDestroyOnLoad(self.gameObject);
        return true;
    }
}
