/*
 * Exercises fixed, ragdoll and hinge joints by building small scenes, stepping them, and comparing
 * poses, angles and callbacks with values worked out from the geometry. A joint is added to one
 * body and either names a connectedBody or, left without one, ties its body to a fixed place in
 * the world. Anchors are given in the local space of the joint's own object. Two nested behaviours
 * collect the engine's break and collision callbacks, which the tests read once the steps are
 * done.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.PhysicsTests;

public class JointTests : PhysicsTestBase
{
    /// <summary>
    /// Keeps the force of every break, so a test can check both that it came once and that it
    /// exceeded the limit.
    /// </summary>
    sealed class BreakEars : Behaviour
    {
        public readonly List<float> breaks = new();
        protected internal override void OnJointBreak(float breakForce) => breaks.Add(breakForce);
    }

    sealed class Bumps : Behaviour
    {
        public int enters;
        protected internal override void OnCollisionEnter(Collision c) => enters++;
    }

    [Theory]
    [InlineData(30f, false)] // 2 kg hanging: about 19.6 N
    [InlineData(12f, true)]
    public void FixedJointHoldsBelowItsBreakForceAndBreaksAbove(float breakForce, bool breaks)
    {
        var weight = Crate(new Vector3(0f, 5f, 0f), Vector3.One, mass: 2f, name: "Weight");
        var joint = weight.gameObject.AddComponent<FixedJoint>();
        // The anchor is the middle of the crate's top face, at world y = 5.5. With no
        // connectedBody the weight hangs from that point in the world.
        joint.anchor = new Vector3(0f, 0.5f, 0f);
        joint.breakForce = breakForce;
        var ears = weight.gameObject.AddComponent<BreakEars>();
        Steps(60);
        if (breaks)
        {
            Assert.Single(ears.breaks);
            Assert.True(ears.breaks[0] > breakForce);
            // The variable still holds its reference, so this passes because the engine's
            // comparison counts a destroyed component as null.
            Assert.True(joint == null);
            // 60 steps are 1.2 s, in which a free fall covers about 7 m, and there is no ground
            // here to stop it.
            Assert.True(weight.transform.position.Y < 2f, $"weight at {weight.transform.position}");
        }
        else
        {
            Assert.Empty(ears.breaks);
            Assert.True(joint.isConnected);
            Assert.Equal(5f, weight.transform.position.Y, 2);
            Assert.Equal(2f * 9.81f, joint.currentForce.Length(), 1f);
        }
    }

    [Fact]
    public void JointWaitsForItsConnectedBodyAndCopiesConnectTheirOwnParts()
    {
        // The joint's object wakes before the body it connects to.
        var template = GameObject.CreateTemplate("Pair");
        var a = GameObject.CreateTemplate("Upper");
        a.transform.SetParent(template.transform, false);
        a.transform.localPosition = new Vector3(0f, 4f, 0f);
        a.AddComponent<BoxCollider>();
        var arb = a.AddComponent<Rigidbody>();
        arb.isKinematic = true;
        var b = GameObject.CreateTemplate("Lower");
        b.transform.SetParent(template.transform, false);
        b.transform.localPosition = new Vector3(0f, 2.9f, 0f);
        b.AddComponent<BoxCollider>();
        var brb = b.AddComponent<Rigidbody>();
        var joint = a.AddComponent<RagdollJoint>();
        joint.connectedBody = brb;
        // The upper box ends at y = 3.5 and the lower one begins at 3.4, so 4 - 0.55 = 3.45 sets
        // the socket in the middle of the gap.
        joint.anchor = new Vector3(0f, -0.55f, 0f);

        var first = EngineObject.Instantiate(template, new Vector3(-5f, 0f, 0f), Quaternion.Identity);
        var second = EngineObject.Instantiate(template, new Vector3(5f, 0f, 0f), Quaternion.Identity);
        Steps(60);
        foreach (var copy in new[] { first, second })
        {
            var j = copy.GetComponentInChildren<RagdollJoint>();
            var lower = copy.transform.Find("Lower");
            Assert.True(j.isConnected);
            // Each copy must point at its own Lower; a reference left on the template or on the
            // other copy would fail here.
            Assert.Same(lower.GetComponent<Rigidbody>(), j.connectedBody);
            Assert.Equal(2.9f, lower.position.Y, 1);
            // The copies stand 10 m apart, so a joint tied across them would drag its lower body
            // sideways.
            Assert.Equal(copy.transform.position.X, lower.position.X, 2);
        }
        Assert.False(joint.isConnected); // the template's own joint never takes hold
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void JointedBodiesCollideOnlyWhenAllowed(bool enableCollision)
    {
        var upper = Crate(new Vector3(0f, 2f, 0f), Vector3.One, name: "Upper");
        upper.isKinematic = true;
        var lower = Ball(new Vector3(0f, 1.2f, 0f), name: "Lower"); // overlaps the crate a little
        var joint = lower.gameObject.AddComponent<RagdollJoint>();
        joint.connectedBody = upper;
        // The socket lies at 1.2 + 0.3 = 1.5, the crate's bottom face, while the ball reaches up
        // to 1.7. The pair therefore overlaps from the start, and only the joint's collision
        // setting decides whether an enter is reported.
        joint.anchor = new Vector3(0f, 0.3f, 0f);
        joint.swingLimit = 60f;
        joint.enableCollision = enableCollision;
        var bumps = lower.gameObject.AddComponent<Bumps>();
        Steps(20);
        Assert.Equal(enableCollision, bumps.enters > 0);
    }

    [Fact]
    public void RagdollChainStaysInsideItsSwingCone()
    {
        const float swing = 30f;
        var top = Crate(new Vector3(0f, 10f, 0f), new Vector3(0.3f, 0.3f, 0.3f), name: "Top");
        top.isKinematic = true;
        var links = new List<Rigidbody> { top };
        var joints = new List<RagdollJoint>();
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject("Link" + i);
            go.transform.position = new Vector3(0f, 9f - i, 0f);
            var cap = go.AddComponent<CapsuleCollider>();
            cap.radius = 0.15f; cap.height = 0.9f;
            var rb = go.AddComponent<Rigidbody>();
            var j = go.AddComponent<RagdollJoint>();
            // The new body joins the list only further down, so the last entry is still the link
            // above, or the kinematic top for the first link.
            j.connectedBody = links[^1];
            // Link 0 has its centre at y = 9, so its socket is at 9.5, which is 0.5 below the top.
            // The 0.9 m capsules leave 0.1 m between neighbours that hang 1 m apart.
            j.anchor = new Vector3(0f, 0.5f, 0f);
            j.swingLimit = swing;
            j.twistLimit = new JointLimits(-20f, 20f);
            links.Add(rb);
            joints.Add(j);
        }
        float worst = 0f;
        for (int step = 0; step < 150; step++)
        {
            // One hard shove sideways, then the chain swings and whips under gravity.
            if (step == 5) foreach (var rb in links.Skip(1)) rb.AddForce(new Vector3(7f, 0f, 3f), ForceMode.VelocityChange);
            Steps(1);
            for (int i = 1; i < links.Count; i++)
            {
                // Twist turns a link about its own up axis and leaves that axis in place, so the
                // angle between two up axes is swing alone.
                worst = MathF.Max(worst, MathX.Angle(links[i - 1].transform.up, links[i].transform.up));
                // The top is kinematic and never turns, so a plain world offset finds its socket;
                // a moving link needs its own transform.
                var socketBelow = i == 1 ? top.transform.position - new Vector3(0f, 0.5f, 0f) : links[i - 1].transform.TransformPoint(new Vector3(0f, -0.5f, 0f));
                var socketAbove = links[i].transform.TransformPoint(new Vector3(0f, 0.5f, 0f));
                Assert.InRange(Vector3.Distance(socketAbove, socketBelow), 0f, 0.08f);
            }
        }
        // Pushed to the limit and not meaningfully past it: the limits give a few degrees when the chain whips
        // (unlimited, the same shove bends a link past 130°).
        Assert.InRange(worst, swing * 0.8f, swing + 10f);
        // joints[0] sits on links[1], because links[0] is the top. The top's up axis stays at
        // world Y, so the reported swing can be checked against that.
        Assert.Equal(MathX.Angle(Vector3.UnitY, links[1].transform.up), joints[0].swingAngle, 1f);
    }

    [Fact]
    public void HingeTurnsOnlyAboutItsAxisWithinItsLimits()
    {
        var door = Crate(new Vector3(0.5f, 1f, 0f), new Vector3(1f, 2f, 0.1f), name: "Door");
        door.useGravity = false;
        var hinge = door.gameObject.AddComponent<HingeJoint>();
        // The door is 1 m wide with its centre at x = 0.5, so this anchor puts the hinge line at x
        // = 0.
        hinge.anchor = new Vector3(-0.5f, 0f, 0f);
        hinge.axis = Vector3.UnitY;
        hinge.useLimits = true;
        hinge.limits = new JointLimits(-45f, 45f);
        Steps(1);
        // The push lands on the free edge, 1 m from the hinge line and 0.5 m above the centre, so
        // it tries to tilt the door as well as turn it.
        door.AddForceAtPosition(new Vector3(0f, 0f, 3f), door.transform.TransformPoint(new Vector3(0.5f, 0.5f, 0f)), ForceMode.Impulse);
        float widest = 0f;
        for (int i = 0; i < 100; i++)
        {
            Steps(1);
            var up = door.transform.up;
            Assert.True(MathX.Angle(up, Vector3.UnitY) < 3f, $"tilted to {up}");
            widest = MathF.Max(widest, MathF.Abs(hinge.angle));
        }
        // The lower bound shows that the door really swung out towards its 45° limit; the upper
        // one allows 4° of give.
        Assert.InRange(widest, 35f, 49f);
        Assert.Equal(0f, door.transform.TransformPoint(new Vector3(-0.5f, 0f, 0f)).X, 1);
    }

    [Fact]
    public void HingeMotorSpinsTheBodyAtItsTargetSpeed()
    {
        var wheel = Crate(new Vector3(0f, 3f, 0f), new Vector3(1f, 0.2f, 1f), name: "Wheel");
        wheel.useGravity = false;
        var hinge = wheel.gameObject.AddComponent<HingeJoint>();
        hinge.axis = Vector3.UnitY;
        hinge.useMotor = true;
        hinge.motor = new JointMotor(90f, 50f);
        Steps(50);
        // The motor's target is in degrees per second and angularVelocity in radians per second,
        // so 90 becomes about 1.57. The sign is left open.
        Assert.Equal(MathF.PI / 2f, MathF.Abs(wheel.angularVelocity.Y), 0.05f);
        Assert.True(new Vector2(wheel.angularVelocity.X, wheel.angularVelocity.Z).Length() < 0.01f);
        // A target of zero with the motor still on acts as a brake; with no drive at all the wheel
        // would keep spinning.
        hinge.motor = new JointMotor(0f, 50f);
        Steps(10);
        Assert.True(wheel.angularVelocity.Length() < 0.05f, $"still turning at {wheel.angularVelocity}");
    }
}
