namespace Brawlfield.Engine;

/// <summary>Everything one host owns behind the engine's static entry points (<see cref="Time"/>, <see cref="Rand"/>,
/// <see cref="Physics"/>, <see cref="Input"/>, <see cref="Settings"/>, the systems…) and the game's own per-host objects
/// (<see cref="Get{T}"/>). Which one the statics reach is per thread: a host makes its own current while it is made,
/// runs a frame and is disposed, so two hosts can live in one process, on one thread or on two. A thread with no host
/// current gets a state of its own, so code that runs outside a host still finds defaults.</summary>
public sealed class HostState
{
    [ThreadStatic] static HostState t_current;
    [ThreadStatic] static HostState t_loose;

    /// <summary>The state the statics reach on this thread.</summary>
    public static HostState Current => t_current ?? (t_loose ??= new HostState(null));

    /// <summary>The host that owns this state; null for a thread's own state outside any host.</summary>
    public GameHost Host { get; }

    internal HostState(GameHost host) => Host = host;

    /// <summary>The state of the host current on this thread, or null.</summary>
    public static HostState Active => t_current;

    /// <summary>Makes <paramref name="state"/> current on this thread and returns the one it replaces (for <see cref="Leave"/>).</summary>
    public static HostState Enter(HostState state)
    {
        var previous = t_current;
        t_current = state;
        return previous;
    }

    /// <summary>Puts back the state <see cref="Enter"/> replaced.</summary>
    public static void Leave(HostState previous) => t_current = previous;

    // Held here rather than looked up: read every frame and by every fighter.
    internal readonly Time.Clock Clock = new();
    internal World World;
    internal PhysicsSystem Physics;
    internal UISystem UI;
    internal AudioSystem Audio;
    internal TweenSystem Tweens;
    internal bool RethrowExceptions;
    // Transforms' pose stamps and the hierarchy version, only compared within one host.
    internal readonly PoseStamps Stamps = new();

    // ---- per-host objects by type ----

    static int s_slotCount;
    static class Slot<T> { internal static readonly int Index = Interlocked.Increment(ref s_slotCount) - 1; }

    object[] _slots = new object[32];
    readonly object _slotGate = new();

    /// <summary>This state's one <typeparamref name="T"/>, made on first use (from any thread).</summary>
    public T Get<T>() where T : class, new()
    {
        int i = Slot<T>.Index;
        var slots = _slots;
        if ((uint)i < (uint)slots.Length && slots[i] is T found) return found;
        lock (_slotGate)
        {
            if (i >= _slots.Length) Array.Resize(ref _slots, Math.Max(i + 1, _slots.Length * 2));
            if (_slots[i] is not T made) _slots[i] = made = new T();
            return made;
        }
    }

    /// <summary>Disposes every per-host object that is disposable (the host is going).</summary>
    internal void DisposeSlots()
    {
        object[] slots;
        lock (_slotGate) { slots = _slots; _slots = new object[slots.Length]; }
        for (int i = slots.Length - 1; i >= 0; i--)
            if (slots[i] is IDisposable d) World.Call(d.Dispose, d.GetType().Name);
    }
}

/// <summary>Written on every pose change, by the workers too: on a cache line of their own, away from what every
/// worker reads of the state.</summary>
[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Explicit, Size = 128)]
internal sealed class PoseStamps
{
    [System.Runtime.InteropServices.FieldOffset(64)] internal uint Counter;
    [System.Runtime.InteropServices.FieldOffset(68)] internal uint HierarchyVersion;
}

/// <summary>One <typeparamref name="T"/> per host: what a class's static <c>instance</c> forwards to, so that each host
/// has its own.</summary>
public static class PerHost<T> where T : class
{
    sealed class Slot { internal T value; }

    public static T Value
    {
        get => HostState.Current.Get<Slot>().value;
        set => HostState.Current.Get<Slot>().value = value;
    }
}
