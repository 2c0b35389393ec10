namespace Brawlfield.Engine;

/// <summary>Base of everything that lives in a scene. A destroyed object compares equal to null,
/// so a stale reference reads as gone: <c>if (target == null)</c> or <c>if (!target)</c>.</summary>
public abstract class EngineObject
{
    string _name = "";
    internal bool _destroyed;

    /// <summary>A component's name is its object's name.</summary>
    public virtual string name { get => _name; set => _name = value ?? ""; }

    /// <summary>False once destruction has taken effect.</summary>
    public bool IsAlive => !_destroyed;

    public static bool operator ==(EngineObject a, EngineObject b)
    {
        bool aGone = a is null || a._destroyed;
        bool bGone = b is null || b._destroyed;
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);

    public static implicit operator bool(EngineObject o) => o is not null && !o._destroyed;

    public override bool Equals(object obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys a game object (with its children) or a component at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject obj, float delay = 0f)
    {
        if (!obj) return;
        World.Require().ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys at once. Prefer <see cref="Destroy"/> inside frame work.</summary>
    public static void DestroyImmediate(EngineObject obj)
    {
        if (!obj) return;
        if (obj is GameObject go && go.IsTemplate) { go.MarkTemplateDestroyed(); return; }
        World.Require().DestroyNow(obj);
    }

    /// <summary>Keeps the root of this object alive when another scene is loaded.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        if (!obj) return;
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go == null) return;
        World.Require().MoveToPersistent(go.transform.root.gameObject);
    }

    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, null, null);
    public static T Instantiate<T>(T original, Transform parent) where T : EngineObject => Cloner.Instantiate(original, parent, null, null);
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform parent = null) where T : EngineObject
        => Cloner.Instantiate(original, parent, position, rotation);

    public static T FindObjectOfType<T>(bool includeInactive = false) where T : class => World.Require().FindObjectOfType<T>(includeInactive);
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.Require().FindObjectsOfType<T>(includeInactive);
}
