using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>Built-in shapes a renderer can show without a mesh of its own.</summary>
public enum PrimitiveType { None, Cube, Sphere, Capsule, Cylinder, Plane, Quad, Cone }

/// <summary>Triangle geometry shared by every renderer that shows it; renderers of one mesh are drawn as one instanced batch.
/// Front faces wind clockwise seen from outside (the engine's left-handed convention), so <c>Cross(b - a, c - a)</c> points inwards.
/// Built-in primitives are cached and read-only; a mesh of your own bumps <see cref="version"/> on every change so the renderer re-uploads it.</summary>
public sealed class Mesh
{
    static int _nextId;
    public readonly int id = Interlocked.Increment(ref _nextId);
    public string name;

    Vector3[] _vertices = [];
    Vector3[] _normals = [];
    Vector2[] _uv = [];
    Color[] _colors;
    int[] _indices = [];
    Bounds _bounds;

    public Mesh(string name = "Mesh") { this.name = name; }

    public ReadOnlySpan<Vector3> vertices => _vertices;
    public ReadOnlySpan<Vector3> normals => _normals;
    public ReadOnlySpan<Vector2> uv => _uv;
    /// <summary>Per-vertex colours multiplied with the instance colour, or empty.</summary>
    public ReadOnlySpan<Color> colors => _colors;
    public bool hasColors => _colors != null;
    /// <summary>Three indices per triangle.</summary>
    public ReadOnlySpan<int> indices => _indices;
    public int vertexCount => _vertices.Length;
    public int triangleCount => _indices.Length / 3;
    /// <summary>Local-space box around all vertices.</summary>
    public Bounds bounds => _bounds;
    /// <summary>Changes whenever the geometry changes.</summary>
    public int version { get; private set; }
    /// <summary>Shared built-in meshes refuse changes.</summary>
    public bool isReadOnly { get; private set; }

    Mesh _lod;
    /// <summary>A coarser stand-in drawn when the mesh covers only a few pixels (far-off soldiers), or null.</summary>
    public Mesh lod
    {
        get => _lod;
        set
        {
            if (isReadOnly) throw new InvalidOperationException($"Mesh '{name}' is a shared built-in mesh and cannot be changed; make a new Mesh");
            if (ReferenceEquals(value, this)) throw new ArgumentException($"Mesh '{name}' cannot be its own coarser version");
            _lod = value;
        }
    }

    /// <summary>Replaces the geometry. Missing normals are computed from the triangles; missing UVs are zero.</summary>
    public void SetData(Vector3[] vertices, int[] indices, Vector3[] normals = null, Vector2[] uv = null, Color[] colors = null)
    {
        if (isReadOnly) throw new InvalidOperationException($"Mesh '{name}' is a shared built-in mesh and cannot be changed; make a new Mesh");
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        int n = vertices.Length;
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{name}': {indices.Length} indices is not a whole number of triangles");
        foreach (int i in indices)
            if ((uint)i >= (uint)n) throw new ArgumentException($"Mesh '{name}': index {i} is outside its {n} vertices");
        if (normals != null && normals.Length != n) throw new ArgumentException($"Mesh '{name}': {normals.Length} normals for {n} vertices");
        if (uv != null && uv.Length != n) throw new ArgumentException($"Mesh '{name}': {uv.Length} UVs for {n} vertices");
        if (colors != null && colors.Length != n) throw new ArgumentException($"Mesh '{name}': {colors.Length} colours for {n} vertices");
        _vertices = vertices;
        _indices = indices;
        _uv = uv ?? new Vector2[n];
        _colors = colors;
        _normals = normals ?? ComputeNormals(vertices, indices);
        RecalculateBounds();
        version++;
    }

    void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 mn = _vertices[0], mx = _vertices[0];
        foreach (var v in _vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        _bounds = Bounds.FromMinMax(mn, mx);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' outward normals.</summary>
    static Vector3[] ComputeNormals(Vector3[] v, int[] idx)
    {
        var n = new Vector3[v.Length];
        for (int t = 0; t < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            // Clockwise front faces: the outward normal is Cross(c - a, b - a).
            var fn = Vector3.Cross(v[c] - v[a], v[b] - v[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    public override string ToString() => $"Mesh '{name}' ({vertexCount} vertices, {triangleCount} triangles)";

    // ---------- built-in shapes ----------

    static readonly Dictionary<string, Mesh> _shared = new();

    static Mesh Shared(string key, Func<MeshBuilder> build, Func<Mesh> lod = null)
    {
        lock (_shared)
        {
            if (_shared.TryGetValue(key, out var m)) return m;
            m = build().ToMesh(key);
            m._lod = lod?.Invoke();
            m.isReadOnly = true;
            _shared[key] = m;
            return m;
        }
    }

    /// <summary>Round shapes get an eight-sided stand-in for when they are small on screen.</summary>
    const int LodSegments = 8;

    static string K(string kind, params float[] p) => kind + "(" + string.Join(",", p.Select(x => x.ToString(System.Globalization.CultureInfo.InvariantCulture))) + ")";

    static readonly Mesh[] _primitives = new Mesh[(int)PrimitiveType.Cone + 1];

    /// <summary>The shared mesh of a built-in shape in its default size, or null for <see cref="PrimitiveType.None"/>.</summary>
    public static Mesh Primitive(PrimitiveType type)
    {
        if ((uint)type >= (uint)_primitives.Length) return null;
        return _primitives[(int)type] ??= MakePrimitive(type);
    }

    static Mesh MakePrimitive(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Capsule => Capsule(),
        PrimitiveType.Cylinder => Cylinder(),
        PrimitiveType.Plane => Plane(),
        PrimitiveType.Quad => Quad(),
        PrimitiveType.Cone => Cone(),
        _ => null,
    };

    /// <summary>A unit cube centred on the origin.</summary>
    public static Mesh Cube() => Shared("Cube", MeshBuilder.Box);

    /// <summary>A sphere of diameter 1 centred on the origin.</summary>
    public static Mesh Sphere(int segments = 20)
    {
        segments = Math.Clamp(segments, 4, 128);
        return Shared(K("Sphere", segments), () => MeshBuilder.Sphere(0.5f, segments), segments > LodSegments ? () => Sphere(LodSegments) : null);
    }

    /// <summary>A capsule along Y: <paramref name="height"/> is the full length including both caps.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 16)
    {
        if (!(radius > 0f)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "Capsule radius must be positive");
        height = MathF.Max(height, 2f * radius);
        segments = Math.Clamp(segments, 4, 64);
        return Shared(K("Capsule", radius, height, segments), () => MeshBuilder.Capsule(radius, height, segments), segments > LodSegments ? () => Capsule(radius, height, LodSegments) : null);
    }

    /// <summary>A cylinder along Y centred on the origin, with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        if (!(radius > 0f) || !(height > 0f)) throw new ArgumentOutOfRangeException(nameof(radius), "Cylinder radius and height must be positive");
        segments = Math.Clamp(segments, 3, 128);
        return Shared(K("Cylinder", radius, height, segments), () => MeshBuilder.Cylinder(radius, height, segments), segments > LodSegments ? () => Cylinder(radius, height, LodSegments) : null);
    }

    /// <summary>A cone along Y centred on the origin: base at -height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        if (!(radius > 0f) || !(height > 0f)) throw new ArgumentOutOfRangeException(nameof(radius), "Cone radius and height must be positive");
        segments = Math.Clamp(segments, 3, 128);
        return Shared(K("Cone", radius, height, segments), () => MeshBuilder.Cone(radius, height, segments), segments > LodSegments ? () => Cone(radius, height, LodSegments) : null);
    }

    /// <summary>A flat square in the XZ plane facing +Y.</summary>
    public static Mesh Plane(float size = 10f, int subdivisions = 10)
    {
        if (!(size > 0f)) throw new ArgumentOutOfRangeException(nameof(size), size, "Plane size must be positive");
        subdivisions = Math.Clamp(subdivisions, 1, 250);
        return Shared(K("Plane", size, subdivisions), () => MeshBuilder.Grid(subdivisions, subdivisions, size / subdivisions, null, null));
    }

    /// <summary>A unit square in the XY plane facing -Z (towards a camera looking along +Z).</summary>
    public static Mesh Quad() => Shared("Quad", MeshBuilder.Quad);

    /// <summary>A ground grid of <paramref name="cellsX"/> × <paramref name="cellsZ"/> cells centred on the origin, facing +Y,
    /// with heights and optional vertex colours from functions of the world x and z. Not shared: each call makes a new mesh.</summary>
    public static Mesh Heightfield(int cellsX, int cellsZ, float cellSize, Func<float, float, float> heightAt, Func<float, float, float, Color> colorAt = null, string name = "Ground")
    {
        if (cellsX < 1 || cellsZ < 1) throw new ArgumentOutOfRangeException(nameof(cellsX), "A heightfield needs at least one cell each way");
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "Cell size must be positive");
        return MeshBuilder.Grid(cellsX, cellsZ, cellSize, heightAt, colorAt).ToMesh(name);
    }
}

/// <summary>Collects vertices and triangles for the built-in shapes.</summary>
internal sealed class MeshBuilder
{
    readonly List<Vector3> _v = new();
    readonly List<Vector3> _n = new();
    readonly List<Vector2> _uv = new();
    List<Color> _c;
    readonly List<int> _i = new();

    int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        _v.Add(p); _n.Add(n); _uv.Add(uv);
        return _v.Count - 1;
    }

    /// <summary>Adds a triangle; its winding is made to face along the vertices' normals whatever order the caller gave.</summary>
    void Tri(int a, int b, int c)
    {
        var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        var want = _n[a] + _n[b] + _n[c];
        if (Vector3.Dot(face, want) > 0f) (b, c) = (c, b);
        _i.Add(a); _i.Add(b); _i.Add(c);
    }

    void QuadFace(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh(name);
        m.SetData(_v.ToArray(), _i.ToArray(), _n.ToArray(), _uv.ToArray(), _c?.ToArray());
        return m;
    }

    public static MeshBuilder Box()
    {
        var b = new MeshBuilder();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int i0 = b.Vertex(c - u * 0.5f - v * 0.5f, n, new(0, 0));
            int i1 = b.Vertex(c + u * 0.5f - v * 0.5f, n, new(1, 0));
            int i2 = b.Vertex(c + u * 0.5f + v * 0.5f, n, new(1, 1));
            int i3 = b.Vertex(c - u * 0.5f + v * 0.5f, n, new(0, 1));
            b.QuadFace(i0, i1, i2, i3);
        }
        return b;
    }

    public static MeshBuilder Quad()
    {
        var b = new MeshBuilder();
        var n = -Vector3.UnitZ;
        int i0 = b.Vertex(new(-0.5f, -0.5f, 0), n, new(0, 1));
        int i1 = b.Vertex(new(0.5f, -0.5f, 0), n, new(1, 1));
        int i2 = b.Vertex(new(0.5f, 0.5f, 0), n, new(1, 0));
        int i3 = b.Vertex(new(-0.5f, 0.5f, 0), n, new(0, 0));
        b.QuadFace(i0, i1, i2, i3);
        return b;
    }

    /// <summary>Rings of latitude from the north pole down, each with <paramref name="segments"/>+1 vertices (the seam is doubled for UVs).</summary>
    public static MeshBuilder Sphere(float r, int segments)
    {
        var b = new MeshBuilder();
        int rings = Math.Max(2, segments / 2);
        b.Rings(rings, segments, ring =>
        {
            float phi = MathF.PI * ring / rings;
            return (new Vector3(0, MathF.Cos(phi) * r, 0), MathF.Sin(phi) * r, new Vector3(0, MathF.Cos(phi), 0), MathF.Sin(phi), 1f - (float)ring / rings);
        });
        return b;
    }

    public static MeshBuilder Capsule(float r, float height, int segments)
    {
        var b = new MeshBuilder();
        int capRings = Math.Max(2, segments / 4);
        float half = height / 2f - r;
        // Rings: north cap (0..capRings), then the south cap (capRings..2*capRings) shifted down; the band between is the cylinder.
        int total = capRings * 2 + 1;
        b.Rings(total, segments, ring =>
        {
            bool north = ring <= capRings;
            int k = north ? ring : ring - 1;
            float phi = MathF.PI * 0.5f * k / capRings;
            float cy = north ? half : -half;
            var n = new Vector3(0, MathF.Cos(phi), 0);
            float radial = MathF.Sin(phi);
            float y = cy + MathF.Cos(phi) * r;
            return (new Vector3(0, y, 0), radial * r, n, radial, (y + height / 2f) / height);
        });
        return b;
    }

    /// <summary>Builds a surface of revolution about Y from rings given top to bottom: centre, radius, normal's Y part and radial part, V.</summary>
    void Rings(int rings, int segments, Func<int, (Vector3 c, float radius, Vector3 ny, float nr, float v)> ring)
    {
        int start = _v.Count;
        for (int i = 0; i <= rings; i++)
        {
            var (c, radius, ny, nr, v) = ring(i);
            for (int s = 0; s <= segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
                var n = ny + dir * nr;
                Vertex(c + dir * radius, n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY, new((float)s / segments, v));
            }
        }
        int row = segments + 1;
        for (int i = 0; i < rings; i++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + i * row + s, b2 = a + 1, c2 = a + row, d = c2 + 1;
                // Skip the zero-area halves at the poles.
                if (_v[a] != _v[b2]) Tri(a, c2, b2);
                if (_v[c2] != _v[d]) Tri(b2, c2, d);
            }
    }

    public static MeshBuilder Cylinder(float r, float h, int segments)
    {
        var b = new MeshBuilder();
        float y0 = -h / 2f, y1 = h / 2f;
        int start = b._v.Count;
        for (int s = 0; s <= segments; s++)
        {
            float th = 2f * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            b.Vertex(new Vector3(0, y1, 0) + dir * r, dir, new((float)s / segments, 1));
            b.Vertex(new Vector3(0, y0, 0) + dir * r, dir, new((float)s / segments, 0));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = start + s * 2;
            b.QuadFace(a, a + 1, a + 3, a + 2);
        }
        b.Cap(y1, r, segments, Vector3.UnitY);
        b.Cap(y0, r, segments, -Vector3.UnitY);
        return b;
    }

    public static MeshBuilder Cone(float r, float h, int segments)
    {
        var b = new MeshBuilder();
        float y0 = -h / 2f, y1 = h / 2f;
        float slope = r / h;
        for (int s = 0; s < segments; s++)
        {
            float th0 = 2f * MathF.PI * s / segments, th1 = 2f * MathF.PI * (s + 1) / segments, thm = (th0 + th1) / 2f;
            Vector3 N(float th) => Vector3.Normalize(new Vector3(MathF.Cos(th), slope, MathF.Sin(th)));
            int a = b.Vertex(new(MathF.Cos(th0) * r, y0, MathF.Sin(th0) * r), N(th0), new((float)s / segments, 0));
            int c = b.Vertex(new(MathF.Cos(th1) * r, y0, MathF.Sin(th1) * r), N(th1), new((float)(s + 1) / segments, 0));
            int tip = b.Vertex(new(0, y1, 0), N(thm), new((s + 0.5f) / segments, 1));
            b.Tri(a, c, tip);
        }
        b.Cap(y0, r, segments, -Vector3.UnitY);
        return b;
    }

    void Cap(float y, float r, int segments, Vector3 n)
    {
        int centre = Vertex(new(0, y, 0), n, new(0.5f, 0.5f));
        int first = _v.Count;
        for (int s = 0; s < segments; s++)
        {
            float th = 2f * MathF.PI * s / segments;
            Vertex(new(MathF.Cos(th) * r, y, MathF.Sin(th) * r), n, new(0.5f + MathF.Cos(th) * 0.5f, 0.5f + MathF.Sin(th) * 0.5f));
        }
        for (int s = 0; s < segments; s++) Tri(centre, first + s, first + (s + 1) % segments);
    }

    public static MeshBuilder Grid(int cx, int cz, float cell, Func<float, float, float> heightAt, Func<float, float, float, Color> colorAt)
    {
        var b = new MeshBuilder();
        float x0 = -cx * cell / 2f, z0 = -cz * cell / 2f;
        float H(float x, float z) => heightAt?.Invoke(x, z) ?? 0f;
        if (colorAt != null) b._c = new List<Color>((cx + 1) * (cz + 1));
        for (int j = 0; j <= cz; j++)
            for (int i = 0; i <= cx; i++)
            {
                float x = x0 + i * cell, z = z0 + j * cell, y = H(x, z);
                var n = Vector3.UnitY;
                if (heightAt != null)
                {
                    float e = cell * 0.5f;
                    n = Vector3.Normalize(new Vector3(H(x - e, z) - H(x + e, z), 2f * e, H(x, z - e) - H(x, z + e)));
                }
                b.Vertex(new(x, y, z), n, new((float)i / cx, (float)j / cz));
                b._c?.Add(colorAt(x, y, z));
            }
        int row = cx + 1;
        for (int j = 0; j < cz; j++)
            for (int i = 0; i < cx; i++)
            {
                int a = j * row + i;
                b.QuadFace(a, a + 1, a + row + 1, a + row);
            }
        return b;
    }
}
