using Brawlfield.Engine;

namespace Brawlfield.Game.foundation;

/// <summary>Names of the announcements on the event bus.</summary>
public static class GameEvents
{
    public const string Start = "Start";
    public const string Stop = "Stop";
    public const string DecrementTeam1 = "DecrementTeam1";
    public const string DecrementTeam2 = "DecrementTeam2";
    public const string TweenCamera = "TweenCamera";
    public const string Notice = "Notice";
    public const string Respawn = "Respawn";
    public const string BGM = "BGM";
    public const string SFX = "SFX";
    public const string Effect = "Effect";
    public const string CameraShake = "CameraShake";
    public const string TurnOnMapSfx = "TurnOnMapSfx";
    public const string TurnOffMapSfx = "TurnOffMapSfx";
}

/// <summary>Process-wide bus of named events without data. A listener is tied to an owner: once the owner is
/// destroyed its listener is never called again.</summary>
public sealed class EventManager : SelfCreatingSingleton<EventManager>
{
    sealed class Listener
    {
        public Action action;
        public EngineObject owner;
        public bool hasOwner, removed;
        public bool OwnerGone => hasOwner && owner == null;
    }

    sealed class GameEvent
    {
        public readonly List<Listener> listeners = new();
    }

    Dictionary<string, GameEvent> eventDictionary;

    protected override void Awake()
    {
        base.Awake();
        Init();
    }

    void Init() => eventDictionary ??= new Dictionary<string, GameEvent>(StringComparer.Ordinal);

    /// <summary>Adds a listener. Its owner is the component the method belongs to; for a lambda pass the owner explicitly.</summary>
    public static void StartListening(string eventName, Action listener, EngineObject owner = null)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var bus = Instance;
        bus.Init();
        owner ??= listener.Target as EngineObject;
        if (!bus.eventDictionary.TryGetValue(eventName, out var ev))
        {
            ev = new GameEvent();
            bus.eventDictionary[eventName] = ev;
        }
        ev.listeners.Add(new Listener { action = listener, owner = owner, hasOwner = owner is not null });
    }

    /// <summary>Removes every registration of this listener (same method on the same target).</summary>
    public static void StopListening(string eventName, Action listener)
    {
        var bus = Instance;
        bus.Init();
        if (!bus.eventDictionary.TryGetValue(eventName, out var ev)) return;
        foreach (var l in ev.listeners)
            if (l.action.Equals(listener)) l.removed = true;
        ev.listeners.RemoveAll(static l => l.removed);
    }

    /// <summary>Calls the event's listeners in the order they were added; listeners added meanwhile wait for the next raise.</summary>
    public static void TriggerEvent(string eventName)
    {
        var bus = Instance;
        bus.Init();
        if (!bus.eventDictionary.TryGetValue(eventName, out var ev)) return;
        var snapshot = ev.listeners.ToArray();
        bool dropped = false;
        foreach (var l in snapshot)
        {
            if (l.removed) continue;
            if (l.OwnerGone) { l.removed = true; dropped = true; continue; }
            l.action();
        }
        if (dropped) ev.listeners.RemoveAll(static l => l.removed);
    }

    internal int ListenerCount(string eventName) =>
        eventDictionary != null && eventDictionary.TryGetValue(eventName, out var ev) ? ev.listeners.Count : 0;

    internal bool HasEntry(string eventName) => eventDictionary != null && eventDictionary.ContainsKey(eventName);
}
