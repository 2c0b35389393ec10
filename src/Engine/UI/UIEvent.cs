namespace Brawlfield.Engine;

/// <summary>A list of listeners a widget calls (a click, a new value). Listeners added or removed while it is being
/// invoked take effect from the next invocation.</summary>
[Serializable]
public sealed class UIEvent
{
    List<Action> _listeners = new();
    Action[] _snapshot;

    public int listenerCount => _listeners.Count;
    public void AddListener(Action listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); _snapshot = null; }
    public void RemoveListener(Action listener) { if (_listeners.Remove(listener)) _snapshot = null; }
    public void RemoveAllListeners() { _listeners.Clear(); _snapshot = null; }

    public void Invoke()
    {
        var list = _snapshot ??= _listeners.ToArray();
        foreach (var l in list) l();
    }
}

/// <summary>A list of listeners taking the widget's new value.</summary>
[Serializable]
public sealed class UIEvent<T>
{
    List<Action<T>> _listeners = new();
    Action<T>[] _snapshot;

    public int listenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); _snapshot = null; }
    public void RemoveListener(Action<T> listener) { if (_listeners.Remove(listener)) _snapshot = null; }
    public void RemoveAllListeners() { _listeners.Clear(); _snapshot = null; }

    public void Invoke(T value)
    {
        var list = _snapshot ??= _listeners.ToArray();
        foreach (var l in list) l(value);
    }
}
