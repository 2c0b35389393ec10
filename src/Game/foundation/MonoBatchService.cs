/*
 * Runs the batched frame, physics and late-frame methods of registered MonoBatch components from
 * one engine behaviour. A component registers in its Awake through Instance, which finds or
 * creates the service, and leaves in its OnDestroy. Registration checks which Batched methods the
 * component's concrete type declares and lists it for those phases only. Each engine tick then
 * walks the matching array up to its count. Adding, removing and walking share these arrays and
 * counts, so each pair must change together.
 */
using System.Reflection;
using Brawlfield.Engine;

namespace Brawlfield.Game.foundation;

/// <summary>One dispatcher per process: three dense lists (frame, physics step, late frame) walked once per phase.</summary>
public sealed class MonoBatchService : Behaviour
{
    /// <summary>
    /// Entries 0 to count − 1 are in use and the rest of each array is spare, so its Length says
    /// nothing about how many components are listed.
    /// </summary>
    internal int _updateCount, _fixedUpdateCount, _lateUpdateCount;
    internal MonoBatch[] _batchedUpdates = new MonoBatch[InitialSize];
    internal MonoBatch[] _batchedFixedUpdates = new MonoBatch[InitialSize];
    internal MonoBatch[] _batchedLateUpdates = new MonoBatch[InitialSize];
    /// <summary>
    /// Filled on the first lookup of a type, so reflection runs once per type; adding and removing
    /// read the same flags and thus touch the same lists.
    /// </summary>
    internal readonly Dictionary<Type, TypeMethods> _methodMapping = new();
    static MonoBatchService _instance { get => PerHost<MonoBatchService>.Value; set => PerHost<MonoBatchService>.Value = value; }

    const int InitialSize = 1000;
    const int GrowBy = 100;

    public readonly record struct TypeMethods(bool HasUpdate, bool HasFixedUpdate, bool HasLateUpdate);

    public static MonoBatchService Instance
    {
        get
        {
            if (_instance == null)
            {
                var existing = FindObjectOfType<MonoBatchService>();
                if (existing != null) _instance = existing;
                else
                {
                    var go = new GameObject("Singleton - MonoBatchService");
                    var service = go.AddComponent<MonoBatchService>();
                    // Holds whether or not the component's Awake has already registered it.
                    _instance = service;
                }
            }
            return _instance;
        }
    }

    protected override void Awake()
    {
        if (_instance == null)
        {
            _instance = this;
            DontDestroyOnLoad(gameObject);
        }
        else if (_instance != this)
        {
            Log.Warning("Another instance of MonoBatchService is already exist! Destroying self...");
            // Takes the whole object, not just this component; the registered instance stays.
            Destroy(gameObject);
        }
    }

    // The engine's three ticks drive the three loops.
    protected override void Update() => OnUpdate();
    protected override void FixedUpdate() => OnFixedUpdate();
    protected override void LateUpdate() => OnLateUpdate();

    public void AddBatchedBehaviour(MonoBatch batch)
    {
        var m = GetMethodMapping(batch.GetType());
        if (m.HasUpdate) Add(ref _batchedUpdates, ref _updateCount, batch);
        if (m.HasFixedUpdate) Add(ref _batchedFixedUpdates, ref _fixedUpdateCount, batch);
        if (m.HasLateUpdate) Add(ref _batchedLateUpdates, ref _lateUpdateCount, batch);
    }

    public void RemoveBatchedBehaviour(MonoBatch batch)
    {
        var m = GetMethodMapping(batch.GetType());
        if (m.HasUpdate) RemoveElement(_batchedUpdates, ref _updateCount, batch);
        if (m.HasFixedUpdate) RemoveElement(_batchedFixedUpdates, ref _fixedUpdateCount, batch);
        if (m.HasLateUpdate) RemoveElement(_batchedLateUpdates, ref _lateUpdateCount, batch);
    }

    /// <summary>
    /// The array is passed by ref because growing replaces it. There is no duplicate check: a
    /// component added twice is called twice per phase.
    /// </summary>
    static void Add(ref MonoBatch[] behaviours, ref int count, MonoBatch batch)
    {
        count++;
        // Grows as soon as the last slot would be used: the 1000th component makes 1000 slots 1100
        // and lands at index 999.
        if (count >= behaviours.Length) Array.Resize(ref behaviours, behaviours.Length + GrowBy);
        behaviours[count - 1] = batch;
    }

    /// <summary>Swap-remove: the last listed component takes the freed slot, so order is not kept.</summary>
    internal static void RemoveElement(MonoBatch[] behaviours, ref int elementCount, MonoBatch behaviour)
    {
        for (int i = 0; i < elementCount; i++)
        {
            if (!ReferenceEquals(behaviours[i], behaviour)) continue;
            // Removing A from [A, B, C] gives [C, B, null] with count 2. The last entry is copied
            // onto itself and then cleared; a component not listed changes nothing.
            behaviours[i] = behaviours[elementCount - 1];
            behaviours[elementCount - 1] = null;
            elementCount--;
            return;
        }
    }

    internal bool HasMethodMapping(Type type) => _methodMapping.ContainsKey(type);

    internal TypeMethods GetMethodMapping(Type type)
    {
        if (!_methodMapping.TryGetValue(type, out var m)) m = AddMethodMapping(type);
        return m;
    }

    internal TypeMethods AddMethodMapping(Type type)
    {
        // With A overriding BatchedUpdate and B deriving from A without an override, B gets false
        // and is not listed for updates; B must override the method and call the base to run it.
        var m = new TypeMethods(DefinesItself(type, nameof(MonoBatch.BatchedUpdate)),
                                DefinesItself(type, nameof(MonoBatch.BatchedFixedUpdate)),
                                DefinesItself(type, nameof(MonoBatch.BatchedLateUpdate)));
        _methodMapping[type] = m;
        return m;
    }

    // Only the concrete class's own definition counts; the empty base and intermediate bases do not.
    static bool DefinesItself(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes) != null;

    // A frame that passes no game time (paused, or held between the frames slow motion hands on) leaves the battle as
    // it is: its rules see the same frames at any speed, so a seeded fight ends the same.
    internal void OnUpdate() { if (Time.deltaTime > 0f) Dispatch(ref _batchedUpdates, ref _updateCount, Phase.Update, "Found Batched Update with null!"); }
    /// <summary>
    /// Has no check for passed game time, unlike the two frame loops.
    /// </summary>
    internal void OnFixedUpdate() => Dispatch(ref _batchedFixedUpdates, ref _fixedUpdateCount, Phase.FixedUpdate, "Found Batched FixedUpdate with null!");
    internal void OnLateUpdate() { if (Time.deltaTime > 0f) Dispatch(ref _batchedLateUpdates, ref _lateUpdateCount, Phase.LateUpdate, "Found Batched LateUpdate with null!"); }

    enum Phase { Update, FixedUpdate, LateUpdate }

    // The array and the count are read afresh every step: components added or removed during the pass change them.
    static void Dispatch(ref MonoBatch[] behaviours, ref int count, Phase phase, string nullMessage)
    {
        // A component added during the pass goes to the end, so this same pass still reaches it.
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (b == null) { Log.Error(nullMessage); continue; }
            // Skipped components stay listed and resume once enabled and active, without
            // registering again.
            if (!b.enabled || !b.gameObject.activeInHierarchy) continue;
            // An exception is logged and the walk goes on with the next component, unless
            // RethrowExceptions is set: then it leaves the loop and ends the pass.
            try
            {
                switch (phase)
                {
                    case Phase.Update: b.BatchedUpdate(); break;
                    case Phase.FixedUpdate: b.BatchedFixedUpdate(); break;
                    default: b.BatchedLateUpdate(); break;
                }
            }
            catch (Exception e) when (!GameHost.RethrowExceptions) { Log.Error($"{b.GetType().Name} on '{b.name}': {e}"); }
        }
    }
}
