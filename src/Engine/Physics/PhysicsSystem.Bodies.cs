/*
 * Turns queued component changes into Jitter bodies in stages, where each stage can feed the next.
 * Flush removes old bodies and creates new ones, and both queue colliders to be placed again;
 * placing a collider marks its body's shapes dirty. Shapes, masses, list order and joints then
 * follow, in that sequence. A body's listIndex is its slot in _bodies or _statics. Removal only
 * blanks that slot, so Compact has to run before SortBodies, which expects no nulls.
 */
using Jitter2.Dynamics;

namespace Brawlfield.Engine;

// The bodies and colliders: registered from the components' hooks, queued, and applied to the world by Flush before a
// step or query.
public sealed partial class PhysicsSystem
{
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
        // With no body yet there is nothing to remove: the entry still waiting in _pendingBodies
        // is skipped by AddBody, because _registered is now false.
        if (rb._body != null) _removedBodies.Add(rb._body);
        _structureDirty = true;
    }

    internal void RegisterCollider(Collider c)
    {
        if (c._registered) return;
        c._registered = true;
        // Zero means no id yet, so a collider that registers again keeps its first id.
        if (c._id == 0) c._id = ++_nextColliderId;
        c._layer = c.gameObject.layer;
        MarkColliderDirty(c);
    }

    internal void UnregisterCollider(Collider c)
    {
        if (!c._registered) return;
        c._registered = false;
        QueryVersion++; // queries skip it from now on
        // Queued although it is going away: ResolveCollider is what takes its shapes off the body.
        _dirtyColliders.Add(c);
        _structureDirty = true;
    }

    internal void MarkColliderDirty(Collider c)
    {
        // Repeats are allowed here; Flush resolves a collider once per pass.
        _dirtyColliders.Add(c);
        _structureDirty = true;
    }

    internal void MarkShapesDirty(PhysicsBody body)
    {
        _marksStale = true; // its colliders may have changed
        // The flag keeps a body in _dirtyBodies once until Flush clears it.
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

    /// <summary>
    /// Needs a body with a rigidbody, not a static one. The motion type changes at once, while the
    /// mass waits for the next Flush.
    /// </summary>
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
                // A registered collider passes over an unregistered rigidbody and looks further
                // up, so disabling a child's rigidbody can hand its colliders to the parent's. An
                // unregistered collider accepts any rigidbody that isn't destroyed.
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

        // Removals go first: a rigidbody unregistered and registered again since the last Flush
        // still holds its old body, and AddBody would skip it while _body is set.
        for (int i = 0; i < _removedBodies.Count; i++) RemoveBody(_removedBodies[i]);
        _removedBodies.Clear();

        for (int i = 0; i < _pendingBodies.Count; i++) AddBody(_pendingBodies[i]);
        _pendingBodies.Clear();

        // A new id per pass makes old marks worthless without resetting them. A collider queued
        // twice is marked on its first turn and skipped on the second.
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
        // AddBody and ResolveCollider raised the flag again through MarkShapesDirty, but the
        // bodies they queued were handled above. Left set, it would make the next Flush run for
        // nothing.
        _structureDirty = false;
    }

    void ForgetHandle(PhysicsBody body)
    {
        var h = body.jbody.Handle;
        // Removes the entry only while it still points to this body, so another body registered
        // under the same handle keeps its own.
        if (_byHandle.TryGetValue(h, out var known) && known == body) _byHandle.Remove(h);
    }

    void AddBody(Rigidbody rb)
    {
        // The queue can hold a rigidbody that has since been unregistered or destroyed, or hold it
        // twice after register, unregister, register; the second entry finds _body set.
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
        // A provisional slot at the end; SortBodies moves the body into place later in the same
        // Flush.
        body.listIndex = _bodies.Count;
        _bodies.Add(body);
        _levelsStale = _marksStale = true;
        _sortDirty = true;

        // Colliders below it that belong to it now (they may have been static or on a parent's body).
        rb.gameObject.GetComponentsInChildren(false, _tmpColliders);
        // The owner check leaves out colliders under a nearer rigidbody further down. Those added
        // here are resolved in the same Flush, after the pending bodies.
        foreach (var c in _tmpColliders)
            if (c._registered && FindRigidbodyFor(c) == rb) _dirtyColliders.Add(c);
        _tmpColliders.Clear();
        MarkShapesDirty(body);
    }

    void RemoveBody(PhysicsBody body)
    {
        // A body can be queued twice: unregister, register and unregister before one Flush adds
        // the same _body both times.
        if (body.removed) return;
        body.removed = true;
        var rb = body.rigidbody;
        if (rb is not null)
        {
            // Read before the Jitter body leaves the world; AddBody starts a later body from the
            // rigidbody's stored velocities.
            rb.StoreVelocity(body.jbody.Velocity, body.jbody.AngularVelocity);
            if (rb._body == body) rb._body = null;
            rb.ClearForces();
        }
        // Runs backwards so that dropping a joint from the list on the way can't skip another.
        // Joints still registered are queued for CreatePendingJoints at the end of Flush.
        for (int i = body.joints.Count - 1; i >= 0; i--)
        {
            var j = body.joints[i];
            DestroyConstraints(j);
            if (j._registered && !_pendingJoints.Contains(j)) _pendingJoints.Add(j);
        }
        foreach (var c in body.colliders)
        {
            // With _body cleared, ResolveCollider won't try to detach from the dead body. Live
            // colliders then move to a rigidbody above or get a static body.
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
            // Blanked rather than removed, so the other bodies' listIndex values stay right until
            // Compact.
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
            // A static body never counts as the same, so a dirty static collider loses its body
            // and gets a new one below.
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
        // Must come before body.removed is set, since RemoveShapes leaves the Jitter body alone
        // once it is.
        RemoveShapes(c, body);
        c._body = null;
        RemoveCompound(c);
        // A static body exists for this one collider and goes with it; a rigidbody's body stays
        // and has its shapes rebuilt.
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
        // The slot is the list index plus one, so zero means not listed.
        if (c._compoundSlot > 0) return;
        _compound.Add(c);
        c._compoundSlot = _compound.Count;
    }

    void RemoveCompound(Collider c)
    {
        int i = c._compoundSlot - 1;
        if (i < 0) return;
        int last = _compound.Count - 1;
        // The last entry fills the gap, which avoids shifting the list. Removing slot 1 of 3 moves
        // the third collider to index 0 and gives it slot 1.
        if (i != last) { _compound[i] = _compound[last]; _compound[i]._compoundSlot = i + 1; }
        _compound.RemoveAt(last);
        c._compoundSlot = 0;
    }

    void Compact()
    {
        _holes = false;
        _levelsStale = true;
        // Closes gaps without changing order, so bodies marked inOrder remain sorted: [A, null, B]
        // becomes [A, B], with B's listIndex going from 2 to 1.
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

    /// <summary>
    /// Shallower transforms come first, so a parent's body precedes its children's. The id settles
    /// ties, which List.Sort would otherwise leave in no fixed order.
    /// </summary>
    static readonly Comparison<PhysicsBody> ByDepth = static (a, b) =>
        a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.jbody.RigidBodyId.CompareTo(b.jbody.RigidBodyId);

    void SortBodies()
    {
        _sortDirty = false;
        _levelsStale = true;
        if (_fullSort)
        {
            _fullSort = false;
            // Clearing the marks sends each body through the fresh list, where its depth and
            // parent are read again.
            foreach (var b in _bodies) b.inOrder = false;
        }
        // Bodies already in order keep it (removal leaves the rest in order); new ones are sorted on their own and merged in,
        // so a battle spawning arrows every step does not sort thousands of bodies each time.
        _fresh.Clear();
        int w = 0;
        for (int r = 0; r < _bodies.Count; r++)
        {
            var b = _bodies[r];
            // Kept bodies slide down over the places of fresh ones; w never passes r, so no unread
            // entry is overwritten.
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
            // Merges two sorted runs: kept depths 0, 2 and a fresh depth 1 give 0, 1, 2.
            while (i < _bodies.Count && j < _fresh.Count)
                _merged.Add(ByDepth(_bodies[i], _fresh[j]) <= 0 ? _bodies[i++] : _fresh[j++]);
            while (i < _bodies.Count) _merged.Add(_bodies[i++]);
            while (j < _fresh.Count) _merged.Add(_fresh[j++]);
            _bodies.Clear();
            _bodies.AddRange(_merged);
            _merged.Clear();
            _fresh.Clear();
        }
        // Merging shifts later bodies, so each slot is written again; RemoveBody blanks by it.
        for (int k = 0; k < _bodies.Count; k++) _bodies[k].listIndex = k;
    }

    /// <summary>
    /// Scratch lists for SortBodies, emptied after use and kept so their capacity is reused.
    /// </summary>
    readonly List<PhysicsBody> _fresh = new(), _merged = new();
    bool _fullSort;
}
