using Jitter2;
using Jitter2.Collision.Shapes;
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

}
