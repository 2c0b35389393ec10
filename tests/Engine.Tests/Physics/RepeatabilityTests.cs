using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.PhysicsTests;

/// <summary>A seeded run repeats bit for bit: nothing may hang on the order in which the broad phase happens to report
/// its pairs. That order follows a hash of the tree's node numbers whose seed changes with every process; here the
/// numbers are shuffled instead, by colliders added and removed before the scene is built.</summary>
public class RepeatabilityTests : PhysicsTestBase
{
    /// <summary>Writes the collision and trigger messages it gets into a log shared by the whole scene.</summary>
    sealed class Recorder : Behaviour
    {
        public List<string> log;
        protected internal override void OnCollisionEnter(Collision c)
        {
            var p = c.GetContact(0).point;
            log.Add($"{name} hits {c.gameObject.name} at {Bits(p.X)} {Bits(p.Y)} {Bits(p.Z)}, {c.contactCount} points");
        }
        protected internal override void OnTriggerEnter(Collider other) => log.Add($"{name} enters {other.gameObject.name}");
    }

    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>Crates dropped in a heap onto a mesh ground through a trigger, beside a crowd big enough that the step's
    /// own work is spread over the workers when the world steps on several threads. Returns one line per step (a
    /// digest of every pose) followed by the messages in the order they came.</summary>
    List<string> Run(int filler, bool multithreaded)
    {
        using var host = new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = DataDir, Seed = 1, MultithreadedPhysics = multithreaded });
        Physics.repeatableMultithreaded = multithreaded;
        var churn = new List<GameObject>();
        for (int i = 0; i < filler; i++)
        {
            var f = new GameObject("Filler");
            f.transform.position = new Vector3(100f + 3f * i, 5f, -100f);
            f.AddComponent<SphereCollider>();
            f.AddComponent<Rigidbody>();
            churn.Add(f);
        }
        Physics.SyncTransforms();
        foreach (var f in churn) EngineObject.DestroyImmediate(f);
        Physics.SyncTransforms();

        new GameObject("Ground").AddComponent<MeshCollider>().SetMesh(Mesh.Heightfield(12, 12, 2f, (x, z) => 0f));
        var zone = new GameObject("Zone");
        zone.transform.position = new Vector3(0f, 1.5f, 0f);
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(2.5f, 1f, 2.5f);
        box.isTrigger = true;

        var log = new List<string>();
        var rnd = new Random(11);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 24; i++)
        {
            var p = new Vector3((float)rnd.NextDouble() - 0.5f, 0.6f + 0.55f * i, (float)rnd.NextDouble() - 0.5f);
            var crate = Crate(p, new Vector3(0.5f), name: "Crate" + i);
            crate.rotation = Quaternion.CreateFromYawPitchRoll((float)rnd.NextDouble(), 0.3f, 0f);
            crate.gameObject.AddComponent<Recorder>().log = log;
            bodies.Add(crate);
        }
        for (int i = 0; i < 24 * 24; i++)
            bodies.Add(Ball(new Vector3(i % 24 - 11.5f, 0.2f + 0.01f * (i % 7), i / 24 - 11.5f), 0.15f, 0.2f, "Pebble"));

        var trace = new List<string>();
        for (int step = 0; step < 120; step++)
        {
            host.Step(1, Dt);
            ulong h = 14695981039346656037UL;
            foreach (var rb in bodies)
            {
                var q = rb.rotation;
                foreach (float f in (ReadOnlySpan<float>)[rb.position.X, rb.position.Y, rb.position.Z, q.X, q.Y, q.Z, q.W])
                    h = (h ^ (uint)Bits(f)) * 1099511628211UL;
            }
            trace.Add($"step {step}: {h:X16}");
        }
        return [.. trace, .. log];
    }

    [Theory]
    [InlineData(7, false)]
    [InlineData(0, true)]
    [InlineData(7, true)]
    public void AFightRepeatsWhateverOrderTheBroadPhaseFindsItsPairsIn(int filler, bool multithreaded)
    {
        Host.Dispose(); // each run builds its own world
        var first = Run(0, multithreaded: false);
        var again = Run(filler, multithreaded);
        Assert.Contains(first, e => e.Contains(" hits Crate"));
        Assert.Contains(first, e => e.Contains(" enters Zone"));
        int at = 0;
        while (at < first.Count && at < again.Count && first[at] == again[at]) at++;
        Assert.True(at == first.Count && at == again.Count,
            $"runs part at entry {at}: '{(at < first.Count ? first[at] : "end")}' against '{(at < again.Count ? again[at] : "end")}'");
    }
}
