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

/// <summary>A box of full extents <see cref="size"/> around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    [Authored(Min = 0, Max = 1000)]
    public Vector3 size
    {
        get => _size;
        set
        {
            if (!(value.X >= 0f && value.Y >= 0f && value.Z >= 0f)) throw new ArgumentOutOfRangeException(nameof(size), value, $"Box size of '{name}' must not be negative");
            if (_size != value) { _size = value; Changed(); }
        }
    }

    internal override bool Describe(Vector3 scale, out ShapeKind kind, out Vector3 dims, out Quaternion axis)
    {
        kind = ShapeKind.Box;
        dims = Vector3.Max(_size * scale, new Vector3(1e-3f));
        axis = Quaternion.Identity;
        return true;
    }

    internal override Bounds ComputeBoundsFromTransform() => new(transform.TransformPoint(center), _size * transform.lossyScale);
}

public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;

    [Authored(Min = 0, Max = 1000)]
    public float radius
    {
        get => _radius;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(radius), value, $"Sphere radius of '{name}' must not be negative");
            if (_radius != value) { _radius = value; Changed(); }
        }
    }

    internal override bool Describe(Vector3 scale, out ShapeKind kind, out Vector3 dims, out Quaternion axis)
    {
        kind = ShapeKind.Sphere;
        float s = MathF.Max(MaxAbs(scale.X, scale.Y), MathF.Abs(scale.Z));
        dims = new Vector3(MathF.Max(_radius * s, 1e-3f), 0f, 0f);
        axis = Quaternion.Identity;
        return true;
    }

    internal override Bounds ComputeBoundsFromTransform()
    {
        var s = transform.lossyScale;
        float r = _radius * MathF.Max(MaxAbs(s.X, s.Y), MathF.Abs(s.Z));
        return new(transform.TransformPoint(center), new Vector3(2f * r));
    }
}

/// <summary>A capsule of total <see cref="height"/> (caps included) along local X, Y or Z (<see cref="direction"/> 0, 1, 2).</summary>
public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;

    [Authored(Min = 0, Max = 1000)]
    public float radius
    {
        get => _radius;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(radius), value, $"Capsule radius of '{name}' must not be negative");
            if (_radius != value) { _radius = value; Changed(); }
        }
    }

    [Authored(Min = 0, Max = 1000)]
    public float height
    {
        get => _height;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(height), value, $"Capsule height of '{name}' must not be negative");
            if (_height != value) { _height = value; Changed(); }
        }
    }

    /// <summary>0 = local X, 1 = local Y, 2 = local Z.</summary>
    [Authored(Min = 0, Max = 2)]
    public int direction
    {
        get => _direction;
        set
        {
            if (value < 0 || value > 2) throw new ArgumentOutOfRangeException(nameof(direction), value, $"Capsule direction of '{name}' must be 0 (X), 1 (Y) or 2 (Z)");
            if (_direction != value) { _direction = value; Changed(); }
        }
    }

    internal override bool Describe(Vector3 scale, out ShapeKind kind, out Vector3 dims, out Quaternion axis)
    {
        kind = ShapeKind.Capsule;
        float along, across;
        switch (_direction)
        {
            case 0: along = MathF.Abs(scale.X); across = MaxAbs(scale.Y, scale.Z); axis = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f); break;
            case 2: along = MathF.Abs(scale.Z); across = MaxAbs(scale.X, scale.Y); axis = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f); break;
            default: along = MathF.Abs(scale.Y); across = MaxAbs(scale.X, scale.Z); axis = Quaternion.Identity; break;
        }
        float r = MathF.Max(_radius * across, 1e-3f);
        float length = MathF.Max(_height * along - 2f * r, 0f);
        dims = new Vector3(r, length, 0f);
        return true;
    }

    internal override Bounds ComputeBoundsFromTransform()
    {
        var s = transform.lossyScale;
        var size = _direction switch
        {
            0 => new Vector3(_height * s.X, 2 * _radius * MaxAbs(s.Y, s.Z), 2 * _radius * MaxAbs(s.Y, s.Z)),
            2 => new Vector3(2 * _radius * MaxAbs(s.X, s.Y), 2 * _radius * MaxAbs(s.X, s.Y), _height * s.Z),
            _ => new Vector3(2 * _radius * MaxAbs(s.X, s.Z), _height * s.Y, 2 * _radius * MaxAbs(s.X, s.Z)),
        };
        return new(transform.TransformPoint(center), Vector3.Abs(size));
    }
}

/// <summary>A static triangle mesh (ground, walls), in the object's local space. It never moves with a rigidbody.</summary>
public sealed class MeshCollider : Collider
{
    Vector3[] _vertices;
    int[] _indices;

    public ReadOnlySpan<Vector3> vertices => _vertices;
    public ReadOnlySpan<int> indices => _indices;

    /// <summary>Sets the triangles (three indices each), wound clockwise seen from the solid side's outside, as
    /// <see cref="Mesh"/> winds them, so a drawn ground mesh can be passed as it is. The arrays are copied.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh of '{name}': index count {indices.Length} is not a multiple of 3", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new ArgumentException($"Mesh of '{name}': index {indices[i]} at {i} is outside the {vertices.Length} vertices", nameof(indices));
        foreach (var v in vertices)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                throw new ArgumentException($"Mesh of '{name}': vertex {v} is not finite", nameof(vertices));
        _vertices = (Vector3[])vertices.Clone();
        _indices = (int[])indices.Clone();
        Changed();
    }

    public void SetMesh(Mesh mesh) => SetMesh(mesh.vertices.ToArray(), mesh.indices.ToArray());

    internal bool HasTriangles => _vertices != null && _indices != null && _indices.Length >= 3;
    internal Vector3[] RawVertices => _vertices;
    internal int[] RawIndices => _indices;

    internal override bool Describe(Vector3 scale, out ShapeKind kind, out Vector3 dims, out Quaternion axis)
    {
        kind = ShapeKind.Mesh;
        dims = scale;
        axis = Quaternion.Identity;
        return HasTriangles;
    }

    internal override Bounds ComputeBoundsFromTransform()
    {
        if (!HasTriangles) return base.ComputeBoundsFromTransform();
        var b = new Bounds(transform.TransformPoint(_vertices[0]), Vector3.Zero);
        foreach (var v in _vertices) b.Encapsulate(transform.TransformPoint(v));
        return b;
    }
}
