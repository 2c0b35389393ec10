using System.Numerics;

namespace Brawlfield.Engine;

public enum CameraClearFlags { Sky, SolidColor }

/// <summary>A perspective camera looking along its transform's +Z with +Y up (+X is screen right).
/// Screen points are window pixels with the origin at the top-left; viewport points are the same scaled to 0..1.</summary>
public sealed class Camera : Component, ISlotted
{
    /// <summary>Vertical field of view in degrees.</summary>
    [Authored(Min = 1, Max = 179)]
    public float fieldOfView = 60f;
    [Authored(Min = 0, AboveMin = true)]
    public float nearClipPlane = 0.1f;
    [Authored(Min = 0, AboveMin = true)]
    public float farClipPlane = 1000f;
    [Authored]
    public CameraClearFlags clearFlags = CameraClearFlags.Sky;
    /// <summary>Shown behind the scene when <see cref="clearFlags"/> is <see cref="CameraClearFlags.SolidColor"/>.</summary>
    [Authored]
    public Color backgroundColor = new(0.45f, 0.62f, 0.85f);

    [NoClone] int _slot;
    [NoClone] long _order;
    static long _enableCounter;
    int ISlotted.Slot { get => _slot; set => _slot = value; }

    protected internal override void OnEnable() { _order = Interlocked.Increment(ref _enableCounter); RenderRegistry.Cameras.Add(this); }
    protected internal override void OnDisable() => RenderRegistry.Cameras.Remove(this);

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public static Camera main
    {
        get
        {
            Camera tagged = null, any = null;
            var list = RenderRegistry.Cameras;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.isActiveAndEnabled) continue;
                if (any == null || c._order < any._order) any = c;
                if (c.CompareTag("MainCamera") && (tagged == null || c._order < tagged._order)) tagged = c;
            }
            return tagged ?? any;
        }
    }

    public static int allCamerasCount => RenderRegistry.Cameras.Count;

    public int pixelWidth => Math.Max(1, GameHost.Current?.Platform.Window.Width ?? 1280);
    public int pixelHeight => Math.Max(1, GameHost.Current?.Platform.Window.Height ?? 720);
    /// <summary>Width over height of the window.</summary>
    public float aspect => (float)pixelWidth / pixelHeight;

    CameraProjection Projection => new(transform.position, transform.rotation, fieldOfView, nearClipPlane, farClipPlane, pixelWidth, pixelHeight);

    public Matrix4x4 worldToCameraMatrix => CameraProjection.ViewMatrix(transform.position, transform.rotation);
    public Matrix4x4 projectionMatrix => Projection.Projection;

    /// <summary>Pixels (x right, y down from the top-left) and z = distance in front of the camera along its forward axis (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => Projection.WorldToScreen(world);

    /// <summary>As <see cref="WorldToScreenPoint"/> with x and y in 0..1 of the window.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / pixelWidth, s.Y / pixelHeight, s.Z);
    }

    /// <summary>The ray from the near plane through a window pixel (origin top-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => Projection.ScreenToRay(screen);

    public Ray ViewportPointToRay(Vector2 viewport) => ScreenPointToRay(new Vector2(viewport.X * pixelWidth, viewport.Y * pixelHeight));

    /// <summary>The world point under a pixel at <c>screen.Z</c> in front of the camera (the inverse of <see cref="WorldToScreenPoint"/>).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => Projection.ScreenToWorld(screen);
}

/// <summary>Perspective maths shared by cameras, the render system and thumbnails. Left-handed: view space x right, y up, z forward.</summary>
public readonly struct CameraProjection
{
    public readonly Vector3 Position;
    public readonly Quaternion Rotation;
    public readonly float FieldOfView, Near, Far;
    public readonly int Width, Height;
    public readonly Matrix4x4 View, Projection, ViewProjection;

    public CameraProjection(Vector3 position, Quaternion rotation, float fieldOfView, float near, float far, int width, int height)
    {
        Position = position;
        Rotation = Quaternion.Normalize(rotation);
        FieldOfView = Math.Clamp(fieldOfView, 1f, 179f);
        Near = MathF.Max(near, 1e-4f);
        Far = MathF.Max(far, Near * 1.001f);
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        View = ViewMatrix(Position, Rotation);
        Projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * Mathf.Deg2Rad, Aspect, Near, Far);
        ViewProjection = View * Projection;
    }

    public float Aspect => (float)Width / Height;
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>World to camera space: the inverse of the camera's pose, ignoring scale.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));

    public Vector3 WorldToScreen(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        float depth = Vector3.Dot(world - Position, Forward);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector3((nx + 1f) * 0.5f * Width, (1f - ny) * 0.5f * Height, depth);
    }

    /// <summary>The direction through a pixel in camera space, scaled so that its z is 1.</summary>
    Vector3 LocalDirection(Vector2 screen)
    {
        float nx = screen.X / Width * 2f - 1f;
        float ny = 1f - screen.Y / Height * 2f;
        float t = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
        return new Vector3(nx * t * Aspect, ny * t, 1f);
    }

    public Ray ScreenToRay(Vector2 screen)
    {
        var d = Vector3.Transform(LocalDirection(screen), Rotation);
        return new Ray(Position + d * Near, d);
    }

    public Vector3 ScreenToWorld(Vector3 screen) =>
        Position + Vector3.Transform(LocalDirection(new Vector2(screen.X, screen.Y)), Rotation) * screen.Z;

    /// <summary>The eight corners of the view volume between <paramref name="near"/> and <paramref name="far"/> along the forward axis.</summary>
    public void Corners(float near, float far, Span<Vector3> into)
    {
        int k = 0;
        foreach (float d in (ReadOnlySpan<float>)[near, far])
            foreach (var s in (ReadOnlySpan<Vector2>)[new(0, 0), new(Width, 0), new(0, Height), new(Width, Height)])
                into[k++] = ScreenToWorld(new Vector3(s, d));
    }
}

/// <summary>Six planes of a view volume, for culling boxes.</summary>
public struct Frustum
{
    Vector4 _l, _r, _b, _t, _n, _f;

    /// <summary>From a left-handed view-projection with depth 0..1 (System.Numerics row vectors).</summary>
    public Frustum(in Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _l = c3 + c0; _r = c3 - c0; _b = c3 + c1; _t = c3 - c1; _n = c2; _f = c3 - c2;
    }

    public readonly bool Intersects(in Bounds b) =>
        Inside(_l, b) && Inside(_r, b) && Inside(_b, b) && Inside(_t, b) && Inside(_n, b) && Inside(_f, b);

    static bool Inside(Vector4 p, in Bounds b)
    {
        // The box is outside when even its corner furthest along the plane normal is behind it.
        float r = b.extents.X * MathF.Abs(p.X) + b.extents.Y * MathF.Abs(p.Y) + b.extents.Z * MathF.Abs(p.Z);
        return p.X * b.center.X + p.Y * b.center.Y + p.Z * b.center.Z + p.W + r >= 0f;
    }

    /// <summary>The world box around a local box moved by <paramref name="m"/> (row-vector convention).</summary>
    public static Bounds TransformBounds(in Bounds local, in Matrix4x4 m)
    {
        var c = Vector3.Transform(local.center, m);
        var e = local.extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { center = c, extents = ext };
    }
}
