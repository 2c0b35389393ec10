/*
 * Copies a game object and its children in stages, because references between the copies can only
 * be redirected once every copy exists. Instantiate has CopyTree build template objects with
 * shallow component copies and record each source with its copy in a map. Remap and CopyValue then
 * use that map to replace field values, after which the OnCloned hooks run. Only then is the tree
 * placed and, unless its parent is a template, made live and activated. Field lists found by
 * reflection are cached per type.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Brawlfield.Engine;

/// <summary>Copies an object tree (a template or a live object): every component's fields are copied,
/// references into the copied tree are pointed at the copies, lists and arrays are copied, and fields marked
/// <see cref="NoCloneAttribute"/> start fresh. The copy wakes only after it is complete.</summary>
internal static class Cloner
{
    internal static T Instantiate<T>(T original, Transform parent, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        if (!original) throw new ArgumentException("The object to instantiate is null or destroyed");
        var world = World.Require();
        var srcRoot = original as GameObject ?? (original as Component)?.gameObject
            ?? throw new ArgumentException($"Cannot instantiate a {original.GetType().Name}");

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var dstRoot = CopyTree(srcRoot, null, map);
        dstRoot.name = srcRoot.name + "(Clone)";

        // Fix references only once every copy exists.
        foreach (var (src, dst) in map.ToArray())
            if (src is Component sc && src is not Transform) Remap(sc, (Component)dst, map);
        // OnCloned gets its own pass so that each hook sees a tree whose components have all been
        // through Remap.
        foreach (var (src, dst) in map.ToArray())
            if (src is Component sc && src is not Transform) World.Call((Component)dst, d => d.OnCloned(sc));

        // Go live: place, join the scene, then wake parents before children.
        var t = dstRoot.transform;
        // The copied local values are kept under the new parent, so a position or rotation given
        // by the caller must be applied after this step.
        if (parent != null) t.SetParent(parent, worldPositionStays: false);
        if (position.HasValue) t.position = position.Value;
        if (rotation.HasValue) t.rotation = rotation.Value;
        // Under a template parent the copy stays a template: it gets no scene and no
        // RefreshActive.
        if (parent == null || parent.gameObject._isTemplate == false)
        {
            MakeLive(dstRoot, parent?.gameObject._scene ?? world.ActiveScene);
            if (parent == null) dstRoot._scene.AddRoot(dstRoot);
            // MakeLive has to clear the template flags first, since AttachNew and SetActive test
            // them and would skip the World if a waking hook called them.
            world.RefreshActive(dstRoot);
        }

        if (original is GameObject) return (T)(EngineObject)dstRoot;
        // A component as the original has its whole game object copied; the map then gives the
        // matching component of the copy.
        return (T)map[original];
    }

    /// <summary>
    /// Copies a parent before its children and returns the new object. Working with templates means
    /// AttachNew wakes nothing while fields still point into the source tree.
    /// </summary>
    static GameObject CopyTree(GameObject src, Transform dstParent, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = GameObject.CreateTemplate(src.name);
        dst.tag = src.tag;
        dst.layer = src.layer;
        if (!src.activeSelf) dst.SetActive(false);
        dst.transform.CopyLocalFrom(src.transform);
        if (dstParent != null) dst.transform.SetParent(dstParent, worldPositionStays: false);
        map[src] = dst;
        map[src.transform] = dst.transform;
        foreach (var c in src._components)
        {
            // The constructor already made the Transform. A destroyed component gets no map entry,
            // so a copied reference to it keeps pointing at the destroyed source and compares
            // equal to null.
            if (c is Transform || c._destroyed) continue;
            var copy = c.ShallowCopy();
            map[c] = copy;
            dst.AttachNew(copy);
        }
        foreach (var child in src.transform._children)
            if (!child.gameObject._destroyed) CopyTree(child.gameObject, dst.transform, map);
        return dst;
    }

    static void MakeLive(GameObject go, Scene scene)
    {
        go._isTemplate = false;
        go._scene = scene;
        foreach (var child in go.transform._children) MakeLive(child.gameObject, scene);
    }

    /// <summary>
    /// ShallowCopy has already given dst the source's field values, which is why a null can be
    /// skipped. Fields declared by Component are not visited here; ShallowCopy resets its life
    /// cycle flags and owner.
    /// </summary>
    static void Remap(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        object fresh = null;
        foreach (var f in FieldsOf(src.GetType()))
        {
            if (f.noClone)
            {
                // Runtime state starts as a new component would have it (its field initialisers), not copied.
                fresh ??= NewInstance(src.GetType());
                // One throwaway instance per source component serves its marked fields, so two
                // copies do not share a list made by an initialiser. If the class has no
                // parameterless constructor, the field gets zero or null instead.
                f.info.SetValue(dst, fresh != null ? f.info.GetValue(fresh)
                    : f.info.FieldType.IsValueType ? Activator.CreateInstance(f.info.FieldType) : null);
                continue;
            }
            var v = f.info.GetValue(src);
            if (v == null) continue;
            var nv = CopyValue(v, map, 0);
            if (!ReferenceEquals(nv, v)) f.info.SetValue(dst, nv);
        }
    }

    static object NewInstance(Type t)
    {
        try { return Activator.CreateInstance(t, nonPublic: true); }
        catch (MissingMethodException) { return null; }
    }

    static object CopyValue(object v, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (v)
        {
            case null: return null;
            // An object outside the copied tree has no map entry, so the copy keeps referring to
            // the same one.
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case string: return v;
            case Delegate: return v;
        }
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum) return v;
        // Bounds the recursion, which would otherwise not end on serializable objects that refer
        // to each other. A field's own value is depth 0, so containers down to depth 8 are copied
        // and one at depth 9 is shared with the source.
        if (depth > 8) return v;
        if (type.IsArray)
        {
            var arr = (Array)v;
            var copy = (Array)arr.Clone();
            // Clone has already copied the elements, so an array such as float[] is finished here.
            if (!type.GetElementType()!.IsPrimitive)
                for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)v;
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list) copy.Add(CopyValue(item, map, depth + 1));
            return copy;
        }
        if (type.IsValueType)
        {
            // Structs holding references (rare) get their reference fields remapped.
            if (!HasReferenceFields(type)) return v;
            object boxed = v;
            foreach (var f in FieldsOf(type)) f.info.SetValue(boxed, CopyValue(f.info.GetValue(boxed), map, depth + 1));
            return boxed;
        }
        // A plain class is copied only when marked serializable; other classes, and dictionaries,
        // reach the last return and are shared by source and copy.
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(IDictionary).IsAssignableFrom(type))
        {
            var copy = MemberwiseCloneMethod.Invoke(v, null)!;
            foreach (var f in FieldsOf(type))
            {
                var fv = f.info.GetValue(copy);
                if (fv != null) f.info.SetValue(copy, CopyValue(fv, map, depth + 1));
            }
            return copy;
        }
        return v;
    }

    static readonly MethodInfo MemberwiseCloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    readonly record struct FieldEntry(FieldInfo info, bool noClone);
    static readonly Dictionary<Type, FieldEntry[]> _fields = new();
    static readonly Dictionary<Type, bool> _hasRefs = new();

    static FieldEntry[] FieldsOf(Type t)
    {
        lock (_fields)
        {
            if (_fields.TryGetValue(t, out var f)) return f;
            var list = new List<FieldEntry>();
            // GetFields does not return private fields of base classes, so each level is read on
            // its own. For a class deriving from Behaviour this gives its own fields, then
            // Behaviour's, and stops at Component.
            for (var cur = t; cur != null && cur != typeof(Component) && cur != typeof(EngineObject) && cur != typeof(object); cur = cur.BaseType)
                foreach (var fi in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    list.Add(new FieldEntry(fi, fi.IsDefined(typeof(NoCloneAttribute), false)));
                }
            f = list.ToArray();
            _fields[t] = f;
            return f;
        }
    }

    static bool HasReferenceFields(Type t)
    {
        lock (_hasRefs)
        {
            if (_hasRefs.TryGetValue(t, out var b)) return b;
            // Only the struct's direct fields are examined. Strings do not count, because they are
            // immutable and can be shared.
            b = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Any(f => !f.FieldType.IsValueType && f.FieldType != typeof(string));
            _hasRefs[t] = b;
            return b;
        }
    }
}
