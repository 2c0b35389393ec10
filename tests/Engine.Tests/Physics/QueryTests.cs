/*
 * Checks rays, sphere casts and overlap tests against scenes whose distances can be worked out by
 * hand. Most scenes are rows of walls along z, looked at from (0, 1, 0), so a hit distance is the
 * wall's z less half its depth. The tests cover layer masks, triggers, order of results, buffers
 * of fixed size, starts inside a shape, and shapes that are scaled, resized, disabled or made from
 * a mesh. Scenes with falling bodies are stepped until they rest before they are queried.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.PhysicsTests;

public class QueryTests : PhysicsTestBase
{
    /// <summary>
    /// Builds a wall without a Rigidbody, spanning y = 0 to 2 and x = -2 to 2. Its near face is at
    /// z - 0.25, so a wall at 6 is hit at 5.75 from the origin the tests use.
    /// </summary>
    static BoxCollider Wall(string name, float z, int layer, bool trigger = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(0f, 1f, z);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(4f, 2f, 0.5f);
        box.isTrigger = trigger;
        return box;
    }

    [Fact]
    public void RayWithoutMaskPassesLayerTwoAndAMaskPicksLayers()
    {
        // This wall is the nearest of the three, so a query that fails to skip its layer returns
        // it instead of the front one.
        var ignored = Wall("Ignored", 3f, layer: Physics.IgnoreRaycastLayer);
        var front = Wall("Front", 6f, layer: 0);
        var back = Wall("Back", 9f, layer: 5);
        var origin = new Vector3(0f, 1f, 0f);

        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out var hit));
        Assert.Same(front, hit.collider);
        Assert.Equal(6f - 0.25f, hit.distance, 3);
        Assert.Equal(new Vector3(0f, 1f, 5.75f), hit.point);
        Assert.Equal(-1f, hit.normal.Z, 3);
        Assert.Same(front.transform, hit.transform);
        // The walls carry no Rigidbody, so the hit reports none and its transform is the
        // collider's own.
        Assert.Null(hit.rigidbody);

        // GetMask takes the layer's number and gives its bit, so the ray passes the front wall on
        // layer 0 to reach layer 5.
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out hit, 100f, LayerMask.GetMask(5)));
        Assert.Same(back, hit.collider);
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out hit, 100f, Physics.AllLayers));
        Assert.Same(ignored, hit.collider);
        // A reach of 5 ends before the front wall's face at 5.75; the ignored wall at 2.75 is
        // within reach but outside the default mask.
        Assert.False(Physics.Raycast(origin, Vector3.UnitZ, 5f));
        Assert.False(Physics.Raycast(origin, -Vector3.UnitZ, 100f, Physics.AllLayers));

        // The direction has length 3, which must not change what is found. Results come nearest
        // first, here at 2.75, 5.75 and 8.75.
        var all = Physics.RaycastAll(origin, new Vector3(0f, 0f, 3f), 100f, Physics.AllLayers);
        Assert.Equal([ignored, front, back], all.Select(h => (Collider)h.collider));
        var few = new RaycastHit[2];
        // Three walls lie in the ray's path but the buffer holds two, so the count stops at its
        // length, and the front wall comes second.
        Assert.Equal(2, Physics.RaycastNonAlloc(origin, Vector3.UnitZ, few, 100f, Physics.AllLayers));
        Assert.Same(front, few[1].collider);
    }

    [Fact]
    public void TriggersAreSkippedUnlessAskedForAndRaysStartingInsideIgnoreThatShape()
    {
        var zone = Wall("Zone", 3f, layer: 0, trigger: true);
        var wall = Wall("Wall", 6f, layer: 0);
        var origin = new Vector3(0f, 1f, 0f);
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.collider);
        // The zone's face at 2.75 comes before the wall's at 5.75, so counting triggers changes
        // the answer.
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out hit, hitTriggers: true));
        Assert.Same(zone, hit.collider);
        // From inside the zone, the zone itself is not hit even when triggers count.
        Assert.True(Physics.Raycast(new Vector3(0f, 1f, 3f), Vector3.UnitZ, out hit, 50f, Physics.AllLayers, true));
        Assert.Same(wall, hit.collider);
        // The ray starts at the wall's centre and heads away from the zone, so once the wall is
        // ignored nothing is left to hit.
        Assert.False(Physics.Raycast(new Vector3(0f, 1f, 6f), Vector3.UnitZ, 50f));
    }

    [Fact]
    public void QueriesSeeBodiesWhereThePhysicsLeftThem()
    {
        Ground();
        var ball = Ball(new Vector3(0f, 3f, 0f), name: "Ball");
        // The ball falls 2.5 m in about 0.7 s, so the 2 s simulated here leave it time to settle.
        Steps(100);
        Assert.True(Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(ball, hit.rigidbody);
        Assert.Same(ball.transform, hit.transform);
        Assert.Equal(ball.transform.position.Y + 0.5f, hit.point.Y, 3);
        Assert.Equal(1f, hit.normal.Y, 3);

        // A ground ray from inside the ball finds the ground under it.
        Assert.True(Physics.Raycast(ball.transform.position, -Vector3.UnitY, out hit, 2f));
        Assert.Equal("Ground", hit.collider.gameObject.name);
        // The ground's surface is at y = 0, so the distance down equals the height of the ball's
        // centre.
        Assert.Equal(ball.transform.position.Y, hit.distance, 3);
    }

    [Fact]
    public void SphereCastFindsTheFirstShapeTheSphereWouldTouch()
    {
        var low = Wall("Low", 5f, layer: 0);
        low.transform.position = new Vector3(0f, -0.6f, 5f); // its top at y = 0.4
        var far = Wall("Far", 10f, layer: 0);
        var origin = new Vector3(0f, 1f, 0f);
        // A thin ray passes over the low wall; a fat sphere does not.
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out var ray));
        Assert.Same(far, ray.collider);
        Assert.True(Physics.SphereCast(origin, 0.7f, Vector3.UnitZ, out var hit, 100f));
        Assert.Same(low, hit.collider);
        // The sphere's lowest point travels at y = 0.3 and the wall's top is at 0.4, so it first
        // meets the wall's upper edge.
        Assert.InRange(hit.point.Y, 0.3f, 0.45f);
        Assert.True(hit.normal.Z < 0f || hit.normal.Y > 0f, $"normal {hit.normal}");
        // The distance is how far the centre travels. The edge at z = 4.75 is 0.6 below the
        // centre's path, so contact comes sqrt(0.49 - 0.36) = 0.36 earlier, at about 4.39.
        Assert.InRange(hit.distance, 3f, 5f);

        var all = Physics.SphereCastAll(origin, 0.7f, Vector3.UnitZ, 100f);
        Assert.Equal([low, far], all.Select(h => (Collider)h.collider));
        // After 2 m the sphere's front is at z = 2.7, still short of the low wall.
        Assert.Empty(Physics.SphereCastAll(origin, 0.7f, Vector3.UnitZ, 2f));
    }

    [Fact]
    public void OverlapSphereListsEachTouchingColliderOnceWithinTheMask()
    {
        // With radius 0.5 each, A comes within 0.5 of the origin and B within 0.9, so both touch a
        // 1 m sphere; C stays 2.5 away.
        var a = Ball(new Vector3(1f, 0f, 0f), name: "A"); a.useGravity = false;
        var b = Ball(new Vector3(-1.4f, 0f, 0f), name: "B"); b.useGravity = false;
        var c = Ball(new Vector3(0f, 0f, 3f), name: "C"); c.useGravity = false;
        b.gameObject.layer = 4;
        var hidden = Ball(new Vector3(0f, 1f, 0f), name: "Hidden"); hidden.useGravity = false;
        hidden.gameObject.layer = Physics.IgnoreRaycastLayer;

        // Sorting by name keeps the check independent of the order in which colliders are found.
        var found = Physics.OverlapSphere(Vector3.Zero, 1f).Select(x => x.gameObject.name).OrderBy(n => n);
        Assert.Equal(["A", "B"], found);
        Assert.Equal(["B"], Physics.OverlapSphere(Vector3.Zero, 1f, LayerMask.GetMask(4)).Select(x => x.gameObject.name));
        Assert.Contains("Hidden", Physics.OverlapSphere(Vector3.Zero, 1f, Physics.AllLayers).Select(x => x.gameObject.name));
        var one = new Collider[1];
        // Two colliders touch the sphere, but the count cannot exceed the one slot given.
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, one));
        Assert.False(Physics.CheckSphere(new Vector3(0f, 0f, -5f), 1f));
    }

    [Fact]
    public void ScaledAndRotatedCollidersAreQueriedInWorldSpace()
    {
        var go = new GameObject("Beam");
        go.transform.position = new Vector3(0f, 0f, 10f);
        go.transform.localScale = new Vector3(2f, 1f, 1f);
        go.transform.rotation = MathX.Euler(0f, 90f, 0f); // local X (the scaled, 2 m axis) now runs along world Z
        var box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(0.5f, 0f, 0f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // Centre at local x 0.5 → world z 10 - 1 (rotated by 90° about Y, x → -z), half length 1.
        Assert.Equal(10f - 1f - 1f, hit.distance, 3);
        var bounds = box.bounds;
        // The box covers z = 8 to 10 in the world, which gives the size of 2 and the centre of 9.
        Assert.Equal(2f, bounds.size.Z, 2);
        Assert.Equal(9f, bounds.center.Z, 2);

        var capsule = new GameObject("Capsule");
        capsule.transform.position = new Vector3(5f, 0f, 0f);
        var cap = capsule.AddComponent<CapsuleCollider>();
        // Direction 0 lays the capsule along x. Its height includes the round ends, so the near
        // tip is 1.5 m from the centre.
        cap.direction = 0; cap.height = 3f; cap.radius = 0.5f;
        Assert.True(Physics.Raycast(new Vector3(0f, 0f, 0f), Vector3.UnitX, out hit));
        Assert.Equal(5f - 1.5f, hit.distance, 3);
        // The point is straight out from the capsule's middle, so the nearest surface point is one
        // radius from its axis.
        Assert.Equal(new Vector3(5f, 0f, 0.5f), cap.ClosestPoint(new Vector3(5f, 0f, 4f)));
    }

    [Fact]
    public void ChangingASizeAtRunTimeRebuildsTheShape()
    {
        var box = Wall("Wall", 6f, layer: 0);
        Assert.True(Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out var hit));
        Assert.Equal(5.75f, hit.distance, 3);
        // The depth grows from 0.5 to 2 about the same centre, moving the near face from 5.75 to
        // 5.
        box.size = new Vector3(4f, 2f, 2f);
        Assert.True(Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out hit));
        Assert.Equal(5f, hit.distance, 3);
        // Scale multiplies the collider's size: a depth of 2 × 3 = 6 puts the near face at 6 - 3 =
        // 3.
        box.transform.localScale = new Vector3(1f, 1f, 3f);
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out hit));
        Assert.Equal(3f, hit.distance, 3);
        // Disabling only the collider is enough to take the wall out of queries.
        box.enabled = false;
        Assert.False(Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 100f));
    }

    [Fact]
    public void MeshColliderIsGround()
    {
        var go = new GameObject("Terrain");
        var mesh = go.AddComponent<MeshCollider>();
        // Two triangles: a 20 m square at y = 1, facing up.
        mesh.SetMesh([new(-10f, 1f, -10f), new(10f, 1f, -10f), new(10f, 1f, 10f), new(-10f, 1f, 10f)], [0, 1, 2, 0, 2, 3]);
        var ball = Ball(new Vector3(2f, 4f, 3f));
        Steps(120);
        // The ball rests one radius, 0.5, above the mesh at y = 1.
        Assert.Equal(1.5f, ball.transform.position.Y, 1);
        Assert.True(Physics.Raycast(new Vector3(-3f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(mesh, hit.collider);
        Assert.Equal(4f, hit.distance, 3);
        // With a single vertex, index 1 points at nothing, and SetMesh must refuse it.
        Assert.Throws<ArgumentException>(() => mesh.SetMesh([Vector3.Zero], [0, 0, 1]));
    }

    [Theory]
    [InlineData("heightfield")]
    [InlineData("plane")]
    public void DrawnGroundMeshHoldsABody(string kind)
    {
        // The same mesh that is drawn must be solid from above: renderer and solver agree on which side is outside.
        var drawn = kind == "plane" ? Mesh.Plane(20f, 4) : Mesh.Heightfield(10, 10, 2f, (x, z) => 0f);
        new GameObject("Ground").AddComponent<MeshCollider>().SetMesh(drawn);
        var ball = Ball(new Vector3(0.3f, 3f, 0.2f));
        Steps(120);
        // Triangles facing the wrong way would let the ball fall through; resting at its radius
        // shows that the upper side holds.
        Assert.Equal(0.5f, ball.transform.position.Y, 1);
    }
}
