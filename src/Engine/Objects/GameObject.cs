/*
 * Keeps a scene node's flags and its component list, and answers component queries over that list
 * and over the transform hierarchy. Constructing a live object makes it an active root of the
 * world's active scene; a template skips that step. New components pass through AddComponent,
 * which checks the type, and AttachNew, which links them and hands them to World.Awaken when the
 * object is live and active. Changes of activity or layer are stored here and then passed to World
 * or PhysicsSystem, except on templates. Component queries skip destroyed components, and those
 * that walk the hierarchy use ActiveForQuery to leave out inactive objects unless asked to include
 * them.
 */
namespace Brawlfield.Engine;

/// <summary>A node of the scene: name, tag, layer, active flag, transform and an ordered list of components.
/// A template object (from a data file or built for cloning) lives in no scene and runs no life cycle.</summary>
public sealed class GameObject : EngineObject
{
    public string tag = "Untagged";
    int _layer;
    bool _activeSelf = true;
    internal bool _activeInHierarchy;
    /// <summary>
    /// The constructor puts the transform at index 0; later components follow in the order they
    /// were added, which is also the order GetComponent searches.
    /// </summary>
    internal readonly List<Component> _components = new(4);
    internal Scene _scene;
    internal bool _isTemplate;
    public readonly Transform transform;

    /// <summary>Raised when the layer changes (the physics layer keeps its per-body copy in step).</summary>

    public GameObject(string name = "GameObject") : this(name, template: false) { }

    public GameObject(string name, params Type[] components) : this(name, template: false)
    {
        // The object is already active here, so each component goes to World.Awaken before the
        // next type is added and cannot yet find the ones after it.
        foreach (var t in components) AddComponent(t);
    }

    internal GameObject(string name, bool template)
    {
        this.name = name;
        _isTemplate = template;
        transform = new Transform();
        transform.AttachTo(this);
        _components.Add(transform);
        if (!template)
        {
            var world = World.Require();
            _scene = world.ActiveScene;
            _scene.AddRoot(this);
            _activeInHierarchy = true;
        }
    }

    /// <summary>Creates an object that is only a pattern for <see cref="EngineObject.Instantiate{T}(T)"/>: it is in no scene and none of its hooks run.</summary>
    public static GameObject CreateTemplate(string name) => new(name, template: true);

    public bool IsTemplate => _isTemplate;
    /// <summary>
    /// Sets only the template's own flag; its components and children are not marked.
    /// </summary>
    internal void MarkTemplateDestroyed() => _destroyed = true;

    public int layer
    {
        get => _layer;
        set
        {
            // Checked before anything is stored, so a rejected value leaves the old layer in
            // place.
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(layer), value, "Layer must be 0..31");
            if (_layer == value) return;
            _layer = value;
            if (!_isTemplate) PhysicsSystem.Current?.OnLayerChanged(this);
        }
    }

    public Scene scene => _scene;
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    public GameObject gameObject => this;

    public bool CompareTag(string t) => tag == t;

    /// <summary>Calls the method of that name (no parameters, or one matching <paramref name="argument"/>) on every enabled component of this object.</summary>
    public void SendMessage(string methodName, object argument = null, bool requireReceiver = false)
    {
        bool received = false;
        // Iterates over a snapshot, so a receiver may add or remove components. One added during
        // the loop gets no call, and one destroyed during it is skipped by the check below.
        foreach (var c in _components.ToArray())
        {
            // Tests the component's own flag, not the object's activity, so components on an
            // inactive object still receive the message.
            if (c._destroyed || !c.enabled) continue;
            var m = MessageCache.Find(c.GetType(), methodName, argument);
            if (m == null) continue;
            received = true;
            World.Call(() => m.Invoke(c, m.GetParameters().Length == 0 ? null : new[] { argument }), $"{c.GetType().Name}.{methodName}");
        }
        if (requireReceiver && !received) Log.Error($"SendMessage {methodName} has no receiver on '{name}'");
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Stored before the template check, because on a template this flag is what ActiveForQuery
        // reads.
        _activeSelf = value;
        if (_isTemplate || _destroyed) return;
        World.Require().RefreshActive(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (_destroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object '{name}'");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a component type");
        if (type == typeof(Transform)) throw new ArgumentException("An object has exactly one Transform");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachNew(c);
        return c;
    }

    /// <summary>Attaches a freshly made component and, on a live active object, wakes it.</summary>
    internal void AttachNew(Component c)
    {
        // Linked and listed before Awaken, so that code run on waking can already reach its object
        // and be found by GetComponent.
        c.AttachTo(this);
        _components.Add(c);
        Transform.hierarchyVersion++;
        if (!_isTemplate && _activeInHierarchy) World.Require().Awaken(c);
    }

    internal void DetachComponent(Component c)
    {
        // The component keeps its reference to this object; only the list entry goes.
        _components.Remove(c);
        Transform.hierarchyVersion++;
    }

    /// <summary>
    /// A live view of the list, not a copy: it changes as components come and go.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    public T GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    /// <summary>
    /// With an unconstrained class T this is a plain reference test, not EngineObject's operator,
    /// so it relies on GetComponent having skipped destroyed components.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class => (component = GetComponent<T>()) != null;

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Whatever the caller's list held is lost, so one list can be reused between queries.
        results.Clear();
        foreach (var c in _components) if (c is T t && !c._destroyed) results.Add(t);
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree, so the search ends here without visiting the
        // children.
        if (!includeInactive && !ActiveForQuery) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform._children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(includeInactive, result);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        Collect(this, includeInactive, results);

        // Appends parents before children and finishes one branch before the next: for A with
        // children B and C, and D under B, the order is A, B, D, C. The list is cleared outside,
        // since clearing it here would drop earlier results.
        static void Collect(GameObject go, bool inactive, List<T> into)
        {
            if (!inactive && !go.ActiveForQuery) return;
            foreach (var c in go._components) if (c is T t && !c._destroyed) into.Add(t);
            foreach (var child in go.transform._children) Collect(child.gameObject, inactive, into);
        }
    }

    public T GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t._parent)
        {
            // Skips this level but keeps climbing, as an ancestor of an inactive object can be
            // active: from an inactive child under an active parent, the parent is still searched.
            if (!includeInactive && !t.gameObject.ActiveForQuery) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // Templates have no hierarchy activity; treat their active flags as given.
    bool ActiveForQuery => _isTemplate ? _activeSelf : _activeInHierarchy;

    // ---- finding ----

    /// <summary>First active object with this name (a path "A/B" searches below root A).</summary>
    public static GameObject Find(string name) => World.Require().FindByName(name);
    public static GameObject FindWithTag(string tag) => World.Require().FindByTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Require().FindAllByTag(tag);
}
