/*
 * Turns the axis, limits and motor settings into a Jitter hinge. Build and BuildCopy both go
 * through Make, but only Build stores the hinge and adds its constraints to the base joint's list.
 * A new axis or a flipped switch rebuilds the joint, while motor values are written straight into
 * the live hinge. ReadImpulses needs an earlier Build.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Brawlfield.Engine;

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
            // Negating the test also rejects NaN, which fails every ordered comparison; equal
            // limits pass.
            if (!(value.min <= value.max)) throw new ArgumentOutOfRangeException(nameof(limits), $"Hinge limits of '{name}': min {value.min} is above max {value.max}");
            _limits = value;
            // With limits off the hinge was made with the full range, so the new value waits for a
            // later build.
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
        // An axis of nearly zero length becomes world X, since Axis cannot normalise it.
        var worldAxis = Axis(transform.TransformDirection(_axis));
        var limit = _useLimits ? AngularLimit.FromDegree(_limits.min, _limits.max) : AngularLimit.Full;
        var hinge = new JHinge(world, a, b, worldAnchor, worldAxis, limit, _useMotor ? JointDrive.Motor : JointDrive.None);
        ApplyMotor(hinge);
        return hinge;
    }

    void ApplyMotor() => ApplyMotor(_hinge);

    void ApplyMotor(JHinge hinge)
    {
        // No hinge exists before the first Build, and a motor only with JointDrive.Motor; Make
        // applies the stored settings later.
        if (hinge?.Motor == null) return;
        // Jitter takes radians per second: 90 degrees becomes about 1.57.
        hinge.Motor.TargetVelocity = _motor.targetVelocity * Mathf.Deg2Rad;
        // A negative force counts as zero torque.
        hinge.Motor.MaximumTorque = MathF.Max(0f, _motor.force);
    }

    internal override void ReadImpulses(out Vector3 linear, out Vector3 angular)
    {
        linear = _hinge.BallSocket.Impulse;
        angular = _hinge.HingeAngle.Impulse;
    }
}
