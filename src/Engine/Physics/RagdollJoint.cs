/*
 * Joins two bodies with three Jitter constraints: a socket that holds the anchor point, a cone
 * that limits swing and a twist limit about the same axis. Make creates and initialises the set;
 * Build keeps it in the fields and in the joint's constraint list, while BuildCopy does not hold
 * on to what it makes. Axis and limits are read only in Make, so their setters call Rebuild,
 * whereas softness is written straight to the kept constraints.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Brawlfield.Engine;

/// <summary>A ball socket for limbs: the connected body swings within a cone of <see cref="swingLimit"/> degrees around
/// <see cref="axis"/> (local to this object) and twists about it within <see cref="twistLimit"/>.</summary>
public sealed class RagdollJoint : Joint
{
    Vector3 _axis = Vector3.UnitY;
    float _swingLimit = 45f;
    JointLimits _twistLimit = new(-30f, 30f);
    float _softness;

    /// <summary>
    /// Null until Build runs, then assigned together, so a null check on the cone covers the twist
    /// as well.
    /// </summary>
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
            // Written as a negated range test so that NaN, which fails every comparison, is
            // refused too.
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

    /// <summary>
    /// The result is dropped on purpose: angles, impulses and later softness changes keep referring
    /// to the set from Build.
    /// </summary>
    internal override void BuildCopy(Jitter2.World world, JRigidBody a, JRigidBody b) => Make(world, a, b, transform.TransformPoint(anchor));

    (BallSocket, ConeLimit, TwistAngle) Make(Jitter2.World world, JRigidBody a, JRigidBody b, Vector3 worldAnchor)
    {
        var worldAxis = Axis(transform.TransformDirection(_axis));
        var socket = world.CreateConstraint<BallSocket>(a, b);
        socket.Initialize(worldAnchor);
        var cone = world.CreateConstraint<ConeLimit>(a, b);
        cone.Initialize(worldAxis, AngularLimit.FromDegree(0f, _swingLimit));
        var twist = world.CreateConstraint<TwistAngle>(a, b);
        // Both bodies get the same world axis, so the pose at build time counts as zero twist and
        // the limits are measured from it.
        twist.Initialize(worldAxis, worldAxis, AngularLimit.FromDegree(_twistLimit.min, _twistLimit.max));
        // Passes the new constraints explicitly, as the fields are not assigned until Make has
        // returned.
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
        // Two scalar impulses packed into a vector, not a world direction: cone 3 and twist 4 give
        // a length of 5.
        angular = new Vector3(_cone.Impulse, _twist.Impulse, 0f);
    }
}
