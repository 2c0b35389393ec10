using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game.maps;

/// <summary>Copies of one prop template around a map: at listed spots, along a row, around a ring about the centre, or
/// scattered over a band outside the field. Scattered copies never land on the field or in the water, and the same
/// seed always gives the same spots.</summary>
[Authored]
[Serializable]
public sealed class PropSet
{
    public GameObject prop;
    /// <summary>Spots as (x, z, heading in degrees, scale).</summary>
    [Authored(Min = -10000, Max = 10000)]
    public Vector4[] at = [];
    /// <summary>A row of <see cref="rowCount"/> copies from (x, z) to (x, z), evenly spaced and turned along it.</summary>
    [Authored(Min = -10000, Max = 10000)]
    public Vector4 row;
    [Authored(Min = 0, Max = 1000)]
    public int rowCount;
    /// <summary>A ring of <see cref="ringCount"/> copies at <see cref="ringRadius"/> from the centre, facing it, the first
    /// at <see cref="ringStart"/> degrees.</summary>
    public float ringRadius;
    [Authored(Min = 0, Max = 1000)]
    public int ringCount;
    public float ringStart;
    /// <summary>How many copies are scattered, between <see cref="band"/>.x and .y metres outside the field.</summary>
    [Authored(Min = 0, Max = 1000)]
    public int scatter;
    public Vector2 band = new(8f, 40f);
    public Vector2 scaleRange = new(0.8f, 1.25f);
    public int seed = 1;
    /// <summary>Height above (negative: into) the ground.</summary>
    public float lift;

    internal void Spawn(GroundField ground, Transform parent)
    {
        if (prop == null)
        {
            Log.Warning($"A prop set of '{ground.name}' names no prop template and is skipped");
            return;
        }
        foreach (var a in at) Place(parent, a.X, a.Y, a.Z, a.W == 0f ? 1f : a.W);
        if (rowCount > 0)
        {
            var from = new Vector2(row.X, row.Y);
            var to = new Vector2(row.Z, row.W);
            var d = to - from;
            float heading = MathF.Atan2(d.X, d.Y) * Mathf.Rad2Deg;
            for (int i = 0; i < rowCount; i++)
            {
                var p = rowCount == 1 ? (from + to) / 2f : Vector2.Lerp(from, to, i / (float)(rowCount - 1));
                Place(parent, p.X, p.Y, heading, 1f);
            }
        }
        for (int i = 0; i < ringCount; i++)
        {
            float angle = (ringStart + 360f * i / ringCount) * Mathf.Deg2Rad;
            float x = MathF.Sin(angle) * ringRadius, z = MathF.Cos(angle) * ringRadius;
            // Local +z toward the centre.
            Place(parent, x, z, angle * Mathf.Rad2Deg + 180f, 1f);
        }
        int placed = 0;
        for (int tries = 0; placed < scatter && tries < scatter * 40; tries++)
        {
            float x = (Rnd(tries, 0) - 0.5f) * ground.size.X, z = (Rnd(tries, 1) - 0.5f) * ground.size.Y;
            float outside = ground.OutsideBy(x, z);
            if (outside < band.X || outside > band.Y || !ground.OnLand(x, z, 2f)) continue;
            Place(parent, x, z, Rnd(tries, 2) * 360f, Mathf.Lerp(scaleRange.X, scaleRange.Y, Rnd(tries, 3)));
            placed++;
        }
    }

    float Rnd(int i, int k) => GroundField.Hash(i * 4 + k + seed * 7919, seed * 31 + k);

    void Place(Transform parent, float x, float z, float heading, float scale)
    {
        var copy = EngineObject.Instantiate(prop, parent);
        var t = copy.transform;
        t.localPosition = new Vector3(x, lift, z);
        t.localRotation = MathX.Euler(0f, heading, 0f) * prop.transform.localRotation;
        t.localScale = prop.transform.localScale * scale;
    }
}
