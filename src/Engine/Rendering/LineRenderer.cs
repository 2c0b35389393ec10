/*
 * Holds a polyline's points, widths and colours and turns them into camera-facing strips. Enabling
 * adds the component to RenderRegistry.Lines and disabling removes it. Submit reads the fields
 * afresh on each call, so edits need no rebuild step.
 */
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
            // Growing keeps the existing points and adds new ones at (0,0,0); shrinking drops
            // points from the end.
            if (value != positions.Length) Array.Resize(ref positions, value);
        }
    }

    public void SetPosition(int index, Vector3 p) => positions[index] = p;
    public Vector3 GetPosition(int index) => positions[index];
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        // With an equal count the current array is overwritten in place, so anyone holding it sees
        // the new points.
        if (points.Length != positions.Length) positions = new Vector3[points.Length];
        points.CopyTo(positions);
    }

    internal void Submit(RenderBatch batch, Vector3 cameraPos)
    {
        int n = positions.Length;
        if (n < 2) return;
        var m = useWorldSpace ? Matrix4x4.Identity : transform.localToWorldMatrix;
        // Four points give 3 segments when open and 4 when looped, the last joining point 3 to (3
        // + 1) % 4 = 0.
        int segs = loop ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            var a = Vector3.Transform(positions[i], m);
            var b = Vector3.Transform(positions[(i + 1) % n], m);
            // Sampled mid-segment, as each strip gets one width and colour: 4 segments use 0.125,
            // 0.375, 0.625 and 0.875.
            float t = (i + 0.5f) / segs;
            Strips.Add(batch, a, b, Mathf.LerpUnclamped(startWidth, endWidth, t), Color.Lerp(startColor, endColor, t), cameraPos);
        }
    }
}
