/*
 * Builds a small scene of crates, balls and joints, steps it once, then takes a PhysicsReplica of
 * the current world. Counts, masses, inertia, poses and shape numbers are compared first, while
 * both sides are still in the same state. After that only the copy is stepped, so movement in the
 * copy proves its joints and statics work on their own, and stillness in the world proves the
 * stepping did not leak back.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.PhysicsTests;

public class ReplicaTests : PhysicsTestBase
{
    [Fact]
    public void ACopyHoldsTheSameBodiesMassesAndJointsAndMovesLikeTheWorld()
    {
        var ground = Ground();
        var anchor = Crate(new Vector3(0f, 3f, 0f), new Vector3(0.4f), 2f, "Anchor");
        anchor.isKinematic = true;
        var arm = Crate(new Vector3(0.8f, 3f, 0f), new Vector3(1f, 0.2f, 0.2f), 3f, "Arm");
        var hinge = arm.gameObject.AddComponent<HingeJoint>();
        hinge.connectedBody = anchor;
        // The anchor is in the arm's own space: 0.5 to the left of a centre at x = 0.8 puts the
        // hinge at x = 0.3, the pivot measured against at the end.
        hinge.anchor = new Vector3(-0.5f, 0f, 0f);
        hinge.axis = Vector3.UnitZ;
        var hand = Ball(new Vector3(1.5f, 3f, 0f), 0.15f, 0.5f, "Hand");
        var weld = hand.gameObject.AddComponent<FixedJoint>();
        weld.connectedBody = arm;
        var head = Ball(new Vector3(0f, 3.5f, 0f), 0.2f, 1f, "Head");
        head.gameObject.AddComponent<RagdollJoint>().connectedBody = anchor;
        // A compound body: a second collider on a child object.
        var boxer = Crate(new Vector3(3f, 0.5f, 0f), new Vector3(0.5f), 4f, "Boxer");
        var fist = new GameObject("Fist");
        fist.transform.SetParent(boxer.transform, false);
        fist.transform.localPosition = new Vector3(0.5f, 0f, 0f);
        fist.AddComponent<SphereCollider>().radius = 0.2f;
        var free = Ball(new Vector3(-3f, 3f, 0f), 0.3f, 1f, "Free");
        var held = Ball(new Vector3(-5f, 3f, 0f), 0.3f, 1f, "Held");
        // The copy is taken only after a step, and the poses compared below are those that this
        // step left behind.
        Steps(1);

        var physics = Host.GetSystem<PhysicsSystem>();
        using var copy = PhysicsReplica.OfCurrentWorld();
        Assert.Equal(physics.BodyCount, copy.BodyCount);
        // Three joints are the hinge, the weld and the ragdoll joint. The fist adds a shape to the
        // boxer, not a body or a joint.
        Assert.Equal(3, physics.JointCount);
        Assert.Equal(physics.JointCount, copy.JointCount);
        Assert.Equal(1, copy.StaticCount);
        foreach (var rb in new[] { arm, hand, head, boxer, free })
        {
            var c = copy.CopyOf(rb);
            Assert.Equal(rb._body.jbody.Mass, c.Mass, 4);
            Assert.Equal(rb._body.jbody.InverseInertia, c.InverseInertia);
            Assert.Equal(rb._body.jbody.Position, c.Position);
            Assert.Equal(rb._body.jbody.Shapes.Count, c.Shapes.Count);
        }

        // What the world does from now on is none of the copy's business.
        EngineObject.DestroyImmediate(ground);
        Physics.SyncTransforms();

        // The force is the exact opposite of the body's weight, so the held ball should hover near
        // y = 3 while the free one falls.
        copy.HoldUp(held, -Physics.gravity * held.mass);
        // A body created after the copy was taken has no counterpart in it, and asking for one
        // must throw.
        Assert.Throws<ArgumentException>(() => copy.HoldUp(new GameObject("Stray").AddComponent<Rigidbody>(), Vector3.UnitY));
        for (int i = 0; i < 50; i++) copy.Step(Dt, multiThread: false);
        Vector3 Pos(Rigidbody rb) => copy.CopyOf(rb).Position;
        Assert.InRange(Pos(free).Y, 0.25f, 0.35f); // fell onto the copied ground
        Assert.InRange(Pos(held).Y, 2.9f, 3.1f);
        // The arm swings about its hinge (0.5 m from its centre) and the hand stays welded to its end.
        var pivot = new Vector3(0.3f, 3f, 0f);
        Assert.True(Vector3.Distance(Pos(arm), new Vector3(0.8f, 3f, 0f)) > 0.3f, $"arm at {Pos(arm)}");
        Assert.InRange(Vector3.Distance(Pos(arm), pivot), 0.45f, 0.55f);
        // The hand started at x = 1.5 and the arm at x = 0.8, so a firm weld keeps their centres
        // about 0.7 apart however far the arm swings.
        Assert.InRange(Vector3.Distance(Pos(hand), Pos(arm)), 0.65f, 0.75f);
        // The world itself did not move meanwhile.
        Assert.Equal(3f, free.position.Y, 3);
    }
}
