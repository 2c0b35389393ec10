using System.Numerics;
using Jitter2.Dynamics;

namespace Brawlfield.Engine;

/// <summary>Two colliders that touch or overlap, kept from step to step.</summary>
internal abstract class ColliderPair
{
    public Collider a, b;
    public GameObject aBodyObject, bBodyObject;
    public long key;
    public int index;
    public int seenStep;
    public abstract void Reset();
}

/// <summary>The live pairs of one kind by key, in a dense list for walking, with spent pairs pooled.</summary>
internal sealed class PairTable<T> where T : ColliderPair, new()
{
    readonly Dictionary<long, T> _byKey = new();
    readonly List<T> _list = new();
    readonly Stack<T> _pool = new();

    public int Count => _list.Count;
    public T this[int i] => _list[i];

    /// <summary>The live pair of that key, without making one; safe from several threads while nothing is added.</summary>
    public T Find(long key) => _byKey.TryGetValue(key, out var p) ? p : null;

    public T Get(Collider x, Collider y, long key) =>
        Get(x, y, key, x._body.rigidbody?.gameObject, y._body.rigidbody?.gameObject, out _);

    /// <summary>The live pair of that key, made if there is none; <paramref name="xBody"/> and <paramref name="yBody"/>
    /// are the objects of the two colliders' rigidbodies now.</summary>
    public T Get(Collider x, Collider y, long key, GameObject xBody, GameObject yBody, out bool made)
    {
        made = false;
        if (_byKey.TryGetValue(key, out var p)) return p;
        made = true;
        p = _pool.Count > 0 ? _pool.Pop() : new T();
        bool xFirst = x._id < y._id;
        p.a = xFirst ? x : y;
        p.b = xFirst ? y : x;
        p.aBodyObject = xFirst ? xBody : yBody;
        p.bBodyObject = xFirst ? yBody : xBody;
        p.key = key;
        p.seenStep = 0;
        p.Reset();
        p.index = _list.Count;
        _list.Add(p);
        _byKey.Add(key, p);
        return p;
    }

    public void Remove(T p)
    {
        _byKey.Remove(p.key);
        int last = _list.Count - 1;
        if (p.index != last) { _list[p.index] = _list[last]; _list[p.index].index = p.index; }
        _list.RemoveAt(last);
        p.index = -1;
    }

    public void Recycle(T p) => _pool.Push(p);
}

/// <summary>Two colliders in contact, tracked from step to step; its <see cref="Collision"/>s are what the two sides receive.</summary>
internal sealed class ContactPair : ColliderPair
{
    public bool touching;
    public override void Reset() => touching = false;
    public readonly Collision forA = new(), forB = new();
    /// <summary>Velocity of b relative to a at the first contact.</summary>
    public Vector3 relativeVelocity;
    /// <summary>What the two sides listen to, taken when the pair's contacts of the step are (on a worker for most).</summary>
    public Msg interest;
}

internal sealed class TriggerPair : ColliderPair
{
    public bool inside;
    public override void Reset() => inside = false;
}

// Collision and trigger pairs: found after the step, kept from step to step, turned into messages.
public sealed partial class PhysicsSystem
{
    readonly PairTable<ContactPair> _contacts = new();
    readonly PairTable<TriggerPair> _triggers = new();
    readonly List<(object pair, Msg kind)> _events = new();
    int _eventStep;

    static long PairKey(Collider x, Collider y)
    {
        int lo = Math.Min(x._id, y._id), hi = Math.Max(x._id, y._id);
        return ((long)lo << 32) | (uint)hi;
    }

    void DispatchContacts()
    {
        _eventStep++;
        GatherCollisions();
        GatherTriggers();
        if (_events.Count == 0) return;
        // Callbacks may destroy or create anything: changes to the world are queued, and every receiver is re-checked.
        for (int i = 0; i < _events.Count; i++)
        {
            var (pair, kind) = _events[i];
            if (pair is ContactPair cp) SendCollision(cp, kind);
            else SendTrigger((TriggerPair)pair, kind);
        }
        for (int i = 0; i < _events.Count; i++)
        {
            var (pair, kind) = _events[i];
            if (kind == Msg.CollisionExit) _contacts.Recycle((ContactPair)pair);
            else if (kind == Msg.TriggerExit) _triggers.Recycle((TriggerPair)pair);
        }
        _events.Clear();
    }

    // ---------------- collisions ----------------

    void GatherCollisions()
    {
        int step = _eventStep;
        bool parallel = Host?.Options.MultithreadedPhysics ?? false;
        _gatherStep = step;
        // Which bodies listen, then the contacts someone listens to, both spread over the workers; new pairs are applied
        // here in the order of a walk over the listening bodies. Who listens only changes with the components, the
        // bodies or their colliders.
        if (_marksStale || _markedHierarchy != Transform.hierarchyVersion)
        {
            _marksStale = false;
            _markedHierarchy = Transform.hierarchyVersion;
            _markGen++;
            _anyInterest = false;
            WorkerPool.For(_bodies.Count, parallel, _markBodies);
            WorkerPool.For(_statics.Count, parallel, _markStatics);
        }
        if (_anyInterest) GatherContacts(parallel);
        // What becomes of each pair is decided over the workers; only pairs with news are touched here, last first (a
        // removal moves the last pair into the freed place, and that one has been dealt with).
        int count = _contacts.Count;
        if (_verdicts.Length < count) _verdicts = new Verdict[Math.Max(count, _verdicts.Length * 2)];
        WorkerPool.For(count, parallel, _judgePairs);
        RestWorkers();
        for (int i = count - 1; i >= 0; i--)
        {
            var v = _verdicts[i];
            if (v == Verdict.None) continue;
            var p = _contacts[i];
            if (v == Verdict.Enter) _events.Add((p, Msg.CollisionEnter));
            else if (v == Verdict.Stay) _events.Add((p, Msg.CollisionStay));
            else
            {
                _contacts.Remove(p);
                if (v == Verdict.Exit) _events.Add((p, Msg.CollisionExit));
                else _contacts.Recycle(p);
            }
        }
    }

    enum Verdict : byte { None, Enter, Stay, Exit, Drop }
    Verdict[] _verdicts = [];
    Action<Jitter2.Parallelization.Parallel.Batch> _judgePairs;

    void JudgePairs(Jitter2.Parallelization.Parallel.Batch batch)
    {
        int step = _gatherStep;
        for (int i = batch.Start; i < batch.End; i++)
        {
            var p = _contacts[i];
            Verdict v;
            if (p.seenStep == step)
            {
                var kind = p.touching ? Msg.CollisionStay : Msg.CollisionEnter;
                v = (p.interest & kind) == 0 ? Verdict.None : kind == Msg.CollisionStay ? Verdict.Stay : Verdict.Enter;
                p.touching = true;
            }
            else if (Live(p.a) && Live(p.b) && !p.a._body.IsAwake && !p.b._body.IsAwake) v = Verdict.None; // resting together asleep
            else v = (PairInterest(p) & Msg.CollisionExit) != 0 ? Verdict.Exit : Verdict.Drop;
            _verdicts[i] = v;
        }
    }

    static bool Live(Collider c) => c._registered && c._body != null && !c._body.removed;

    int _gatherStep;
    volatile bool _anyInterest;
    /// <summary>Bumped whenever the listeners are looked at again; a body's mark is good while it carries this one.</summary>
    int _markGen;
    uint _markedHierarchy;
    bool _marksStale = true;
    Action<Jitter2.Parallelization.Parallel.Batch> _markBodies, _markStatics, _gatherContacts;

    void MarkBodies(Jitter2.Parallelization.Parallel.Batch batch) => MarkInterest(_bodies, batch);
    void MarkStatics(Jitter2.Parallelization.Parallel.Batch batch) => MarkInterest(_statics, batch);

    void MarkInterest(List<PhysicsBody> list, Jitter2.Parallelization.Parallel.Batch batch)
    {
        int gen = _markGen;
        bool any = false;
        for (int i = batch.Start; i < batch.End; i++)
        {
            var body = list[i];
            if (body == null) continue;
            var m = Msg.None;
            var cs = body.colliders;
            for (int k = 0; k < cs.Count; k++) m |= InterestOf(cs[k]);
            body.interestMask = (int)m;
            body.interestGen = gen;
            if ((m & Msg.Collision) != 0) any = true;
        }
        if (any) _anyInterest = true;
    }

    bool WantsCollisions(PhysicsBody b) => b.interestGen == _markGen && (b.interestMask & (int)Msg.Collision) != 0;

    /// <summary>A contact of a pair that is new (or that several arbiters feed), found on a worker: it waits for the
    /// pass in order. The order is that of a walk over the listening bodies, 32 at a time, each group's finds sorted by
    /// ids: the solver keeps its contacts in an order that changes from process to process.</summary>
    struct Found
    {
        public Collider c1, c2;
        public GameObject bodyObject1, bodyObject2;
        public int group;
        public long pair;
        public ArbiterKey key;
        /// <summary>What the two sides listen to, for a pair made from this find.</summary>
        public Msg interest;
        /// <summary>Read on the worker: in the pass in order only the pair table is touched.</summary>
        public ArbiterPoints points;
    }

    /// <summary>The live points of one arbiter, normals towards the pair's collider a, with the velocity of b relative
    /// to a at the first.</summary>
    struct ArbiterPoints
    {
        public int count;
        public Vector3 relativeVelocity;
        public FourPoints points;
    }

    [System.Runtime.CompilerServices.InlineArray(4)]
    struct FourPoints { ContactPoint _first; }

    const int GatherGroup = 32;
    readonly List<Found> _found = new();
    /// <summary>Each body by the solver's handle of it, for reading the solver's contacts (read from the workers).</summary>
    readonly Dictionary<Jitter2.Unmanaged.JHandle<RigidBodyData>, PhysicsBody> _byHandle = new();

    /// <summary>The step's contacts between colliders someone listens to, read straight from the solver's contact store
    /// over the workers; a contact is read for the first body of its pair that listens, else the second.</summary>
    void GatherContacts(bool parallel)
    {
        int count = _world.RawData.Contacts.Length;
        _gatherPass = Interlocked.Increment(ref s_gatherPasses);
        int threads = Jitter2.Parallelization.ThreadPool.Instance.ThreadCount + 1;
        if (_threadFinds.Length < threads) _threadFinds = new List<Found>[threads];
        _threadFindCount = 0;
        WorkerPool.For(count, parallel, _gatherContacts);
        for (int k = 0, n = Math.Min(_threadFindCount, _threadFinds.Length); k < n; k++)
        {
            _found.AddRange(_threadFinds[k]);
            _threadFinds[k].Clear();
            _threadFinds[k] = null;
        }
        if (_found.Count == 0) return;
        var found = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_found);
        // The finds carry their points: the order is found on small keys, not by moving them.
        if (_foundOrder.Length < found.Length) _foundOrder = new FoundKey[Math.Max(found.Length, _foundOrder.Length * 2)];
        var order = _foundOrder.AsSpan(0, found.Length);
        for (int i = 0; i < found.Length; i++)
            order[i] = new FoundKey(found[i].group, found[i].pair, found[i].key.Key1, found[i].key.Key2, i);
        order.Sort();
        int step = _gatherStep;
        for (int i = 0; i < order.Length; i++)
        {
            ref var f = ref found[order[i].index];
            var p = _contacts.Get(f.c1, f.c2, f.pair, f.bodyObject1, f.bodyObject2, out bool made);
            if (StartPoints(p, step, made ? f.interest : null)) TakePoints(p, f.points);
        }
        _found.Clear();
    }

    FoundKey[] _foundOrder = [];

    readonly record struct FoundKey(int group, long pair, ulong key1, ulong key2, int index) : IComparable<FoundKey>
    {
        public int CompareTo(FoundKey y) =>
            group != y.group ? group.CompareTo(y.group)
            : pair != y.pair ? pair.CompareTo(y.pair)
            : key1 != y.key1 ? key1.CompareTo(y.key1)
            : key2.CompareTo(y.key2);
    }

    /// <summary>A thread's finds of the pass, in a list of its own that it hands over once, at its first batch: a lock
    /// a batch had the workers queueing for it.</summary>
    [ThreadStatic] static List<Found> t_found;
    [ThreadStatic] static int t_foundPass;
    static int s_gatherPasses;
    int _gatherPass, _threadFindCount;
    List<Found>[] _threadFinds = [];

    void GatherContacts(Jitter2.Parallelization.Parallel.Batch batch)
    {
        var mine = t_found ??= new List<Found>();
        bool handOverNow = false;
        if (t_foundPass != _gatherPass)
        {
            mine.Clear();
            int slot = Interlocked.Increment(ref _threadFindCount) - 1;
            if (slot < _threadFinds.Length)
            {
                _threadFinds[slot] = mine;
                t_foundPass = _gatherPass;
            }
            else handOverNow = true; // more threads than the pool counts
        }
        int step = _gatherStep;
        int bodyGroups = (_bodies.Count + GatherGroup - 1) / GatherGroup;
        var contacts = _world.RawData.Contacts;
        for (int i = batch.Start; i < batch.End; i++)
        {
            ref var d = ref contacts[i];
            if ((d.UsageMask & ContactData.MaskContactAll) == 0) continue;
            if (!_byHandle.TryGetValue(d.Body1, out var b1) || !_byHandle.TryGetValue(d.Body2, out var b2)) continue;
            var reader = WantsCollisions(b1) ? b1 : WantsCollisions(b2) ? b2 : null;
            if (reader == null) continue;
            var c1 = FindCollider(b1, d.Key.Key1);
            var c2 = FindCollider(b2, d.Key.Key2);
            if (c1 == null || c2 == null) continue;
            // The colliders of a contact are live, so this is also what the pair reports to listen to.
            var interest = InterestOf(c1) | InterestOf(c2);
            if ((interest & Msg.Collision) == 0) continue;
            long key = PairKey(c1, c2);
            // A pair of one-shape colliders has this arbiter alone: if it exists, it is filled here. New pairs, and pairs
            // that several arbiters feed (meshes), wait for the pass in order.
            bool c1IsA = c1._id < c2._id;
            if (c1._shapes is { Count: 1 } && c2._shapes is { Count: 1 } && _contacts.Find(key) is { } pair)
            {
                if (!StartPoints(pair, step, null)) continue;
                ArbiterPoints read = default;
                ReadPoints(ref d, c1IsA, b1, b2, ref read);
                TakePoints(pair, read);
                continue;
            }
            int group = reader.rigidbody is null ? bodyGroups + reader.listIndex / GatherGroup : reader.listIndex / GatherGroup;
            var f = new Found
            {
                c1 = c1, c2 = c2, group = group, pair = key, key = d.Key, interest = interest,
                bodyObject1 = c1._body.rigidbody?.gameObject, bodyObject2 = c2._body.rigidbody?.gameObject,
            };
            ReadPoints(ref d, c1IsA, b1, b2, ref f.points);
            mine.Add(f);
        }
        if (!handOverNow) return;
        lock (_found) _found.AddRange(mine);
        mine.Clear();
    }

    static Collider FindCollider(PhysicsBody body, ulong shapeId)
    {
        if (body.staticCollider != null) return body.staticCollider;
        var cs = body.colliders;
        for (int i = 0; i < cs.Count; i++)
        {
            var shapes = cs[i]._shapes;
            if (shapes == null) continue;
            for (int k = 0; k < shapes.Count; k++) if (shapes[k].ShapeId == shapeId) return cs[i];
        }
        return null;
    }

    /// <summary>A pair's first points of the step start its list afresh. Returns whether this step's points are wanted:
    /// touching since last step and heard neither staying nor leaving, nothing of them is delivered.</summary>
    static bool StartPoints(ContactPair p, int step, Msg? interest)
    {
        if (p.seenStep != step)
        {
            p.seenStep = step;
            p.forA._contactCount = 0;
            p.interest = interest ?? PairInterest(p);
        }
        return !p.touching || (p.interest & (Msg.CollisionStay | Msg.CollisionExit)) != 0;
    }

    /// <summary>The arbiter's live points (its memory is pooled by Jitter, so they are copied).</summary>
    static void ReadPoints(ref ContactData d, bool c1IsA, PhysicsBody b1, PhysicsBody b2, ref ArbiterPoints into)
    {
        // Jitter's normal points from body 1 towards body 2; ours point towards collider a.
        float towardsA = c1IsA ? -1f : 1f;
        Vector3 pos1 = b1.jbody.Position, pos2 = b2.jbody.Position;
        uint mask = d.UsageMask;
        int n = 0;
        for (int k = 0; k < 4; k++)
        {
            if ((mask & (1u << k)) == 0) continue;
            ref var ct = ref k == 0 ? ref d.Contact0 : ref k == 1 ? ref d.Contact1 : ref k == 2 ? ref d.Contact2 : ref d.Contact3;
            Vector3 p1 = pos1 + (Vector3)ct.RelativePosition1;
            Vector3 p2 = pos2 + (Vector3)ct.RelativePosition2;
            Vector3 normal = ct.Normal;
            var point = (p1 + p2) * 0.5f;
            if (n == 0)
            {
                // Before the step: the velocities that brought the bodies together.
                var va = PointVelocity(c1IsA ? b1 : b2, point);
                var vb = PointVelocity(c1IsA ? b2 : b1, point);
                into.relativeVelocity = vb - va;
            }
            into.points[n++] = new ContactPoint
            {
                point = point,
                normal = normal * towardsA,
                separation = -Vector3.Dot(p1 - p2, normal),
            };
        }
        into.count = n;
    }

    /// <summary>Adds an arbiter's points to the pair's list of the step; the first point sets the relative velocity.</summary>
    static void TakePoints(ContactPair p, in ArbiterPoints read)
    {
        var col = p.forA;
        for (int k = 0; k < read.count && col._contactCount < MaxContactsPerPair; k++)
        {
            if (col._contactCount == 0) p.relativeVelocity = read.relativeVelocity;
            col._contacts[col._contactCount++] = read.points[k];
        }
    }

    static Vector3 PointVelocity(PhysicsBody b, Vector3 point) =>
        b.rigidbody is null ? Vector3.Zero : b.preVelocity + Vector3.Cross(b.preAngular, point - (Vector3)b.jbody.Position);

    void SendCollision(ContactPair p, Msg kind)
    {
        var fa = p.forA;
        var fb = p.forB;
        fa.collider = p.b;
        fa.relativeVelocity = p.relativeVelocity;
        fb.collider = p.a;
        fb.relativeVelocity = -p.relativeVelocity;
        fb._contactCount = fa._contactCount;
        for (int i = 0; i < fa._contactCount; i++)
        {
            var c = fa._contacts[i];
            c.normal = -c.normal;
            fb._contacts[i] = c;
        }
        SendToSide(p.a, p.aBodyObject, kind, fa, null);
        SendToSide(p.b, p.bBodyObject, kind, fb, null);
    }

    // ---------------- triggers ----------------

    void GatherTriggers()
    {
        int step = _eventStep;
        var hits = _filter._triggerHits;
        // Recorded in the order the broad phase met the pairs (Jitter's hash order, and on several threads racing).
        if (_filter._triggerHitCount > 1) Array.Sort(hits, 0, _filter._triggerHitCount, TriggerHitOrder.Instance);
        for (int i = 0; i < _filter._triggerHitCount; i++)
        {
            var (x, y) = hits[i];
            hits[i] = default;
            if (!Live(x) || !Live(y)) continue;
            _triggers.Get(x, y, PairKey(x, y)).seenStep = step;
        }
        _filter._triggerHitCount = 0;
        for (int i = _triggers.Count - 1; i >= 0; i--)
        {
            var p = _triggers[i];
            if (p.seenStep == step)
            {
                if (((InterestOf(p.a) | InterestOf(p.b)) & Msg.Trigger) != 0)
                    _events.Add((p, p.inside ? Msg.TriggerStay : Msg.TriggerEnter));
                p.inside = true;
                continue;
            }
            // Sleeping and static bodies are not tested: the pair stays as it was.
            if (Live(p.a) && Live(p.b) && !p.a._body.IsAwake && !p.b._body.IsAwake) continue;
            _triggers.Remove(p);
            if (p.inside) _events.Add((p, Msg.TriggerExit));
            else _triggers.Recycle(p);
        }
    }

    sealed class TriggerHitOrder : IComparer<(Collider a, Collider b)>
    {
        public static readonly TriggerHitOrder Instance = new();
        public int Compare((Collider a, Collider b) x, (Collider a, Collider b) y) => PairKey(x.a, x.b).CompareTo(PairKey(y.a, y.b));
    }

    void SendTrigger(TriggerPair p, Msg kind)
    {
        SendToSide(p.a, p.aBodyObject, kind, null, p.b);
        SendToSide(p.b, p.bBodyObject, kind, null, p.a);
    }

}
