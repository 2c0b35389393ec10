using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Brawlfield.Engine;

/// <summary>A copy of the running physics world in a Jitter world of its own: the same bodies (shapes, masses,
/// inertias, poses, velocities), the same joints and the same collision rules, and nothing else — no components,
/// no forces, no messages. Stepping it shows what the bare solver costs for the scene the game is running.</summary>
public sealed class PhysicsReplica : IDisposable
{
    readonly JWorld _world = new();
    readonly CollisionFilter _filter = new();

    readonly Dictionary<PhysicsBody, RigidBody> _copies = new(ReferenceEqualityComparer.Instance);
    // Stand-ins for the bodies and colliders the collision rules read, frozen as they were: the game may go on
    // stepping beside the copy, moving colliders to other layers or removing bodies, without the copy noticing.
    readonly Dictionary<PhysicsBody, PhysicsBody> _shadowBodies = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Collider, Collider> _shadowColliders = new(ReferenceEqualityComparer.Instance);
    readonly List<(RigidBody body, JVector force)> _held = new();

    public int BodyCount { get; }
    public int StaticCount { get; }
    public int JointCount { get; }

    /// <summary>Copies the world of the running host as it is now.</summary>
    public static PhysicsReplica OfCurrentWorld() =>
        new(PhysicsSystem.Current ?? throw new InvalidOperationException("Physics is not running: create a GameHost first"));

    PhysicsReplica(PhysicsSystem source)
    {
        source.Flush();
        var from = source.JitterWorld;
        _world.Gravity = from.Gravity;
        _world.SubstepCount = from.SubstepCount;
        _world.SolverIterations = from.SolverIterations;
        _world.AllowDeactivation = from.AllowDeactivation;
        _world.ThreadModel = from.ThreadModel;
        _world.SolveMode = from.SolveMode;
        // The game's own rules: layers, ignored pairs, jointed neighbours, triggers.
        _world.BroadPhaseFilter = _filter;
        _world.NarrowPhaseFilter = _filter;

        var copies = _copies;
        foreach (var body in source.Bodies)
        {
            copies[body] = Copy(body);
            if (body.rigidbody is null) StaticCount++; else BodyCount++;
        }
        foreach (var (body, shadow) in _shadowBodies)
            if (body.noCollide != null)
                foreach (var other in body.noCollide)
                    if (_shadowBodies.TryGetValue(other, out var o)) shadow.AddNoCollide(o);
        foreach (var (c, shadow) in _shadowColliders)
            if (c._ignored != null)
                foreach (var other in c._ignored)
                    if (_shadowColliders.TryGetValue(other, out var o)) (shadow._ignored ??= new List<Collider>()).Add(o);
        var joints = new HashSet<Joint>(ReferenceEqualityComparer.Instance);
        foreach (var body in source.Bodies)
            foreach (var j in body.joints)
            {
                if (!j._created || !joints.Add(j)) continue;
                var b = j._bodyB != null ? copies[j._bodyB] : _world.NullBody;
                j.BuildCopy(_world, copies[j._bodyA], b);
            }
        JointCount = joints.Count;
    }

    RigidBody Copy(PhysicsBody body)
    {
        var src = body.jbody;
        var jb = _world.CreateRigidBody();
        var shadow = new PhysicsBody(jb, null, null) { IsDynamic = body.IsDynamic };
        _shadowBodies[body] = shadow;
        foreach (var s in src.Shapes) jb.AddShape(CopyShape(s, shadow), MassInertiaUpdateMode.Preserve);
        jb.MotionType = src.MotionType;
        jb.AffectedByGravity = src.AffectedByGravity;
        jb.AllowedMotion = src.AllowedMotion;
        jb.Damping = src.Damping;
        jb.Friction = src.Friction;
        jb.Restitution = src.Restitution;
        if (src.MotionType == MotionType.Dynamic) jb.SetMassInertia(src.InverseInertia, 1f / src.Mass, true);
        jb.Orientation = src.Orientation;
        jb.Position = src.Position;
        if (src.MotionType != MotionType.Static)
        {
            jb.Velocity = src.Velocity;
            jb.AngularVelocity = src.AngularVelocity;
        }
        return jb;
    }

    RigidBodyShape CopyShape(RigidBodyShape s, PhysicsBody shadowBody)
    {
        var source = ((IColliderShape)s).Owner;
        if (!_shadowColliders.TryGetValue(source, out var owner))
        {
            owner = new BoxCollider
            {
                _registered = true,
                _layer = source._layer,
                _builtTrigger = source._builtTrigger,
                _body = shadowBody,
            };
            _shadowColliders[source] = owner;
        }
        return s switch
        {
            BoxProxy b => new BoxProxy(owner, b.Size),
            SphereProxy p => new SphereProxy(owner, p.Radius),
            CapsuleProxy c => new CapsuleProxy(owner, c.Radius, c.Length),
            OffsetProxy o => new OffsetProxy(owner, CopyPrimitive(o.OriginalShape), o.Translation, o.Transformation),
            TriangleProxy t => new TriangleProxy(owner, t.Mesh, t.Index),
            _ => throw new NotSupportedException($"Cannot copy a {s.GetType().Name} of '{source.gameObject?.name}'"),
        };
    }

    static RigidBodyShape CopyPrimitive(RigidBodyShape s) => s switch
    {
        BoxShape b => new BoxShape(b.Size),
        SphereShape p => new SphereShape(p.Radius),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        _ => throw new NotSupportedException($"Cannot copy a {s.GetType().Name}"),
    };

    /// <summary>Contacts between bodies the solver is working on now.</summary>
    public int ContactCount => _world.RawData.ActiveContacts.Length;

    /// <summary>Each step, pushes the copy of <paramref name="body"/> with <paramref name="force"/> (world axes) and
    /// stops its spin: enough to keep a ragdoll on its feet without anything that looks at the scene.</summary>
    public void HoldUp(Rigidbody body, Vector3 force)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (body._body == null || !_copies.TryGetValue(body._body, out var copy))
            throw new ArgumentException($"'{body.gameObject.name}' has no body in this copy", nameof(body));
        _held.Add((copy, force));
    }

    float _stepDt;
    static readonly Action<PhysicsReplica, bool> s_step = static (r, multi) => r._world.Step(r._stepDt, multi);

    public void Step(float dt, bool multiThread)
    {
        for (int i = 0; i < _held.Count; i++)
        {
            var (b, f) = _held[i];
            b.AddForce(f);
            b.AngularVelocity = JVector.Zero;
        }
        _stepDt = dt;
        WorkerPool.Step(this, multiThread, s_step);
        _filter._triggerHitCount = 0; // nobody reads them here
    }

    /// <summary>The copy of <paramref name="body"/>'s body, if it was copied.</summary>
    internal RigidBody CopyOf(Rigidbody body) => body._body != null && _copies.TryGetValue(body._body, out var copy) ? copy : null;

    public void Dispose()
    {
        _world.Dispose();
        WorkerPool.LeftAwake();
        WorkerPool.Rest();
    }
}
