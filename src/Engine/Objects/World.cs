/*
 * Takes each component from Awake to OnDestroy and swaps scenes in between. Awaken calls Awake and
 * OnEnable at once but only queues the component for Start; RunPendingStarts calls Start and then
 * enters it in the per-frame lists its class has hooks for. Flags on the component, such as
 * _awoken, _enabledCalled and _started, record which hooks have run, so that repeated calls don't
 * repeat a hook. Destroy requests wait in a queue or a timed list until FlushDestroyed, which also
 * closes the gaps that removals leave in the per-frame lists. TypeHooks finds by reflection, once
 * per class, which lists a component needs.
 */
using System.Reflection;

namespace Brawlfield.Engine;

/// <summary>The object world of one running host: scenes, the life cycle, per-frame lists and deferred destruction.</summary>
internal sealed class World
{
    internal static World Current => HostState.Current.World;
    internal static World Require() => Current ?? throw new InvalidOperationException("No engine is running: create a GameHost first");

    internal readonly Scene Persistent = new("DontDestroyOnLoad", persistent: true);
    internal Scene ActiveScene = new("Untitled");
    internal readonly Dictionary<string, (Action<Scene> build, Action<Action<float>> preload)> SceneDefinitions = new();
    internal readonly List<AsyncOperation> PendingLoads = new();
    internal readonly RoutineScheduler Routines = new();

    /// <summary>
    /// Holds a component at most once; its _startQueued flag guards that without a search.
    /// </summary>
    readonly List<Component> _pendingStart = new();
    readonly PhaseList _update = new(), _fixed = new(), _late = new();
    readonly List<EngineObject> _destroyQueue = new();
    /// <summary>
    /// The time at is on the Time.time clock, so entries must be shifted whenever that clock is set
    /// back.
    /// </summary>
    readonly List<(EngineObject obj, float at)> _delayed = new();
    /// <summary>
    /// Mirrors _destroyQueue, so that a second request for the same instance is found without a
    /// search.
    /// </summary>
    readonly HashSet<EngineObject> _queued = new(ReferenceEqualityComparer.Instance);

    /// <summary>Rethrow exceptions from component hooks instead of logging them (tests).</summary>
    internal static bool RethrowExceptions
    {
        get => HostState.Current.RethrowExceptions;
        set => HostState.Current.RethrowExceptions = value;
    }

    // ---------- life cycle ----------

    internal void Awaken(Component c)
    {
        if (c._destroyed) return;
        if (!c._awoken)
        {
            // Set before the hook, so that an Awake that leads back here or into RefreshEnabled
            // can't run twice.
            c._awoken = true;
            Call(c, static x => x.Awake());
            // Awake may destroy or deactivate its own object. In the second case OnEnable waits
            // until SetHierarchyActive calls Awaken again, which then skips the Awake part.
            if (c._destroyed || !c.gameObject._activeInHierarchy) return;
        }
        if (c.enabled && !c._enabledCalled)
        {
            c._enabledCalled = true;
            Call(c, static x => x.OnEnable());
        }
        // OnEnable may have disabled or destroyed the component, so both are tested again. Once
        // _started is set, enabling it again queues nothing.
        if (!c._started && c.enabled && !c._destroyed) QueueStart(c);
    }

    void QueueStart(Component c)
    {
        if (c._startQueued) return;
        c._startQueued = true;
        _pendingStart.Add(c);
    }

    internal void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Starts may create objects whose starts run next frame.
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in batch)
        {
            // Reset before the skips below, or a component that is disabled now could never be
            // queued again.
            c._startQueued = false;
            if (c._destroyed || c._started) continue;
            if (!c.isActiveAndEnabled) continue; // will be queued again when enabled
            c._started = true;
            Call(c, static x => x.Start());
            // Start may destroy its own component, whose removal from the lists has then already
            // happened; adding it now would leave a dead entry.
            if (c._destroyed) continue;
            var flags = TypeHooks.Of(c.GetType());
            // Joining after Start means no per-frame hook comes before it. The component stays
            // listed while disabled, and Run passes over it.
            if (flags.Update) _update.Add(c);
            if (flags.FixedUpdate) _fixed.Add(c);
            if (flags.LateUpdate) _late.Add(c);
        }
    }

    internal void RefreshEnabled(Component c)
    {
        var go = c.gameObject;
        // Under an inactive object no hook is due; activation later reaches the component through
        // Awaken.
        if (!go._activeInHierarchy) return;
        if (c.enabled)
        {
            if (!c._awoken) { Awaken(c); return; }
            if (!c._enabledCalled)
            {
                c._enabledCalled = true;
                Call(c, static x => x.OnEnable());
            }
            if (!c._started) QueueStart(c);
        }
        else if (c._enabledCalled)
        {
            // OnDisable is paired with an earlier OnEnable: a component that never got the one
            // doesn't get the other.
            c._enabledCalled = false;
            c.StopAllCoroutines();
            Call(c, static x => x.OnDisable());
        }
    }

    internal void RefreshActive(GameObject go)
    {
        // The parent's flag already sums up everything above it, so one level is enough. A root
        // counts as having an active parent.
        bool parentActive = go.transform._parent == null || go.transform._parent.gameObject._activeInHierarchy;
        SetHierarchyActive(go, go.activeSelf && parentActive);
    }

    void SetHierarchyActive(GameObject go, bool active)
    {
        if (go._destroyed) return;
        // The recursion passes only the parent's state, so each object's own switch is applied
        // here. With an active parent, a child whose activeSelf is false stays inactive, and so do
        // its children.
        bool effective = active && go.activeSelf;
        if (go._activeInHierarchy != effective)
        {
            go._activeInHierarchy = effective;
            var comps = go._components.ToArray();
            if (effective)
            {
                // Tested before each component, because a hook of an earlier one may have
                // deactivated the object again.
                foreach (var c in comps) if (go._activeInHierarchy) Awaken(c);
            }
            else
            {
                foreach (var c in comps)
                {
                    if (!c._enabledCalled) continue;
                    c._enabledCalled = false;
                    c.StopAllCoroutines();
                    Call(c, static x => x.OnDisable());
                }
            }
        }
        // Passes the current flag rather than effective, since the hooks above may have changed
        // it. The copy allows hooks to alter the child list.
        foreach (var child in go.transform._children.ToArray()) SetHierarchyActive(child.gameObject, go._activeInHierarchy);
    }

    internal void BeforeReparent(GameObject go, GameObject newParent)
    {
        // Must run while the old parent is still set: a null parent is what marks the object as an
        // entry in its scene's root list.
        if (go.transform._parent == null) go._scene?.RemoveRoot(go);
    }

    internal void AfterReparent(GameObject go)
    {
        var parent = go.transform._parent;
        if (parent == null)
        {
            // An object that has no scene yet joins the active one; a former child keeps the scene
            // it shared with its parent.
            go._scene ??= ActiveScene;
            go._scene.AddRoot(go);
        }
        else SetScene(go, parent.gameObject._scene);
        RefreshActive(go);
    }

    static void SetScene(GameObject go, Scene s)
    {
        // Sets only the scene reference down the subtree; root lists are left to the callers.
        go._scene = s;
        foreach (var c in go.transform._children) SetScene(c.gameObject, s);
    }

    internal void MoveToPersistent(GameObject root)
    {
        // Leaving early keeps the root from being listed twice.
        if (root._scene == Persistent) return;
        root._scene?.RemoveRoot(root);
        SetScene(root, Persistent);
        Persistent.AddRoot(root);
    }

    // ---------- per-frame phases ----------

    internal void RunUpdate() => _update.Run(static c => c.Update());
    internal void RunFixedUpdate() => _fixed.Run(static c => c.FixedUpdate());
    internal void RunLateUpdate() => _late.Run(static c => c.LateUpdate());

    internal static void Call(Component c, Action<Component> hook)
    {
        // With rethrow on, the exception ends the caller's whole pass; otherwise it is logged and
        // the next component still gets its call.
        if (RethrowExceptions) { hook(c); return; }
        try { hook(c); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.gameObject?.name}': {e}"); }
    }

    internal static void Call(Action action, string what)
    {
        if (RethrowExceptions) { action(); return; }
        try { action(); }
        catch (Exception e) { Log.Error($"{what}: {e}"); }
    }

    // ---------- destruction ----------

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (obj is GameObject g && g._isTemplate) { g.MarkTemplateDestroyed(); return; }
        // At time 10 a delay of 2.5 is stored as 12.5. A zero or negative delay goes straight to
        // the queue for the next flush.
        if (delay > 0f) { _delayed.Add((obj, Time.time + delay)); return; }
        if (_queued.Add(obj)) _destroyQueue.Add(obj);
    }

    /// <summary>Objects due to go later keep the time they have left when the clock is set back.</summary>
    internal void ShiftDelayed(double by)
    {
        // If the clock goes from 100 to 0, by is -100 and an entry due at 103 moves to 3, still
        // three seconds away.
        for (int i = 0; i < _delayed.Count; i++) _delayed[i] = (_delayed[i].obj, (float)(_delayed[i].at + by));
        Routines.ShiftScaled(by);
    }

    internal void FlushDestroyed()
    {
        // Runs backwards, so that RemoveAt doesn't shift entries that are still to be checked.
        for (int i = _delayed.Count - 1; i >= 0; i--)
        {
            if (_delayed[i].at <= Time.time)
            {
                var o = _delayed[i].obj;
                _delayed.RemoveAt(i);
                if (o && _queued.Add(o)) _destroyQueue.Add(o);
            }
        }
        // OnDestroy may destroy more; keep draining.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        // Cleared only after draining, so a hook that destroys an object already handled in this
        // flush doesn't queue it again.
        _destroyQueue.Clear();
        _queued.Clear();
        // Compacting moves components to other slots, so it must not happen while Run is walking a
        // list.
        _update.Compact(); _fixed.Compact(); _late.Compact();
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj is null || obj._destroyed) return;
        // Transform has to be tested before Component, because it is one too and takes its whole
        // object with it.
        if (obj is GameObject go) DestroyGameObject(go);
        else if (obj is Transform t) DestroyGameObject(t.gameObject);
        else if (obj is Component c) DestroyComponent(c, detach: true);
    }

    void DestroyGameObject(GameObject go)
    {
        if (go._destroyed) return;
        // Disable the whole subtree first, then let every component see its destruction.
        if (go._activeInHierarchy) { go._activeInHierarchy = false; DisableTree(go); }
        DestroyTree(go);
        // Only the top object is unlinked; its descendants stay attached to their destroyed
        // parents.
        var parent = go.transform._parent;
        if (parent != null) parent.DropChild(go.transform);
        else go._scene?.RemoveRoot(go);
    }

    void DisableTree(GameObject go)
    {
        foreach (var c in go._components.ToArray())
        {
            // The caller has already cleared this object's active flag, so hooks see it as
            // inactive.
            if (!c._enabledCalled) continue;
            c._enabledCalled = false;
            c.StopAllCoroutines();
            Call(c, static x => x.OnDisable());
        }
        foreach (var child in go.transform._children.ToArray())
        {
            // An inactive child has had its OnDisable calls, and everything below it is inactive
            // as well.
            if (!child.gameObject._activeInHierarchy) continue;
            child.gameObject._activeInHierarchy = false;
            DisableTree(child.gameObject);
        }
    }

    void DestroyTree(GameObject go)
    {
        // No detaching one by one, as the whole object goes. Its own components come before those
        // of its children, and _destroyed is set after both.
        foreach (var c in go._components.ToArray()) DestroyComponent(c, detach: false);
        foreach (var child in go.transform._children.ToArray()) DestroyTree(child.gameObject);
        go._destroyed = true;
    }

    void DestroyComponent(Component c, bool detach)
    {
        if (c._destroyHandled) return;
        // Set before the hooks to stop re-entry, while _destroyed follows after them, so the
        // component doesn't yet count as destroyed inside its own OnDisable and OnDestroy.
        c._destroyHandled = true;
        // Mostly for a component destroyed on its own; for a whole object DisableTree has normally
        // cleared the flag.
        if (c._enabledCalled)
        {
            c._enabledCalled = false;
            Call(c, static x => x.OnDisable());
        }
        c.StopAllCoroutines();
        // A component whose Awake never ran gets no OnDestroy either.
        if (c._awoken) Call(c, static x => x.OnDestroy());
        c._destroyed = true;
        Transform.hierarchyVersion++;
        // A destroyed component stays in the pending starts until their pass skips it: taking it out here would search
        // the whole list, and stripping a thousand fresh copies made that quadratic.
        _update.Remove(c); _fixed.Remove(c); _late.Remove(c);
        if (detach) c.gameObject.DetachComponent(c);
    }

    // ---------- scenes ----------

    internal void ProcessSceneLoads()
    {
        for (int i = 0; i < PendingLoads.Count; i++)
        {
            var op = PendingLoads[i];
            // Tested first because a faulted task also reports IsCompleted. The failed load is
            // dropped and the current scene stays.
            if (op.preload != null && op.preload.IsFaulted)
            {
                PendingLoads.RemoveAt(i--);
                Log.Error($"Loading scene '{op.sceneName}' failed: {op.preload.Exception?.GetBaseException().Message}");
                continue;
            }
            bool ready = op.preload == null || op.preload.IsCompleted;
            // Progress stops at 0.9 until activation: a preload at 0.5 shows 0.45, and a finished
            // one waits at 0.9 while allowSceneActivation is false.
            op.progress = 0.9f * (ready ? 1f : op.preloadProgress);
            if (!ready || !op.allowSceneActivation) continue;
            // Removed before Activate, whose scene code may add further loads to this list.
            PendingLoads.RemoveAt(i--);
            Activate(op.sceneName);
            op.Complete();
        }
    }

    void Activate(string sceneName)
    {
        var old = ActiveScene;
        // Destroys at once, not through the queue, so the old scene's hooks are done before the
        // new one is built. The copy is needed because each root leaves _roots as it goes.
        foreach (var root in old._roots.ToArray()) DestroyNow(root);
        old.isLoaded = false;
        _update.Compact(); _fixed.Compact(); _late.Compact();
        SceneManager.RaiseUnloaded(old);
        // Replaced before the builder runs, so that objects without a scene land in the new one.
        ActiveScene = new Scene(sceneName);
        // The name must be a key here; the indexer throws for an unknown one.
        var build = SceneDefinitions[sceneName].build;
        Call(() => build(ActiveScene), $"Building scene '{sceneName}'");
        SceneManager.RaiseLoaded(ActiveScene);
    }

    internal void DestroyAll()
    {
        foreach (var root in ActiveScene._roots.ToArray()) DestroyNow(root);
        foreach (var root in Persistent._roots.ToArray()) DestroyNow(root);
        // Cleared last, which also drops requests made by the hooks that just ran.
        _destroyQueue.Clear(); _delayed.Clear(); _queued.Clear(); _pendingStart.Clear();
    }

    // ---------- finding ----------

    internal IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        foreach (var scene in new[] { ActiveScene, Persistent })
            foreach (var root in scene._roots.ToArray())
                foreach (var go in Walk(root, includeInactive)) yield return go;
    }

    static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
        // An inactive object ends its branch, as nothing below it can be active. Parents are
        // returned before their children.
        if (go._destroyed || (!includeInactive && !go._activeInHierarchy)) yield break;
        yield return go;
        foreach (var child in go.transform._children.ToArray())
            foreach (var d in Walk(child.gameObject, includeInactive)) yield return d;
    }

    internal GameObject FindByName(string name)
    {
        if (name.Contains('/'))
        {
            // Splits at the first slash only: "A/B/C" gives the root name "A" and the path "B/C"
            // for Transform.Find.
            var parts = name.Split('/', 2);
            foreach (var go in AllObjects(false))
            {
                if (go.transform._parent != null || go.name != parts[0]) continue;
                var t = go.transform.Find(parts[1]);
                // Several roots may share the name, so a miss here goes on to the next one.
                if (t != null && t.gameObject._activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var go in AllObjects(false)) if (go.name == name) return go;
        return null;
    }

    internal GameObject FindByTag(string tag)
    {
        foreach (var go in AllObjects(false)) if (go.tag == tag) return go;
        return null;
    }

    internal GameObject[] FindAllByTag(string tag) => AllObjects(false).Where(g => g.tag == tag).ToArray();

    internal T FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in AllObjects(includeInactive))
            foreach (var c in go._components)
                if (c is T t && !c._destroyed && (includeInactive || c.enabled || c is Transform)) return t;
        return null;
    }

    internal List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var go in AllObjects(includeInactive))
            foreach (var c in go._components)
                if (c is T t && !c._destroyed && (includeInactive || c.enabled || c is Transform)) list.Add(t);
        return list;
    }

    /// <summary>A dense list of components called in one phase. Removal blanks a slot; slots are compacted after the pass.</summary>
    sealed class PhaseList
    {
        Component[] _items = new Component[256];
        int _count;
        bool _holes;
        /// <summary>
        /// Component to slot, which lets Add spot duplicates and Remove find its slot without a
        /// scan.
        /// </summary>
        readonly Dictionary<Component, int> _index = new(ReferenceEqualityComparer.Instance);

        public void Add(Component c)
        {
            if (_index.ContainsKey(c)) return;
            if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
            _index[c] = _count;
            _items[_count++] = c;
        }

        public void Remove(Component c)
        {
            if (!_index.Remove(c, out int i)) return;
            // Blanked rather than closed up, so that a Run in progress neither skips nor repeats a
            // neighbour.
            _items[i] = null;
            _holes = true;
        }

        public void Run(Action<Component> hook)
        {
            for (int i = 0; i < _count; i++)
            {
                var c = _items[i];
                // Checked for each call, since an earlier hook in this pass may have removed,
                // destroyed or disabled the component.
                if (c is null || c._destroyed || !c.enabled) continue;
                var go = c.gameObject;
                if (!go._activeInHierarchy) continue;
                Call(c, hook);
            }
        }

        public void Compact()
        {
            if (!_holes) return;
            // Keeps the order: A, null, C becomes A, C, with C's index going from 2 to 1 and
            // _count from 3 to 2.
            int w = 0;
            for (int r = 0; r < _count; r++)
            {
                var c = _items[r];
                if (c is null) continue;
                _items[w] = c;
                _index[c] = w;
                w++;
            }
            // Empties the tail, so that the array holds no second reference to moved components.
            Array.Clear(_items, w, _count - w);
            _count = w;
            _holes = false;
        }
    }
}

/// <summary>Which per-frame hooks a concrete component class defines itself or inherits from a base other than <see cref="Component"/>.</summary>
internal readonly record struct TypeHooks(bool Update, bool FixedUpdate, bool LateUpdate)
{
    /// <summary>
    /// Static and so shared by all worlds in the process, hence the lock in Of.
    /// </summary>
    static readonly Dictionary<Type, TypeHooks> _cache = new();

    public static TypeHooks Of(Type t)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(t, out var h)) return h;
            h = new TypeHooks(Defines(t, "Update"), Defines(t, "FixedUpdate"), Defines(t, "LateUpdate"));
            _cache[t] = h;
            return h;
        }
    }

    static bool Defines(Type t, string method)
    {
        // Matches only a version without parameters. If the class overrides nothing, the lookup
        // ends at Component's own method and the answer is false.
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
