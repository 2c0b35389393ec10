/*
 * Builds small scenes, renders them and checks the frame that reaches the renderer: batches,
 * instance data, culling, shadows, grading and sky. In the first class the constructor places the
 * camera, Part adds a renderer, Draw steps the host and returns the frame it left, and Single
 * picks a batch out of it. A change to the scene or to the static RenderSettings shows only in a
 * frame drawn afterwards, so the tests alternate between changing and drawing. The second class
 * renders into a frame of its own, because it measures what the render system alone allocates.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.Rendering;

/// <summary>
/// xUnit makes a new instance for each test, so the constructor gives every test its own camera.
/// The positions used below are chosen for that camera's pose; moving it changes what counts as
/// far, behind or out of view.
/// </summary>
public class RenderSystemTests : EngineTest
{
    readonly Camera _cam;

    /// <summary>
    /// The camera stands 5 up and 20 back and looks at the origin, so +Z leads away from it and
    /// anything well below z = -20 lies behind it.
    /// </summary>
    public RenderSystemTests()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 5, -20);
        go.transform.LookAt(Vector3.Zero);
        _cam = go.AddComponent<Camera>();
    }

    /// <summary>
    /// A null color leaves the renderer's default tint alone, whereas a null mat is assigned as it
    /// is, and such a part still draws in a batch without flags.
    /// </summary>
    static MeshRenderer Part(string name, PrimitiveType shape, Vector3 pos, Color? color = null, Material mat = null)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var r = go.AddComponent<MeshRenderer>();
        r.primitive = shape;
        r.material = mat;
        if (color.HasValue) r.color = color.Value;
        return r;
    }

    /// <summary>
    /// The frame exists only once the host has stepped, so a caller has to draw again after a
    /// change instead of looking at the frame it already holds.
    /// </summary>
    RenderFrame Draw()
    {
        Host.Step();
        return Platform.Renderer.LastFrame;
    }

    /// <summary>
    /// Flags are compared for equality, so a NoShadow or Unlit batch does not answer a request for
    /// None. Assert.Single fails on two matches as well as on none, which also proves that like
    /// renderers were merged into one batch.
    /// </summary>
    static RenderBatch Single(RenderFrame f, Mesh mesh, BatchFlags flags = BatchFlags.None) =>
        Assert.Single(f.Batches, b => b.Mesh == mesh && b.Flags == flags);

    [Fact]
    public void RenderersOfOneMeshShareOneBatchWithTheirOwnColours()
    {
        // The material's (1, 0.5, 0.5) times a tint of (i/50, 1, 0) gives (i/50, 0.5, 0); part 25
        // should come out as (0.5, 0.5, 0).
        var skin = new Material("skin", new Color(1f, 0.5f, 0.5f));
        for (int i = 0; i < 50; i++) Part($"p{i}", PrimitiveType.Capsule, new Vector3(i * 0.2f - 5f, 0, 0), new Color(i / 50f, 1f, 0f), skin);
        Part("box", PrimitiveType.Cube, Vector3.Zero);
        Part("glow", PrimitiveType.Cube, Vector3.One, mat: new Material("glow", Color.yellow, unlit: true));

        var f = Draw();
        Assert.True(f.Has3D);
        var capsules = Single(f, Mesh.Capsule());
        Assert.Equal(50, capsules.Count);
        // Indexing by i also requires the instances to keep the order in which the renderers were
        // created.
        for (int i = 0; i < 50; i++)
        {
            // Material colour times the renderer's own tint, and each at its own place.
            Assert.Equal(new Color(i / 50f * 1f, 0.5f, 0f), capsules.Instances[i].Color);
            Assert.Equal(i * 0.2f - 5f, capsules.Instances[i].Model.M41, 1e-5f);
        }
        Assert.Equal(1, Single(f, Mesh.Cube()).Count);
        Assert.Equal(1, Single(f, Mesh.Cube(), BatchFlags.Unlit).Count);
        // The capsules, the lit cube and the unlit cube: the two cubes share a mesh but not their
        // flags, so they may not share a batch.
        Assert.Equal(3, f.Batches.Count);
    }

    [Fact]
    public void PartsSmallOnScreenUseTheCoarseStandIn()
    {
        Part("near", PrimitiveType.Sphere, Vector3.Zero);
        // About 320 units from the camera against about 20 for the near sphere, which makes it
        // small enough on screen for the coarse mesh.
        Part("far", PrimitiveType.Sphere, new Vector3(0, 0, 300));
        var f = Draw();
        Assert.NotNull(Mesh.Sphere().lod);
        Assert.True(Mesh.Sphere().lod.vertexCount < Mesh.Sphere().vertexCount / 3);
        Assert.Equal(1, Single(f, Mesh.Sphere()).Count);
        Assert.Equal(300f, Single(f, Mesh.Sphere().lod).Instances[0].Model.M43);
        // With the threshold at zero no size counts as small, so both spheres return to the full
        // mesh and one batch.
        Host.GetSystem<RenderSystem>().LodScreenFraction = 0f;
        Assert.Equal(2, Single(Draw(), Mesh.Sphere()).Count);
    }

    [Fact]
    public void OnlyEnabledActiveVisibleRenderersAreDrawn()
    {
        var shown = Part("shown", PrimitiveType.Sphere, Vector3.Zero);
        var off = Part("off", PrimitiveType.Sphere, Vector3.One);
        off.enabled = false;
        var parent = new GameObject("parent");
        var child = Part("child", PrimitiveType.Sphere, Vector3.One * 2);
        child.transform.SetParent(parent.transform);
        parent.SetActive(false);
        var gone = Part("gone", PrimitiveType.Sphere, Vector3.One * 3);
        EngineObject.Destroy(gone.gameObject);
        // Behind the camera, which looks from z = -20 towards +Z. Casting no shadow, it has no
        // other ground to be drawn, since a caster outside the view can be kept for its shadow.
        var behind = Part("behind", PrimitiveType.Sphere, new Vector3(0, 5, -40));
        behind.castShadows = false;
        var template = GameObject.CreateTemplate("template");
        template.AddComponent<MeshRenderer>().primitive = PrimitiveType.Sphere;

        var f = Draw();
        Assert.Equal(1, Single(f, Mesh.Sphere()).Count);
        Assert.Single(f.Batches);
        // Only the sphere behind the camera counts as culled; the disabled, inactive, destroyed
        // and template ones are not in the count.
        Assert.Equal(1, Host.GetSystem<RenderSystem>().LastCulledRenderers);

        off.enabled = true;
        parent.SetActive(true);
        behind.transform.position = new Vector3(0, 0, 5);
        EngineObject.Instantiate(template);
        f = Draw();
        // The first sphere, the re-enabled one, the child of the reactivated parent and the clone
        // of the template. The one moved into view still casts no shadow and so lands in a batch
        // of its own.
        Assert.Equal(4, Single(f, Mesh.Sphere()).Count);
        Assert.Equal(1, Single(f, Mesh.Sphere(), BatchFlags.NoShadow).Count);

        // Moving a drawn renderer moves its instance (the cached matrix follows the transform).
        shown.transform.position = new Vector3(1.5f, 0, 0);
        f = Draw();
        Assert.Contains(Single(f, Mesh.Sphere()).Span.ToArray(), d => d.Model.M41 == 1.5f);

        _cam.enabled = false;
        Assert.False(Draw().Has3D);
    }

    [Fact]
    public void RenderPoseOverrideReplacesTheTransformMatrix()
    {
        var moved = Part("moved", PrimitiveType.Cube, Vector3.Zero);
        Part("still", PrimitiveType.Cube, new Vector3(2, 0, 0));
        var seenAlpha = new List<float>();
        // Returning null leaves the renderer on its transform's matrix. The other cube relies on
        // that: it must stay at x = 2 while the overridden one is lifted to 3 + 0.5 = 3.5.
        RenderSystem.RenderPoseOverride = (t, alpha) =>
        {
            seenAlpha.Add(alpha);
            return t == moved.transform ? Matrix4x4.CreateTranslation(0, alpha + 3f, 0) : null;
        };

        Host.Frame(0.03f); // one 0.02 s step and half a step left over
        var cubes = Single(Platform.Renderer.LastFrame, Mesh.Cube()).Span.ToArray();
        Assert.All(seenAlpha, a => Assert.Equal(0.5f, a, 1e-4f));
        Assert.Contains(cubes, d => d.Model.M42 == 3.5f && d.Model.M41 == 0f);
        Assert.Contains(cubes, d => d.Model.M41 == 2f && d.Model.M42 == 0f);
    }

    [Fact]
    public void ShadowVolumeCoversTheViewAndReachesCastersTowardsTheLight()
    {
        var sun = new GameObject("Sun");
        sun.transform.eulerAngles = new Vector3(50, -30, 0);
        sun.AddComponent<Light>();
        // Above the top of the view, but its shadow falls on the middle of it.
        var overhead = Part("overhead", PrimitiveType.Cube, -sun.transform.forward * 15f);
        // Screen Y grows downwards, so a negative value is above the top edge.
        Assert.True(_cam.WorldToScreenPoint(overhead.transform.position).Y < 0f);
        var f = Draw();
        Assert.True(f.Light.Shadows);
        Assert.Equal(1, Single(f, Mesh.Cube()).Count);
        // Without a shadow to cast, nothing keeps a cube outside the view in the frame, so its
        // batch has to vanish.
        overhead.castShadows = false;
        Assert.DoesNotContain(Draw().Batches, b => b.Mesh == Mesh.Cube());
        f = Draw();
        var t = _cam.transform;
        // Rebuilds the camera's view from its own settings at 1280 by 720, to get corner points
        // that do not come from the shadow code under test.
        var proj = new CameraProjection(t.position, t.rotation, _cam.fieldOfView, _cam.nearClipPlane, _cam.farClipPlane, 1280, 720);
        Span<Vector3> corners = stackalloc Vector3[8];
        // The far corners lie at the shadow distance, not at the camera's far plane, as shadows
        // need to cover no more than that.
        proj.Corners(proj.Near, RenderSettings.shadowDistance, corners);
        foreach (var c in corners)
        {
            // Inside the map means x and y within ±1 and depth from 0 to 1 after the division by
            // w.
            var s = Vector4.Transform(new Vector4(c, 1), f.Light.ShadowViewProjection);
            Assert.InRange(s.X / s.W, -1f, 1f);
            Assert.InRange(s.Y / s.W, -1f, 1f);
            Assert.InRange(s.Z / s.W, 0f, 1f);
        }
        // A point up the light ray from the view (a caster above it) is still in the map's depth range.
        var caster = corners[0] - f.Light.Direction * 20f;
        Assert.InRange(Vector4.Transform(new Vector4(caster, 1), f.Light.ShadowViewProjection).Z, 0f, 1f);

        RenderSettings.shadows = false;
        Assert.False(Draw().Light.Shadows);
    }

    [Fact]
    public void ColourGradingReachesTheFrameOnlyWhileSwitchedOn()
    {
        Part("box", PrimitiveType.Cube, Vector3.Zero);
        Assert.False(Draw().Grading.Enabled);
        RenderSettings.grade = new ColorGrade { Contrast = 1.2f, Saturation = 0.9f, Warmth = -0.05f, Vignette = 0.3f };
        // The grade's values alone do nothing; this switch lets them into the frame, and clearing
        // it below turns grading off although the values remain set.
        RenderSettings.colorGrading = true;
        var g = Draw().Grading;
        Assert.True(g.Enabled);
        Assert.Equal((1.2f, 0.9f, -0.05f, 0.3f), (g.Contrast, g.Saturation, g.Warmth, g.Vignette));
        RenderSettings.colorGrading = false;
        Assert.False(Draw().Grading.Enabled);
    }

    /// <summary>
    /// The unit is a template that never enters the scene, so its frame has to be built from the
    /// tree itself. Two instances, the body and the head, prove that the scenery stayed out.
    /// </summary>
    [Fact]
    public void ThumbnailFramesShowOnlyTheirTreeAndFitIt()
    {
        Part("scenery", PrimitiveType.Cube, Vector3.Zero);
        var unit = GameObject.CreateTemplate("unit");
        var body = GameObject.CreateTemplate("body");
        body.transform.SetParent(unit.transform);
        body.transform.localPosition = new Vector3(0, 1, 0);
        body.AddComponent<MeshRenderer>().primitive = PrimitiveType.Capsule;
        var head = GameObject.CreateTemplate("head");
        head.transform.SetParent(unit.transform);
        head.transform.localPosition = new Vector3(0, 2.3f, 0);
        head.AddComponent<MeshRenderer>().primitive = PrimitiveType.Sphere;

        var bounds = RenderSystem.BoundsOf(unit);
        var (pos, rot) = RenderSystem.FramingPose(bounds, new Vector3(-1, -0.5f, 1), 30f);
        var f = RenderSystem.BuildFrameFor(unit, pos, rot, 128, 128, 30f);
        Assert.Equal(2, f.InstanceCount);
        Assert.Equal(Color.clear, f.ClearColor);
        // Pose, field of view and size must equal those passed to BuildFrameFor, or the corner
        // checks would test another picture.
        var proj = new CameraProjection(pos, rot, 30f, 0.05f, 500f, 128, 128);
        foreach (var corner in new[] { bounds.min, bounds.max, new Vector3(bounds.min.X, bounds.max.Y, bounds.min.Z) })
        {
            var s = proj.WorldToScreen(corner);
            Assert.InRange(s.X, 0f, 128f);
            Assert.InRange(s.Y, 0f, 128f);
            // A point behind the camera can also project into the picture's range, so the depth is
            // checked separately.
            Assert.True(s.Z > 0f);
        }
        Assert.True(Platform.Renderer.RenderToTexture(f, 128, 128) > 0);
    }

    [Fact]
    public void TheSkyDomeSettingsReachTheFrameInRangeAndEndWithTheHost()
    {
        // Out of range on purpose: -2 must arrive as 0 and 3 as 1, while the clouds' 0.4 passes
        // unchanged.
        RenderSettings.sunDisc = -2f;
        RenderSettings.stars = 3f;
        RenderSettings.clouds = 0.4f;
        RenderSettings.cloudColor = Color.red;
        var env = Draw().Environment;
        Assert.Equal((0f, 1f, 0.4f, Color.red), (env.SunDisc, env.Stars, env.Clouds, env.CloudColor));

        // A later game starts under a plain sky.
        Host.Dispose();
        // These settings are static and would outlive the host, so disposing it has to put them
        // back to zero.
        Assert.Equal((0f, 0f, 0f), (RenderSettings.sunDisc, RenderSettings.stars, RenderSettings.clouds));
    }
}

// Serial: counts the bytes its thread allocates, and the JIT still tiering up in a busy process allocates there too.
[Collection(Serial.Name)]
public class RenderSteadyStateTests : EngineTest
{
    /// <summary>
    /// Warms everything up first, then counts the bytes this thread allocates over twenty frames.
    /// The scene mixes shapes, transparency, moving parts, particles, a line and a pose override,
    /// so an allocation on any of those paths fails the test.
    /// </summary>
    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 10, -30);
        cam.transform.LookAt(Vector3.Zero);
        new GameObject("Sun").AddComponent<Light>().transform.eulerAngles = new Vector3(50, 30, 0);
        var movers = new List<Transform>();
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("part");
            // A grid of 20 columns and 15 rows, x from -10 to 9 and z from 0 to 14, kept in front
            // of the camera so that no part drops out of the final count.
            go.transform.position = new Vector3(i % 20 - 10, 0, i / 20);
            var r = go.AddComponent<MeshRenderer>();
            r.primitive = (PrimitiveType)(1 + i % 7);
            // Every tenth part is half transparent, to take the translucent path too.
            r.color = new Color(i / 300f, 0.5f, 0.5f, i % 10 == 0 ? 0.5f : 1f);
            if (i % 3 == 0) movers.Add(go.transform);
        }
        var fx = new GameObject("fx").AddComponent<ParticleSystem>();
        fx.rateOverTime = 50f;
        fx.startLifetime = 100f;
        // At 50 a second the 6 seconds of stepping would emit about 300 particles, so the cap of
        // 64 is reached; with a lifetime of 100 seconds none dies before the count.
        fx.maxParticles = 64;
        new GameObject("line").AddComponent<LineRenderer>().SetPositions([Vector3.Zero, Vector3.One, new Vector3(2, 0, 1)]);
        RenderSystem.RenderPoseOverride = (t, a) => t == movers[0] ? Matrix4x4.CreateTranslation(0, a, 0) : null;

        var system = Host.GetSystem<RenderSystem>();
        var frame = new RenderFrame();
        Host.Step(120, 0.05f); // fills the particle pool to its cap
        void Draw(int n)
        {
            for (int k = 0; k < n; k++)
            {
                // Moving a third of the parts before each render forces their cached matrices to
                // be worked out again inside the measured stretch.
                foreach (var t in movers) t.position += new Vector3(0, 0.01f, 0);
                frame.Reset();
                system.Render(frame, 0.5f);
            }
        }
        // Lets buffers grow to their working size and first-call work finish before the
        // measurement starts.
        Draw(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Draw(20);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Every part, every particle of the full pool and both line segments were drawn.
        Assert.Equal(300 + 64 + 2, frame.InstanceCount);
    }
}
