using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>A shake about the value read at the start: a chain of swings, placed once when it starts, that the value
/// moves through in straight lines and that ends back on the start value.</summary>
internal sealed class ShakeTween : Tween
{
    // Its own stream, so interface shakes never disturb the seeded game randomness. Reset with each host.
    // Per host, so that a host's shakes repeat whatever other hosts do.
    sealed class Seeds { internal int next; }
    internal static int NextSeed { get => HostState.Current.Get<Seeds>().next; set => HostState.Current.Get<Seeds>().next = value; }

    readonly Func<Vector3> _getter;
    readonly Action<Vector3> _setter;
    readonly Vector3 _strength;
    readonly int _vibrato;
    readonly float _randomness;
    readonly bool _fadeOut;
    readonly int _seed;
    Vector3 _start;
    Vector3[] _points;

    internal ShakeTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
        : base(Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        if (!(duration >= 0f) || float.IsInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A shake's duration must be 0 or more seconds");
        if (vibrato < 1) throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "A shake needs at least 1 swing per second");
        _getter = getter;
        _setter = setter;
        _duration = duration;
        _strength = strength;
        _vibrato = vibrato;
        _randomness = Math.Clamp(randomness, 0f, 180f);
        _fadeOut = fadeOut;
        _seed = NextSeed++;
    }

    private protected override void CaptureStart()
    {
        _start = _getter();
        int swings = Math.Max(1, (int)MathF.Round(_vibrato * (float)_duration));
        _points = new Vector3[swings + 1];
        var rng = new Random(_seed);
        var dir = RandomUnit(rng);
        for (int i = 1; i < swings; i++)
        {
            // Swing back across the rest point, turned by a random angle about a random axis across the swing.
            dir = Turn(-dir, RandomUnit(rng), (float)rng.NextDouble() * _randomness * (MathF.PI / 180f));
            float amplitude = _fadeOut ? 1f - (i - 1) / (float)swings : 1f;
            _points[i] = dir * _strength * amplitude;
        }
        // _points[0] and _points[swings] stay zero: it starts and ends at rest.
    }

    static Vector3 RandomUnit(Random rng)
    {
        while (true)
        {
            var v = new Vector3((float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f);
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
    }

    static Vector3 Turn(Vector3 dir, Vector3 around, float angle)
    {
        var axis = Vector3.Cross(dir, around);
        if (axis.LengthSquared() < 1e-8f || angle == 0f) return dir;
        return Vector3.Normalize(Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle)));
    }

    private protected override void Render(int loop, double local, bool jump)
    {
        double t = _duration > 0 ? local / _duration : 1.0;
        if (_loopType == LoopType.Yoyo && (loop & 1) == 1) t = 1.0 - t;
        float k = Math.Clamp(EaseAt((float)t), 0f, 1f) * (_points.Length - 1);
        int i = Math.Min((int)k, _points.Length - 2);
        var offset = Vector3.Lerp(_points[i], _points[i + 1], k - i);
        _setter(_start + offset);
    }
}
