using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brawlfield.Engine;

/// <summary>Hit-or-miss answers for rays whose layers hold only colliders without a rigidbody (the ground, a map's
/// props). In a battle the world's tree is thick with limbs around every footing ray; the static shapes alone, binned
/// on a flat grid, answer the same question for a fraction of the cost. Read-only while rays are cast, so many
/// threads may ask at once.</summary>
internal sealed class StaticRays
{
    const float Cell = 4f;
    /// <summary>A shape spanning more cells than this (a whole field's ground box) is tried by every ray.</summary>
    const int MaxCellsPerShape = 64;
    /// <summary>A ray crossing more cells than this is left to the world's tree.</summary>
    const int MaxCellsPerRay = 16;

    /// <summary>Set when a static collider came, went, moved or changed shape.</summary>
    internal bool GridDirty = true;
    /// <summary>Set when a rigidbody's body went: its layers may now hold no collider of a rigidbody.</summary>
    internal bool LayersStale;
    /// <summary>Refreshes between recounts of a stale layer set: until then it only keeps more layers than it needs,
    /// which sends more rays to the tree, never fewer.</summary>
    const int RecountEvery = 50;

    int _movingLayers, _sinceRecount;
    readonly List<RigidBodyShape> _shapes = new();
    readonly List<Collider> _owners = new();
    readonly List<int> _big = new();
    readonly Dictionary<long, List<int>> _cells = new();
    readonly Stack<List<int>> _spare = new();

    /// <summary>The layers that hold a collider of a rigidbody: a ray that may meet one of them needs the tree.</summary>
    internal bool Covers(int layerMask) => (layerMask & _movingLayers) == 0;

    /// <summary>A collider of a rigidbody is on <paramref name="layer"/>.</summary>
    internal void AddMoving(int layer) => _movingLayers |= 1 << layer;

    internal void Refresh(List<PhysicsBody> bodies, List<PhysicsBody> statics)
    {
        if (LayersStale && ++_sinceRecount >= RecountEvery)
        {
            LayersStale = false;
            _sinceRecount = 0;
            int layers = 0;
            for (int i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                if (b == null || b.removed) continue;
                var cs = b.colliders;
                for (int k = 0; k < cs.Count; k++) layers |= 1 << cs[k]._layer;
            }
            _movingLayers = layers;
        }
        if (GridDirty)
        {
            GridDirty = false;
            Rebuild(statics);
        }
    }

    void Rebuild(List<PhysicsBody> statics)
    {
        _shapes.Clear();
        _owners.Clear();
        _big.Clear();
        foreach (var list in _cells.Values) { list.Clear(); _spare.Push(list); }
        _cells.Clear();
        for (int i = 0; i < statics.Count; i++)
        {
            var b = statics[i];
            if (b == null || b.removed || b.staticCollider?._shapes == null) continue;
            foreach (var s in b.staticCollider._shapes)
            {
                int index = _shapes.Count;
                _shapes.Add(s);
                _owners.Add(b.staticCollider);
                var box = s.WorldBoundingBox;
                CellRange(box.Min.X, box.Max.X, out int x0, out int x1);
                CellRange(box.Min.Z, box.Max.Z, out int z0, out int z1);
                if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerShape) { _big.Add(index); continue; }
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                    {
                        long key = Key(x, z);
                        if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = _spare.Count > 0 ? _spare.Pop() : new List<int>();
                        list.Add(index);
                    }
            }
        }
    }

    static void CellRange(float min, float max, out int c0, out int c1)
    {
        // Clamped so that a shape reaching far out still bins (into the big list) instead of overflowing.
        c0 = (int)MathF.Floor(Math.Clamp(min, -1e6f, 1e6f) / Cell);
        c1 = (int)MathF.Floor(Math.Clamp(max, -1e6f, 1e6f) / Cell);
    }

    static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    /// <summary>Whether the ray (unit <paramref name="direction"/>) meets an accepted static shape closer than
    /// <paramref name="max"/>; null when the ray is too long for the grid.</summary>
    internal bool? Cast(Vector3 origin, Vector3 direction, float max, int layerMask, bool hitTriggers)
    {
        if (!float.IsFinite(max)) return null;
        var end = origin + direction * max;
        CellRange(MathF.Min(origin.X, end.X), MathF.Max(origin.X, end.X), out int x0, out int x1);
        CellRange(MathF.Min(origin.Z, end.Z), MathF.Max(origin.Z, end.Z), out int z0, out int z1);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerRay) return null;
        JVector o = origin, d = direction;
        for (int i = 0; i < _big.Count; i++)
            if (Hits(_big[i], o, d, max, layerMask, hitTriggers)) return true;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var list)) continue;
                // A shape binned in several cells may be tried twice: harmless for a yes-or-no answer.
                for (int k = 0; k < list.Count; k++)
                    if (Hits(list[k], o, d, max, layerMask, hitTriggers)) return true;
            }
        return false;
    }

    bool Hits(int index, in JVector origin, in JVector direction, float max, int layerMask, bool hitTriggers)
    {
        var owner = _owners[index];
        if (!owner._registered || ((layerMask >> owner._layer) & 1) == 0 || (!hitTriggers && owner._builtTrigger)) return false;
        var shape = _shapes[index];
        var box = shape.WorldBoundingBox;
        if (!box.Contains(origin) && !box.SegmentIntersect(origin, direction * max)) return false;
        if (!shape.RayCast(origin, direction, out var normal, out float lambda)) return false;
        // As the tree answers: a ray that starts inside a shape does not hit it, and the reach is exclusive.
        return (lambda > 0f || normal != JVector.Zero) && lambda < max;
    }
}
