using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brawlfield.Engine;

/// <summary>A collision shape on an object. It belongs to the nearest <see cref="Rigidbody"/> on its object or above it
/// (a compound body, placed by its pose relative to the body's object); with no rigidbody above it, it is static.
/// The object's scale scales the shape. Changing a property at run time rebuilds the shape before the next step.</summary>
public abstract class Collider : Component
{
    bool _isTrigger;
    Vector3 _center;
    float _friction = 0.5f;
    float _bounciness;

    /// <summary>A trigger never pushes; it reports OnTriggerEnter/Stay/Exit instead of collisions.</summary>
    [Authored]
    public bool isTrigger { get => _isTrigger; set { if (_isTrigger != value) { _isTrigger = value; Changed(); } } }

    /// <summary>Centre of the shape in the object's local space.</summary>
    [Authored(Min = -1000, Max = 1000)]
    public Vector3 center { get => _center; set { if (_center != value) { _center = value; Changed(); } } }

    /// <summary>Sliding friction, 0 = ice. A compound body uses its first collider's value.</summary>
    [Authored(Min = 0, Max = 1000)]
    public float friction
    {
        get => _friction;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(friction), value, $"Friction of '{name}' must be 0 or more");
            if (_friction != value) { _friction = value; Changed(); }
        }
    }

    /// <summary>0 = no bounce, 1 = fully elastic.</summary>
    [Authored(Min = 0, Max = 1)]
    public float bounciness
    {
        get => _bounciness;
        set
        {
            if (!(value >= 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(bounciness), value, $"Bounciness of '{name}' must be within 0..1");
            if (_bounciness != value) { _bounciness = value; Changed(); }
        }
    }

    // ---- runtime state, owned by PhysicsSystem ----
    [NoClone] internal bool _registered;
    [NoClone] internal PhysicsBody _body;
    [NoClone] internal List<RigidBodyShape> _shapes;
    [NoClone] internal int _layer;
    [NoClone] internal bool _builtTrigger;
    [NoClone] internal List<Collider> _ignored;
    [NoClone] internal int _id;
    /// <summary>Transform stamp when the shape was last placed (compound colliders only).</summary>
    [NoClone] internal uint _stamp;
    [NoClone] internal Vector3 _builtScale;
    [NoClone] internal Vector3 _builtOffset;
    [NoClone] internal Quaternion _builtRotation;
    /// <summary>Index + 1 in the system's compound list; 0 = not there (copies reset runtime fields to zero).</summary>
    [NoClone] internal int _compoundSlot;
    [NoClone] internal int _resolveMark, _queryMark;
    // Which collision/trigger messages the object (and the rigidbody's object) listen to, and for how many components.
    [NoClone] internal int _selfMask, _selfCount, _bodyMask, _bodyCount;
    [NoClone] internal GameObject _maskBodyObject;

    /// <summary>The rigidbody this collider moves with; null for a static collider.</summary>
    public Rigidbody attachedRigidbody
    {
        get
        {
            if (_registered && _body != null) return _body.rigidbody;
            return PhysicsSystem.FindRigidbodyFor(this);
        }
    }

    /// <summary>World-space box around the shape.</summary>
    public Bounds bounds
    {
        get
        {
            PhysicsSystem.Current?.Flush();
            if (_shapes == null || _shapes.Count == 0) return ComputeBoundsFromTransform();
            var box = _shapes[0].WorldBoundingBox;
            for (int i = 1; i < _shapes.Count; i++)
            {
                var b = _shapes[i].WorldBoundingBox;
                JBoundingBox.CreateMerged(box, b, out box);
            }
            return Bounds.FromMinMax(box.Min, box.Max);
        }
    }

    /// <summary>The point of the shape nearest to <paramref name="position"/> (itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        PhysicsSystem.Current?.Flush();
        if (_shapes == null || _shapes.Count == 0 || _body == null) return position;
        var point = SupportPrimitives.CreatePoint();
        JQuaternion orientation = _body.jbody.Data.Orientation;
        JVector relative = _body.jbody.Data.Position - (JVector)position;
        var best = position;
        float bestDist = float.PositiveInfinity;
        foreach (var s in _shapes)
        {
            if (!NarrowPhase.Distance(point, s, orientation, relative, out _, out JVector onShape, out _, out float dist))
                return position;
            if (dist < bestDist) { bestDist = dist; best = (Vector3)onShape + position; }
        }
        return best;
    }

    internal virtual Bounds ComputeBoundsFromTransform() => new(transform.TransformPoint(center), Vector3.Zero);

    /// <summary>The primitive this collider stands for, in metres after <paramref name="scale"/>:
    /// box full size, sphere (radius, 0, 0), capsule (radius, length between cap centres, 0); <paramref name="axis"/> turns
    /// Jitter's Y-aligned capsule onto the collider's axis.</summary>
    internal abstract bool Describe(Vector3 scale, out ShapeKind kind, out Vector3 dims, out Quaternion axis);

    internal enum ShapeKind { Box, Sphere, Capsule, Mesh }

    /// <summary>Shape properties changed: rebuild before the next step or query.</summary>
    internal void Changed()
    {
        if (_registered) PhysicsSystem.Current?.MarkColliderDirty(this);
    }

    protected internal override void OnEnable() => PhysicsSystem.Current?.RegisterCollider(this);
    protected internal override void OnDisable() => PhysicsSystem.Current?.UnregisterCollider(this);

    internal void SetIgnored(Collider other, bool ignore)
    {
        if (ignore)
        {
            _ignored ??= new List<Collider>(1);
            if (!_ignored.Contains(other)) _ignored.Add(other);
        }
        else _ignored?.Remove(other);
        // Contacts made before must go; the filter decides afresh in the next step.
        if (_registered) PhysicsSystem.Current?.DropContacts(this);
    }

    internal bool IsIgnoring(Collider other) => _ignored != null && _ignored.Contains(other);

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
