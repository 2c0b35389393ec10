/*
 * Checks rigid bodies over whole simulation steps: resting, force modes, drag, teleports,
 * interpolation, mass properties, sleep and transform hierarchies. Tests build bodies with the
 * helpers of the base class, advance them with Steps and compare the result with values worked out
 * by hand for a step of 0.02 s. Pusher and Holder add forces from FixedUpdate, so these act inside
 * a step; forces and velocities set by the test itself arrive between steps. Tests using FreeBody
 * rely on it drifting without gravity.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.PhysicsTests;

public class BodyTests : PhysicsTestBase
{
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0.25f, 3f)]
    public void DroppedSphereComesToRestOnTheGround(float radius, float height)
    {
        Ground(top: 0f);
        var ball = Ball(new Vector3(0f, height, 0f), radius);
        // 150 steps are 3 s. The longest fall, 2.75 m, takes about 0.75 s, which leaves the rest
        // for settling.
        Steps(150);
        // The band is lopsided on purpose: a resting sphere may sink in by up to 2 cm but hover by
        // no more than 1 cm.
        Assert.InRange(ball.transform.position.Y, radius - 0.02f, radius + 0.01f);
        Assert.True(ball.velocity.Length() < 0.05f, $"still moving at {ball.velocity}");
        Assert.InRange(ball.transform.position.X, -0.01f, 0.01f);
    }

    sealed class Pusher : Behaviour
    {
        public Rigidbody body;
        public Vector3 amount;
        public ForceMode mode;
        public bool torque;
        public Vector3 before;
        public int fired;
        protected internal override void FixedUpdate()
        {
            // Counts each call but acts on the first alone, so a second step reveals whether a
            // force lingers.
            if (fired++ > 0) return;
            before = torque ? body.angularVelocity : body.velocity;
            if (torque) body.AddTorque(amount, mode); else body.AddForce(amount, mode);
        }
    }

    /// <summary>
    /// The last column follows from mass and step: Force uses both (10 / 2 × 0.02 = 0.1),
    /// Acceleration leaves out the mass (0.2), Impulse leaves out the step (5), and VelocityChange
    /// leaves out both (10).
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f, 2f, 10f / 2f * 0.02f)]
    [InlineData(ForceMode.Acceleration, 10f, 2f, 10f * 0.02f)]
    [InlineData(ForceMode.Impulse, 10f, 2f, 10f / 2f)]
    [InlineData(ForceMode.VelocityChange, 10f, 2f, 10f)]
    public void ForceModesChangeVelocityWithinTheStepTheyAreAddedIn(ForceMode mode, float amount, float mass, float expected)
    {
        var rb = FreeBody(Vector3.Zero, mass);
        var p = rb.gameObject.AddComponent<Pusher>();
        p.body = rb; p.amount = new Vector3(amount, 0f, 0f); p.mode = mode;
        // The push is added in FixedUpdate and checked after that same step, so FixedUpdate has to
        // run before velocities are integrated.
        Steps(1);
        Assert.Equal(expected, rb.velocity.X, 4);
        Steps(1);
        Assert.Equal(expected, rb.velocity.X, 4); // nothing carries over into the next step
    }

    [Fact]
    public void TorqueTurnsByInverseInertiaWithinTheStep()
    {
        // Solid unit cube of 6 kg: I = m (1² + 1²) / 12 = 1 kg·m² about every axis.
        var rb = FreeBody(Vector3.Zero, mass: 6f);
        var p = rb.gameObject.AddComponent<Pusher>();
        p.body = rb; p.amount = new Vector3(0f, 5f, 0f); p.mode = ForceMode.Force; p.torque = true;
        Steps(1);
        // A torque of 5 on an inertia of 1 gives 5 rad/s², so one step of 0.02 s adds 0.1 rad/s.
        Assert.Equal(5f * Dt, rb.angularVelocity.Y, 4);
    }

    [Fact]
    public void DragMeansTheSameWhateverTheSubstepCount()
    {
        float Run(int substeps)
        {
            Physics.substepCount = substeps;
            // Each run gets its own place on the x axis, and its body is destroyed at the end, so
            // the two runs cannot touch each other.
            var rb = FreeBody(new Vector3(substeps * 10f, 0f, 0f));
            rb.drag = 2f;
            rb.velocity = new Vector3(5f, 0f, 0f);
            Steps(25);
            float v = rb.velocity.X;
            EngineObject.DestroyImmediate(rb.gameObject);
            return v;
        }
        float one = Run(1), four = Run(4);
        Assert.Equal(one, four, 5);
        // Drag divides the velocity by 1 + drag × step, here 1.04, once per full step. After 25
        // steps 5 / 1.04²⁵ ≈ 1.88 m/s remain, and splitting the step into substeps must not change
        // that.
        Assert.Equal(5f * MathF.Pow(1f / (1f + 2f * Dt), 25), one, 4);
    }

    [Fact]
    public void MovingTheTransformTeleportsTheBodyAndKeepsItsVelocity()
    {
        var rb = FreeBody(Vector3.Zero);
        rb.velocity = new Vector3(1f, 0f, 0f);
        Steps(2);
        // A transform written between steps becomes the body's new starting pose. The next step
        // then adds its usual 0.02 m at 1 m/s, giving x = 10.02.
        rb.transform.position = new Vector3(10f, 5f, 0f);
        Steps(1);
        Assert.Equal(10f + Dt, rb.transform.position.X, 3);
        Assert.Equal(5f, rb.worldCenterOfMass.Y, 3);
        Assert.Equal(1f, rb.velocity.X, 3);
    }

    [Fact]
    public void InterpolatedPoseLiesBetweenTheLastTwoSteps()
    {
        var rb = FreeBody(Vector3.Zero);
        rb.interpolate = true;
        rb.velocity = new Vector3(2f, 0f, 0f);
        Steps(3);
        // Even with interpolation on, the transform holds the simulated pose, the one that alpha 1
        // returns.
        float last = rb.transform.position.X;
        rb.GetInterpolatedPose(0f, out var start, out _);
        rb.GetInterpolatedPose(0.5f, out var mid, out _);
        rb.GetInterpolatedPose(1f, out var end, out _);
        // Alpha 0 is the pose before the last step. At 2 m/s a step covers 0.04 m, so the three
        // poses lie 0.04, 0.02 and 0 m behind the last position.
        Assert.Equal(last - 2f * Dt, start.X, 4);
        Assert.Equal(last - Dt, mid.X, 4);
        Assert.Equal(last, end.X, 4);
        // Half a step of game time past the last step: the host asks for alpha 0.5.
        Host.Frame(Dt * 0.5f);
        Assert.Equal(0.5f, Host.InterpolationAlpha, 3);
    }

    [Fact]
    public void ExplosionPushesAwayWithFalloffAndNothingOutsideItsRadius()
    {
        var near = FreeBody(new Vector3(1f, 0f, 0f));
        var far = FreeBody(new Vector3(-3f, 0f, 0f));
        var outside = FreeBody(new Vector3(0f, 0f, 6f));
        foreach (var rb in new[] { near, far, outside })
            rb.AddExplosionForce(100f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);
        // The impulse falls off linearly with distance: 1 m out of 5 leaves 80 of 100, 3 m leaves
        // 40. The body 6 m away must stay at exactly zero.
        Assert.Equal(100f * (1f - 1f / 5f), near.velocity.X, 3);
        Assert.Equal(-100f * (1f - 3f / 5f), far.velocity.X, 3);
        Assert.Equal(Vector3.Zero, outside.velocity);

        // Body and explosion share the same height, so an upward velocity can come only from
        // upwardsModifier. The z of 20 keeps this blast clear of the three bodies above.
        var lifted = FreeBody(new Vector3(2f, 0f, 20f));
        lifted.AddExplosionForce(10f, new Vector3(0f, 0f, 20f), 5f, upwardsModifier: 2f, ForceMode.VelocityChange);
        Assert.True(lifted.velocity.Y > 0f && lifted.velocity.X > 0f, $"pushed {lifted.velocity}");
    }

    [Fact]
    public void CentreOfMassFollowsTheCollidersAndTheMassComesFromTheComponent()
    {
        var root = new GameObject("Dumbbell");
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 4f;
        rb.useGravity = false;
        var heavy = new GameObject("Heavy");
        heavy.transform.SetParent(root.transform, false);
        heavy.transform.localPosition = new Vector3(1f, 0f, 0f);
        heavy.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 1f);
        root.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        Steps(1);
        // The child has no rigidbody of its own, so its collider belongs to the body of its
        // parent.
        Assert.Same(rb, heavy.GetComponent<BoxCollider>().attachedRigidbody);
        // Volumes 1 and 0.125: the centre sits 1/1.125 of the way towards the big box.
        Assert.Equal(1f / 1.125f, rb.centerOfMass.X, 3);
        Assert.Equal(1f / 1.125f, rb.worldCenterOfMass.X, 3);

        // A push at the centre of mass does not turn it.
        rb.AddForceAtPosition(new Vector3(0f, 0f, 8f), rb.worldCenterOfMass, ForceMode.Impulse);
        // An impulse of 8 on 4 kg gives 2 m/s: the component sets the total mass, and the volumes
        // decide only where its centre lies. The velocity changes at once, without a step.
        Assert.Equal(2f, rb.velocity.Z, 3);
        Assert.True(rb.angularVelocity.Length() < 1e-4f);
        Steps(10);
        Assert.True(MathX.Angle(Quaternion.Identity, root.transform.rotation) < 0.01f);
        // Compared exactly: the moving body changes the child's world pose but must never write to
        // its local one.
        Assert.Equal(new Vector3(1f, 0f, 0f), heavy.transform.localPosition);

        // Moving a part rebuilds the body around the new centre.
        heavy.transform.localPosition = new Vector3(-1f, 0f, 0f);
        Steps(1);
        Assert.Equal(-1f / 1.125f, rb.centerOfMass.X, 3);
        // Rebuilding the body must not cost it its motion.
        Assert.Equal(2f, rb.velocity.Z, 3);
    }

    [Fact]
    public void KinematicBodyMovesWhereItIsToldAndPushesOthers()
    {
        Ground();
        var paddle = Crate(new Vector3(-3f, 0.5f, 0f), new Vector3(0.5f, 1f, 2f), name: "Paddle");
        paddle.isKinematic = true;
        var box = Crate(new Vector3(0f, 0.5f, 0f), Vector3.One, name: "Box");
        Steps(10);
        for (int i = 0; i < 100; i++)
        {
            // The target advances 5 cm per step, or 2.5 m/s, and after 100 steps stands at -3 + 5
            // = 2.
            paddle.MovePosition(new Vector3(-3f + 0.05f * (i + 1), 0.5f, 0f));
            Steps(1);
        }
        Assert.Equal(2f, paddle.transform.position.X, 3);
        // With the paddle at 2, the half-widths 0.25 and 0.5 put a touching box at 2.75; the lower
        // bound leaves some slack.
        Assert.True(box.transform.position.X > 2.4f, $"box at {box.transform.position}");
        Assert.Equal(0.5f, paddle.transform.position.Y, 3);
    }

    sealed class Holder : Behaviour
    {
        public Rigidbody body;
        /// <summary>
        /// It is the arrival of a force in each step, not its tiny size, that must keep the body
        /// awake.
        /// </summary>
        protected internal override void FixedUpdate() => body.AddForce(new Vector3(0f, 0.01f, 0f));
    }

    [Fact]
    public void BodiesSleepWhenLeftAloneButNotWhileForcesHoldThem()
    {
        Ground();
        var idle = Crate(new Vector3(-2f, 0.5f, 0f), Vector3.One, name: "Idle");
        var held = Crate(new Vector3(2f, 0.5f, 0f), Vector3.One, name: "Held");
        held.gameObject.AddComponent<Holder>().body = held;
        Steps(150);
        Assert.True(idle.IsSleeping());
        Assert.False(held.IsSleeping());
        // Added between steps to a sleeping body, the force has to wake it and still act in the
        // next step instead of being lost on waking.
        idle.AddForce(new Vector3(50f, 0f, 0f));
        Steps(1);
        Assert.False(idle.IsSleeping());
        Assert.True(idle.velocity.X > 0.1f, $"velocity {idle.velocity}");
    }

    [Fact]
    public void ChildBodiesAreWrittenAfterTheirParents()
    {
        // The child's rigidbody exists first, so only ordering by depth gets this right.
        var parent = new GameObject("Parent");
        var child = new GameObject("Child");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(0f, 2f, 0f);
        child.AddComponent<SphereCollider>();
        var childBody = child.AddComponent<Rigidbody>();
        parent.AddComponent<SphereCollider>();
        var parentBody = parent.AddComponent<Rigidbody>();
        childBody.useGravity = parentBody.useGravity = false;
        parentBody.velocity = new Vector3(1f, 0f, 0f);
        Steps(50);
        Assert.Equal(1f, parent.transform.position.X, 3);
        // The child is a body of its own with no velocity, so it stays put in the world while its
        // parent travels 1 m. Written before the parent, it would be carried along by the parent's
        // later move.
        Assert.Equal(0f, child.transform.position.X, 3);
        Assert.Equal(2f, child.transform.position.Y, 3);
    }

    [Fact]
    public void ObjectsUnderAMovingBodyFollowItWhenReadLaterOrGivenChildren()
    {
        var rb = FreeBody(Vector3.Zero);
        rb.angularVelocity = new Vector3(0f, 2f, 0f);
        rb.velocity = new Vector3(1f, 0f, 0f);
        Transform Under(Transform parent, string name)
        {
            var t = new GameObject(name).transform;
            t.SetParent(parent, false);
            // Each object sits 1 m along z from its parent, so direct children of the body are
            // compared with its point (0, 0, 1) and grandchildren with (0, 0, 2).
            t.localPosition = new Vector3(0f, 0f, 1f);
            return t;
        }
        var look = Under(rb.transform, "Look");
        var mount = Under(rb.transform, "Mount");
        var gem = Under(mount, "Gem");
        var late = Under(rb.transform, "Late");
        Steps(1);
        _ = look.position; _ = late.position; // up to date now, then left stale
        uint lookStamp = look.changeStamp;

        Steps(10); // nothing reads them in between
        Assert.NotEqual(lookStamp, look.changeStamp); // a cache keyed on it sees the move
        var body = rb.transform;
        Assert.True(Vector3.Distance(body.TransformPoint(new Vector3(0f, 0f, 1f)), look.position) < 1e-5f);
        // The test does not read mount, so reading gem has to bring the stale parent between it
        // and the body up to date first.
        Assert.True(Vector3.Distance(body.TransformPoint(new Vector3(0f, 0f, 2f)), gem.position) < 1e-5f);
        // Found stale once, the look is told of the body's moves from now on: by the physics writes and by game code.
        Steps(3);
        Assert.True(Vector3.Distance(body.TransformPoint(new Vector3(0f, 0f, 1f)), look.position) < 1e-5f);
        lookStamp = look.changeStamp;
        body.position += new Vector3(0f, 5f, 0f);
        // No step has run since the write, so the stamp must reflect a move made by game code
        // without help from the physics.
        Assert.NotEqual(lookStamp, look.changeStamp);
        Assert.True(Vector3.Distance(body.TransformPoint(new Vector3(0f, 0f, 1f)), look.position) < 1e-5f);

        Steps(5);
        // A leaf that gets a child after its parent moved, unread: the child is placed from where the leaf is now.
        var lateChild = Under(late, "LateChild");
        Assert.True(Vector3.Distance(body.TransformPoint(new Vector3(0f, 0f, 2f)), lateChild.position) < 1e-5f);
        Steps(5);
        Assert.True(Vector3.Distance(body.TransformPoint(new Vector3(0f, 0f, 2f)), lateChild.position) < 1e-5f);
        Assert.True(Vector3.Distance(body.TransformPoint(new Vector3(0f, 0f, 1f)), late.position) < 1e-5f);
        // A branch that loses its last child goes on following as a leaf.
        EngineObject.Destroy(lateChild.gameObject);
        Steps(5);
        Assert.True(Vector3.Distance(body.TransformPoint(new Vector3(0f, 0f, 1f)), late.position) < 1e-5f);
    }

    [Fact]
    public void BodyExistsOnlyWhileTheComponentIsLiveAndTemplatesMakeNone()
    {
        var system = Host.GetSystem<PhysicsSystem>();
        var template = GameObject.CreateTemplate("Template");
        template.AddComponent<SphereCollider>();
        template.AddComponent<Rigidbody>();
        Steps(1);
        Assert.Equal(0, system.BodyCount);

        var copy = EngineObject.Instantiate(template, new Vector3(0f, 5f, 0f), Quaternion.Identity);
        Steps(2);
        Assert.Equal(1, system.BodyCount);
        Assert.True(copy.transform.position.Y < 5f);

        copy.SetActive(false);
        // No step lies between the switch and the count: the body leaves the world at once and,
        // below, returns at once.
        Assert.Equal(0, system.BodyCount);
        copy.SetActive(true);
        Assert.Equal(1, system.BodyCount);
        // Without its rigidbody the collider stays, as a static one.
        var collider = copy.GetComponent<SphereCollider>();
        EngineObject.Destroy(copy.GetComponent<Rigidbody>());
        Steps(1);
        Assert.Equal(0, system.BodyCount);
        Assert.Null(collider.attachedRigidbody);
        float y = copy.transform.position.Y;
        Steps(10);
        // Exact equality, since a static collider must not be moved at all.
        Assert.Equal(y, copy.transform.position.Y);
        // Cast straight down from above the copy, the ray shows that the collider is still in the
        // world and not merely still attached to its object.
        Assert.True(Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(collider, hit.collider);
    }
}
