namespace Brawlfield.Engine;

/// <summary>A loaded set of root objects. Objects marked to survive scene changes live in the persistent scene.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> _roots = new();
    public string name { get; }
    public bool isLoaded { get; internal set; } = true;
    public bool IsPersistent { get; }

    internal Scene(string name, bool persistent = false) { this.name = name; IsPersistent = persistent; }

    public IReadOnlyList<GameObject> GetRootGameObjects() => _roots.ToArray();
    public int rootCount => _roots.Count;

    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => name;
}

/// <summary>Progress of a scene load. Progress stops at 0.9 while activation is held back.</summary>
public sealed class AsyncOperation
{
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>When false the loaded scene waits at 0.9 progress until this is set.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation> completed;
    internal string sceneName;
    internal Task preload;
    internal float preloadProgress;
    internal void Complete() { progress = 1f; isDone = true; completed?.Invoke(this); }
}

/// <summary>Named scenes, built by code registered under their name, loaded now or in the background.</summary>
public static class SceneManager
{
    // Handlers belong to the host they were added under.
    sealed class Handlers { internal Action<Scene> loaded, unloaded; }
    static Handlers H => HostState.Current.Get<Handlers>();

    public static event Action<Scene> sceneLoaded { add => H.loaded += value; remove => H.loaded -= value; }
    public static event Action<Scene> sceneUnloaded { add => H.unloaded += value; remove => H.unloaded -= value; }

    /// <summary>Registers how a scene is built. <paramref name="preload"/> runs on a worker thread first
    /// (loading data, reporting 0..1 through its argument); <paramref name="build"/> then fills the new scene on the main thread.</summary>
    public static void Register(string sceneName, Action<Scene> build, Action<Action<float>> preload = null)
        => World.Require().SceneDefinitions[sceneName] = (build, preload);

    public static bool IsRegistered(string sceneName) => World.Require().SceneDefinitions.ContainsKey(sceneName);

    public static Scene GetActiveScene() => World.Require().ActiveScene;

    /// <summary>Replaces the active scene at the end of this frame.</summary>
    public static void LoadScene(string sceneName)
    {
        var w = World.Require();
        EnsureKnown(w, sceneName);
        w.PendingLoads.Add(new AsyncOperation { sceneName = sceneName, preloadProgress = 1f });
    }

    public static AsyncOperation LoadSceneAsync(string sceneName)
    {
        var w = World.Require();
        EnsureKnown(w, sceneName);
        var op = new AsyncOperation { sceneName = sceneName };
        var preload = w.SceneDefinitions[sceneName].preload;
        if (preload != null)
        {
            var state = HostState.Current;
            // A thread of its own: a busy pool (other hosts' work) must not hold the loading screen up.
            op.preload = Task.Factory.StartNew(() =>
            {
                // The loading thread reads this host's content.
                var previous = HostState.Enter(state);
                try { preload(p => op.preloadProgress = Math.Clamp(p, 0f, 1f)); }
                finally { HostState.Leave(previous); }
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        else op.preloadProgress = 1f;
        w.PendingLoads.Add(op);
        return op;
    }

    static void EnsureKnown(World w, string sceneName)
    {
        if (!w.SceneDefinitions.ContainsKey(sceneName))
            throw new ArgumentException($"Scene '{sceneName}' is not registered", nameof(sceneName));
    }

    internal static void RaiseLoaded(Scene s) => H.loaded?.Invoke(s);
    internal static void RaiseUnloaded(Scene s) => H.unloaded?.Invoke(s);
}
