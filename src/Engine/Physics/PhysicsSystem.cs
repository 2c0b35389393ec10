using Jitter2;
using Jitter2.Collision.Shapes;
using JWorld = Jitter2.World;

namespace Brawlfield.Engine;

/// <summary>Owns the Jitter world and keeps it in step with the objects: bodies and shapes follow the components,
/// transforms moved by game code teleport their bodies, forces of the step act in that step, and after the step the
/// poses go back to the transforms (parents before children), then joint breaks, trigger and collision messages.
/// Adding or removing bodies, colliders and joints is queued and applied before the next step or query. The order of
/// one step, with the game's own stages, is <see cref="FixedStep"/>; each part of the work has a file of its own:
/// PhysicsSystem.Bodies (the bodies and colliders, and queued changes), .Shapes (shapes, mass, static bodies),
/// .Joints, .Forces (forces, and game work on the workers), .Poses (transforms in, poses out), .Contacts (collision and
/// trigger pairs), .Messages (who listens, delivery) and .Queries (rays and sphere casts).</summary>
public sealed partial class PhysicsSystem : EngineSystem
{
    internal const int MaxContactsPerPair = 8;
    internal static PhysicsSystem Current { get => HostState.Current.Physics; private set => HostState.Current.Physics = value; }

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

    /// <summary>One physics step, run by the host after the components' FixedUpdate. Its stages, in this order, each
    /// one call below (the file named holds its code):
    /// <list type="number">
    /// <item>the game's stages, in the order they were added (<see cref="AddStage"/>): in a battle the fighters' one,
    /// every unit's locomotion and ground ray (FighterStage in the game's battle folder);</item>
    /// <item>queued bodies, colliders and joints go in, and transforms moved by game code teleport their bodies
    /// (PhysicsSystem.Bodies, .Poses, .Joints);</item>
    /// <item>this step's forces, drag and kinematic targets become velocities (.Forces);</item>
    /// <item>the solver, which reads the breakable joints' pull between its substeps (here, .Joints);</item>
    /// <item>poses back to the transforms, parents first (.Poses);</item>
    /// <item>joints pulled past their limit break and say so (.Joints);</item>
    /// <item>collision and trigger messages (.Contacts, .Messages);</item>
    /// <item>the workers are parked (here).</item>
    /// </list></summary>
    protected internal override void FixedStep(float dt)
    {
        RunGameStages(dt);
        TakeChanges();
        ApplyForces(dt);
        Solve(dt);
        WritePoses();
        CheckJointBreaks();
        DispatchContacts();
        RestWorkers();
    }

    readonly List<IPhysicsStage> _gameStages = new();

    /// <summary>Adds a stage of the game's to every step, after those added before it.</summary>
    public T AddStage<T>(T stage) where T : class, IPhysicsStage
    {
        ArgumentNullException.ThrowIfNull(stage);
        if (_gameStages.Contains(stage)) throw new InvalidOperationException($"{stage.GetType().Name} is already a stage of the physics step");
        _gameStages.Add(stage);
        return stage;
    }

    /// <summary>The game's stage of that type, if one was added.</summary>
    public T Stage<T>() where T : class, IPhysicsStage
    {
        for (int i = 0; i < _gameStages.Count; i++) if (_gameStages[i] is T t) return t;
        return null;
    }

    void RunGameStages(float dt)
    {
        for (int i = 0; i < _gameStages.Count; i++)
        {
            var stage = _gameStages[i];
            try { stage.Run(dt); }
            catch (Exception e) when (!World.RethrowExceptions) { Log.Error($"{stage.GetType().Name}: {e}"); }
        }
    }

    /// <summary>What game code changed since the last step reaches the world before anything moves.</summary>
    void TakeChanges()
    {
        Flush();
        PushMovedTransforms();
        Flush();
        if (_pendingJoints.Count > 0) CreatePendingJoints();
    }

    float _stepDt;
    static readonly Action<PhysicsSystem, bool> s_step = static (p, multi) => p._world.Step(p._stepDt, multi);

    void Solve(float dt)
    {
        _substep = 0;
        _overloaded = false;
        bool multiThread = Host?.Options.MultithreadedPhysics ?? false;
        // The broad phase reports new pairs in an order hashed with a seed that changes with every process, and the
        // regular solver works through contacts in the order they were made, so a seeded run would not repeat. Solving
        // in id order costs little on one thread, more on several.
        _world.SolveMode = !multiThread || Physics.repeatableMultithreaded ? SolveMode.Deterministic : SolveMode.Regular;
        _stepDt = dt;
        WorkerPool.Step(this, multiThread, s_step);
        if (multiThread) WorkerPool.LeftAwake();
        StepCount++;
        QueryVersion++;
    }

    protected internal override void AfterLateUpdate() => RestWorkers();

    /// <summary>Parks the workers, except in a headless host: there the next frame follows at once, and waking parked
    /// workers (one after another) costs more than leaving them idling until it comes.</summary>
    void RestWorkers()
    {
        if (!(Host?.Platform.IsHeadless ?? false)) WorkerPool.Rest();
    }
}
