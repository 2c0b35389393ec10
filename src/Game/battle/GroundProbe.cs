using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game;

/// <summary>The physics step of every balancing unit, taken together over worker threads when the first unit asks;
/// each casts its own ground ray there. A later footing test in the same step takes that answer only if it asks the
/// very same question of the very same world; anything else (a moved marker, a changed reach, a collider added or
/// removed meanwhile) casts its ray directly.</summary>
internal static class GroundProbe
{
    static readonly List<PhysicsController> _members = new();
    static RaycastCommand[] _rays = new RaycastCommand[256];
    static bool[] _hits = new bool[256];
    static GameHost _host;
    static PhysicsSystem _physics;
    static int _castStep = -1, _castVersion;

    internal static int Count => _members.Count;

    internal static void Add(PhysicsController c)
    {
        if (c._probeSlot > 0) return;
        _members.Add(c);
        c._probeSlot = _members.Count;
    }

    internal static void Remove(PhysicsController c)
    {
        int i = c._probeSlot - 1;
        if (i < 0 || i >= _members.Count || !ReferenceEquals(_members[i], c)) { c._probeSlot = 0; return; }
        int last = _members.Count - 1;
        if (i != last)
        {
            _members[i] = _members[last];
            _members[i]._probeSlot = i + 1;
            _members[i]._probeStep = -1; // its answer, if any, is still at its old place
        }
        _members.RemoveAt(last);
        c._probeSlot = 0;
    }

    /// <summary>The step the rays belong to: the world's step count, from the world of the running host.</summary>
    static int CurrentStep()
    {
        if (!ReferenceEquals(_host, GameHost.Current))
        {
            _host = GameHost.Current;
            _physics = _host?.GetSystem<PhysicsSystem>();
            _castStep = _movedStep = -1;
        }
        return _physics?.StepCount ?? -1;
    }

    static int _movedStep = -1;
    static readonly Action<int, int> _moveRange = MoveRange;
    static Exception _fault;
    static PhysicsController _faultUnit;

    /// <summary>The first balancing unit to take its physics step moves every unit, spread over the workers: each unit
    /// casts its ground ray and pushes only its own bodies, so the order does not matter. False when there is no running
    /// world (the caller then moves itself).</summary>
    internal static bool MoveAll()
    {
        int step = CurrentStep();
        if (step < 0) return false;
        if (step == _movedStep) return true;
        _movedStep = step;
        int n = _members.Count;
        if (_rays.Length < n)
        {
            int size = Math.Max(n, _rays.Length * 2);
            _rays = new RaycastCommand[size];
            _hits = new bool[size];
        }
        _castStep = step;
        _fault = null;
        Physics.ParallelFor(n, _moveRange);
        // Taken after the pass: readying the world for its rays may have brought pending colliders in.
        _castVersion = _physics.QueryVersion;
        if (_fault != null)
        {
            var (fault, unit) = (_fault, _faultUnit);
            _fault = null;
            _faultUnit = null;
            if (GameHost.RethrowExceptions) throw new InvalidOperationException($"PhysicsController on '{unit?.name}' failed", fault);
            Log.Error($"PhysicsController on '{unit?.name}': {fault}");
        }
        return true;
    }

    static void MoveRange(int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            var c = _members[i];
            if (!c.isActiveAndEnabled) continue;
            try { c.MoveOnWorker(); }
            catch (Exception e)
            {
                if (Interlocked.CompareExchange(ref _fault, e, null) == null) _faultUnit = c;
            }
        }
    }

    /// <summary>Casts <paramref name="c"/>'s ground ray on a worker and keeps the answer for later askers this step.</summary>
    internal static bool Cast(PhysicsController c, in RaycastCommand ray)
    {
        bool hit = Physics.CastInParallel(ray);
        int i = c._probeSlot - 1;
        if (i >= 0 && i < _members.Count && ReferenceEquals(_members[i], c))
        {
            _rays[i] = ray;
            _hits[i] = hit;
            c._probeStep = _castStep;
        }
        return hit;
    }

    /// <summary>This step's answer for <paramref name="ray"/>, if it was cast for <paramref name="c"/> with the same inputs.</summary>
    internal static bool TryGet(PhysicsController c, in RaycastCommand ray, out bool hit)
    {
        hit = false;
        int i = c._probeSlot - 1;
        if (i < 0 || c._probeStep != _castStep || _castStep != CurrentStep() || _castVersion != _physics.QueryVersion) return false;
        ref readonly var cast = ref _rays[i];
        if (cast.origin != ray.origin || cast.direction != ray.direction || cast.maxDistance != ray.maxDistance
            || cast.layerMask != ray.layerMask || cast.hitTriggers != ray.hitTriggers) return false;
        hit = _hits[i];
        return true;
    }
}
