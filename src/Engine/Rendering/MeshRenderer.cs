using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>Shows a mesh (or a built-in shape) at its transform. Renderers of the same mesh and look are drawn as one instanced batch;
/// <see cref="color"/> is per renderer, so many differently tinted parts still cost one draw call.</summary>
public sealed class MeshRenderer : Component, ISlotted
{
    /// <summary>The geometry; when null the built-in <see cref="primitive"/> is shown.</summary>
    public Mesh mesh;
    [Authored]
    public PrimitiveType primitive;
    /// <summary>Shared surface settings; null means <see cref="Material.Default"/>.</summary>
    [Authored]
    public Material material;
    /// <summary>This renderer's tint, multiplied with the material colour (white keeps the material's).</summary>
    [Authored]
    public Color color = Color.white;
    /// <summary>Light this renderer gives off by itself, on top of its material's (black = none).</summary>
    public Color emission = Color.black;
    [Authored]
    public bool castShadows = true;

    [NoClone] int _slot;
    int ISlotted.Slot { get => _slot; set => _slot = value; }

    // World matrix and box, recomputed only when the transform (or the mesh) changed.
    [NoClone] internal bool _cacheValid;
    [NoClone] internal uint _cachedStamp;
    [NoClone] internal Mesh _cachedMesh;
    [NoClone] internal int _cachedVersion = -1;
    [NoClone] internal Matrix4x4 _cachedMatrix;
    [NoClone] internal Bounds _cachedBounds;

    protected internal override void OnEnable() => RenderRegistry.Renderers.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Renderers.Remove(this);

    /// <summary>The mesh that is drawn: <see cref="mesh"/>, or the built-in <see cref="primitive"/>.</summary>
    public Mesh sharedMesh => mesh ?? Mesh.Primitive(primitive);
    public Material sharedMaterial => material ?? Material.Default;

    /// <summary>The world-space box around what is drawn.</summary>
    public Bounds bounds
    {
        get
        {
            var m = sharedMesh;
            return m == null ? new Bounds(transform.position, Vector3.Zero) : Frustum.TransformBounds(m.bounds, transform.localToWorldMatrix);
        }
    }

    /// <summary>The world matrix and box, cached against the transform's change stamp.</summary>
    internal void GetWorld(Mesh m, out Matrix4x4 matrix, out Bounds world)
    {
        var t = transform;
        t.Refresh();
        if (!_cacheValid || t.changeStamp != _cachedStamp || !ReferenceEquals(m, _cachedMesh) || m.version != _cachedVersion)
        {
            _cachedMatrix = t.localToWorldMatrix;
            _cachedBounds = Frustum.TransformBounds(m.bounds, _cachedMatrix);
            _cachedStamp = t.changeStamp;
            _cacheValid = true;
            _cachedMesh = m;
            _cachedVersion = m.version;
        }
        matrix = _cachedMatrix;
        world = _cachedBounds;
    }
}
