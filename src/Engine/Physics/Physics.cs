using System.Numerics;

namespace Brawlfield.Engine;

public enum ForceMode
{
    /// <summary>Newtons: changes velocity by F/m·dt over this physics step.</summary>
    Force,
    /// <summary>m/s²: changes velocity by a·dt over this physics step, whatever the mass.</summary>
    Acceleration,
    /// <summary>N·s: changes velocity by J/m at once.</summary>
    Impulse,
    /// <summary>m/s: changes velocity by v at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>What a ray or sphere cast hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Surface normal at <see cref="point"/>, facing the caster.</summary>
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public Rigidbody rigidbody => collider?.attachedRigidbody;
    /// <summary>The rigidbody's transform when the collider belongs to one, else the collider's.</summary>
    public Transform transform
    {
        get
        {
            var rb = rigidbody;
            return rb != null ? rb.transform : collider?.transform;
        }
    }
    public GameObject gameObject => collider?.gameObject;
}

/// <summary>One ray of <see cref="Physics.RaycastBatch"/>.</summary>
public struct RaycastCommand
{
    public Vector3 origin;
    public Vector3 direction;
    public float maxDistance;
    public int layerMask;
    public bool hitTriggers;

    public RaycastCommand(Vector3 origin, Vector3 direction, float maxDistance, int layerMask = Physics.DefaultRaycastLayers, bool hitTriggers = false)
    {
        this.origin = origin;
        this.direction = direction;
        this.maxDistance = maxDistance;
        this.layerMask = layerMask;
        this.hitTriggers = hitTriggers;
    }
}

/// <summary>One point where two colliders touch.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points away from the other collider, towards the receiver of the message.</summary>
    public Vector3 normal;
    /// <summary>Negative while the shapes overlap.</summary>
    public float separation;
}

/// <summary>What a collision message reports, seen from the object receiving it. The engine reuses the instance from
/// step to step: copy what you need to keep.</summary>
public sealed class Collision
{
    internal readonly ContactPoint[] _contacts = new ContactPoint[PhysicsSystem.MaxContactsPerPair];
    internal int _contactCount;

    /// <summary>The other collider.</summary>
    public Collider collider { get; internal set; }
    public Rigidbody rigidbody => collider?.attachedRigidbody;
    public GameObject gameObject => collider?.gameObject;
    public Transform transform => collider?.transform;
    /// <summary>Velocity of the other body relative to this one at the first contact, just before the step that produced it.</summary>
    public Vector3 relativeVelocity { get; internal set; }
    public int contactCount => _contactCount;
    public ReadOnlySpan<ContactPoint> contacts => _contacts.AsSpan(0, _contactCount);
    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)_contactCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"The collision has {_contactCount} contacts");
        return _contacts[index];
    }
}

public static class LayerMask
{
    public static int GetMask(params int[] layers)
    {
        int mask = 0;
        foreach (var l in layers)
        {
            if (l < 0 || l > 31) throw new ArgumentOutOfRangeException(nameof(layers), l, "Layer must be 0..31");
            mask |= 1 << l;
        }
        return mask;
    }
}

/// <summary>Scene queries and global settings of the physics world.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 2;
    public const int AllLayers = ~0;
    /// <summary>Every layer except "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>One host's physics settings.</summary>
    internal sealed class Config
    {
        internal Vector3 _gravity = DefaultGravity;
        internal int _substeps = 2, _solverIterations = 8, _relaxIterations = 4;
        internal bool _allowSleep = true, _repeatableMultithreaded;
        // Bit j of row i: layers i and j collide. Read by the collision filters on worker threads.
        internal readonly uint[] _layerCollides = new uint[32];

        public Config() => Array.Fill(_layerCollides, uint.MaxValue);

        internal bool LayersCollide(int a, int b) => (_layerCollides[a] & (1u << b)) != 0;
    }

    internal static Config S => HostState.Current.Get<Config>();

    internal static void ResetSettings()
    {
        var s = S;
        s._gravity = DefaultGravity;
        s._substeps = 2; s._solverIterations = 8; s._relaxIterations = 4;
        s._allowSleep = true;
        s._repeatableMultithreaded = false;
        Array.Fill(s._layerCollides, uint.MaxValue);
    }

    static PhysicsSystem System => PhysicsSystem.Current
        ?? throw new InvalidOperationException("Physics is not running: create a GameHost first");

    public static Vector3 gravity
    {
        get => S._gravity;
        set { S._gravity = value; PhysicsSystem.Current?.ApplySettings(); }
    }

    /// <summary>Bodies at rest may fall asleep (cost nothing until touched). Off keeps every body simulated.</summary>
    public static bool allowSleep
    {
        get => S._allowSleep;
        set { S._allowSleep = value; PhysicsSystem.Current?.ApplySettings(); }
    }

    /// <summary>A world stepped on one thread always repeats a seeded run bit for bit, in any process. On several threads
    /// it does only with this on, which makes a step of a thousand fighters about a tenth slower.</summary>
    public static bool repeatableMultithreaded { get => S._repeatableMultithreaded; set => S._repeatableMultithreaded = value; }

    /// <summary>Solver substeps per physics step (more = stiffer joints and stacks, slower).</summary>
    public static int substepCount
    {
        get => S._substeps;
        set { if (value < 1) throw new ArgumentOutOfRangeException(nameof(substepCount), value, "At least one substep"); S._substeps = value; PhysicsSystem.Current?.ApplySettings(); }
    }

    /// <summary>Solver and relaxation iterations per substep.</summary>
    public static (int solver, int relaxation) solverIterations
    {
        get => (S._solverIterations, S._relaxIterations);
        set
        {
            if (value.solver < 1 || value.relaxation < 0) throw new ArgumentOutOfRangeException(nameof(solverIterations), value, "Solver iterations must be at least 1, relaxation at least 0");
            var s = S;
            (s._solverIterations, s._relaxIterations) = value;
            PhysicsSystem.Current?.ApplySettings();
        }
    }

    // ---- collision matrix ----

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1); CheckLayer(layer2);
        var rows = S._layerCollides;
        if (ignore)
        {
            rows[layer1] &= ~(1u << layer2);
            rows[layer2] &= ~(1u << layer1);
        }
        else
        {
            rows[layer1] |= 1u << layer2;
            rows[layer2] |= 1u << layer1;
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1); CheckLayer(layer2);
        return (S._layerCollides[layer1] & (1u << layer2)) == 0;
    }

    internal static bool LayersCollide(int a, int b) => S.LayersCollide(a, b);

    /// <summary>Stops (or restores) contact between two particular colliders, whatever their layers.</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        if (ReferenceEquals(collider1, collider2)) return;
        collider1.SetIgnored(collider2, ignore);
        collider2.SetIgnored(collider1, ignore);
    }

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) =>
        collider1 != null && collider2 != null && collider1.IsIgnoring(collider2);

    static void CheckLayer(int l)
    {
        if (l < 0 || l > 31) throw new ArgumentOutOfRangeException("layer", l, "Layer must be 0..31");
    }

    /// <summary>Pushes transforms moved by game code to their bodies now, instead of at the next step.</summary>
    public static void SyncTransforms() => System.SyncTransforms();

    // ---- ray casts ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
        => System.Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
        => System.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
        => System.Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>Casts the first <paramref name="count"/> rays at once and writes whether each hit something, exactly as
    /// <see cref="Raycast(Vector3, Vector3, float, int, bool)"/> would answer it; the rays are spread over worker threads
    /// when the world steps on several.</summary>
    public static void RaycastBatch(RaycastCommand[] rays, bool[] hits, int count)
        => System.RaycastBatch(rays, hits, count);

    /// <summary>Runs <paramref name="work"/> over the ranges of [0, <paramref name="count"/>) on the physics workers (inline
    /// for small counts or a single-threaded world) and returns when all are done. Inside, each item may push, spin and
    /// wake its own bodies (wakes, and a sleeper's new velocities, are taken afterwards in body order), read poses and
    /// cast rays with <see cref="CastInParallel"/>; nothing else of the engine is safe there. <paramref name="work"/>
    /// should be a cached delegate.</summary>
    public static void ParallelFor(int count, Action<int, int> work) => System.ParallelFor(count, work);

    /// <summary>Whether the ray hits something, as <see cref="RaycastBatch"/> answers it; the one query that is safe
    /// inside <see cref="ParallelFor"/>.</summary>
    public static bool CastInParallel(in RaycastCommand ray) => System.CastInParallel(ray);

    /// <summary>Every collider along the ray, nearest first (one hit per collider).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        var list = new List<RaycastHit>();
        System.RaycastAll(origin, direction, list, maxDistance, layerMask, hitTriggers);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every hit, nearest first; returns the count.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
        => System.RaycastAll(origin, direction, results, maxDistance, layerMask, hitTriggers);

    /// <summary>The nearest hits that fit into <paramref name="results"/>, nearest first; returns how many were written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
        => System.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, hitTriggers);

    // ---- sphere casts and overlaps ----

    /// <summary>Sweeps a sphere from <paramref name="origin"/>; colliders it already overlaps at the start are not reported.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
        => System.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, hitTriggers);

    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        var list = new List<RaycastHit>();
        System.SphereCastAll(origin, radius, direction, list, maxDistance, layerMask, hitTriggers);
        return list.ToArray();
    }

    public static int SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
        => System.SphereCastAll(origin, radius, direction, results, maxDistance, layerMask, hitTriggers);

    /// <summary>Colliders touching or inside the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        var list = new List<Collider>();
        System.OverlapSphere(center, radius, list, layerMask, hitTriggers);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first); returns the count.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
        => System.OverlapSphere(center, radius, results, layerMask, hitTriggers);

    /// <summary>Writes as many overlapping colliders as fit into <paramref name="results"/>; returns how many were written.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
        => System.OverlapSphereNonAlloc(center, radius, results, layerMask, hitTriggers);

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
        => System.OverlapSphereNonAlloc(center, radius, null, layerMask, hitTriggers) > 0;
}
