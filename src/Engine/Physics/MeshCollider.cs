using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>A static triangle mesh (ground, walls), in the object's local space. It never moves with a rigidbody.</summary>
public sealed class MeshCollider : Collider
{
    Vector3[] _vertices;
    int[] _indices;

    public ReadOnlySpan<Vector3> vertices => _vertices;
    public ReadOnlySpan<int> indices => _indices;

    /// <summary>Sets the triangles (three indices each), wound clockwise seen from the solid side's outside, as
    /// <see cref="Mesh"/> winds them, so a drawn ground mesh can be passed as it is. The arrays are copied.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh of '{name}': index count {indices.Length} is not a multiple of 3", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new ArgumentException($"Mesh of '{name}': index {indices[i]} at {i} is outside the {vertices.Length} vertices", nameof(indices));
        foreach (var v in vertices)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                throw new ArgumentException($"Mesh of '{name}': vertex {v} is not finite", nameof(vertices));
        _vertices = (Vector3[])vertices.Clone();
        _indices = (int[])indices.Clone();
        Changed();
    }

    public void SetMesh(Mesh mesh) => SetMesh(mesh.vertices.ToArray(), mesh.indices.ToArray());

    internal bool HasTriangles => _vertices != null && _indices != null && _indices.Length >= 3;
    internal Vector3[] RawVertices => _vertices;
    internal int[] RawIndices => _indices;

    internal override bool Describe(Vector3 scale, out ShapeKind kind, out Vector3 dims, out Quaternion axis)
    {
        kind = ShapeKind.Mesh;
        dims = scale;
        axis = Quaternion.Identity;
        return HasTriangles;
    }

    internal override Bounds ComputeBoundsFromTransform()
    {
        if (!HasTriangles) return base.ComputeBoundsFromTransform();
        var b = new Bounds(transform.TransformPoint(_vertices[0]), Vector3.Zero);
        foreach (var v in _vertices) b.Encapsulate(transform.TransformPoint(v));
        return b;
    }
}
