using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brawlfield.Engine;

/// <summary>A Jitter shape that knows which collider it was built for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class BoxProxy(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class SphereProxy(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class CapsuleProxy(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>A primitive placed off the body's centre of mass or turned against it.</summary>
internal sealed class OffsetProxy(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
    : TransformedShape(shape, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class TriangleProxy(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;

    /// <summary>Front faces only, edges and corners included. Jitter's own test leaves out the boundary, so a ray exactly
    /// along the line between two triangles missed both. Each edge's side test is worked out from the ray, the same way
    /// in both triangles that share the edge, which gives exactly opposite values there: wherever a ray crosses the mesh,
    /// at least one triangle takes it.</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        ref readonly var t = ref Mesh.Indices[Index];
        var vs = Mesh.Vertices;
        JVector a = vs[t.IndexA] - origin, b = vs[t.IndexB] - origin, c = vs[t.IndexC] - origin;
        // For a front face the ray runs against the normal, and every side value is then at most zero.
        float u = Side(direction, b, c), v, w;
        if (u > 0f || (v = Side(direction, c, a)) > 0f || (w = Side(direction, a, b)) > 0f || !(u + v + w < 0f))
        {
            normal = JVector.Zero;
            lambda = float.MaxValue;
            return false;
        }
        JVector n = JVector.Cross(vs[t.IndexB] - vs[t.IndexA], vs[t.IndexC] - vs[t.IndexA]);
        float along = JVector.Dot(direction, n);
        lambda = along < 0f ? JVector.Dot(a, n) / along : -1f;
        if (!(lambda >= 0f))
        {
            normal = JVector.Zero;
            lambda = float.MaxValue;
            return false;
        }
        normal = JVector.Normalize(n);
        return true;
    }

    /// <summary>Which side of the edge p→q the ray passes (p, q relative to the ray's origin). Swapping p and q negates it
    /// exactly in floating point.</summary>
    static float Side(in JVector d, in JVector p, in JVector q) => JVector.Dot(d, JVector.Cross(p, q));
}

/// <summary>Layer matrix, ignored pairs, jointed bodies and triggers. Runs on the solver's worker threads:
/// it only reads fields that change between steps, and allocates nothing.</summary>
internal sealed class CollisionFilter : IBroadPhaseFilter, INarrowPhaseFilter
{
    readonly TriangleEdgeCollisionFilter _edges = new();
    // The layer matrix of the host that made this filter: the workers have no host of their own.
    readonly Physics.Config _settings = Physics.S;
    readonly object _triggerGate = new();
    internal (Collider a, Collider b)[] _triggerHits = new (Collider, Collider)[64];
    internal int _triggerHitCount;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return false;
        var a = sa.Owner; var b = sb.Owner;
        if (!_settings.LayersCollide(a._layer, b._layer)) return false;
        var ia = a._ignored;
        if (ia != null && ia.Contains(b)) return false;
        var ra = a._body; var rb = b._body;
        if (ra == null || rb == null || ra == rb) return false;
        if (!a._builtTrigger && !b._builtTrigger)
        {
            if (!ra.IsDynamic && !rb.IsDynamic) return false;
            var nc = ra.noCollide;
            if (nc != null && nc.Contains(rb)) return false;
        }
        return true;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var a = ((IColliderShape)shapeA).Owner;
        var b = ((IColliderShape)shapeB).Owner;
        if (a._builtTrigger || b._builtTrigger)
        {
            if (penetration >= 0f) RecordTrigger(a, b);
            return false;
        }
        if (shapeA is TriangleShape || shapeB is TriangleShape)
            return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        return true;
    }

    void RecordTrigger(Collider a, Collider b)
    {
        lock (_triggerGate)
        {
            if (_triggerHitCount == _triggerHits.Length) Array.Resize(ref _triggerHits, _triggerHits.Length * 2);
            _triggerHits[_triggerHitCount++] = (a, b);
        }
    }
}
