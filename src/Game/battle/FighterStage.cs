using Brawlfield.Engine;

namespace Brawlfield.Game.battle;

/// <summary>The fighters' stage of the physics step: every balancing unit takes its own step
/// (<see cref="PhysicsController.TakeStep"/>: turn, walk, cast its ground ray, stand, hold the weapons up), all of them
/// together over the physics workers, first in the step (see <see cref="PhysicsSystem.FixedStep"/>). The first unit to
/// wake in a host adds the stage to that host's physics step. A later footing test in the same step takes a unit's
/// answer only if it asks the very same question of the very same world; anything else (a moved marker, a changed
/// reach, a collider added or removed meanwhile) casts its ray directly.</summary>
internal sealed class FighterStage : IPhysicsStage
{
    // Every worker reads these fields for every unit while the stage runs. Made by the first unit as it wakes, the object
    // sits on the heap among that unit's parts, which a worker writes meanwhile: unpadded, sharing a cache line with
    // them cost about 1% of a battle step. The runtime lays references out first and in order, so these keep it apart.
#pragma warning disable CS0169 // never used: padding
    object _padBefore0, _padBefore1, _padBefore2, _padBefore3, _padBefore4, _padBefore5, _padBefore6, _padBefore7;
#pragma warning restore CS0169
    readonly PhysicsSystem _physics;
    readonly List<PhysicsController> _members = new();
    RaycastCommand[] _rays = new RaycastCommand[256];
    bool[] _hits = new bool[256];
    int _castStep = -1, _castVersion;
    readonly Action<int, int> _moveRange;
    Exception _fault;
    PhysicsController _faultUnit;
#pragma warning disable CS0169
    object _padAfter0, _padAfter1, _padAfter2, _padAfter3, _padAfter4, _padAfter5, _padAfter6, _padAfter7;
#pragma warning restore CS0169

    FighterStage(PhysicsSystem physics)
    {
        _physics = physics;
        _moveRange = MoveRange;
    }

    /// <summary>The stage of the running host's physics step, added to it if it has none yet; null without a host.</summary>
    internal static FighterStage OfRunningHost()
    {
        var physics = GameHost.Current?.GetSystem<PhysicsSystem>();
        if (physics == null) return null;
        return physics.Stage<FighterStage>() ?? physics.AddStage(new FighterStage(physics));
    }

    internal int Count => _members.Count;

    internal void Add(PhysicsController c)
    {
        if (c._probeSlot > 0) return;
        _members.Add(c);
        c._probeSlot = _members.Count;
    }

    internal void Remove(PhysicsController c)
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

    public void Run(float dt)
    {
        if (AnyAwake()) MoveAll();
    }

    /// <summary>Whether some unit is enabled on an active object: without one there is nothing to step.</summary>
    bool AnyAwake()
    {
        for (int i = 0; i < _members.Count; i++)
        {
            var c = _members[i];
            if (c.enabled && c.gameObject.activeInHierarchy) return true;
        }
        return false;
    }

    /// <summary>Every unit's step, spread over the workers: each unit casts its ground ray and pushes only its own
    /// bodies, so the order does not matter.</summary>
    internal void MoveAll()
    {
        int n = _members.Count;
        if (_rays.Length < n)
        {
            int size = Math.Max(n, _rays.Length * 2);
            _rays = new RaycastCommand[size];
            _hits = new bool[size];
        }
        _castStep = _physics.StepCount;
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
    }

    void MoveRange(int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            var c = _members[i];
            if (!c.isActiveAndEnabled) continue;
            try { c.TakeStep(); }
            catch (Exception e)
            {
                if (Interlocked.CompareExchange(ref _fault, e, null) == null) _faultUnit = c;
            }
        }
    }

    /// <summary>Casts <paramref name="c"/>'s ground ray on a worker and keeps the answer for later askers this step.</summary>
    internal bool Cast(PhysicsController c, in RaycastCommand ray)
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
    internal bool TryGet(PhysicsController c, in RaycastCommand ray, out bool hit)
    {
        hit = false;
        int i = c._probeSlot - 1;
        if (i < 0 || c._probeStep != _castStep || _castStep != _physics.StepCount || _castVersion != _physics.QueryVersion) return false;
        ref readonly var cast = ref _rays[i];
        if (cast.origin != ray.origin || cast.direction != ray.direction || cast.maxDistance != ray.maxDistance
            || cast.layerMask != ray.layerMask || cast.hitTriggers != ray.hitTriggers) return false;
        hit = _hits[i];
        return true;
    }
}
