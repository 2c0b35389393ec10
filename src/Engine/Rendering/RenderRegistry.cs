namespace Brawlfield.Engine;

/// <summary>A component kept in a <see cref="SlotList{T}"/> remembers its place there (index + 1, so a fresh copy reads as absent).</summary>
internal interface ISlotted
{
    int Slot { get; set; }
}

/// <summary>An unordered list with O(1) add and remove, for components that register themselves on enable.</summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    T[] _items = new T[64];
    public int Count { get; private set; }
    public T this[int i] => _items[i];

    public void Add(T item)
    {
        if (item.Slot != 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        _items[Count++] = item;
        item.Slot = Count;
    }

    public void Remove(T item)
    {
        int i = item.Slot - 1;
        if (i < 0 || i >= Count || !ReferenceEquals(_items[i], item)) return;
        var last = _items[--Count];
        _items[i] = last;
        last.Slot = i + 1;
        _items[Count] = null;
        item.Slot = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < Count; i++) _items[i].Slot = 0;
        Array.Clear(_items, 0, Count);
        Count = 0;
    }
}

/// <summary>What the renderer draws, collected as components are enabled and disabled rather than searched for every frame.</summary>
internal static class RenderRegistry
{
    /// <summary>One host's lists.</summary>
    sealed class Lists
    {
        internal readonly SlotList<MeshRenderer> Renderers = new();
        internal readonly SlotList<Camera> Cameras = new();
        internal readonly SlotList<Light> Lights = new();
        internal readonly SlotList<ParticleSystem> Particles = new();
        internal readonly SlotList<TrailRenderer> Trails = new();
        internal readonly SlotList<LineRenderer> Lines = new();
    }

    static Lists S => HostState.Current.Get<Lists>();

    public static SlotList<MeshRenderer> Renderers => S.Renderers;
    public static SlotList<Camera> Cameras => S.Cameras;
    public static SlotList<Light> Lights => S.Lights;
    public static SlotList<ParticleSystem> Particles => S.Particles;
    public static SlotList<TrailRenderer> Trails => S.Trails;
    public static SlotList<LineRenderer> Lines => S.Lines;

    public static void Clear()
    {
        var s = S;
        s.Renderers.Clear(); s.Cameras.Clear(); s.Lights.Clear();
        s.Particles.Clear(); s.Trails.Clear(); s.Lines.Clear();
    }
}
