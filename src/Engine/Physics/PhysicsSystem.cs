using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Brawlfield.Engine;

/// <summary>Owns the Jitter world and keeps it in step with the objects: bodies and shapes follow the components,
/// transforms moved by game code teleport their bodies, forces of the step act in that step, and after the step the
/// poses go back to the transforms (parents before children), then joint breaks, trigger and collision messages.
/// Adding or removing bodies, colliders and joints is queued and applied before the next step or query.</summary>
public sealed partial class PhysicsSystem : EngineSystem
{
    internal const int MaxContactsPerPair = 8;
    internal static PhysicsSystem Current;

    readonly JWorld _world;
    readonly CollisionFilter _filter = new();

    // Rigidbodies, parents before children (null = removed, compacted on the next flush).
    readonly List<PhysicsBody> _bodies = new();
    readonly List<PhysicsBody> _statics = new();
    // Colliders that sit below their rigidbody's object, so they can move relative to it.
    readonly List<Collider> _compound = new();

    readonly List<Rigidbody> _pendingBodies = new();
    readonly List<PhysicsBody> _removedBodies = new();
    readonly List<Collider> _dirtyColliders = new();
    readonly List<PhysicsBody> _dirtyBodies = new();
    readonly List<PhysicsBody> _massDirty = new();
    readonly List<Joint> _pendingJoints = new();
    readonly List<Joint> _breakable = new();
    readonly List<Collider> _tmpColliders = new();
    readonly List<RigidBodyShape> _tmpShapes = new();
    bool _structureDirty, _sortDirty, _holes;
    int _nextColliderId, _flushId;

    /// <summary>Physics steps run by this world.</summary>
    public int StepCount { get; private set; }

    /// <summary>Changes whenever what a query would find may have changed: a step, bodies or colliders added, removed
    /// or rebuilt, a body placed by game code. Equal values mean equal answers to equal queries.</summary>
    public int QueryVersion { get; private set; }

    public PhysicsSystem()
    {
        if (Current != null) throw new InvalidOperationException("A physics world is already running");
        Physics.ResetSettings();
        _world = new JWorld();
        _world.BroadPhaseFilter = _filter;
        _world.NarrowPhaseFilter = _filter;
        // The workers stay up after the solver's step for the engine's own parallel work, and are parked by the engine
        // (RestWorkers) rather than by the solver.
        _world.ThreadModel = JWorld.ThreadModelType.Persistent;
        ApplySettings();
        _world.PostSubStep += OnPostSubStep;
        GameObject.LayerChanged += OnLayerChanged;
        _rayPre = AcceptProxy;
        _rayPost = AcceptRayHit;
        _sweepPre = AcceptProxy;
        _sweepPost = AcceptSweepHit;
        _writePoses = WritePoses;
        _applyForces = ApplyForces;
        _findMoved = FindMoved;
        _readBreakable = ReadBreakable;
        _markBodies = MarkBodies;
        _markStatics = MarkStatics;
        _gatherContacts = GatherContacts;
        _judgePairs = JudgePairs;
        Current = this;
    }

    public override void Dispose()
    {
        if (Current != this) return;
        GameObject.LayerChanged -= OnLayerChanged;
        _world.PostSubStep -= OnPostSubStep;
        WorkerPool.Rest();
        _world.Dispose();
        Current = null;
        Physics.ResetSettings();
    }

    internal JWorld JitterWorld => _world;

    internal void ApplySettings()
    {
        _world.Gravity = Physics.gravity;
        _world.SubstepCount = Physics.substepCount;
        _world.SolverIterations = Physics.solverIterations;
        _world.AllowDeactivation = Physics.allowSleep;
    }

    /// <summary>Number of rigidbodies in the world (not counting static colliders).</summary>
    public int BodyCount { get { Flush(); int n = 0; foreach (var b in _bodies) if (b != null) n++; return n; } }

    /// <summary>Joints that hold their bodies now.</summary>
    public int JointCount
    {
        get
        {
            Flush();
            int n = 0;
            foreach (var b in _bodies)
                if (b != null) foreach (var j in b.joints) if (j._bodyA == b) n++;
            return n;
        }
    }

    /// <summary>Contacts between bodies the solver is working on now.</summary>
    public int ContactCount => _world.RawData.ActiveContacts.Length;

    /// <summary>Rigid bodies, then static ones.</summary>
    internal IEnumerable<PhysicsBody> Bodies
    {
        get
        {
            foreach (var b in _bodies) if (b != null) yield return b;
            foreach (var b in _statics) if (b != null) yield return b;
        }
    }

    // ================= registration (from component hooks) =================

    internal void RegisterRigidbody(Rigidbody rb)
    {
        if (rb._registered) return;
        rb._registered = true;
        _pendingBodies.Add(rb);
        _structureDirty = true;
    }

    internal void UnregisterRigidbody(Rigidbody rb)
    {
        if (!rb._registered) return;
        rb._registered = false;
        if (rb._body != null) _removedBodies.Add(rb._body);
        _structureDirty = true;
    }

    internal void RegisterCollider(Collider c)
    {
        if (c._registered) return;
        c._registered = true;
        if (c._id == 0) c._id = ++_nextColliderId;
        c._layer = c.gameObject.layer;
        MarkColliderDirty(c);
    }

    internal void UnregisterCollider(Collider c)
    {
        if (!c._registered) return;
        c._registered = false;
        QueryVersion++; // queries skip it from now on
        _dirtyColliders.Add(c);
        _structureDirty = true;
    }

    internal void MarkColliderDirty(Collider c)
    {
        _dirtyColliders.Add(c);
        _structureDirty = true;
    }

    internal void MarkShapesDirty(PhysicsBody body)
    {
        _marksStale = true; // its colliders may have changed
        if (body.shapesDirty || body.removed) return;
        body.shapesDirty = true;
        _dirtyBodies.Add(body);
        _structureDirty = true;
    }

    internal void MarkMassDirty(PhysicsBody body)
    {
        _massDirty.Add(body);
        _structureDirty = true;
    }

    internal void RegisterJoint(Joint j)
    {
        if (j._registered) return;
        j._registered = true;
        j._broken = false;
        _pendingJoints.Add(j);
        _structureDirty = true;
    }

    internal void UnregisterJoint(Joint j)
    {
        if (!j._registered) return;
        j._registered = false;
        DestroyConstraints(j);
        _pendingJoints.Remove(j);
    }

    internal void RebuildJoint(Joint j)
    {
        DestroyConstraints(j);
        if (!_pendingJoints.Contains(j)) _pendingJoints.Add(j);
        _structureDirty = true;
    }

    internal void RefreshBreakable(Joint j)
    {
        bool breakable = j._created && (float.IsFinite(j.breakForce) || float.IsFinite(j.breakTorque));
        if (breakable == j._breakable) return;
        j._breakable = breakable;
        if (breakable) _breakable.Add(j); else _breakable.Remove(j);
    }

    /// <summary>A rigidbody's pose was set directly: move the body at once.</summary>
    internal void TeleportBody(PhysicsBody body)
    {
        if (body.removed) return;
        QueryVersion++;
        var t = body.transform;
        t.GetPositionAndRotation(out var pos, out var rot);
        PlaceBody(body, pos, rot);
        body.prevPosition = body.currPosition = pos;
        body.prevRotation = body.currRotation = rot;
        body.stamp = t.changeStamp;
    }

    internal void ApplyMotionType(PhysicsBody body)
    {
        var rb = body.rigidbody;
        body.IsDynamic = !rb.isKinematic;
        body.jbody.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.IsDynamic) MarkMassDirty(body);
    }

    /// <summary>The rigidbody a collider belongs to: the nearest live one on its object or above.</summary>
    internal static Rigidbody FindRigidbodyFor(Collider c)
    {
        for (var t = c.transform; t != null; t = t._parent)
        {
            var comps = t.gameObject._components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Rigidbody rb || rb._destroyed) continue;
                if (!c._registered || rb._registered) return rb;
            }
        }
        return null;
    }

    // ================= applying queued changes =================

    /// <summary>Applies queued additions and removals. Cheap when nothing changed.</summary>
    internal void Flush()
    {
        if (!_structureDirty) return;
        _structureDirty = false;
        QueryVersion++;

        for (int i = 0; i < _removedBodies.Count; i++) RemoveBody(_removedBodies[i]);
        _removedBodies.Clear();

        for (int i = 0; i < _pendingBodies.Count; i++) AddBody(_pendingBodies[i]);
        _pendingBodies.Clear();

        _flushId++;
        for (int i = 0; i < _dirtyColliders.Count; i++)
        {
            var c = _dirtyColliders[i];
            if (c._resolveMark == _flushId) continue;
            c._resolveMark = _flushId;
            ResolveCollider(c);
        }
        _dirtyColliders.Clear();

        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            var b = _dirtyBodies[i];
            b.shapesDirty = false;
            if (!b.removed) BuildBodyShapes(b);
        }
        _dirtyBodies.Clear();

        for (int i = 0; i < _massDirty.Count; i++) if (!_massDirty[i].removed) UpdateMass(_massDirty[i]);
        _massDirty.Clear();

        if (_holes) Compact();
        if (_sortDirty) SortBodies();

        CreatePendingJoints();
        _structureDirty = false;
    }

    void ForgetHandle(PhysicsBody body)
    {
        var h = body.jbody.Handle;
        if (_byHandle.TryGetValue(h, out var known) && known == body) _byHandle.Remove(h);
    }

    void AddBody(Rigidbody rb)
    {
        if (!rb._registered || rb._body != null || rb._destroyed) return;
        var jb = _world.CreateRigidBody();
        var body = new PhysicsBody(jb, rb, null);
        _byHandle[jb.Handle] = body;
        rb._body = body;
        jb.Damping = (0f, 0f);
        jb.AffectedByGravity = rb.useGravity;
        body.IsDynamic = !rb.isKinematic;
        jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.freezeRotation) jb.AllowedMotion = MotionAxes.Linear;
        jb.Velocity = rb.StoredVelocity;
        jb.AngularVelocity = rb.StoredAngularVelocity;
        body.listIndex = _bodies.Count;
        _bodies.Add(body);
        _levelsStale = _marksStale = true;
        _sortDirty = true;

        // Colliders below it that belong to it now (they may have been static or on a parent's body).
        rb.gameObject.GetComponentsInChildren(false, _tmpColliders);
        foreach (var c in _tmpColliders)
            if (c._registered && FindRigidbodyFor(c) == rb) _dirtyColliders.Add(c);
        _tmpColliders.Clear();
        MarkShapesDirty(body);
    }

    void RemoveBody(PhysicsBody body)
    {
        if (body.removed) return;
        body.removed = true;
        var rb = body.rigidbody;
        if (rb is not null)
        {
            rb.StoreVelocity(body.jbody.Velocity, body.jbody.AngularVelocity);
            if (rb._body == body) rb._body = null;
            rb.ClearForces();
        }
        for (int i = body.joints.Count - 1; i >= 0; i--)
        {
            var j = body.joints[i];
            DestroyConstraints(j);
            if (j._registered && !_pendingJoints.Contains(j)) _pendingJoints.Add(j);
        }
        foreach (var c in body.colliders)
        {
            c._body = null;
            c._shapes?.Clear();
            RemoveCompound(c);
            if (c._registered) _dirtyColliders.Add(c);
        }
        body.colliders.Clear();
        ForgetHandle(body);
        _world.Remove(body.jbody);
        if (rb is not null)
        {
            if (body.listIndex >= 0 && body.listIndex < _bodies.Count && _bodies[body.listIndex] == body) _bodies[body.listIndex] = null;
            _staticRays.LayersStale = true;
        }
        else
        {
            if (body.listIndex >= 0 && body.listIndex < _statics.Count && _statics[body.listIndex] == body) _statics[body.listIndex] = null;
            _staticRays.GridDirty = true;
        }
        body.listIndex = -1;
        _holes = true;
    }

    /// <summary>Takes a collider off whatever body it is on and, when it is still live, puts it where it belongs now.</summary>
    void ResolveCollider(Collider c)
    {
        var old = c._body;
        Rigidbody target = c._registered && !c._destroyed ? FindRigidbodyFor(c) : null;
        if (target is not null && target._body == null) target = null; // its body was not created (destroyed meanwhile)
        if (old != null)
        {
            bool same = old.rigidbody is not null && ReferenceEquals(old.rigidbody, target) && c._registered;
            if (same) { MarkShapesDirty(old); return; }
            DetachCollider(c, old);
        }
        if (!c._registered || c._destroyed) return;
        if (c is MeshCollider || target is null)
        {
            if (c is MeshCollider && target is not null)
                Log.Warning($"MeshCollider on '{c.gameObject.name}' is below rigidbody '{target.gameObject.name}': mesh colliders are always static");
            CreateStaticBody(c);
        }
        else
        {
            var body = target._body;
            body.colliders.Add(c);
            c._body = body;
            if (c.gameObject != target.gameObject) AddCompound(c);
            MarkShapesDirty(body);
        }
    }

    void DetachCollider(Collider c, PhysicsBody body)
    {
        RemoveShapes(c, body);
        c._body = null;
        RemoveCompound(c);
        if (body.staticCollider == c)
        {
            body.removed = true;
            ForgetHandle(body);
            _world.Remove(body.jbody);
            if (body.listIndex >= 0 && body.listIndex < _statics.Count && _statics[body.listIndex] == body) _statics[body.listIndex] = null;
            _staticRays.GridDirty = true;
            body.listIndex = -1;
            _holes = true;
        }
        else
        {
            body.colliders.Remove(c);
            MarkShapesDirty(body);
        }
    }

    void RemoveShapes(Collider c, PhysicsBody body)
    {
        var shapes = c._shapes;
        if (shapes == null || shapes.Count == 0) return;
        if (!body.removed)
        {
            if (shapes.Count > 8) body.jbody.RemoveShapes(shapes, MassInertiaUpdateMode.Preserve);
            else foreach (var s in shapes) body.jbody.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        shapes.Clear();
    }

    void AddCompound(Collider c)
    {
        if (c._compoundSlot > 0) return;
        _compound.Add(c);
        c._compoundSlot = _compound.Count;
    }

    void RemoveCompound(Collider c)
    {
        int i = c._compoundSlot - 1;
        if (i < 0) return;
        int last = _compound.Count - 1;
        if (i != last) { _compound[i] = _compound[last]; _compound[i]._compoundSlot = i + 1; }
        _compound.RemoveAt(last);
        c._compoundSlot = 0;
    }

    void Compact()
    {
        _holes = false;
        _levelsStale = true;
        CompactList(_bodies);
        CompactList(_statics);

        static void CompactList(List<PhysicsBody> list)
        {
            int w = 0;
            for (int r = 0; r < list.Count; r++)
            {
                var b = list[r];
                if (b == null) continue;
                b.listIndex = w;
                list[w++] = b;
            }
            list.RemoveRange(w, list.Count - w);
        }
    }

    static readonly Comparison<PhysicsBody> ByDepth = static (a, b) =>
        a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.jbody.RigidBodyId.CompareTo(b.jbody.RigidBodyId);

    void SortBodies()
    {
        _sortDirty = false;
        _levelsStale = true;
        if (_fullSort)
        {
            _fullSort = false;
            foreach (var b in _bodies) b.inOrder = false;
        }
        // Bodies already in order keep it (removal leaves the rest in order); new ones are sorted on their own and merged in,
        // so a battle spawning arrows every step does not sort thousands of bodies each time.
        _fresh.Clear();
        int w = 0;
        for (int r = 0; r < _bodies.Count; r++)
        {
            var b = _bodies[r];
            if (b.inOrder) { _bodies[w++] = b; continue; }
            var t = b.transform;
            b.depth = t.depth;
            b.parentSeen = t._parent;
            b.inOrder = true;
            _fresh.Add(b);
        }
        _bodies.RemoveRange(w, _bodies.Count - w);
        if (_fresh.Count > 0)
        {
            _fresh.Sort(ByDepth);
            _merged.Clear();
            int i = 0, j = 0;
            while (i < _bodies.Count && j < _fresh.Count)
                _merged.Add(ByDepth(_bodies[i], _fresh[j]) <= 0 ? _bodies[i++] : _fresh[j++]);
            while (i < _bodies.Count) _merged.Add(_bodies[i++]);
            while (j < _fresh.Count) _merged.Add(_fresh[j++]);
            _bodies.Clear();
            _bodies.AddRange(_merged);
            _merged.Clear();
            _fresh.Clear();
        }
        for (int k = 0; k < _bodies.Count; k++) _bodies[k].listIndex = k;
    }

    readonly List<PhysicsBody> _fresh = new(), _merged = new();
    bool _fullSort;

    // ================= shapes and mass =================

    static RigidBodyShape CreatePrimitive(Collider.ShapeKind kind, Vector3 dims) => kind switch
    {
        Collider.ShapeKind.Box => new BoxShape(dims),
        Collider.ShapeKind.Sphere => new SphereShape(dims.X),
        _ => new CapsuleShape(dims.X, dims.Y),
    };

    static RigidBodyShape CreateProxy(Collider c, Collider.ShapeKind kind, Vector3 dims) => kind switch
    {
        Collider.ShapeKind.Box => new BoxProxy(c, dims),
        Collider.ShapeKind.Sphere => new SphereProxy(c, dims.X),
        _ => new CapsuleProxy(c, dims.X, dims.Y),
    };

    static RigidBodyShape PlaceShape(Collider c, Collider.ShapeKind kind, Vector3 dims, Vector3 offset, Quaternion rotation)
    {
        bool plain = offset.LengthSquared() < 1e-12f && MathF.Abs(MathF.Abs(rotation.W) - 1f) < 1e-6f;
        if (plain) return CreateProxy(c, kind, dims);
        return new OffsetProxy(c, CreatePrimitive(kind, dims), offset, JMatrix.CreateFromQuaternion(rotation));
    }

    /// <summary>Rebuilds every shape of a rigidbody from its colliders, with the centre of mass at the body's origin.</summary>
    void BuildBodyShapes(PhysicsBody body)
    {
        var rb = body.rigidbody;
        if (rb is null) { RebuildStatic(body); return; }
        var jb = body.jbody;
        foreach (var c in body.colliders) RemoveShapes(c, body);

        rb.transform.GetPositionAndRotation(out var bp, out var bq);
        var inv = Quaternion.Conjugate(bq);

        float geomMass = 0f;
        Vector3 weighted = Vector3.Zero;
        foreach (var c in body.colliders)
        {
            var ct = c.transform;
            var scale = ct.lossyScale;
            c._builtScale = scale;
            c._stamp = ct.changeStamp;
            c._builtTrigger = c.isTrigger;
            c._layer = c.gameObject.layer;
            _staticRays.AddMoving(c._layer);
            if (!c.Describe(Vector3.Abs(scale), out var kind, out var dims, out var axis)) { c._builtOffset = default; continue; }
            c._builtOffset = Vector3.Transform(ct.TransformPoint(c.center) - bp, inv);
            c._builtRotation = Quaternion.Normalize(inv * ct.rotation * axis);
            if (c._builtTrigger) continue;
            CreatePrimitive(kind, dims).CalculateMassInertia(out _, out _, out float m);
            geomMass += m;
            weighted += c._builtOffset * m;
        }
        var com = rb.HasCustomCenterOfMass ? rb.CustomCenterOfMass : geomMass > 0f ? weighted / geomMass : Vector3.Zero;
        body.localCom = com;

        bool first = true;
        foreach (var c in body.colliders)
        {
            if (!c.Describe(Vector3.Abs(c._builtScale), out var kind, out var dims, out _)) continue;
            var shape = PlaceShape(c, kind, dims, c._builtOffset - com, c._builtRotation);
            (c._shapes ??= new List<RigidBodyShape>(1)).Add(shape);
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            if (first && !c._builtTrigger)
            {
                jb.Friction = c.friction;
                jb.Restitution = c.bounciness;
                first = false;
            }
        }
        UpdateMass(body);
        PlaceBody(body, bp, bq);
        body.prevPosition = body.currPosition = bp;
        body.prevRotation = body.currRotation = bq;
        body.stamp = rb.transform.changeStamp;
    }

    /// <summary>Mass from the component, inertia from the solid colliders scaled to that mass, about the centre of mass.</summary>
    void UpdateMass(PhysicsBody body)
    {
        var rb = body.rigidbody;
        if (rb is null || !body.IsDynamic) return;
        float mass = rb.mass;
        JSymmetricMatrix inertia = default;
        float geomMass = 0f;
        foreach (var c in body.colliders)
        {
            if (c._builtTrigger || !c.Describe(Vector3.Abs(c._builtScale), out var kind, out var dims, out _)) continue;
            CreatePrimitive(kind, dims).CalculateMassInertia(out var local, out _, out float m);
            JMatrix rot = JMatrix.CreateFromQuaternion(c._builtRotation);
            var turned = JSymmetricMatrix.Transform(local, rot);
            JVector d = c._builtOffset - body.localCom;
            // Parallel axis: m (|d|² E - d dᵀ).
            var outer = JSymmetricMatrix.Outer(d);
            float dd = JVector.Dot(d, d);
            var shift = new JSymmetricMatrix(m * (dd - outer.M11), -m * outer.M12, -m * outer.M13, m * (dd - outer.M22), -m * outer.M23, m * (dd - outer.M33));
            inertia = JSymmetricMatrix.Add(inertia, JSymmetricMatrix.Add(turned, shift));
            geomMass += m;
        }
        if (geomMass > 0f && inertia.Determinant() > 1e-12f)
            inertia = JSymmetricMatrix.Multiply(inertia, mass / geomMass);
        else
            inertia = JSymmetricMatrix.CreateScale(0.1f * mass, 0.1f * mass, 0.1f * mass); // a half-metre ball
        body.jbody.SetMassInertia(inertia, mass);
    }

    static void PlaceBody(PhysicsBody body, Vector3 pos, Quaternion rot)
    {
        var jb = body.jbody;
        jb.Orientation = rot;
        jb.Position = pos + Vector3.Transform(body.localCom, rot);
    }

    void CreateStaticBody(Collider c)
    {
        var jb = _world.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        var body = new PhysicsBody(jb, null, c);
        _byHandle[jb.Handle] = body;
        body.colliders.Add(c);
        c._body = body;
        body.listIndex = _statics.Count;
        _statics.Add(body);
        _marksStale = true;
        BuildStaticShapes(body);
    }

    void RebuildStatic(PhysicsBody body)
    {
        RemoveShapes(body.staticCollider, body);
        BuildStaticShapes(body);
    }

    void BuildStaticShapes(PhysicsBody body)
    {
        _staticRays.GridDirty = true;
        var c = body.staticCollider;
        var ct = c.transform;
        ct.GetPositionAndRotation(out var pos, out var rot);
        var scale = ct.lossyScale;
        c._builtScale = scale;
        c._builtTrigger = c.isTrigger;
        c._layer = c.gameObject.layer;
        c._shapes ??= new List<RigidBodyShape>(1);
        var jb = body.jbody;
        jb.Orientation = rot;
        jb.Position = pos;
        jb.Friction = c.friction;
        jb.Restitution = c.bounciness;
        if (c is MeshCollider mc)
        {
            if (mc.HasTriangles)
            {
                var src = mc.RawVertices;
                var verts = new Vector3[src.Length];
                for (int i = 0; i < src.Length; i++) verts[i] = src[i] * scale;
                // Engine meshes wind clockwise seen from outside (as drawn); the solver wants the opposite.
                var src3 = mc.RawIndices;
                var tris = new int[src3.Length];
                for (int i = 0; i < src3.Length; i += 3) { tris[i] = src3[i]; tris[i + 1] = src3[i + 2]; tris[i + 2] = src3[i + 1]; }
                var mesh = TriangleMesh.Create<Vector3>(verts, tris, ignoreDegenerated: true);
                int count = mesh.Indices.Length;
                for (int i = 0; i < count; i++) c._shapes.Add(new TriangleProxy(c, mesh, i));
                if (count > 0) jb.AddShapes(c._shapes, MassInertiaUpdateMode.Preserve);
            }
        }
        else if (c.Describe(Vector3.Abs(scale), out var kind, out var dims, out var axis))
        {
            var shape = PlaceShape(c, kind, dims, c.center * scale, axis);
            c._shapes.Add(shape);
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        body.stamp = ct.changeStamp;
    }

    void OnLayerChanged(GameObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || !c._registered) continue;
            c._layer = go.layer;
            QueryVersion++;
            if (c._body?.rigidbody is not null) _staticRays.AddMoving(c._layer);
            DropContacts(c);
        }
    }

    readonly List<Arbiter> _tmpArbiters = new();

    /// <summary>Forgets the contacts of a collider so that a changed filter decides afresh in the next step.</summary>
    internal void DropContacts(Collider c)
    {
        var body = c._body;
        if (body == null || body.removed || c._shapes == null) return;
        foreach (var arb in body.jbody.Contacts)
        {
            ref var d = ref arb.Handle.Data;
            if (OwnsShape(c, d.Key.Key1) || OwnsShape(c, d.Key.Key2)) _tmpArbiters.Add(arb);
        }
        foreach (var arb in _tmpArbiters) _world.Remove(arb);
        _tmpArbiters.Clear();
    }

    static bool OwnsShape(Collider c, ulong shapeId)
    {
        var shapes = c._shapes;
        if (shapes == null) return false;
        if (c._body?.staticCollider == c) return true;
        for (int i = 0; i < shapes.Count; i++) if (shapes[i].ShapeId == shapeId) return true;
        return false;
    }

    // ================= joints =================

    void CreatePendingJoints()
    {
        for (int i = _pendingJoints.Count - 1; i >= 0; i--)
        {
            var j = _pendingJoints[i];
            if (!j._registered || j._destroyed) { _pendingJoints.RemoveAt(i); continue; }
            if (TryCreateJoint(j)) _pendingJoints.RemoveAt(i);
        }
    }

    bool TryCreateJoint(Joint j)
    {
        var own = j.GetComponent<Rigidbody>();
        if (own == null)
        {
            // Nothing to hold until a rigidbody is added; say so once.
            if (!j._warnedNoBody) { j._warnedNoBody = true; Log.Warning($"{j.GetType().Name} on '{j.gameObject.name}' needs a Rigidbody on the same object"); }
            return false;
        }
        if (own._body == null) return false;
        var connected = j.connectedBody;
        PhysicsBody other = null;
        if (connected is not null)
        {
            if (connected._destroyed) return false;
            if (connected._body == null) return false;
            other = connected._body;
            if (other == own._body) { Log.Warning($"{j.GetType().Name} on '{j.gameObject.name}' is connected to its own body"); return true; }
        }
        j._bodyA = own._body;
        j._bodyB = other;
        j.Create(_world, own._body.jbody, other?.jbody ?? _world.NullBody);
        j._created = true;
        j._peakForce = j._peakTorque = 0f;
        own._body.joints.Add(j);
        if (other != null)
        {
            other.joints.Add(j);
            if (!j.enableCollision)
            {
                own._body.AddNoCollide(other);
                other.AddNoCollide(own._body);
                DropContactsBetween(own._body, other);
            }
        }
        RefreshBreakable(j);
        return true;
    }

    void DropContactsBetween(PhysicsBody a, PhysicsBody b)
    {
        foreach (var arb in a.jbody.Contacts)
            if (arb.Body1 == b.jbody || arb.Body2 == b.jbody) _tmpArbiters.Add(arb);
        foreach (var arb in _tmpArbiters) _world.Remove(arb);
        _tmpArbiters.Clear();
    }

    void DestroyConstraints(Joint j)
    {
        if (!j._created) return;
        j._created = false;
        if (j._constraints != null)
        {
            foreach (var con in j._constraints)
                if (con.IsValid) _world.Remove(con);
            j._constraints.Clear();
        }
        var a = j._bodyA; var b = j._bodyB;
        a?.joints.Remove(j);
        if (b != null)
        {
            b.joints.Remove(j);
            if (!j.enableCollision) { a?.RemoveNoCollide(b); b.RemoveNoCollide(a); }
        }
        j._bodyA = j._bodyB = null;
        if (j._breakable) { j._breakable = false; _breakable.Remove(j); }
    }

    /// <summary>Keeps each breakable joint's strongest pull of the step, and after the last substep notes whether any
    /// is past its limit. Runs between the solver's substeps, where the workers are idle; a battle has a weld or two per
    /// fighter, too many to read one by one there.</summary>
    void OnPostSubStep(TimeStep ts)
    {
        _substepInv = ts.InverseSubstepDt;
        _firstSubstep = _substep == 0;
        _lastSubstep = ++_substep == ts.SubstepCount;
        WorkerPool.For(_breakable.Count, Host?.Options.MultithreadedPhysics ?? false, _readBreakable);
    }

    float _substepInv;
    int _substep;
    bool _firstSubstep, _lastSubstep;
    volatile bool _overloaded;
    Action<Jitter2.Parallelization.Parallel.Batch> _readBreakable;

    void ReadBreakable(Jitter2.Parallelization.Parallel.Batch batch)
    {
        float inv = _substepInv;
        bool first = _firstSubstep, last = _lastSubstep, over = false;
        for (int i = batch.Start; i < batch.End; i++)
        {
            var j = _breakable[i];
            j.ReadImpulses(out var lin, out var ang);
            var f = lin * inv; var t = ang * inv;
            float fm = f.Length(), tm = t.Length();
            // The first substep starts the step's peak afresh.
            if (first || fm > j._peakForce) { j._peakForce = fm; j._lastForce = f; }
            if (first || tm > j._peakTorque) { j._peakTorque = tm; j._lastTorque = t; }
            if (last && (j._peakForce > j.breakForce || j._peakTorque > j.breakTorque)) over = true;
        }
        if (over && !_overloaded) _overloaded = true;
    }

    readonly List<Joint> _broken = new();

    void CheckJointBreaks()
    {
        if (!_overloaded) return;
        _overloaded = false;
        for (int i = 0; i < _breakable.Count; i++)
        {
            var j = _breakable[i];
            if (j._peakForce > j.breakForce || j._peakTorque > j.breakTorque) _broken.Add(j);
        }
        foreach (var j in _broken)
        {
            float force = j._peakForce > j.breakForce ? j._peakForce : j._peakTorque;
            DestroyConstraints(j);
            j._broken = true;
            _pendingJoints.Remove(j);
            var go = j.gameObject;
            if (go != null && !go._destroyed)
            {
                var comps = go._components;
                for (int k = 0; k < comps.Count; k++)
                {
                    var comp = comps[k];
                    if (comp._destroyed || !comp.enabled || (MessagesOf(comp) & Msg.JointBreak) == 0) continue;
                    Deliver(comp, Msg.JointBreak, null, null, force);
                }
            }
            if (!j._destroyed) EngineObject.Destroy(j);
        }
        _broken.Clear();
    }

    // ================= the step =================

    protected internal override void FixedStep(float dt)
    {
        Flush();
        PushMovedTransforms();
        Flush();
        if (_pendingJoints.Count > 0) CreatePendingJoints();
        ApplyForces(dt);
        _substep = 0;
        _overloaded = false;
        bool multiThread = Host?.Options.MultithreadedPhysics ?? false;
        // The broad phase reports new pairs in an order hashed with a seed that changes with every process, and the
        // regular solver works through contacts in the order they were made, so a seeded run would not repeat. Solving
        // in id order costs little on one thread, more on several.
        _world.SolveMode = !multiThread || Physics.repeatableMultithreaded ? SolveMode.Deterministic : SolveMode.Regular;
        _world.Step(dt, multiThread);
        if (multiThread) WorkerPool.LeftAwake();
        StepCount++;
        QueryVersion++;
        WritePoses();
        CheckJointBreaks();
        DispatchContacts();
        RestWorkers();
    }

    protected internal override void AfterLateUpdate() => RestWorkers();

    /// <summary>Parks the workers, except in a headless host: there the next frame follows at once, and waking parked
    /// workers (one after another) costs more than leaving them idling until it comes.</summary>
    void RestWorkers()
    {
        if (!(Host?.Platform.IsHeadless ?? false)) WorkerPool.Rest();
    }

    /// <summary>Transforms moved by game code since the engine last wrote them teleport their bodies.</summary>
    internal void PushMovedTransforms()
    {
        // Looking is spread over the workers; the rare moved body is handled here.
        _movedSeen = _reparentSeen = false;
        WorkerPool.For(_bodies.Count, Host?.Options.MultithreadedPhysics ?? false, _findMoved);
        if (_reparentSeen) _sortDirty = _fullSort = true;
        if (_movedSeen)
            for (int i = 0; i < _bodies.Count; i++)
            {
                var body = _bodies[i];
                if (body == null || body.transform.changeStamp == body.stamp) continue;
                if (ScaleChanged(body)) { MarkShapesDirty(body); continue; }
                TeleportBody(body);
            }
        for (int i = 0; i < _compound.Count; i++)
        {
            var c = _compound[i];
            var ct = c.transform;
            if (ct.changeStamp == c._stamp) continue;
            c._stamp = ct.changeStamp;
            var body = c._body;
            if (body == null || body.shapesDirty) continue;
            body.transform.GetPositionAndRotation(out var bp, out var bq);
            var inv = Quaternion.Conjugate(bq);
            var offset = Vector3.Transform(ct.TransformPoint(c.center) - bp, inv);
            c.Describe(Vector3.One, out _, out _, out var axis);
            var rot = inv * ct.rotation * axis;
            if (Vector3.DistanceSquared(offset, c._builtOffset) > 1e-8f || MathF.Abs(Quaternion.Dot(rot, c._builtRotation)) < 0.999999f
                || ct.lossyScale != c._builtScale)
                MarkShapesDirty(body);
        }
        for (int i = 0; i < _statics.Count; i++)
        {
            var body = _statics[i];
            if (body == null) continue;
            var t = body.transform;
            if (t.changeStamp == body.stamp) continue;
            if (t.lossyScale != body.staticCollider._builtScale) { MarkShapesDirty(body); continue; }
            t.GetPositionAndRotation(out var pos, out var rot);
            body.jbody.Orientation = rot;
            body.jbody.Position = pos;
            body.stamp = t.changeStamp;
            _staticRays.GridDirty = true;
        }
        if (_sortDirty) SortBodies();
    }

    volatile bool _movedSeen, _reparentSeen;
    Action<Jitter2.Parallelization.Parallel.Batch> _findMoved;

    void FindMoved(Jitter2.Parallelization.Parallel.Batch batch)
    {
        for (int i = batch.Start; i < batch.End; i++)
        {
            var body = _bodies[i];
            if (body == null) continue;
            var t = body.transform;
            if (!ReferenceEquals(t._parent, body.parentSeen)) _reparentSeen = true;
            if (t.changeStamp != body.stamp) _movedSeen = true;
        }
    }

    static bool ScaleChanged(PhysicsBody body)
    {
        var cs = body.colliders;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i].transform.lossyScale != cs[i]._builtScale) return true;
        return false;
    }

    internal void SyncTransforms()
    {
        Flush();
        PushMovedTransforms();
        Flush();
    }

    /// <summary>This step's forces and drag become velocity now, so they act in this step's integration. Bodies are
    /// independent here, so the work is spread over the solver's workers; only waking a sleeper touches shared state.</summary>
    void ApplyForces(float dt)
    {
        _forceDt = dt;
        _wakeLate = false;
        ReadyLateMarks();
        WorkerPool.For(_bodies.Count, Host?.Options.MultithreadedPhysics ?? false, _applyForces);
        ApplyLateWakes();
    }

    /// <summary>Wake requests made on the workers, taken here in body order so that a repeatable run stays so. A sleeper
    /// also gets the velocities it was given there: the solver wakes a body whose velocity is set, which is not safe off
    /// the main thread.</summary>
    void ApplyLateWakes()
    {
        if (!_wakeLate) return;
        _wakeLate = false;
        var marks = _lateMarks;
        for (int i = 0, n = Math.Min(marks.Length, _bodies.Count); i < n; i++)
        {
            if (marks[i] == 0) continue;
            marks[i] = 0;
            var body = _bodies[i];
            if (body == null) continue;
            body.jbody.SetActivationState(true);
            body.rigidbody?.TakeLateVelocities();
        }
    }

    /// <summary>One byte per place in the body list, so that finding the marked bodies does not visit every body.</summary>
    byte[] _lateMarks = [];

    /// <summary>Before a parallel pass: room for a mark at every body's place (the list is in order then).</summary>
    void ReadyLateMarks()
    {
        if (_lateMarks.Length < _bodies.Count) Array.Resize(ref _lateMarks, Math.Max(_bodies.Count, _lateMarks.Length * 2));
    }

    /// <summary>A wake requested on a worker, for <see cref="ApplyLateWakes"/>. The flag all workers share is only written
    /// when it changes: written by every worker at every request it is a contended line.</summary>
    internal void MarkLateWake(PhysicsBody body)
    {
        int i = body.listIndex;
        if ((uint)i >= (uint)_lateMarks.Length || !ReferenceEquals(_bodies[i], body))
            throw new InvalidOperationException("A wake was asked for outside a parallel pass");
        _lateMarks[i] = 1;
        if (!_wakeLate) _wakeLate = true;
    }

    float _forceDt;
    internal volatile bool _wakeLate;
    /// <summary>Set while game work runs on the workers: a woken body is only marked, see <see cref="ApplyLateWakes"/>.</summary>
    internal volatile bool _deferWakes;
    Action<int, int> _userWork;
    Action<Jitter2.Parallelization.Parallel.Batch> _userBatch;

    internal void ParallelFor(int count, Action<int, int> work)
    {
        if (_deferWakes) throw new InvalidOperationException("Physics.ParallelFor does not nest");
        _userWork = work;
        _userBatch ??= b => _userWork(b.Start, b.End);
        ReadyForRays();
        ReadyLateMarks();
        _deferWakes = true;
        try { WorkerPool.For(count, Host?.Options.MultithreadedPhysics ?? false, _userBatch, grain: 32); }
        finally
        {
            _deferWakes = false;
            _userWork = null;
        }
        ApplyLateWakes();
    }
    Action<Jitter2.Parallelization.Parallel.Batch> _applyForces;

    void ApplyForces(Jitter2.Parallelization.Parallel.Batch batch)
    {
        float dt = _forceDt;
        for (int i = batch.Start; i < batch.End; i++)
        {
            var body = _bodies[i];
            if (body == null) continue;
            var rb = body.rigidbody;
            var jb = body.jbody;
            if (!body.IsDynamic)
            {
                if (body.moveTarget)
                {
                    if (!jb.IsActive) MarkLateWake(body);
                    DriveKinematic(body, rb, dt);
                }
                body.preVelocity = jb.Velocity;
                body.preAngular = jb.AngularVelocity;
                continue;
            }
            bool forces = rb._hasForces;
            if (!forces && !jb.IsActive)
            {
                body.preVelocity = body.preAngular = Vector3.Zero;
                continue;
            }
            ref var data = ref jb.Data;
            Vector3 v = data.Velocity;
            Vector3 w = data.AngularVelocity;
            if (forces)
            {
                v += rb._linearAccel * dt;
                JVector torque = rb._torque;
                Vector3 alpha = (Vector3)JVector.Transform(torque, data.InverseInertiaWorld) + rb._angularAccel;
                w += alpha * dt;
                rb.ClearForces();
                // Restarts Jitter's sleep timer: a body held up by forces (a standing unit) stays awake. For an awake body
                // that only resets its own timer; waking a sleeper moves its island, which waits for the serial pass.
                if (jb.IsActive) jb.SetActivationState(true);
                else MarkLateWake(body);
            }
            float drag = rb.drag, angularDrag = rb.angularDrag;
            if (drag > 0f) v *= 1f / (1f + drag * dt);
            if (angularDrag > 0f) w *= 1f / (1f + angularDrag * dt);
            data.Velocity = v;
            data.AngularVelocity = w;
            body.preVelocity = v;
            body.preAngular = w;
        }
    }

    static void DriveKinematic(PhysicsBody body, Rigidbody rb, float dt)
    {
        var jb = body.jbody;
        Quaternion current = jb.Orientation;
        var target = rb._moveRotation;
        var targetCom = rb._movePosition + Vector3.Transform(body.localCom, target);
        jb.Velocity = (targetCom - (Vector3)jb.Position) / dt;
        var delta = Quaternion.Normalize(target * Quaternion.Conjugate(current));
        if (delta.W < 0f) delta = -delta;
        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float s = axis.Length();
        jb.AngularVelocity = s > 1e-7f ? axis / s * (angle / dt) : Vector3.Zero;
    }

    /// <summary>Poses back to the transforms, parents first so a child's write is not undone by its parent's. Bodies of
    /// one depth never contain each other, so each depth is written in parallel after its parents are up to date (a
    /// body brings its parent up to date itself: a transform may be refreshed from several threads at once).</summary>
    void WritePoses()
    {
        _writeStamp = Transform.NewStamp();
        bool parallel = Host?.Options.MultithreadedPhysics ?? false;
        if (_levelsStale) FindLevels();
        for (int k = 0; k + 1 < _levels.Count; k++)
        {
            _writeFrom = _levels[k];
            WorkerPool.For(_levels[k + 1] - _writeFrom, parallel, _writePoses);
        }
        // Colliders on objects under a body moved with it: that is the engine's move, not the game's. Any move the game
        // made was taken before the step, so every such collider was in step with its transform until these writes.
        for (int i = 0; i < _compound.Count; i++) _compound[i]._stamp = _compound[i].transform.changeStamp;
    }

    /// <summary>Where each depth's run of bodies starts in the body list, and its end; found again only when the list
    /// changed (a removed body leaves an empty slot, which changes nothing here).</summary>
    readonly List<int> _levels = new();
    bool _levelsStale = true;

    void FindLevels()
    {
        _levelsStale = false;
        _levels.Clear();
        int start = 0;
        while (start < _bodies.Count)
        {
            _levels.Add(start);
            int depth = DepthAt(start), end = start + 1;
            while (end < _bodies.Count && DepthAt(end) == depth) end++;
            start = end;
        }
        _levels.Add(_bodies.Count);
    }

    int DepthAt(int i) => _bodies[i]?.depth ?? -1;

    uint _writeStamp;
    int _writeFrom;
    Action<Jitter2.Parallelization.Parallel.Batch> _writePoses;

    void WritePoses(Jitter2.Parallelization.Parallel.Batch batch)
    {
        uint stamp = _writeStamp;
        for (int i = _writeFrom + batch.Start, end = _writeFrom + batch.End; i < end; i++)
        {
            var body = _bodies[i];
            if (body == null) continue;
            var jb = body.jbody;
            var t = body.transform;
            body.prevPosition = body.currPosition;
            body.prevRotation = body.currRotation;
            if (body.moveTarget)
            {
                body.moveTarget = false;
                jb.Velocity = Vector3.Zero;
                jb.AngularVelocity = Vector3.Zero;
            }
            ref var data = ref jb.Data;
            // A sleeping body is written too when a parent's write moved it.
            if (!data.IsActive && t.changeStamp == body.stamp) continue;
            Quaternion q = data.Orientation;
            var pos = (Vector3)data.Position - Vector3.Transform(body.localCom, q);
            body.stamp = t.SetWorldPoseFromPhysics(pos, q, stamp);
            body.currPosition = pos;
            body.currRotation = q;
        }
    }
}
