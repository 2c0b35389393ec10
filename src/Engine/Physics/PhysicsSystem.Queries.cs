/*
 * Answers ray casts, sphere casts and sphere overlaps against the physics world's tree of shapes.
 * Single queries check their input, then call BeginQuery, which flushes pending changes and sets
 * the layer mask and trigger flag that Accepts reads. Queries returning several hits gather tree
 * candidates into a shared scratch list, test the real shapes, and keep one result per collider by
 * stamping it with a query id. Batched rays run ReadyForRays once up front, after which
 * CastPrepared sets the filter on whichever thread it runs and only reads the world.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brawlfield.Engine;

// Rays and sphere casts, one at a time or in batches over the workers.
public sealed partial class PhysicsSystem
{
    // Queries run on the main thread; the filters read what the current query set.
    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayPost;
    readonly DynamicTree.SweepCastFilterPre _sweepPre;
    readonly DynamicTree.SweepCastFilterPost _sweepPost;
    /// <summary>
    /// Scratch lists reused from query to query to avoid allocating, so one query must finish with
    /// them before another starts.
    /// </summary>
    readonly List<IDynamicTreeProxy> _candidates = new();
    readonly List<RaycastHit> _hitBuffer = new();
    // Per thread: batched rays run on the solver's workers, each with its own mask.
    [ThreadStatic] static int _queryMask;
    [ThreadStatic] static bool _queryTriggers;
    /// <summary>
    /// Raised for a new pass over colliders; a collider whose _queryMark equals it was already
    /// taken, so old marks need no clearing.
    /// </summary>
    int _queryId;
    readonly StaticRays _staticRays = new();

    static bool AcceptProxy(IDynamicTreeProxy proxy) => proxy is IColliderShape s && Accepts(s.Owner);

    /// <summary>
    /// Reads the layer and trigger flag stored on the collider, not the live properties. With mask
    /// 10 (binary 1010), layer 3 passes because 10 &gt;&gt; 3 is 1, while layer 2 fails because 10
    /// &gt;&gt; 2 is 2, whose lowest bit is 0.
    /// </summary>
    static bool Accepts(Collider c) =>
        c._registered && ((_queryMask >> c._layer) & 1) != 0 && (_queryTriggers || !c._builtTrigger);

    // A ray that starts inside a shape does not hit it.
    static bool AcceptRayHit(DynamicTree.RayCastResult r) => r.Lambda > 0f || r.Normal != JVector.Zero;

    /// <summary>
    /// A sweep that already touches a shape at its start reports lambda 0 and is turned down;
    /// SphereCastAll applies the same rule by hand.
    /// </summary>
    static bool AcceptSweepHit(DynamicTree.SweepCastResult r) => r.Lambda > 0f;

    /// <summary>
    /// Must run before the tree is touched: Flush applies pending changes, and the filter fields
    /// would otherwise still hold the previous query's values.
    /// </summary>
    void BeginQuery(int layerMask, bool hitTriggers)
    {
        Flush();
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
    }

    /// <summary>
    /// Normalises in place, so that lambda along the result is a distance in world units: (0, 0, 5)
    /// becomes (0, 0, 1). The negated comparison also turns down NaN, which a plain len &lt;= 1e-9f
    /// would let through.
    /// </summary>
    static bool Direction(ref Vector3 direction)
    {
        float len = direction.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// The cast throws for a proxy that is not an IColliderShape, so candidates have to pass
    /// AcceptProxy first.
    /// </summary>
    static RaycastHit MakeHit(IDynamicTreeProxy proxy, Vector3 point, Vector3 normal, float distance) => new()
    {
        point = point,
        normal = normal,
        distance = distance,
        collider = ((IColliderShape)proxy).Owner,
    };

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        // Written as !(maxDistance > 0f) so that NaN is refused along with zero and negative
        // lengths; an infinite length is allowed and becomes float.MaxValue below.
        if (!Direction(ref direction) || !Finite(origin) || !(maxDistance > 0f)) return false;
        BeginQuery(layerMask, hitTriggers);
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!_world.DynamicTree.RayCast(origin, direction, max, _rayPre, _rayPost, out var proxy, out var normal, out float lambda))
            return false;
        hit = MakeHit(proxy, origin + direction * lambda, normal, lambda);
        return true;
    }

    /// <summary>
    /// Set only while RaycastBatch runs, so the cached delegate can reach the caller's arrays
    /// without a closure per call. Two batches can't overlap.
    /// </summary>
    RaycastCommand[] _batchRays;
    bool[] _batchHits;
    Action<Jitter2.Parallelization.Parallel.Batch> _raycastBatch;

    /// <summary>Casts <paramref name="count"/> rays, each answering hit or miss as <see cref="Raycast"/> would, spread
    /// over the solver's workers when the world steps on several threads. The tree is only read meanwhile.</summary>
    internal void RaycastBatch(RaycastCommand[] rays, bool[] hits, int count)
    {
        ArgumentNullException.ThrowIfNull(rays);
        ArgumentNullException.ThrowIfNull(hits);
        if (count > rays.Length || count > hits.Length) throw new ArgumentOutOfRangeException(nameof(count), count, $"{rays.Length} rays and {hits.Length} results hold fewer");
        // Done before the workers start, because flushing changes the world that they then read
        // together.
        ReadyForRays();
        (_batchRays, _batchHits) = (rays, hits);
        _raycastBatch ??= RaycastBatch;
        // The finally lets go of the caller's arrays even when a cast throws.
        try { WorkerPool.For(count, Host?.Options.MultithreadedPhysics ?? false, _raycastBatch); }
        finally { (_batchRays, _batchHits) = (null, null); }
    }

    /// <summary>
    /// Writes only the result slots of its own range, so the order in which ranges run doesn't
    /// matter.
    /// </summary>
    void RaycastBatch(Jitter2.Parallelization.Parallel.Batch batch)
    {
        var rays = _batchRays;
        var hits = _batchHits;
        for (int i = batch.Start; i < batch.End; i++) hits[i] = CastPrepared(rays[i]);
    }

    /// <summary>Hit or miss for one ray, as <see cref="RaycastBatch(RaycastCommand[], bool[], int)"/> answers it. Inside
    /// <see cref="ParallelFor"/> the world is only read and was readied for rays on entry; elsewhere it is readied here.</summary>
    internal bool CastInParallel(in RaycastCommand ray)
    {
        // With _deferWakes set, other threads may be reading the world, so nothing is flushed or
        // refreshed here.
        if (!_deferWakes) ReadyForRays();
        return CastPrepared(ray);
    }

    void ReadyForRays()
    {
        Flush();
        _staticRays.Refresh(_bodies, _statics);
    }

    /// <summary>Reads the world only (thread-safe) once <see cref="ReadyForRays"/> ran.</summary>
    bool CastPrepared(in RaycastCommand r)
    {
        var direction = r.direction;
        if (!Direction(ref direction) || !Finite(r.origin) || !(r.maxDistance > 0f)) return false;
        // A null from Cast means no answer and falls through to the tree; true or false is final.
        if (_staticRays.Covers(r.layerMask) && _staticRays.Cast(r.origin, direction, r.maxDistance, r.layerMask, r.hitTriggers) is bool answer)
            return answer;
        // Set here and not through BeginQuery: the fields are per thread, so a worker needs its
        // own values, and BeginQuery would flush in the middle of a parallel read.
        _queryMask = r.layerMask;
        _queryTriggers = r.hitTriggers;
        float max = float.IsFinite(r.maxDistance) ? r.maxDistance : float.MaxValue;
        return _world.DynamicTree.RayCast(r.origin, direction, max, _rayPre, _rayPost, out _, out _, out _);
    }

    internal int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance, int layerMask, bool hitTriggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!Direction(ref direction) || !Finite(origin) || !(maxDistance > 0f)) return 0;
        BeginQuery(layerMask, hitTriggers);
        _candidates.Clear();
        JVector o = origin, d = direction;
        // This tree query takes no length, so shapes beyond maxDistance come back too and are
        // dropped by their lambda below.
        _world.DynamicTree.Query(_candidates, o, d);
        foreach (var proxy in _candidates)
        {
            if (!AcceptProxy(proxy) || proxy is not RigidBodyShape shape) continue;
            if (!shape.RayCast(o, d, out var normal, out float lambda)) continue;
            // The rule of AcceptRayHit turned round: a zero lambda with a zero normal means the
            // ray began inside the shape.
            if (lambda <= 0f && normal == JVector.Zero) continue;
            if (lambda > maxDistance) continue;
            results.Add(MakeHit(proxy, origin + direction * lambda, normal, lambda));
        }
        _candidates.Clear();
        return SortAndDedupe(results);
    }

    /// <summary>
    /// All hits are gathered and sorted before copying, so a short array keeps the nearest: five
    /// hits into three slots gives the closest three and returns 3. Slots past the returned count
    /// keep their old contents.
    /// </summary>
    internal int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, bool hitTriggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        RaycastAll(origin, direction, _hitBuffer, maxDistance, layerMask, hitTriggers);
        int n = Math.Min(results.Length, _hitBuffer.Count);
        for (int i = 0; i < n; i++) results[i] = _hitBuffer[i];
        _hitBuffer.Clear();
        return n;
    }

    /// <summary>Nearest first, one hit per collider (a mesh can be hit by several triangles).</summary>
    int SortAndDedupe(List<RaycastHit> results)
    {
        // Insertion sort: hit lists are short, and List.Sort would allocate a comparison per call.
        for (int i = 1; i < results.Count; i++)
        {
            var h = results[i];
            int j = i - 1;
            // The strict comparison leaves equal distances in the order found. Distances 5, 2, 4
            // become 2, 5, 4 and then 2, 4, 5.
            while (j >= 0 && results[j].distance > h.distance) { results[j + 1] = results[j]; j--; }
            results[j + 1] = h;
        }
        int id = ++_queryId;
        int w = 0;
        // Compacts in place; w never passes r, so no unread hit is overwritten. Being sorted, the
        // first hit met for a collider is its nearest: A, B, A keeps A, B and cuts one entry.
        for (int r = 0; r < results.Count; r++)
        {
            var c = results[r].collider;
            if (c._queryMark == id) continue;
            c._queryMark = id;
            results[w++] = results[r];
        }
        results.RemoveRange(w, results.Count - w);
        return w;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        if (!Direction(ref direction) || !Finite(origin) || !(maxDistance > 0f) || !(radius > 0f)) return false;
        BeginQuery(layerMask, hitTriggers);
        JVector o = origin, d = direction;
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!_world.DynamicTree.SweepCastSphere(radius, o, d, max, _sweepPre, _sweepPost, out var proxy, out _, out var onHit, out var normal, out float lambda))
            return false;
        // The distance is how far the sphere's centre travels, not the length from the origin to
        // the contact point.
        hit = MakeHit(proxy, onHit, OutwardNormal(normal, d), lambda);
        return true;
    }

    internal int SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<RaycastHit> results, float maxDistance, int layerMask, bool hitTriggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!Direction(ref direction) || !Finite(origin) || !(maxDistance > 0f) || !(radius > 0f)) return 0;
        BeginQuery(layerMask, hitTriggers);
        // The swept volume's box; an endless cast is cut at a distance no battlefield reaches.
        float reach = MathF.Min(maxDistance, 10000f);
        // The finite reach matters here: infinity times a zero direction component would be NaN.
        // From the origin along +X with reach 10 and radius 1, the box runs from (-1, -1, -1) to
        // (11, 1, 1).
        var end = origin + direction * reach;
        var r = new Vector3(radius);
        var box = new JBoundingBox(Vector3.Min(origin, end) - r, Vector3.Max(origin, end) + r);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        JQuaternion identity = JQuaternion.Identity;
        JVector o = origin, d = direction;
        foreach (var proxy in _candidates)
        {
            if (!AcceptProxy(proxy) || proxy is not RigidBodyShape shape) continue;
            if (!shape.Sweep(sphere, identity, o, d, out _, out var onHit, out var normal, out float lambda)) continue;
            // The box also catches shapes the sphere meets only past its reach, so lambda is
            // checked again.
            if (!(lambda > 0f) || lambda > reach) continue;
            results.Add(MakeHit(proxy, onHit, OutwardNormal(normal, d), lambda));
        }
        _candidates.Clear();
        return SortAndDedupe(results);
    }

    /// <summary>Jitter's sweep normal may face either way; ours faces back along the cast.</summary>
    static Vector3 OutwardNormal(JVector normal, JVector direction)
    {
        Vector3 n = normal;
        // A normal too short to normalise would give NaN or noise, so the hit is taken as head-on.
        if (n.LengthSquared() < 1e-12f) return -(Vector3)direction;
        n = Vector3.Normalize(n);
        return Vector3.Dot(n, direction) > 0f ? -n : n;
    }

    internal int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask, bool hitTriggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Overlap(center, radius, layerMask, hitTriggers, results, null);
        return results.Count;
    }

    /// <summary>
    /// Fills the array in tree order, not by distance, and returns how many slots were written.
    /// </summary>
    internal int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask, bool hitTriggers)
        => Overlap(center, radius, layerMask, hitTriggers, null, results);

    /// <summary>Into the list, or into the array while it has room (with neither, stops at the first overlap).</summary>
    int Overlap(Vector3 center, float radius, int layerMask, bool hitTriggers, List<Collider> list, Collider[] array)
    {
        // Zero is allowed, unlike in SphereCast, and acts as a point test with the tiny sphere
        // made below; negative and NaN radii find nothing.
        if (!Finite(center) || !(radius >= 0f)) return 0;
        BeginQuery(layerMask, hitTriggers);
        var r = new Vector3(radius);
        var box = new JBoundingBox(center - r, center + r);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        int id = ++_queryId;
        int count = 0;
        foreach (var proxy in _candidates)
        {
            if (!AcceptProxy(proxy) || proxy is not RigidBodyShape shape) continue;
            var c = ((IColliderShape)proxy).Owner;
            if (c._queryMark == id) continue;
            var body = shape.RigidBody;
            if (body == null) continue;
            JQuaternion orientation = body.Data.Orientation;
            // The sphere is the first shape and sits at the origin, so the body is given relative
            // to its centre.
            JVector relative = body.Data.Position - (JVector)center;
            if (!NarrowPhase.Overlap(sphere, shape, orientation, relative)) continue;
            // Marked only after a real overlap. Marking earlier would let one missed triangle of a
            // mesh hide another that does overlap.
            c._queryMark = id;
            if (list != null) list.Add(c);
            else if (array != null) { if (count >= array.Length) break; array[count] = c; }
            count++;
            if (list == null && array == null) break;
        }
        _candidates.Clear();
        return count;
    }
}
