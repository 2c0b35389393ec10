using System.Numerics;

namespace Brawlfield.Engine;

// Transforms moved by game code into the world before a step; the bodies' poses back to the transforms after it.
public sealed partial class PhysicsSystem
{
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
