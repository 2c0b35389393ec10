/*
 * Holds a Jitter weld made of a ball socket and a fixed angle. Build keeps it and adds its
 * constraints to the base joint's list; ReadImpulses reads both parts, so Build must have run
 * first.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Brawlfield.Engine;

/// <summary>Welds two bodies together in their current relative pose.</summary>
public sealed class FixedJoint : Joint
{
    [NoClone] WeldJoint _weld;

    internal override void Build(Jitter2.World world, JRigidBody a, JRigidBody b, Vector3 worldAnchor)
    {
        _weld = new WeldJoint(world, a, b, worldAnchor);
        _constraints.AddRange(_weld.Constraints);
    }

    /// <summary>
    /// Constructing the weld already adds its constraints to the given world, so the result can be
    /// dropped.
    /// </summary>
    internal override void BuildCopy(Jitter2.World world, JRigidBody a, JRigidBody b) =>
        _ = new WeldJoint(world, a, b, transform.TransformPoint(anchor));

    internal override void ReadImpulses(out Vector3 linear, out Vector3 angular)
    {
        linear = _weld.BallSocket.Impulse;
        angular = _weld.FixedAngle.Impulse;
    }
}
