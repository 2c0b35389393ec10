using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>Local pose (position, rotation, scale) relative to the parent, with the world pose derived and cached.
/// World rotation = parent rotation × local rotation; world position = parent position + parent rotation × (parent scale ∘ local position).</summary>
public sealed class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    [NoClone] internal Transform _parent;
    [NoClone] internal readonly List<Transform> _children = new(0);
    // Whether it has children, kept beside the list: asked at every read, where the list itself would be one more fetch.
    [NoClone] bool _branch;

    [NoClone] bool _dirty = true;
    [NoClone] Vector3 _worldPosition;
    [NoClone] Quaternion _worldRotation = Quaternion.Identity;
    [NoClone] Vector3 _worldScale = Vector3.One;

    /// <summary>Changes whenever any object of the host is re-parented or gains or loses a component (caches of "which body
    /// moves me" use it).</summary>
    internal static uint hierarchyVersion { get => HostState.Current.Stamps.HierarchyVersion; set => HostState.Current.Stamps.HierarchyVersion = value; }
    [NoClone] uint _stamp;
    // A leaf is not told when its parent moves: it notices from the parent's stamp when read. Most leaves are looks
    // under a physics body, which moves every step while few of them are read in that step.
    [NoClone] uint _seenParentStamp;
    // A leaf once found stale when read is likely read every step (a marker, a box): from then on it is told.
    [NoClone] bool _followsWrites;
    // The children that are told of this one's moves, gathered again when one joins, leaves or starts following:
    // a move visits only them.
    [NoClone] Transform[] _told = [];
    [NoClone] int _toldCount;
    [NoClone] bool _toldStale = true;

    /// <summary>Changes whenever this pose (or an ancestor's) changes; physics uses it to notice moves made by game code.</summary>
    internal uint changeStamp => Pulled && _parent._stamp > _stamp ? _parent._stamp : _stamp;

    /// <summary>A leaf that is not told of its parent's moves.</summary>
    bool Pulled => _parent != null && !_branch && !Volatile.Read(ref _followsWrites);

    public Transform parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get { var t = this; while (t._parent != null) t = t._parent; return t; }
    }

    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    // ---- local pose ----
    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => localRotation = MathX.Euler(value);
    }

    // ---- world pose ----
    public Vector3 position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            if (_parent == null) _localPosition = value;
            else
            {
                _parent.Refresh();
                var rel = Vector3.Transform(value - _parent._worldPosition, Quaternion.Conjugate(_parent._worldRotation));
                _localPosition = SafeDivide(rel, _parent._worldScale);
            }
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            value = Quaternion.Normalize(value);
            if (_parent == null) _localRotation = value;
            else { _parent.Refresh(); _localRotation = Quaternion.Normalize(Quaternion.Conjugate(_parent._worldRotation) * value); }
            MarkDirty();
        }
    }

    public Vector3 eulerAngles
    {
        get => MathX.ToEuler(rotation);
        set => rotation = MathX.Euler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 lossyScale { get { Refresh(); return _worldScale; } }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    public void GetPositionAndRotation(out Vector3 pos, out Quaternion rot)
    {
        Refresh();
        pos = _worldPosition; rot = _worldRotation;
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = MathX.LookRotation(value, Vector3.UnitY);
    }
    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = MathX.FromToRotation(Vector3.UnitX, value);
    }
    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = MathX.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>Local-to-world matrix in System.Numerics (row-vector) convention.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(_worldScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return _worldPosition + Vector3.Transform(local * _worldScale, _worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        return SafeDivide(Vector3.Transform(world - _worldPosition, Quaternion.Conjugate(_worldRotation)), _worldScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(rotation));
    public Vector3 TransformVector(Vector3 local) { Refresh(); return Vector3.Transform(local * _worldScale, _worldRotation); }
    public Vector3 InverseTransformVector(Vector3 world) { Refresh(); return SafeDivide(Vector3.Transform(world, Quaternion.Conjugate(_worldRotation)), _worldScale); }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Turns by Euler angles (degrees), about local axes unless <paramref name="worldSpace"/>.</summary>
    public void Rotate(Vector3 euler, bool worldSpace = false)
    {
        var q = MathX.Euler(euler);
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = MathX.AngleAxis(degrees, axis);
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = MathX.AngleAxis(degrees, axis);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathX.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.position, worldUp);

    // ---- hierarchy ----

    /// <summary>Re-parents. With <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local pose is kept.</summary>
    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant");
        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        if (worldPositionStays) { Refresh(); pos = _worldPosition; rot = _worldRotation; scale = _worldScale; }

        var world = gameObject._isTemplate ? null : World.Current;
        hierarchyVersion++;
        world?.BeforeReparent(gameObject, newParent?.gameObject);
        _parent?.DropChild(this);
        _parent = newParent;
        if (newParent != null)
        {
            newParent.Settle();
            newParent._children.Add(this);
            newParent._branch = true;
            newParent._toldStale = true;
            // A leaf that became a branch is told by its own parent from now on.
            if (newParent._parent != null) newParent._parent._toldStale = true;
        }

        if (worldPositionStays)
        {
            if (newParent == null) { _localPosition = pos; _localRotation = rot; _localScale = scale; }
            else
            {
                newParent.Refresh();
                var inv = Quaternion.Conjugate(newParent._worldRotation);
                _localPosition = SafeDivide(Vector3.Transform(pos - newParent._worldPosition, inv), newParent._worldScale);
                _localRotation = Quaternion.Normalize(inv * rot);
                _localScale = SafeDivide(scale, newParent._worldScale);
            }
        }
        MarkDirty();
        world?.AfterReparent(gameObject);
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? gameObject.scene?.RootIndex(gameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { gameObject.scene?.SetRootIndex(gameObject, index); return; }
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by name or by a path of names separated by '/'.</summary>
    public Transform Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform next = null;
            foreach (var c in t._children) if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of all descendants for the first with this name.</summary>
    public Transform FindDeep(string childName)
    {
        foreach (var c in _children)
        {
            if (c.gameObject.name == childName) return c;
            var d = c.FindDeep(childName);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public void DetachChildren()
    {
        foreach (var c in _children.ToArray()) c.SetParent(null, true);
    }

    public int depth { get { int d = 0; for (var t = _parent; t != null; t = t._parent) d++; return d; } }

    // ---- caching ----

    void MarkDirty()
    {
        uint stamp = ++HostState.Current.Stamps.Counter;
        MarkDirtyRecursive(stamp);
    }

    void MarkDirtyRecursive(uint stamp)
    {
        _stamp = stamp;
        // A dirty node's told descendants are all dirty already (nodes are cleaned top-down), but each still needs the new
        // stamp; the others take it from their parent when read.
        _dirty = true;
        MarkBranchesDirty(stamp);
    }

    /// <summary>Marks the children that are told of moves, and theirs; the others see the new stamp above them.</summary>
    void MarkBranchesDirty(uint stamp)
    {
        if (Volatile.Read(ref _toldStale)) GatherTold();
        var told = _told;
        for (int i = 0; i < _toldCount; i++) told[i].MarkDirtyRecursive(stamp);
    }

    /// <summary>Only ever run by the one thread that is moving this transform.</summary>
    void GatherTold()
    {
        _toldStale = false;
        var kids = _children;
        int n = 0;
        for (int i = 0; i < kids.Count; i++) if (!kids[i].Pulled) n++;
        if (_told.Length < n) _told = new Transform[n];
        n = 0;
        for (int i = 0; i < kids.Count; i++) if (!kids[i].Pulled) _told[n++] = kids[i];
        for (int i = n; i < _toldCount; i++) _told[i] = null;
        _toldCount = n;
    }

    /// <summary>Takes a child off the list (it was re-parented or destroyed).</summary>
    internal void DropChild(Transform child)
    {
        _children.Remove(child);
        _toldStale = true;
        _branch = _children.Count != 0;
        if (!_branch && _parent != null) _parent._toldStale = true; // a branch that may now be a leaf
    }

    /// <summary>A leaf about to get a child: from now on it is told of its parent's moves, so it must be up to date.</summary>
    void Settle()
    {
        if (!Pulled) return;
        Refresh();
        _stamp = changeStamp;
    }

    /// <summary>Brings the world pose up to date. Readers on the physics workers may meet the same stale transform at
    /// once: each computes the same values from the same parent, and the flag is published after them.</summary>
    internal void Refresh()
    {
        var p = _parent;
        if (!Volatile.Read(ref _dirty))
        {
            if (p == null || _branch || Volatile.Read(ref _followsWrites) || Volatile.Read(ref _seenParentStamp) == p._stamp)
                return;
            // A leaf whose parent moved since it was last read: it takes the parent's stamp and is told from now on.
            if (p._stamp > _stamp) _stamp = p._stamp;
            p.Refresh();
            PoseFromParent();
            Volatile.Write(ref _followsWrites, true);
            Volatile.Write(ref p._toldStale, true);
            return;
        }
        if (p == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            p.Refresh();
            PoseFromParent();
        }
        Volatile.Write(ref _dirty, false);
    }

    /// <summary>The world pose from the local one and the parent's world pose, which must be up to date.</summary>
    void PoseFromParent()
    {
        var p = _parent;
        uint parentStamp = p._stamp;
        _worldRotation = Quaternion.Normalize(p._worldRotation * _localRotation);
        _worldPosition = p._worldPosition + Vector3.Transform(_localPosition * p._worldScale, p._worldRotation);
        _worldScale = p._worldScale * _localScale;
        Volatile.Write(ref _seenParentStamp, parentStamp);
    }

    /// <summary>A stamp no transform has yet, for a batch of writes that may run on several threads at once.</summary>
    internal static uint NewStamp() => ++HostState.Current.Stamps.Counter;

    /// <summary>Sets the world pose as the physics step left it, with a stamp from <see cref="NewStamp"/>, and brings the
    /// direct children that have children of their own, or are read every step, up to date with it; other leaves catch up
    /// when read. Touches only this transform and its descendants, so transforms of disjoint subtrees may be written in
    /// parallel once their parents are up to date.</summary>
    internal uint SetWorldPoseFromPhysics(Vector3 pos, Quaternion rot, uint stamp)
    {
        if (_parent == null) { _localPosition = pos; _localRotation = rot; }
        else
        {
            _parent.Refresh();
            var inv = Quaternion.Conjugate(_parent._worldRotation);
            _localPosition = SafeDivide(Vector3.Transform(pos - _parent._worldPosition, inv), _parent._worldScale);
            _localRotation = Quaternion.Normalize(inv * rot);
        }
        _stamp = stamp;
        // The world pose is the one just given: kept as it is, not rebuilt from the local one at the next read.
        _worldPosition = pos;
        _worldRotation = rot;
        _worldScale = _parent == null ? _localScale : _parent._worldScale * _localScale;
        if (_parent != null) Volatile.Write(ref _seenParentStamp, _parent._stamp);
        if (Volatile.Read(ref _toldStale)) GatherTold();
        var told = _told;
        for (int i = 0; i < _toldCount; i++)
        {
            var k = told[i];
            k._stamp = stamp;
            k.MarkBranchesDirty(stamp);
            k.PoseFromParent();
            Volatile.Write(ref k._dirty, false);
        }
        Volatile.Write(ref _dirty, false);
        return stamp;
    }

    static Vector3 SafeDivide(Vector3 v, Vector3 s) =>
        new(s.X != 0 ? v.X / s.X : 0, s.Y != 0 ? v.Y / s.Y : 0, s.Z != 0 ? v.Z / s.Z : 0);

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }
}
