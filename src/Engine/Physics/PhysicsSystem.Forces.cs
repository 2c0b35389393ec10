using System.Numerics;
using Jitter2.LinearMath;

namespace Brawlfield.Engine;

// This step's forces into velocities, and game work on the physics workers (Physics.ParallelFor) with the wakes it asks for.
public sealed partial class PhysicsSystem
{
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
}
