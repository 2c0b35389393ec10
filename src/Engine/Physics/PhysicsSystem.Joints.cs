/*
 * Turns registered joints into solver constraints, takes them down again and breaks those pulled
 * past their limits. A joint waits in _pendingJoints until TryCreateJoint finds its bodies ready;
 * unregistering, rebuilding and breaking all go back through DestroyConstraints. Created joints
 * with a finite limit also sit in _breakable, whose peaks OnPostSubStep has read after each
 * substep. An overload only raises _overloaded there; CheckJointBreaks acts on it afterwards,
 * since breaking changes the lists and runs game callbacks. The substep count relies on _substep
 * being 0 when a step begins.
 */
using Jitter2;

namespace Brawlfield.Engine;

// Joints: made once both bodies exist, their pull read between the solver's substeps, broken after the step.
public sealed partial class PhysicsSystem
{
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
        // TryCreateJoint doesn't ask whether a joint is created already, so one listed twice would
        // get two sets of constraints.
        if (!_pendingJoints.Contains(j)) _pendingJoints.Add(j);
        _structureDirty = true;
    }

    internal void RefreshBreakable(Joint j)
    {
        // One finite limit is enough: breakForce 500 with an infinite breakTorque is listed, two
        // infinite limits are not. Needs calling again when a limit or _created changes.
        bool breakable = j._created && (float.IsFinite(j.breakForce) || float.IsFinite(j.breakTorque));
        if (breakable == j._breakable) return;
        j._breakable = breakable;
        if (breakable) _breakable.Add(j); else _breakable.Remove(j);
    }

    // ================= joints =================

    void CreatePendingJoints()
    {
        // Backwards, so that RemoveAt only shifts entries already dealt with.
        for (int i = _pendingJoints.Count - 1; i >= 0; i--)
        {
            var j = _pendingJoints[i];
            if (!j._registered || j._destroyed) { _pendingJoints.RemoveAt(i); continue; }
            if (TryCreateJoint(j)) _pendingJoints.RemoveAt(i);
        }
    }

    /// <summary>
    /// Returns whether the joint is done waiting, not whether it was built: one connected to its
    /// own body gives true without constraints. False keeps it pending for another try.
    /// </summary>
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
        // Without a connected body the joint holds to the world's NullBody, and _bodyB stays null.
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
        // Collected first, because removing an arbiter changes the contacts being walked.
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
            // Undoes the AddNoCollide calls of TryCreateJoint, so enableCollision must still read
            // as it did then.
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
        // With 4 substeps _substep is 0 on entry to the first and becomes 4 in the last.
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
            // Impulse over substep time gives force: an impulse of 5 at 240 substeps a second is
            // 1200.
            var f = lin * inv; var t = ang * inv;
            float fm = f.Length(), tm = t.Length();
            // The first substep starts the step's peak afresh.
            if (first || fm > j._peakForce) { j._peakForce = fm; j._lastForce = f; }
            if (first || tm > j._peakTorque) { j._peakTorque = tm; j._lastTorque = t; }
            // Judged once the peaks are complete: 900 in an early substep breaks a limit of 800
            // even if the last reads 300.
            if (last && (j._peakForce > j.breakForce || j._peakTorque > j.breakTorque)) over = true;
        }
        if (over && !_overloaded) _overloaded = true;
    }

    /// <summary>
    /// Joints to break are gathered here first, as DestroyConstraints takes them out of _breakable.
    /// </summary>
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
            // What listeners are told: the peak force if that passed its limit, even when the
            // torque did too, otherwise the peak torque.
            float force = j._peakForce > j.breakForce ? j._peakForce : j._peakTorque;
            DestroyConstraints(j);
            j._broken = true;
            _pendingJoints.Remove(j);
            var go = j.gameObject;
            if (go != null && !go._destroyed)
            {
                var comps = go._components;
                // Count is read anew each turn because a callback may add or remove components.
                for (int k = 0; k < comps.Count; k++)
                {
                    var comp = comps[k];
                    if (comp._destroyed || !comp.enabled || (MessagesOf(comp) & Msg.JointBreak) == 0) continue;
                    Deliver(comp, Msg.JointBreak, null, null, force);
                }
            }
            // A callback may have destroyed the joint already.
            if (!j._destroyed) EngineObject.Destroy(j);
        }
        _broken.Clear();
    }
}
