/*
 * Checks the camera's mapping between world and screen, the choice of the main camera, and the
 * primitive meshes that are drawn through it. The projection tests run over several poses and work
 * in a 1280 by 720 window whose y grows downwards, with z as the distance along the camera's
 * forward axis. The winding test uses the same projection to decide which triangles face the
 * viewer, so it depends on the mapping being right.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.Rendering;

public class CameraTests : EngineTest
{
    static Camera MakeCamera(Vector3 pos, Vector3 euler, float fov = 60f)
    {
        var go = new GameObject("Cam");
        go.transform.position = pos;
        go.transform.eulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        return cam;
    }

    /// <summary>
    /// The first pose is the plain case. The others add pitch, yaw and roll, so a wrong rotation
    /// order or sign shows up.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero },
        { new Vector3(3, 12, -20), new Vector3(35, 20, 0) },
        { new Vector3(-5, 2, 7), new Vector3(-10, 200, 15) },
    };

    [Theory, MemberData(nameof(Poses))]
    public void ProjectionFollowsTheCameraAxes(Vector3 pos, Vector3 euler)
    {
        var cam = MakeCamera(pos, euler);
        var t = cam.transform;
        var ahead = t.position + t.forward * 10f;

        // A point straight ahead lands in the middle of the window, and its z is the 10 units it
        // lies ahead.
        var c = cam.WorldToScreenPoint(ahead);
        Assert.Equal(640f, c.X, 0.01f);
        Assert.Equal(360f, c.Y, 0.01f);
        Assert.Equal(10f, c.Z, 1e-3f);

        // With a 60 degree field of view, one unit at distance 10 is 360 / (10 * tan 30°), about
        // 62 pixels. That gives x near 702 here and y near 298 for the step up, just past the
        // limits of 700 and 300.
        var right = cam.WorldToScreenPoint(ahead + t.right);
        Assert.True(right.X > 700f && MathF.Abs(right.Y - 360f) < 0.01f, $"camera right went to {right}");
        var up = cam.WorldToScreenPoint(ahead + t.up);
        Assert.True(up.Y < 300f && MathF.Abs(up.X - 640f) < 0.01f, $"camera up went to {up}");
        Assert.True(cam.WorldToScreenPoint(t.position - t.forward * 3f).Z < 0f);

        // The top edge of the window is half the field of view above the axis.
        var top = cam.WorldToScreenPoint(ahead + t.up * 10f * MathF.Tan(30f * Mathf.Deg2Rad));
        Assert.Equal(0f, top.Y, 0.05f);

        var ray = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Vector3.Distance(t.forward, ray.direction) < 1e-5f);
    }

    [Theory, MemberData(nameof(Poses))]
    public void ScreenAndWorldRoundTrip(Vector3 pos, Vector3 euler)
    {
        var cam = MakeCamera(pos, euler, fov: 45f);
        // The pixels include two opposite corners of the window, and the depths run from 2 to 300.
        // The world tolerances below grow with depth because rounding errors do.
        foreach (var (px, depth) in new[] { (new Vector2(0, 0), 2f), (new Vector2(1280, 720), 50f), (new Vector2(100, 650), 7.5f), (new Vector2(900, 30), 300f) })
        {
            var world = cam.ScreenToWorldPoint(new Vector3(px, depth));
            var back = cam.WorldToScreenPoint(world);
            Assert.True(Vector2.Distance(px, new Vector2(back.X, back.Y)) < 0.05f, $"{px} at {depth} came back as {back}");
            Assert.Equal(depth, back.Z, depth * 1e-4f);

            // The ray through that pixel passes through the point, ahead of its origin.
            var ray = cam.ScreenPointToRay(px);
            // The ray direction is treated as unit length, so the dot product is the distance
            // along the ray to the point nearest the world point.
            float along = Vector3.Dot(world - ray.origin, ray.direction);
            Assert.True(along > 0f);
            Assert.True(Vector3.Distance(ray.GetPoint(along), world) < depth * 1e-4f, $"ray {ray} misses {world}");
        }
    }

    [Fact]
    public void MainPrefersTheTaggedEnabledCamera()
    {
        var first = MakeCamera(Vector3.Zero, Vector3.Zero);
        var tagged = MakeCamera(Vector3.One, Vector3.Zero);
        // With no camera tagged, the first one still serves as main.
        Assert.Same(first, Camera.main);
        tagged.gameObject.tag = "MainCamera";
        Assert.Same(tagged, Camera.main);
        // A tagged camera that is disabled no longer counts, so the choice falls back to the
        // untagged one. Deactivating that one's object as well leaves nothing to return.
        tagged.enabled = false;
        Assert.Same(first, Camera.main);
        first.gameObject.SetActive(false);
        Assert.Null(Camera.main);
    }

    /// <summary>The GPU treats counter-clockwise triangles on screen as front faces: every primitive's outside must come out that way.</summary>
    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Cone)]
    [InlineData(PrimitiveType.Plane)]
    [InlineData(PrimitiveType.Quad)]
    public void OutsideFacesWindCounterClockwiseOnScreen(PrimitiveType type)
    {
        var mesh = Mesh.Primitive(type);
        // Look at the shape from a side it shows (the plane only faces up, the quad only towards -Z).
        var viewFrom = type switch { PrimitiveType.Plane => new Vector3(0.5f, 30f, -3f), PrimitiveType.Quad => new Vector3(0.3f, 0.2f, -6f), _ => new Vector3(2f, 3f, -6f) };
        var cam = MakeCamera(viewFrom, Vector3.Zero);
        cam.transform.LookAt(Vector3.Zero);
        var v = mesh.vertices; var n = mesh.normals; var idx = mesh.indices;
        int front = 0, back = 0;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = cam.WorldToScreenPoint(v[idx[i]]); var b = cam.WorldToScreenPoint(v[idx[i + 1]]); var c = cam.WorldToScreenPoint(v[idx[i + 2]]);
            // Pixels grow downwards; flip y so positive area means counter-clockwise as seen.
            float area = (b.X - a.X) * (-(c.Y - a.Y)) - (-(b.Y - a.Y)) * (c.X - a.X);
            var centre = (v[idx[i]] + v[idx[i + 1]] + v[idx[i + 2]]) / 3f;
            var normal = Vector3.Normalize(n[idx[i]] + n[idx[i + 1]] + n[idx[i + 2]]);
            float facing = Vector3.Dot(normal, Vector3.Normalize(cam.transform.position - centre));
            // Triangles that are nearly edge-on or have almost no area are left out, since
            // rounding or averaged normals could flip their sign.
            if (MathF.Abs(area) < 1e-3f || MathF.Abs(facing) < 0.2f) continue;
            // The comparisons bind tighter than ==, so this asks that both signs agree: facing the
            // camera with positive area, or facing away with negative area.
            Assert.True(facing > 0 == area > 0, $"{type}: triangle {i / 3} facing {facing:F2} has screen area {area}");
            if (facing > 0) front++; else back++;
        }
        // These counts keep the loop from passing by skipping everything. A closed shape must also
        // show triangles facing away, which the one-sided plane and quad do not have.
        Assert.True(front > 0);
        if (type is not (PrimitiveType.Plane or PrimitiveType.Quad)) Assert.True(back > 0);
    }

    [Fact]
    public void PrimitiveSizesMatchTheirDescription()
    {
        Assert.Equal(Vector3.One, Mesh.Cube().bounds.size);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 1), Mesh.Capsule().bounds.size) < 1e-4f);
        Assert.Equal(new Vector3(1, 1, 0), Mesh.Quad().bounds.size);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 10), Mesh.Plane().bounds.size) < 1e-4f);
        // Asking for a primitive twice gives the same shared mesh, which is why changing its data
        // is refused on the next line.
        Assert.Same(Mesh.Sphere(), Mesh.Primitive(PrimitiveType.Sphere));
        Assert.Throws<InvalidOperationException>(() => Mesh.Cube().SetData([Vector3.Zero], []));
        var bad = new Mesh("broken");
        // Two vertices allow only the indices 0 and 1, so index 2 must be rejected, with the
        // mesh's name in the message.
        var e = Assert.Throws<ArgumentException>(() => bad.SetData([Vector3.Zero, Vector3.One], [0, 1, 2]));
        Assert.Contains("broken", e.Message);
    }
}
