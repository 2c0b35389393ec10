using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>Fills the 3D part of each frame: the main camera, sky, light and shadow volume, and instanced batches of every
/// enabled renderer, particle, trail and line. Renderers register themselves on enable, so nothing is searched per frame,
/// and steady-state frames allocate nothing.</summary>
public sealed class RenderSystem : EngineSystem
{
    /// <summary>Where a renderer is drawn instead of its transform's matrix, or null to use the transform; given the renderer's
    /// transform and the interpolation alpha. The physics layer sets this to draw interpolated bodies between steps.</summary>
    public static Func<Transform, float, Matrix4x4?> RenderPoseOverride
    {
        get => HostState.Current.Get<PoseOverride>().pose;
        set => HostState.Current.Get<PoseOverride>().pose = value;
    }

    sealed class PoseOverride { internal Func<Transform, float, Matrix4x4?> pose; }

    /// <summary>Off skips the 3D work entirely (headless runs that never look at the frame).</summary>
    public bool Enabled = true;
    /// <summary>Renderers outside the view are left out.</summary>
    public bool FrustumCulling = true;
    /// <summary>A mesh with a coarser <see cref="Mesh.lod"/> uses it when its radius is below this fraction of half the view's height
    /// (0.03 is about eleven pixels at 720 lines); 0 turns the swap off.</summary>
    public float LodScreenFraction = 0.03f;

    /// <summary>Renderers submitted and culled in the last frame.</summary>
    public int LastDrawnRenderers { get; private set; }
    public int LastCulledRenderers { get; private set; }

    /// <summary>How far casters outside the view may be from it and still throw a shadow into it, in metres.</summary>
    public const float ShadowCasterReach = 25f;

    public RenderSystem()
    {
        RenderRegistry.Clear();
        RenderSettings.Reset();
        RenderPoseOverride = null;
    }

    public override void Dispose()
    {
        RenderRegistry.Clear();
        RenderSettings.Reset();
        RenderPoseOverride = null;
    }

    protected internal override void Render(RenderFrame frame, float alpha)
    {
        if (!Enabled) return;
        var cam = Camera.main;
        if (cam == null) return;
        var t = cam.transform;
        var proj = new CameraProjection(t.position, t.rotation, cam.fieldOfView, cam.nearClipPlane, cam.farClipPlane, cam.pixelWidth, cam.pixelHeight);
        FillView(frame, proj, cam.clearFlags == CameraClearFlags.Sky);
        if (cam.clearFlags == CameraClearFlags.SolidColor) frame.ClearColor = cam.backgroundColor;
        FillLight(frame, proj, MainLight());

        var frustum = new Frustum(proj.ViewProjection);
        bool cull = FrustumCulling;
        bool shadows = frame.Light.Shadows;
        var sweep = shadows ? frame.Light.Direction * ShadowCasterReach : Vector3.Zero;
        var overridePose = RenderPoseOverride;
        var camPos = proj.Position;
        var camFwd = proj.Forward;
        // Below this radius-to-depth ratio a part is small enough on screen for its coarse stand-in.
        float lodRatio = LodScreenFraction * MathF.Tan(proj.FieldOfView * Mathf.Deg2Rad * 0.5f);
        int drawn = 0, culled = 0;
        var list = RenderRegistry.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.sharedMesh;
            if (mesh == null || mesh.vertexCount == 0) continue;
            Matrix4x4 m;
            Bounds wb;
            var o = overridePose?.Invoke(r.transform, alpha);
            if (o.HasValue) { m = o.Value; wb = Frustum.TransformBounds(mesh.bounds, m); }
            else r.GetWorld(mesh, out m, out wb);
            if (cull && !frustum.Intersects(wb))
            {
                // A caster just outside the view may still shade what is inside it.
                bool mayShade = shadows && r.castShadows && frustum.Intersects(Swept(wb, sweep));
                if (!mayShade) { culled++; continue; }
            }
            if (mesh.lod != null)
            {
                float depth = Vector3.Dot(wb.center - camPos, camFwd);
                if (depth > 0f && wb.extents.Length() < depth * lodRatio) mesh = mesh.lod;
            }
            Submit(frame, r, mesh, m);
            drawn++;
        }
        LastDrawnRenderers = drawn;
        LastCulledRenderers = culled;
        SubmitEffects(frame, proj);
    }

    static Bounds Swept(Bounds b, Vector3 by)
    {
        var s = b;
        s.Encapsulate(new Bounds { center = b.center + by, extents = b.extents });
        return s;
    }

    static void Submit(RenderFrame frame, MeshRenderer r, Mesh mesh, in Matrix4x4 m)
    {
        var mat = r.sharedMaterial;
        var color = mat.color * r.color;
        var flags = BatchFlags.None;
        if (mat.unlit) flags |= BatchFlags.Unlit;
        if (color.a < 0.999f) flags |= BatchFlags.Transparent | BatchFlags.NoShadow;
        if (!r.castShadows) flags |= BatchFlags.NoShadow;
        frame.Batch(mesh, flags).Add(m, color, r.emission == Color.black ? mat.emission : mat.emission + r.emission);
    }

    static void SubmitEffects(RenderFrame frame, in CameraProjection proj)
    {
        var quad = Mesh.Quad();
        var ps = RenderRegistry.Particles;
        for (int i = 0; i < ps.Count; i++)
        {
            var p = ps[i];
            if (p.particleCount == 0) continue;
            var flags = BatchFlags.Transparent | BatchFlags.DoubleSided | BatchFlags.NoShadow | BatchFlags.SoftDisc;
            if (p.unlit) flags |= BatchFlags.Unlit;
            p.Submit(frame.Batch(quad, flags), proj.Rotation);
        }
        const BatchFlags strip = BatchFlags.Unlit | BatchFlags.Transparent | BatchFlags.DoubleSided | BatchFlags.NoShadow;
        var trails = RenderRegistry.Trails;
        for (int i = 0; i < trails.Count; i++)
            if (trails[i].pointCount > 0) trails[i].Submit(frame.Batch(quad, strip), proj.Position);
        var lines = RenderRegistry.Lines;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].positionCount > 1) lines[i].Submit(frame.Batch(quad, strip), proj.Position);
    }

    static Light MainLight()
    {
        var lights = RenderRegistry.Lights;
        for (int i = 0; i < lights.Count; i++)
            if (lights[i].type == LightType.Directional && lights[i].isActiveAndEnabled) return lights[i];
        return null;
    }

    static void FillView(RenderFrame frame, in CameraProjection p, bool sky)
    {
        frame.Has3D = true;
        frame.View = new RenderView
        {
            Position = p.Position, Rotation = p.Rotation,
            FieldOfView = p.FieldOfView, NearClip = p.Near, FarClip = p.Far, Aspect = p.Aspect,
            PixelWidth = p.Width, PixelHeight = p.Height,
            View = p.View, Projection = p.Projection, ViewProjection = p.ViewProjection,
            UseSky = sky,
        };
        frame.Environment = new RenderEnvironment
        {
            SkyTop = RenderSettings.skyColorTop, SkyHorizon = RenderSettings.skyColorHorizon,
            Ambient = RenderSettings.ambientLight, AmbientGround = RenderSettings.ambientGroundColor,
            HemisphereIntensity = RenderSettings.hemisphereIntensity,
            FogColor = RenderSettings.fogColor, FogDensity = MathF.Max(0f, RenderSettings.fogDensity),
            SunDisc = MathF.Max(0f, RenderSettings.sunDisc), Stars = Mathf.Clamp01(RenderSettings.stars),
            Clouds = Mathf.Clamp01(RenderSettings.clouds), CloudColor = RenderSettings.cloudColor,
        };
        frame.Grading = RenderSettings.colorGrading ? RenderSettings.grade with { Enabled = true } : default;
    }

    static void FillLight(RenderFrame frame, in CameraProjection p, Light light)
    {
        if (light == null) { frame.Light = default; return; }
        var dir = light.direction;
        frame.Light = new RenderLight
        {
            Enabled = true,
            Direction = dir,
            Color = light.color,
            Intensity = MathF.Max(0f, light.intensity),
            Shadows = light.shadows && RenderSettings.shadows,
            ShadowStrength = Mathf.Clamp01(light.shadowStrength),
        };
        if (frame.Light.Shadows) frame.Light.ShadowViewProjection = ShadowMatrix(p, dir, RenderSettings.shadowDistance, ShadowMapResolution);
    }

    /// <summary>The shadow map size the matrix is snapped for; the renderer uses the same.</summary>
    public const int ShadowMapResolution = 2048;

    /// <summary>An orthographic view along the light covering the camera's view out to <paramref name="distance"/>: a box around the
    /// bounding sphere of that slice (so its size does not change as the camera turns), snapped to whole texels so shadows do not shimmer.</summary>
    public static Matrix4x4 ShadowMatrix(in CameraProjection cam, Vector3 lightDir, float distance, int resolution)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        float far = MathF.Min(cam.Far, MathF.Max(distance, cam.Near + 1f));
        cam.Corners(cam.Near, far, corners);
        var centre = Vector3.Zero;
        foreach (var c in corners) centre += c;
        centre /= 8f;
        float radius = 0f;
        foreach (var c in corners) radius = MathF.Max(radius, Vector3.Distance(c, centre));
        radius = MathF.Ceiling(radius);

        lightDir = lightDir.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDir) : -Vector3.UnitY;
        var up = MathF.Abs(lightDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = MathX.LookRotation(lightDir, up);
        var view = CameraProjection.ViewMatrix(Vector3.Zero, rot);
        // Snap the centre to the texel grid in light space.
        var lc = Vector3.Transform(centre, view);
        float texel = 2f * radius / Math.Max(1, resolution);
        lc.X = MathF.Floor(lc.X / texel) * texel;
        lc.Y = MathF.Floor(lc.Y / texel) * texel;
        float back = radius + ShadowCasterReach * 2f;
        var ortho = Matrix4x4.CreateOrthographicOffCenterLeftHanded(lc.X - radius, lc.X + radius, lc.Y - radius, lc.Y + radius, lc.Z - back, lc.Z + radius);
        return view * ortho;
    }

    // ---------- thumbnails ----------

    /// <summary>A frame showing only the renderers under <paramref name="root"/> (live or template) from the given camera pose,
    /// lit by the scene's main light (or a key light from above left), for <see cref="IRenderBackend.RenderToTexture"/>.
    /// The background is transparent unless <paramref name="background"/> is given.</summary>
    public static RenderFrame BuildFrameFor(GameObject root, Vector3 cameraPosition, Quaternion cameraRotation,
        int width = 256, int height = 256, float fieldOfView = 30f, Color? background = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        var frame = new RenderFrame();
        var proj = new CameraProjection(cameraPosition, cameraRotation, fieldOfView, 0.05f, 500f, width, height);
        FillView(frame, proj, sky: false);
        frame.Environment.FogDensity = 0f;
        frame.ClearColor = background ?? Color.clear;
        var light = MainLight();
        if (light != null) FillLight(frame, proj, light);
        else frame.Light = new RenderLight { Enabled = true, Direction = Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.45f)), Color = Color.white, Intensity = 1f };
        frame.Light.Shadows = false;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.enabled) continue;
            var mesh = r.sharedMesh;
            if (mesh == null || mesh.vertexCount == 0) continue;
            Submit(frame, r, mesh, r.transform.localToWorldMatrix);
        }
        return frame;
    }

    /// <summary>The world box around the renderers under <paramref name="root"/>.</summary>
    public static Bounds BoundsOf(GameObject root)
    {
        bool any = false;
        var b = new Bounds(root.transform.position, Vector3.Zero);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.sharedMesh == null) continue;
            if (!any) { b = r.bounds; any = true; } else b.Encapsulate(r.bounds);
        }
        return b;
    }

    /// <summary>A camera pose looking along <paramref name="viewDirection"/> at <paramref name="bounds"/>, far enough back to fit it.</summary>
    public static (Vector3 position, Quaternion rotation) FramingPose(Bounds bounds, Vector3 viewDirection, float fieldOfView = 30f, float aspect = 1f, float margin = 1.1f)
    {
        var dir = viewDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(viewDirection) : Vector3.UnitZ;
        float radius = MathF.Max(bounds.extents.Length(), 1e-3f) * margin;
        float half = fieldOfView * Mathf.Deg2Rad * 0.5f;
        float halfMin = MathF.Min(half, MathF.Atan(MathF.Tan(half) * aspect));
        float dist = radius / MathF.Sin(halfMin);
        return (bounds.center - dir * dist, MathX.LookRotation(dir, Vector3.UnitY));
    }
}
