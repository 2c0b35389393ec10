using System.Collections;

namespace Brawlfield.Engine;

/// <summary>Marks a field that a copy must not take over (runtime state such as physics handles);
/// the copy starts with the field's default value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoCloneAttribute : Attribute { }

/// <summary>Base of all components. Override the hooks you need; the engine only calls the
/// per-frame hooks of classes that define them.</summary>
public abstract class Component : EngineObject
{
    [NoClone] GameObject _gameObject;
    bool _enabled = true;
    [NoClone] internal bool _awoken, _started, _enabledCalled, _destroyHandled, _startQueued;
    /// <summary>The physics messages its class takes, plus one (0: not looked up yet).</summary>
    [NoClone] internal int _messagesPlusOne;
    [NoClone] internal List<Coroutine> _routines;

    public GameObject gameObject => _gameObject;
    public Transform transform => _gameObject?.transform;
    public string tag { get => _gameObject.tag; set => _gameObject.tag = value; }
    public int layer => _gameObject.layer;

    internal void AttachTo(GameObject go) => _gameObject = go;

    public override string name
    {
        get => _gameObject?.name ?? "";
        set { if (_gameObject != null) _gameObject.name = value; }
    }

    /// <summary>Disabled components keep their place but get no frame, step or routine calls.</summary>
    [Authored]
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject != null && !_gameObject._isTemplate && !_destroyed) World.Require().RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => _enabled && _gameObject != null && _gameObject._activeInHierarchy && !_destroyed;

    // ---- life cycle hooks ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ---- physics messages (sent to the components of the objects involved) ----
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnJointBreak(float breakForce) { }

    internal Component ShallowCopy()
    {
        var c = (Component)MemberwiseClone();
        c._destroyed = false;
        c._awoken = c._started = c._enabledCalled = c._destroyHandled = c._startQueued = false;
        c._routines = null;
        c._gameObject = null;
        return c;
    }

    /// <summary>Called on the copy after <see cref="EngineObject.Instantiate{T}(T)"/> copied its fields, before it wakes.</summary>
    protected internal virtual void OnCloned(Component original) { }

    // ---- component shortcuts ----
    public T GetComponent<T>() where T : class => _gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T c) where T : class => _gameObject.TryGetComponent(out c);
    public T[] GetComponents<T>() where T : class => _gameObject.GetComponents<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentsInChildren<T>(includeInactive);
    public T GetComponentInParent<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInParent<T>(includeInactive);
    public bool CompareTag(string t) => _gameObject.tag == t;

    // ---- timed routines ----

    /// <summary>Runs an iterator routine owned by this component. Yield null (next frame), <see cref="WaitForSeconds"/>,
    /// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, <see cref="WaitForFixedUpdate"/>,
    /// <see cref="WaitForEndOfFrame"/>, another iterator or a <see cref="Coroutine"/>. It ends when this component is disabled or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!isActiveAndEnabled)
        {
            Log.Warning($"Coroutine couldn't be started because '{name}' ({GetType().Name}) is inactive or disabled");
            return null;
        }
        return World.Require().Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine routine)
    {
        if (routine != null) routine.Stop();
    }

    public void StopAllCoroutines()
    {
        if (_routines == null) return;
        foreach (var r in _routines.ToArray()) r.Stop();
        _routines.Clear();
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time.</summary>
    public Coroutine Invoke(Action action, float delay) => StartCoroutine(InvokeRoutine(action, delay, -1f));

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> and then every <paramref name="rate"/> seconds of game time.</summary>
    public Coroutine InvokeRepeating(Action action, float delay, float rate) => StartCoroutine(InvokeRoutine(action, delay, rate));

    public void CancelInvoke() => StopAllCoroutines();

    static IEnumerator InvokeRoutine(Action action, float delay, float rate)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        else yield return null;
        action();
        if (rate < 0f) yield break;
        while (true)
        {
            if (rate > 0f) yield return new WaitForSeconds(rate); else yield return null;
            action();
        }
    }
}

/// <summary>The usual base for game behaviours.</summary>
public abstract class Behaviour : Component { }
