using System.Numerics;
using System.Runtime.InteropServices;

namespace Brawlfield.Engine;

/// <summary>Everything the renderer needs to paint one frame: the 3D scene (camera, sky, light, instanced batches) and the interface.</summary>
public sealed class RenderFrame
{
    public Color ClearColor = new(0.45f, 0.62f, 0.85f);
    public readonly UIDrawList UI = new();
    /// <summary>When set, the renderer writes this frame as a PNG to the path.</summary>
    public string ScreenshotPath;

    // ---- 3D part, filled by RenderSystem; absent when no camera is active ----

    /// <summary>A camera is active: draw the scene below before the interface.</summary>
    public bool Has3D;
    public RenderView View;
    public RenderEnvironment Environment;
    public RenderLight Light;
    /// <summary>The grade of the finished 3D picture; not enabled means it is shown as drawn.</summary>
    public ColorGrade Grading;
    /// <summary>This frame's non-empty batches, in first-use order. Instances of one mesh and look share one batch.</summary>
    public readonly List<RenderBatch> Batches = new();

    readonly Dictionary<(Mesh, BatchFlags), RenderBatch> _pool = new();

    /// <summary>The batch for <paramref name="mesh"/> drawn with <paramref name="flags"/>, created on first use and reused every frame.</summary>
    public RenderBatch Batch(Mesh mesh, BatchFlags flags)
    {
        if (!_pool.TryGetValue((mesh, flags), out var b))
        {
            b = new RenderBatch(mesh, flags);
            _pool[(mesh, flags)] = b;
        }
        if (!b._listed) { b._listed = true; Batches.Add(b); }
        return b;
    }

    public int InstanceCount
    {
        get { int n = 0; foreach (var b in Batches) n += b.Count; return n; }
    }

    public void Reset()
    {
        UI.Clear();
        ScreenshotPath = null;
        Clear3D();
    }

    public void Clear3D()
    {
        Has3D = false;
        foreach (var b in Batches) { b.Count = 0; b._listed = false; }
        Batches.Clear();
    }
}

/// <summary>The camera of a frame. Matrices follow System.Numerics (row vectors) in the engine's left-handed space:
/// the view looks along +Z with +Y up and +X right, and the projection maps depth to 0 (near) .. 1 (far).</summary>
public struct RenderView
{
    public Vector3 Position;
    public Quaternion Rotation;
    /// <summary>Vertical, in degrees.</summary>
    public float FieldOfView, NearClip, FarClip, Aspect;
    public int PixelWidth, PixelHeight;
    public Matrix4x4 View, Projection, ViewProjection;
    /// <summary>Paint the sky gradient behind the scene; otherwise clear to <see cref="RenderFrame.ClearColor"/>.</summary>
    public bool UseSky;

    public readonly Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
}

public struct RenderEnvironment
{
    public Color SkyTop, SkyHorizon;
    /// <summary>Flat ambient light, plus a hemisphere term from <see cref="SkyTop"/> above to <see cref="AmbientGround"/> below.</summary>
    public Color Ambient, AmbientGround;
    public float HemisphereIntensity;
    public Color FogColor;
    /// <summary>0 turns fog off.</summary>
    public float FogDensity;
    /// <summary>Sky dome: the sun's disc in degrees across (0 = none), star and cloud amounts 0..1.</summary>
    public float SunDisc, Stars, Clouds;
    public Color CloudColor;
}

public struct RenderLight
{
    public bool Enabled;
    /// <summary>The way the light travels (unit).</summary>
    public Vector3 Direction;
    public Color Color;
    public float Intensity;
    public bool Shadows;
    /// <summary>World to shadow-map space (left-handed orthographic, depth 0..1), valid when <see cref="Shadows"/> is set.</summary>
    public Matrix4x4 ShadowViewProjection;
    public float ShadowStrength;
}

[Flags]
public enum BatchFlags : byte
{
    None = 0,
    Unlit = 1,
    /// <summary>Blended over the opaque scene without writing depth.</summary>
    Transparent = 2,
    /// <summary>Both faces are drawn (lines, trails, particles).</summary>
    DoubleSided = 4,
    NoShadow = 8,
    /// <summary>A quad drawn as a soft round spot (particles).</summary>
    SoftDisc = 16,
}

/// <summary>One instance: its local-to-world matrix (System.Numerics convention) and colours. The layout is what the GPU reads.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct InstanceData
{
    public Matrix4x4 Model;
    public Color Color;
    public Color Emission;
}

/// <summary>Many copies of one mesh drawn in one call.</summary>
public sealed class RenderBatch
{
    public readonly Mesh Mesh;
    public readonly BatchFlags Flags;
    public InstanceData[] Instances = new InstanceData[16];
    public int Count;
    internal bool _listed;

    public RenderBatch(Mesh mesh, BatchFlags flags) { Mesh = mesh; Flags = flags; }

    public ReadOnlySpan<InstanceData> Span => Instances.AsSpan(0, Count);

    public void Add(in Matrix4x4 model, Color color, Color emission)
    {
        if (Count == Instances.Length) Array.Resize(ref Instances, Count * 2);
        ref var d = ref Instances[Count++];
        d.Model = model;
        d.Color = color;
        d.Emission = emission;
    }
}
