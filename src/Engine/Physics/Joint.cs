using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Brawlfield.Engine;

/// <summary>Ties this object's <see cref="Rigidbody"/> to <see cref="connectedBody"/> (or to the world when null).
/// It takes hold once both bodies exist. Above <see cref="breakForce"/> or <see cref="breakTorque"/> it breaks:
/// the object's components get OnJointBreak(force) and the joint is destroyed.</summary>
public abstract class Joint : Component
{
    Rigidbody _connectedBody;
    Vector3 _anchor;
    float _breakForce = float.PositiveInfinity;
    float _breakTorque = float.PositiveInfinity;
    bool _enableCollision;

    [Authored]
    public Rigidbody connectedBody { get => _connectedBody; set { if (!ReferenceEquals(_connectedBody, value)) { _connectedBody = value; Rebuild(); } } }
    /// <summary>Where the bodies are held together, in this object's local space.</summary>
    [Authored(Min = -1000, Max = 1000)]
    public Vector3 anchor { get => _anchor; set { if (_anchor != value) { _anchor = value; Rebuild(); } } }
    [Authored(Min = 0)]
    public float breakForce
    {
        get => _breakForce;
        set { if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(breakForce), value, $"Break force of '{name}' must be positive (infinity = unbreakable)"); _breakForce = value; System?.RefreshBreakable(this); }
    }
    [Authored(Min = 0)]
    public float breakTorque
    {
        get => _breakTorque;
        set { if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(breakTorque), value, $"Break torque of '{name}' must be positive (infinity = unbreakable)"); _breakTorque = value; System?.RefreshBreakable(this); }
    }
    /// <summary>Whether the two jointed bodies still collide with each other.</summary>
    [Authored]
    public bool enableCollision { get => _enableCollision; set { if (_enableCollision != value) { _enableCollision = value; Rebuild(); } } }

    [NoClone] internal bool _registered;
    [NoClone] internal bool _created;
    [NoClone] internal bool _broken;
    [NoClone] internal bool _breakable;
    [NoClone] internal bool _warnedNoBody;
    [NoClone] internal PhysicsBody _bodyA, _bodyB;
    [NoClone] internal List<Constraint> _constraints;
    [NoClone] internal float _peakForce, _peakTorque;
    [NoClone] internal Vector3 _lastForce, _lastTorque;
    [NoClone] Vector3 _connectedAnchor;

    static PhysicsSystem System => PhysicsSystem.Current;

    /// <summary>The anchor in the connected body's local space (world space when connected to the world), as the joint took hold.</summary>
    public Vector3 connectedAnchor => _connectedAnchor;

    /// <summary>The force (N) the joint held during the last step, at its peak substep.</summary>
    public Vector3 currentForce => _lastForce;
    public Vector3 currentTorque => _lastTorque;

    /// <summary>True once the joint holds both bodies.</summary>
    public bool isConnected => _created;

    internal void Rebuild()
    {
        if (_registered) System?.RebuildJoint(this);
    }

    /// <summary>Creates the Jitter constraints between <paramref name="a"/> and <paramref name="b"/> (the world's null body when not connected).</summary>
    internal void Create(Jitter2.World world, JRigidBody a, JRigidBody b)
    {
        _constraints ??= new List<Constraint>(3);
        _constraints.Clear();
        var t = transform;
        var worldAnchor = t.TransformPoint(_anchor);
        _connectedAnchor = _connectedBody != null ? _connectedBody.transform.InverseTransformPoint(worldAnchor) : worldAnchor;
        Build(world, a, b, worldAnchor);
    }

    internal abstract void Build(Jitter2.World world, JRigidBody a, JRigidBody b, Vector3 worldAnchor);

    /// <summary>The same constraints in another world, at the bodies' present pose, leaving this joint's own untouched.</summary>
    internal abstract void BuildCopy(Jitter2.World world, JRigidBody a, JRigidBody b);

    /// <summary>Linear and angular impulse of the last solved substep, for the break check.</summary>
    internal abstract void ReadImpulses(out Vector3 linear, out Vector3 angular);

    protected internal override void OnEnable() => System?.RegisterJoint(this);
    protected internal override void OnDisable() => System?.UnregisterJoint(this);

    internal static Vector3 ToVector(JVector v) => v;
    internal static Vector3 Axis(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitX;
}

[Authored]
[Serializable]
public struct JointLimits
{
    /// <summary>Degrees.</summary>
    [Authored(Min = -180, Max = 180)]
    public float min, max;
    public JointLimits(float min, float max) { this.min = min; this.max = max; }
}

[Authored]
[Serializable]
public struct JointMotor
{
    /// <summary>Degrees per second.</summary>
    public float targetVelocity;
    /// <summary>Largest torque the motor may use (N·m).</summary>
    public float force;
    public JointMotor(float targetVelocity, float force) { this.targetVelocity = targetVelocity; this.force = force; }
}
