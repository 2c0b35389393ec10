using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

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

/// <summary>Welds two bodies together in their current relative pose.</summary>
public sealed class FixedJoint : Joint
{
    [NoClone] WeldJoint _weld;

    internal override void Build(Jitter2.World world, JRigidBody a, JRigidBody b, Vector3 worldAnchor)
    {
        _weld = new WeldJoint(world, a, b, worldAnchor);
        _constraints.AddRange(_weld.Constraints);
    }

    internal override void BuildCopy(Jitter2.World world, JRigidBody a, JRigidBody b) =>
        _ = new WeldJoint(world, a, b, transform.TransformPoint(anchor));

    internal override void ReadImpulses(out Vector3 linear, out Vector3 angular)
    {
        linear = _weld.BallSocket.Impulse;
        angular = _weld.FixedAngle.Impulse;
    }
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

/// <summary>A door hinge: the bodies turn about <see cref="axis"/> (local) through the anchor, optionally within
/// <see cref="limits"/> and driven by a <see cref="motor"/>.</summary>
public sealed class HingeJoint : Joint
{
    Vector3 _axis = Vector3.UnitX;
    bool _useLimits;
    JointLimits _limits = new(-90f, 90f);
    bool _useMotor;
    JointMotor _motor;

    [NoClone] JHinge _hinge;

    [Authored(Min = -1000, Max = 1000)]
    public Vector3 axis { get => _axis; set { if (_axis != value) { _axis = value; Rebuild(); } } }
    [Authored]
    public bool useLimits { get => _useLimits; set { if (_useLimits != value) { _useLimits = value; Rebuild(); } } }
    [Authored]
    public JointLimits limits
    {
        get => _limits;
        set
        {
            if (!(value.min <= value.max)) throw new ArgumentOutOfRangeException(nameof(limits), $"Hinge limits of '{name}': min {value.min} is above max {value.max}");
            _limits = value;
            if (_useLimits) Rebuild();
        }
    }
    [Authored]
    public bool useMotor { get => _useMotor; set { if (_useMotor != value) { _useMotor = value; Rebuild(); } } }
    [Authored]
    public JointMotor motor
    {
        get => _motor;
        set { _motor = value; ApplyMotor(); }
    }

    /// <summary>Current hinge angle in degrees (0 = as it was when the joint took hold).</summary>
    public float angle => _hinge != null ? _hinge.HingeAngle.Angle.Degree : 0f;

    internal override void Build(Jitter2.World world, JRigidBody a, JRigidBody b, Vector3 worldAnchor)
    {
        _hinge = Make(world, a, b, worldAnchor);
        _constraints.AddRange(_hinge.Constraints);
    }

    internal override void BuildCopy(Jitter2.World world, JRigidBody a, JRigidBody b) => Make(world, a, b, transform.TransformPoint(anchor));

    JHinge Make(Jitter2.World world, JRigidBody a, JRigidBody b, Vector3 worldAnchor)
    {
        var worldAxis = Axis(transform.TransformDirection(_axis));
        var limit = _useLimits ? AngularLimit.FromDegree(_limits.min, _limits.max) : AngularLimit.Full;
        var hinge = new JHinge(world, a, b, worldAnchor, worldAxis, limit, _useMotor ? JointDrive.Motor : JointDrive.None);
        ApplyMotor(hinge);
        return hinge;
    }

    void ApplyMotor() => ApplyMotor(_hinge);

    void ApplyMotor(JHinge hinge)
    {
        if (hinge?.Motor == null) return;
        hinge.Motor.TargetVelocity = _motor.targetVelocity * Mathf.Deg2Rad;
        hinge.Motor.MaximumTorque = MathF.Max(0f, _motor.force);
    }

    internal override void ReadImpulses(out Vector3 linear, out Vector3 angular)
    {
        linear = _hinge.BallSocket.Impulse;
        angular = _hinge.HingeAngle.Impulse;
    }
}

/// <summary>A ball socket for limbs: the connected body swings within a cone of <see cref="swingLimit"/> degrees around
/// <see cref="axis"/> (local to this object) and twists about it within <see cref="twistLimit"/>.</summary>
public sealed class RagdollJoint : Joint
{
    Vector3 _axis = Vector3.UnitY;
    float _swingLimit = 45f;
    JointLimits _twistLimit = new(-30f, 30f);
    float _softness;

    [NoClone] BallSocket _socket;
    [NoClone] ConeLimit _cone;
    [NoClone] TwistAngle _twist;

    [Authored(Min = -1000, Max = 1000)]
    public Vector3 axis { get => _axis; set { if (_axis != value) { _axis = value; Rebuild(); } } }

    /// <summary>Half-angle of the swing cone in degrees (0 &lt; x &lt; 180).</summary>
    [Authored(Min = 0, AboveMin = true, Max = 180)]
    public float swingLimit
    {
        get => _swingLimit;
        set
        {
            if (!(value > 0f && value < 180f)) throw new ArgumentOutOfRangeException(nameof(swingLimit), value, $"Swing limit of '{name}' must be between 0 and 180 degrees");
            if (_swingLimit != value) { _swingLimit = value; Rebuild(); }
        }
    }

    [Authored]
    public JointLimits twistLimit
    {
        get => _twistLimit;
        set
        {
            if (!(value.min <= value.max) || value.min < -180f || value.max > 180f)
                throw new ArgumentOutOfRangeException(nameof(twistLimit), $"Twist limits of '{name}' must satisfy -180 <= min <= max <= 180 (got {value.min}..{value.max})");
            _twistLimit = value;
            Rebuild();
        }
    }

    /// <summary>Give in the limits (0 = hard). Springy limbs use a little.</summary>
    [Authored(Min = 0)]
    public float springs
    {
        get => _softness;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(springs), value, $"Springs of '{name}' must be 0 or more");
            _softness = value;
            ApplySoftness();
        }
    }

    /// <summary>Current swing away from the axis, in degrees.</summary>
    public float swingAngle => _cone != null ? _cone.Angle.Degree : 0f;
    /// <summary>Current twist about the axis, in degrees.</summary>
    public float twistAngle => _twist != null ? _twist.Angle.Degree : 0f;

    internal override void Build(Jitter2.World world, JRigidBody a, JRigidBody b, Vector3 worldAnchor)
    {
        (_socket, _cone, _twist) = Make(world, a, b, worldAnchor);
        _constraints.Add(_socket);
        _constraints.Add(_cone);
        _constraints.Add(_twist);
    }

    internal override void BuildCopy(Jitter2.World world, JRigidBody a, JRigidBody b) => Make(world, a, b, transform.TransformPoint(anchor));

    (BallSocket, ConeLimit, TwistAngle) Make(Jitter2.World world, JRigidBody a, JRigidBody b, Vector3 worldAnchor)
    {
        var worldAxis = Axis(transform.TransformDirection(_axis));
        var socket = world.CreateConstraint<BallSocket>(a, b);
        socket.Initialize(worldAnchor);
        var cone = world.CreateConstraint<ConeLimit>(a, b);
        cone.Initialize(worldAxis, AngularLimit.FromDegree(0f, _swingLimit));
        var twist = world.CreateConstraint<TwistAngle>(a, b);
        twist.Initialize(worldAxis, worldAxis, AngularLimit.FromDegree(_twistLimit.min, _twistLimit.max));
        ApplySoftness(cone, twist);
        return (socket, cone, twist);
    }

    void ApplySoftness() => ApplySoftness(_cone, _twist);

    void ApplySoftness(ConeLimit cone, TwistAngle twist)
    {
        if (cone == null || _softness <= 0f) return;
        cone.Softness = _softness;
        twist.Softness = _softness;
    }

    internal override void ReadImpulses(out Vector3 linear, out Vector3 angular)
    {
        linear = _socket.Impulse;
        angular = new Vector3(_cone.Impulse, _twist.Impulse, 0f);
    }
}
