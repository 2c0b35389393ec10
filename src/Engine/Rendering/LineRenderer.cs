using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>A polyline of camera-facing strips through <see cref="positions"/> (aim lines, ropes, beams).</summary>
public sealed class LineRenderer : Component, ISlotted
{
    [Authored(Min = -10000, Max = 10000)]
    public Vector3[] positions = [];
    /// <summary>Points are in world space; otherwise in this object's local space.</summary>
    [Authored]
    public bool useWorldSpace = true;
    /// <summary>Join the last point back to the first.</summary>
    [Authored]
    public bool loop;
    [Authored(Min = 0, Max = 1000)]
    public float startWidth = 0.1f, endWidth = 0.1f;
    [Authored]
    public Color startColor = Color.white, endColor = Color.white;

    [NoClone] int _slot;
    int ISlotted.Slot { get => _slot; set => _slot = value; }

    protected internal override void OnEnable() => RenderRegistry.Lines.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Lines.Remove(this);

    public int positionCount
    {
        get => positions.Length;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(positionCount), value, "A line cannot have a negative number of points");
            if (value != positions.Length) Array.Resize(ref positions, value);
        }
    }

    public void SetPosition(int index, Vector3 p) => positions[index] = p;
    public Vector3 GetPosition(int index) => positions[index];
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        if (points.Length != positions.Length) positions = new Vector3[points.Length];
        points.CopyTo(positions);
    }

    internal void Submit(RenderBatch batch, Vector3 cameraPos)
    {
        int n = positions.Length;
        if (n < 2) return;
        var m = useWorldSpace ? Matrix4x4.Identity : transform.localToWorldMatrix;
        int segs = loop ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            var a = Vector3.Transform(positions[i], m);
            var b = Vector3.Transform(positions[(i + 1) % n], m);
            float t = (i + 0.5f) / segs;
            Strips.Add(batch, a, b, Mathf.LerpUnclamped(startWidth, endWidth, t), Color.Lerp(startColor, endColor, t), cameraPos);
        }
    }
}

/// <summary>A fading ribbon behind a moving object (swings, arrows, dashes).</summary>
public sealed class TrailRenderer : Component, ISlotted
{
    /// <summary>Seconds a point of the trail stays.</summary>
    [Authored(Min = 0, Max = 1000)]
    public float time = 0.5f;
    [Authored(Min = 0, Max = 1000)]
    public float startWidth = 0.2f, endWidth;
    [Authored]
    public Color startColor = Color.white, endColor = new(1f, 1f, 1f, 0f);
    /// <summary>The object must move this far before the trail gains a point.</summary>
    [Authored(Min = 0, Max = 1000)]
    public float minVertexDistance = 0.1f;
    /// <summary>Adds points while set; the trail fades out when cleared.</summary>
    [Authored]
    public bool emitting = true;
    [Authored(Min = 2, Max = 100000)]
    public int maxPoints = 256;

    [NoClone] Vector3[] _points;
    [NoClone] float[] _times;
    [NoClone] int _head, _count;
    [NoClone] int _slot;
    int ISlotted.Slot { get => _slot; set => _slot = value; }

    protected internal override void OnEnable() => RenderRegistry.Trails.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Trails.Remove(this);

    public int pointCount => _count;

    public void Clear() { _count = 0; _head = 0; }

    protected internal override void LateUpdate()
    {
        float now = Time.time;
        // Oldest points expire first.
        while (_count > 0 && now - _times[Index(_count - 1)] > time) _count--;
        if (!emitting) return;
        var p = transform.position;
        if (_points == null || _points.Length != Math.Max(2, maxPoints))
        {
            _points = new Vector3[Math.Max(2, maxPoints)];
            _times = new float[_points.Length];
            _count = 0; _head = 0;
        }
        if (_count > 0 && Vector3.DistanceSquared(p, _points[_head]) < minVertexDistance * minVertexDistance) return;
        _head = (_head + 1) % _points.Length;
        _points[_head] = p;
        _times[_head] = now;
        if (_count < _points.Length) _count++;
    }

    /// <summary>The k-th newest point's slot.</summary>
    int Index(int k) => ((_head - k) % _points.Length + _points.Length) % _points.Length;

    internal void Submit(RenderBatch batch, Vector3 cameraPos)
    {
        if (_count == 0 || time <= 0f) return;
        float now = Time.time;
        var prev = emitting ? transform.position : _points[_head];
        float prevAge = 0f;
        for (int k = emitting ? 0 : 1; k < _count; k++)
        {
            int i = Index(k);
            var p = _points[i];
            float age = Mathf.Clamp01((now - _times[i]) / time);
            float t = (prevAge + age) * 0.5f;
            if (Vector3.DistanceSquared(p, prev) > 1e-10f)
                Strips.Add(batch, prev, p, Mathf.LerpUnclamped(startWidth, endWidth, t), Color.Lerp(startColor, endColor, t), cameraPos);
            prev = p;
            prevAge = age;
        }
    }
}

internal static class Strips
{
    /// <summary>A quad from <paramref name="a"/> to <paramref name="b"/>, <paramref name="width"/> wide, turned about its length to face the camera.</summary>
    public static void Add(RenderBatch batch, Vector3 a, Vector3 b, float width, Color color, Vector3 cameraPos)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-6f || width <= 0f) return;
        var x = d / len;
        var mid = (a + b) * 0.5f;
        var toCam = cameraPos - mid;
        var y = Vector3.Cross(toCam, x);
        if (y.LengthSquared() < 1e-10f) y = Vector3.Cross(MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, x);
        y = Vector3.Normalize(y);
        var z = Vector3.Cross(x, y);
        var m = new Matrix4x4(
            x.X * len, x.Y * len, x.Z * len, 0,
            y.X * width, y.Y * width, y.Z * width, 0,
            z.X, z.Y, z.Z, 0,
            mid.X, mid.Y, mid.Z, 1);
        batch.Add(m, color, Color.black);
    }
}
