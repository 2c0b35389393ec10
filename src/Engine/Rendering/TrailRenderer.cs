/*
 * Keeps a ring buffer of recent, timestamped positions and draws it as a chain of camera-facing
 * quads. LateUpdate drops expired points and records new ones; Submit walks from newest to oldest,
 * passing neighbouring pairs to Strips.Add. Both rely on _head as the newest slot and _count as
 * the live length. While enabled, the trail is listed in RenderRegistry.Trails, where RenderSystem
 * finds it.
 */
using System.Numerics;

namespace Brawlfield.Engine;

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
        // Expiry has already run above, so a trail that stops emitting still shrinks away.
        if (!emitting) return;
        var p = transform.position;
        if (_points == null || _points.Length != Math.Max(2, maxPoints))
        {
            // Changing maxPoints lands here too and drops the current trail.
            _points = new Vector3[Math.Max(2, maxPoints)];
            _times = new float[_points.Length];
            _count = 0; _head = 0;
        }
        if (_count > 0 && Vector3.DistanceSquared(p, _points[_head]) < minVertexDistance * minVertexDistance) return;
        _head = (_head + 1) % _points.Length;
        _points[_head] = p;
        _times[_head] = now;
        // Once the buffer is full, the write above has replaced the oldest point, so the count
        // stays.
        if (_count < _points.Length) _count++;
    }

    /// <summary>The k-th newest point's slot.</summary>
    int Index(int k) => ((_head - k) % _points.Length + _points.Length) % _points.Length;

    internal void Submit(RenderBatch batch, Vector3 cameraPos)
    {
        if (_count == 0 || time <= 0f) return;
        float now = Time.time;
        // While emitting, the ribbon starts at the live position, bridging the gap to the newest
        // stored point; otherwise it starts at that point, so the loop skips k = 0.
        var prev = emitting ? transform.position : _points[_head];
        float prevAge = 0f;
        for (int k = emitting ? 0 : 1; k < _count; k++)
        {
            int i = Index(k);
            var p = _points[i];
            float age = Mathf.Clamp01((now - _times[i]) / time);
            // One quad has one width and colour, taken at its middle age: ends at 0.2 and 0.4 give
            // t = 0.3, so width 0.14 by default.
            float t = (prevAge + age) * 0.5f;
            if (Vector3.DistanceSquared(p, prev) > 1e-10f)
                Strips.Add(batch, prev, p, Mathf.LerpUnclamped(startWidth, endWidth, t), Color.Lerp(startColor, endColor, t), cameraPos);
            prev = p;
            prevAge = age;
        }
    }
}
