/*
 * Animates a single value of type T from a start to an end, with the arithmetic for each supported
 * type kept apart in stateless operation objects that all tweens of that type share. The factories
 * on Tween pick the operations, and the base class then drives the tween through three overrides.
 * Initialize runs once before the delay and settles both ends only for a From tween. CaptureStart
 * runs once when the delay is over, settles the ends for the others and derives the per-loop step.
 * Render then turns loop and local time into an eased value and hands it to the setter, relying on
 * those fields being filled.
 */
using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>Arithmetic a value tween needs on its value type.</summary>
internal abstract class TweenOps<T>
{
    /// <summary>Unclamped, so that Back and Elastic curves overshoot.</summary>
    public abstract T Lerp(T a, T b, float t);
    /// <summary>
    /// Add and Difference must agree: adding Difference(from, to) to from has to give to, or
    /// incremental loops would not join up.
    /// </summary>
    public abstract T Add(T value, T offset);
    /// <summary>The offset that takes <paramref name="from"/> to <paramref name="to"/>.</summary>
    public abstract T Difference(T from, T to);
    public abstract T Times(T offset, int count);
}

internal static class TweenOps
{
    public static readonly TweenOps<float> Float = new FloatOps();
    public static readonly TweenOps<Vector2> Vector2 = new Vector2Ops();
    public static readonly TweenOps<Vector3> Vector3 = new Vector3Ops();
    public static readonly TweenOps<Quaternion> Quaternion = new QuaternionOps();
    public static readonly TweenOps<Color> Color = new ColorOps();

    // a(1-t) + bt rather than a + (b-a)t: exact at both ends.
    sealed class FloatOps : TweenOps<float>
    {
        public override float Lerp(float a, float b, float t) => a * (1f - t) + b * t;
        public override float Add(float v, float o) => v + o;
        public override float Difference(float f, float t) => t - f;
        public override float Times(float o, int n) => o * n;
    }

    sealed class Vector2Ops : TweenOps<Vector2>
    {
        public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a * (1f - t) + b * t;
        public override Vector2 Add(Vector2 v, Vector2 o) => v + o;
        public override Vector2 Difference(Vector2 f, Vector2 t) => t - f;
        public override Vector2 Times(Vector2 o, int n) => o * n;
    }

    sealed class Vector3Ops : TweenOps<Vector3>
    {
        public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a * (1f - t) + b * t;
        public override Vector3 Add(Vector3 v, Vector3 o) => v + o;
        public override Vector3 Difference(Vector3 f, Vector3 t) => t - f;
        public override Vector3 Times(Vector3 o, int n) => o * n;
    }

    sealed class ColorOps : TweenOps<Color>
    {
        public override Color Lerp(Color a, Color b, float t) =>
            new(a.r * (1f - t) + b.r * t, a.g * (1f - t) + b.g * t, a.b * (1f - t) + b.b * t, a.a * (1f - t) + b.a * t);
        public override Color Add(Color v, Color o) => v + o;
        public override Color Difference(Color f, Color t) => new(t.r - f.r, t.g - f.g, t.b - f.b, t.a - f.a);
        public override Color Times(Color o, int n) => o * n;
    }

    sealed class QuaternionOps : TweenOps<Quaternion>
    {
        /// <summary>
        /// In expressions here the bare name Quaternion means the field of TweenOps, hence the full
        /// type names.
        /// </summary>
        public override Quaternion Lerp(Quaternion a, Quaternion b, float t) => System.Numerics.Quaternion.Normalize(System.Numerics.Quaternion.Slerp(a, b, t));
        // Offsets are applied after the value, in its local frame (as a child's rotation under a parent).
        public override Quaternion Add(Quaternion v, Quaternion o) => System.Numerics.Quaternion.Normalize(v * o);
        /// <summary>
        /// The conjugate is the inverse only for a unit quaternion, so from is expected to be
        /// normalized.
        /// </summary>
        public override Quaternion Difference(Quaternion f, Quaternion t) => System.Numerics.Quaternion.Normalize(System.Numerics.Quaternion.Conjugate(f) * t);
        public override Quaternion Times(Quaternion o, int n)
        {
            o = System.Numerics.Quaternion.Normalize(o);
            // q and -q are the same rotation; a non-negative W picks the one of at most 180
            // degrees. With W = -0.5 the angle would be 240 degrees, after the flip it is 120
            // about the opposite axis.
            if (o.W < 0) o = -o;
            // Rounding can leave W just above 1, where Acos gives NaN.
            float angle = 2f * MathF.Acos(Math.Clamp(o.W, -1f, 1f));
            var axis = new System.Numerics.Vector3(o.X, o.Y, o.Z);
            // Almost no rotation leaves no axis to normalize, so repeating it counts as none.
            if (axis.LengthSquared() < 1e-12f) return System.Numerics.Quaternion.Identity;
            return System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.Normalize(axis), angle * n);
        }
    }
}

/// <summary>A tween of one value read and written through delegates.</summary>
internal sealed class ValueTween<T> : Tween
{
    readonly TweenOps<T> _ops;
    readonly Func<T> _getter;
    readonly Action<T> _setter;
    readonly T _endGiven;
    readonly bool _fixedStart;
    readonly T _fixedFrom;
    /// <summary>
    /// Written once and kept through Restart, so a replay uses the same ends.
    /// </summary>
    T _start, _end, _step;

    internal ValueTween(TweenOps<T> ops, Func<T> getter, Action<T> setter, T end, float duration) : base(DefaultEase)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        // The negated comparison also rejects NaN.
        if (!(duration >= 0f) || float.IsInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be 0 or more seconds");
        _ops = ops;
        _getter = getter;
        _setter = setter;
        _endGiven = end;
        _duration = duration;
    }

    /// <summary>
    /// The dummy getter only satisfies the null check; with _fixedStart set, the start is taken
    /// from _fixedFrom instead.
    /// </summary>
    ValueTween(TweenOps<T> ops, T from, T to, float duration, Action<T> onUpdate) : this(ops, static () => default, onUpdate, to, duration)
    {
        _fixedStart = true;
        _fixedFrom = from;
    }

    internal static ValueTween<T> Fixed(TweenOps<T> ops, T from, T to, float duration, Action<T> onUpdate) => new(ops, from, to, duration, onUpdate);

    private protected override void Initialize()
    {
        if (!_isFrom) return;
        // From: the given value is where it starts, the current value where it ends; show the start at once.
        var current = _fixedStart ? _fixedFrom : _getter();
        _end = _fixedStart ? _endGiven : current;
        _start = _fixedStart ? _fixedFrom : _relative ? _ops.Add(current, _endGiven) : _endGiven;
        // A fixed pair simply swaps ends: 0 to 10 plays as 10 to 0.
        if (_fixedStart) (_start, _end) = (_end, _start);
        _setter(_start);
    }

    private protected override void CaptureStart()
    {
        if (!_isFrom)
        {
            _start = _fixedStart ? _fixedFrom : _getter();
            _end = _relative && !_fixedStart ? _ops.Add(_start, _endGiven) : _endGiven;
        }
        // Needs both ends settled, whichever method set them.
        _step = _ops.Difference(_start, _end);
    }

    private protected override void Render(int loop, double local, bool jump)
    {
        // A zero duration shows the end of the loop and avoids dividing by zero.
        double t = _duration > 0 ? local / _duration : 1.0;
        // Time is mirrored before easing, so odd loops retrace the same curve: a quarter into loop
        // 1 shows what loop 0 showed at three quarters.
        if (_loopType == LoopType.Yoyo && (loop & 1) == 1) t = 1.0 - t;
        float k = EaseAt((float)t);
        T a = _start, b = _end;
        if (_loopType == LoopType.Incremental && loop > 0)
        {
            // Each loop starts where the last ended: from 2 to 5 the step is 3, so loop 2 runs
            // from 8 to 11.
            var offset = _ops.Times(_step, loop);
            a = _ops.Add(a, offset);
            b = _ops.Add(b, offset);
        }
        _setter(k == 0f ? a : k == 1f ? b : _ops.Lerp(a, b, k));
    }
}
