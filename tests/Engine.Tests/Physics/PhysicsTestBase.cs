/*
 * Holds the scene builders and the stepping helper that the physics tests share. The builders only
 * set a scene up; bodies start to move when a test calls Steps. Body builders return the
 * Rigidbody, through which tests reach the object and its transform.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.PhysicsTests;

/// <summary>Small builders for physics scenes; one host step = one physics step of 0.02 s.</summary>
public abstract class PhysicsTestBase : EngineTest
{
    protected const float Dt = 0.02f;

    /// <summary>
    /// 50 steps make one second of simulated time.
    /// </summary>
    protected void Steps(int n) => Host.Step(n, Dt);

    protected static GameObject Ground(float top = 0f, float size = 40f, int layer = 0)
    {
        var g = new GameObject("Ground") { layer = layer };
        g.AddComponent<BoxCollider>().size = new Vector3(size, 1f, size);
        // The box is 1 m thick, so its centre goes half a metre below the wanted surface. Without
        // a Rigidbody it stays put.
        g.transform.position = new Vector3(0f, top - 0.5f, 0f);
        return g;
    }

    protected static Rigidbody Ball(Vector3 position, float radius = 0.5f, float mass = 1f, string name = "Ball")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<SphereCollider>().radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    protected static Rigidbody Crate(Vector3 position, Vector3 size, float mass = 1f, string name = "Crate")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        // The size goes on the collider and the transform keeps scale 1, so local anchors and
        // child offsets stay in metres.
        go.AddComponent<BoxCollider>().size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    /// <summary>A body with no gravity, drag or neighbours: only what the test does to it moves it.</summary>
    protected static Rigidbody FreeBody(Vector3 position, float mass = 1f)
    {
        var rb = Crate(position, Vector3.One, mass, "Free");
        rb.useGravity = false;
        rb.angularDrag = 0f;
        return rb;
    }
}
