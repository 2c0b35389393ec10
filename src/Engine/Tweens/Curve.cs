namespace Brawlfield.Engine;

/// <summary>A point of a <see cref="Curve"/>: the value at a time and the slopes leaving and entering it.</summary>
[Authored]
[Serializable]
public struct CurveKey
{
    public float time, value, inTangent, outTangent;

    public CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }
}

/// <summary>A hand-shaped value over time: cubic Hermite segments between keys, flat before the first and after the last.
/// Used as a custom ease (<see cref="TweenSettings.SetEase{T}(T, Curve)"/>) or wherever a designer wants a profile.</summary>
[Authored]
[Serializable]
public sealed class Curve
{
    /// <summary>Kept sorted by time.</summary>
    public List<CurveKey> keys = new();

    public Curve() { }

    public Curve(params CurveKey[] keys)
    {
        this.keys.AddRange(keys);
        this.keys.Sort(static (a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>A straight line between two points.</summary>
    public static Curve Linear(float time0, float value0, float time1, float value1)
    {
        float slope = time1 != time0 ? (value1 - value0) / (time1 - time0) : 0f;
        return new Curve(new CurveKey(time0, value0, slope, slope), new CurveKey(time1, value1, slope, slope));
    }

    /// <summary>Flat at both ends, so it eases in and out.</summary>
    public static Curve EaseInOut(float time0, float value0, float time1, float value1) =>
        new(new CurveKey(time0, value0), new CurveKey(time1, value1));

    public float Evaluate(float time)
    {
        int n = keys.Count;
        if (n == 0) return 0f;
        if (!(time > keys[0].time)) return keys[0].value;
        if (time >= keys[n - 1].time) return keys[n - 1].value;
        int i = 1;
        while (keys[i].time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        float u = (time - a.time) / span, u2 = u * u, u3 = u2 * u;
        return (2f * u3 - 3f * u2 + 1f) * a.value + (u3 - 2f * u2 + u) * span * a.outTangent
             + (-2f * u3 + 3f * u2) * b.value + (u3 - u2) * span * b.inTangent;
    }
}
