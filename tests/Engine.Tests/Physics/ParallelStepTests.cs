using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.PhysicsTests;

/// <summary>Crowds big enough that the step's per-body work runs on the solver's workers.</summary>
public class ParallelStepTests : PhysicsTestBase
{
    public ParallelStepTests() => Host.Options.MultithreadedPhysics = true;

    /// <summary>Bodies in a grid; every other one carries a smaller body as its child object, one level deeper.</summary>
    List<Rigidbody> Crowd(int n)
    {
        var list = new List<Rigidbody>();
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        for (int i = 0; i < n; i++)
        {
            var rb = Crate(new Vector3(i % side * 1.5f - side, 0.6f, i / side * 1.5f - side), new Vector3(0.5f));
            list.Add(rb);
            if (i % 2 != 0) continue;
            var child = Crate(Vector3.Zero, new Vector3(0.2f), 0.2f, "Child");
            child.transform.SetParent(rb.transform, false);
            child.transform.localPosition = new Vector3(0f, 0.6f, 0f);
            list.Add(child);
        }
        return list;
    }

    [Fact]
    public void EveryBodyParentsAndChildrenEndsTheStepWhereThePhysicsLeftIt()
    {
        Ground(size: 200f);
        var bodies = Crowd(700);
        // A plain marker under every body, as a unit's heading marker sits under its torso.
        var markers = bodies.Select(b =>
        {
            var m = new GameObject("Marker").transform;
            m.SetParent(b.transform, false);
            m.localPosition = new Vector3(0.3f, 0.1f, -0.2f);
            return m;
        }).ToList();
        Steps(2);
        var moved = bodies[100];
        moved.transform.position = new Vector3(0f, 30f, 0f); // moved by game code among the crowd
        Steps(40);
        Assert.True(moved.position.Y > 25f, $"teleported body at {moved.position}");
        foreach (var rb in bodies)
        {
            rb.transform.GetPositionAndRotation(out var pos, out var rot);
            Assert.True(Vector3.Distance(pos, rb.position) < 1e-4f, $"{rb.name} drawn at {pos}, simulated at {rb.position}");
            Assert.True(MathF.Abs(Quaternion.Dot(rot, rb.rotation)) > 0.99999f, rb.name);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var expected = rb.position + Vector3.Transform(new Vector3(0.3f, 0.1f, -0.2f), rb.rotation);
            Assert.True(Vector3.Distance(markers[i].position, expected) < 1e-4f, $"marker of {rb.name} at {markers[i].position}, expected {expected}");
        }
        // They fell from 0.6 m onto the ground and children onto their parents: all the poses moved.
        Assert.All(bodies.Where(b => b.name == "Crate" && b != moved), b => Assert.InRange(b.position.Y, 0.2f, 0.3f));
    }

    [Fact]
    public void ParentsThatGetTheirBodiesAfterTheirChildrenStillWriteFirst()
    {
        // Children's bodies come first, their parents' bodies a few steps later (while other bodies keep arriving): the
        // body order must put each parent before its child, or the parent's write would drag the child off its pose.
        Ground(size: 200f);
        var children = new List<Rigidbody>();
        var parents = new List<GameObject>();
        for (int i = 0; i < 300; i++)
        {
            var parent = new GameObject("Parent");
            parent.transform.position = new Vector3(i % 20 * 2f - 20f, 3f, i / 20 * 2f - 15f);
            parent.AddComponent<BoxCollider>().size = new Vector3(0.5f);
            var child = Crate(Vector3.Zero, new Vector3(0.2f), 0.2f, "Child");
            child.transform.SetParent(parent.transform, false);
            child.transform.localPosition = new Vector3(0f, 0.6f, 0f);
            children.Add(child);
            parents.Add(parent);
        }
        Steps(3);
        for (int i = 0; i < parents.Count; i++)
        {
            parents[i].AddComponent<Rigidbody>();
            if (i % 50 == 0) Steps(1);
        }
        Steps(30);
        foreach (var rb in children.Concat(parents.Select(p => p.GetComponent<Rigidbody>())))
        {
            rb.transform.GetPositionAndRotation(out var pos, out _);
            Assert.True(Vector3.Distance(pos, rb.position) < 1e-4f, $"{rb.name} drawn at {pos}, simulated at {rb.position}");
        }
    }

    [Fact]
    public void ABatchOfRaysAnswersAsSingleRaysDo()
    {
        Ground(size: 200f, layer: 9);
        var rnd = new Random(7);
        var blocks = new List<GameObject>();
        for (int i = 0; i < 60; i++)
        {
            var go = new GameObject("Block") { layer = rnd.Next(0, 4) };
            go.transform.position = new Vector3(rnd.Next(-10, 10), rnd.Next(0, 4), rnd.Next(-10, 10));
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(1.5f);
            box.isTrigger = i % 7 == 0;
            blocks.Add(go);
        }
        Steps(1);
        var rays = new RaycastCommand[900];
        for (int i = 0; i < rays.Length; i++)
        {
            var dir = i % 50 == 0 ? Vector3.Zero : new Vector3(rnd.NextSingle() - 0.5f, -rnd.NextSingle(), rnd.NextSingle() - 0.5f);
            // A few long ones, which cross too much of the field for the static grid.
            float reach = i % 11 == 0 ? 0f : i % 13 == 0 ? 60f : rnd.Next(1, 8);
            rays[i] = new RaycastCommand(new Vector3(rnd.Next(-12, 12), rnd.Next(0, 6), rnd.Next(-12, 12)), dir,
                reach, i % 3 == 0 ? Physics.DefaultRaycastLayers : 1 << rnd.Next(0, 10), i % 5 == 0);
        }
        var hits = new bool[rays.Length];

        void Compare(string when)
        {
            Physics.RaycastBatch(rays, hits, rays.Length);
            int hitCount = 0;
            for (int i = 0; i < rays.Length; i++)
            {
                var r = rays[i];
                Assert.True(Physics.Raycast(r.origin, r.direction, r.maxDistance, r.layerMask, r.hitTriggers) == hits[i], $"ray {i} {when}");
                if (hits[i]) hitCount++;
            }
            Assert.InRange(hitCount, 100, 800); // both answers occur
        }

        Compare("among static blocks");
        // Each change on its own, so that none hides another's: blocks moved, removed, put on another layer, and bodies
        // that move on the layer of static blocks.
        for (int i = 0; i < 30; i++) blocks[i].transform.position += new Vector3(6f, 0.5f, -5f);
        Steps(1);
        Compare("after blocks moved");
        for (int i = 30; i < 40; i++) EngineObject.Destroy(blocks[i]);
        Steps(1);
        Compare("after blocks removed");
        for (int i = 40; i < 50; i++) blocks[i].layer = 5;
        Steps(1);
        Compare("after blocks changed layer");
        var crates = new List<GameObject>();
        for (int i = 0; i < 40; i++)
        {
            var crate = new GameObject("Crate") { layer = 2 };
            crate.transform.position = new Vector3(i % 8 * 2.5f - 10f, 1f, i / 8 * 4f - 10f);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>();
            crates.Add(crate);
        }
        Steps(1);
        Compare("after moving bodies came");
        foreach (var crate in crates) crate.layer = 3;
        Steps(1);
        Compare("after moving bodies changed layer");

        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.RaycastBatch(rays, new bool[10], rays.Length));
    }

    sealed class BreakCount : Behaviour
    {
        public int breaks;
        protected internal override void OnJointBreak(float breakForce) => breaks++;
    }

    [Fact]
    public void ACrowdOfWeldsBreaksExactlyWhereTheLoadIsTooMuch()
    {
        // Enough welds that their pulls are read on the workers; every third one holds more than it can bear.
        var weights = new List<(Rigidbody body, FixedJoint joint, BreakCount ears, bool heavy)>();
        for (int i = 0; i < 900; i++)
        {
            bool heavy = i % 3 == 0;
            var weight = Crate(new Vector3(i % 30 * 2f - 30f, 5f, i / 30 * 2f - 30f), Vector3.One, mass: heavy ? 4f : 1f, name: "Weight");
            var joint = weight.gameObject.AddComponent<FixedJoint>();
            joint.anchor = new Vector3(0f, 0.5f, 0f);
            joint.breakForce = 25f; // 4 kg hanging pulls about 39 N, 1 kg about 10 N
            weights.Add((weight, joint, weight.gameObject.AddComponent<BreakCount>(), heavy));
        }
        Steps(60);
        foreach (var (body, joint, ears, heavy) in weights)
        {
            Assert.Equal(heavy ? 1 : 0, ears.breaks);
            Assert.Equal(heavy, joint == null);
            if (heavy) Assert.True(body.position.Y < 2f, $"broken weight at {body.position}");
            else Assert.Equal(5f, body.position.Y, 2);
        }
    }

    sealed class Landing : Component
    {
        public int enters, stays;
        protected internal override void OnCollisionEnter(Collision c) => enters++;
        protected internal override void OnCollisionStay(Collision c) => stays++;
    }

    [Fact]
    public void EachLandingOfACrowdIsReportedOnceAndThenAsItLasts()
    {
        Ground(size: 200f);
        var bodies = Crowd(600).Where(b => b.name == "Crate").ToList();
        var ears = bodies.Select(b => b.gameObject.AddComponent<Landing>()).ToList();
        Steps(40);
        Assert.All(ears, e => Assert.True(e.enters >= 1, $"{e.gameObject.name} never landed"));
        // Resting on the ground and carrying a child, a crate hears on about every step after landing.
        Assert.All(ears, e => Assert.True(e.stays > 20, $"{e.stays} stays"));
    }

    [Fact]
    public void GameWorkOnTheWorkersMovesSleepersAndWakesThemAfterwards()
    {
        Ground(size: 200f);
        var bodies = Enumerable.Range(0, 400).Select(i => Crate(new Vector3(i % 20 * 2f - 20f, 0.26f, i / 20 * 2f - 20f), new Vector3(0.5f))).ToList();
        Steps(150); // left alone, they fall asleep
        Assert.All(bodies, b => Assert.True(b.IsSleeping()));

        var seen = new int[bodies.Count];
        Physics.ParallelFor(bodies.Count, (start, end) =>
        {
            for (int i = start; i < end; i++)
            {
                Interlocked.Increment(ref seen[i]);
                // Half are pushed through their velocity, half through a force, as game code does both.
                if (i % 2 == 0) bodies[i].velocity = new Vector3(0f, 0f, 50f);
                else bodies[i].AddForce(new Vector3(0f, 0f, 50f), ForceMode.VelocityChange);
                bodies[i].angularVelocity = new Vector3(0f, 1f, 0f);
            }
        });
        Assert.All(seen, n => Assert.Equal(1, n));
        Steps(1);
        Assert.All(bodies, b => Assert.False(b.IsSleeping(), b.name));
        Assert.All(bodies, b => Assert.True(b.velocity.Z > 10f && b.angularVelocity.Y > 0.5f, $"{b.name} at {b.velocity}, {b.angularVelocity}"));
    }
}
