/*
 * Provides the scalar, angle, vector and rotation arithmetic of the engine on top of MathF and
 * System.Numerics. Mathf holds the float helpers, whose angle functions build on Repeat and
 * DeltaAngle; MathX adds members to the vector and quaternion types and converts between
 * rotations, Euler angles and directions. Public angles are in degrees and become radians only at
 * the trigonometric calls. Nothing is remembered between calls, so SmoothDamp hands its velocity
 * back to the caller by reference.
 */
using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>Float helpers in the engine's conventions (degrees, halves round to even).</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Infinity = float.PositiveInfinity;
    public const float NegativeInfinity = float.NegativeInfinity;
    /// <summary>
    /// The smallest positive float, far too small to serve as a rounding tolerance; Approximately
    /// has its own.
    /// </summary>
    public const float Epsilon = float.Epsilon;

    public static float Abs(float v) => MathF.Abs(v);
    public static int Abs(int v) => Math.Abs(v);
    public static float Min(float a, float b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static int Min(int a, int b) => a < b ? a : b;
    public static int Max(int a, int b) => a > b ? a : b;
    public static float Sqrt(float v) => MathF.Sqrt(v);
    public static float Pow(float a, float b) => MathF.Pow(a, b);
    public static float Sin(float r) => MathF.Sin(r);
    public static float Cos(float r) => MathF.Cos(r);
    public static float Tan(float r) => MathF.Tan(r);
    public static float Asin(float v) => MathF.Asin(v);
    public static float Acos(float v) => MathF.Acos(v);
    public static float Atan(float v) => MathF.Atan(v);
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);
    public static float Exp(float v) => MathF.Exp(v);
    public static float Log(float v) => MathF.Log(v);
    public static float Floor(float v) => MathF.Floor(v);
    public static float Ceil(float v) => MathF.Ceiling(v);
    /// <summary>
    /// Flooring before the cast sends negatives down: -1.5 gives -2, where the cast alone would
    /// give -1.
    /// </summary>
    public static int FloorToInt(float v) => (int)MathF.Floor(v);
    public static int CeilToInt(float v) => (int)MathF.Ceiling(v);
    /// <summary>Nearest integer, halves to the even neighbour.</summary>
    public static float Round(float v) => MathF.Round(v, MidpointRounding.ToEven);
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
    /// <summary>1 for zero and positive values, -1 for negative ones.</summary>
    public static float Sign(float v) => v >= 0f ? 1f : -1f;

    /// <summary>
    /// Reversed limits do not throw as Math.Clamp does, and NaN passes through because both
    /// comparisons fail.
    /// </summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Also works with a above b: from 10 to 0, the value 2.5 gives 0.75. Equal ends return 0
    /// instead of dividing by zero.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a != b ? Clamp01((v - a) / (b - a)) : 0f;
    /// <summary>
    /// The tolerance grows with the larger operand, about 0.001 near 1000, and never drops below
    /// 1e-6, so values close to zero can still match.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + Sign(target - current) * maxDelta;

    /// <summary>
    /// Floor makes negative input wrap upward: -90 over 360 gives 270. The clamp absorbs rounding
    /// error, so the result can equal length itself.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>
    /// Folds a cycle of twice the length: with length 3, t = 4 gives 3 - |4 - 3| = 2.
    /// </summary>
    public static float PingPong(float t, float length) { t = Repeat(t, length * 2f); return length - MathF.Abs(t - length); }

    /// <summary>Shortest signed difference between two angles in degrees, in [-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        // From 10 to 350 this is 340, which becomes -20 below; exactly 180 stays positive.
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>
    /// The result is not wrapped: halfway from 350 to 10 is 360.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta) return target;
        // Aims at the turn of target nearest to current, so 350 heading for 10 by 5 gives 355
        // rather than going down through 180.
        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>Wraps an angle into [0, 360).</summary>
    public static float WrapAngle(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0f) a += 360f;
        // Adding 360 to a tiny negative remainder can round to exactly 360, which must become 0 to
        // keep the range half-open.
        return a >= 360f ? 0f : a;
    }

    /// <summary>Critically damped spring toward a target (game-programming gems form).</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        // Keeps omega finite. The caller must pass the same velocity variable on each step, since
        // it carries the motion forward.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        // Limiting the gap the spring sees is what enforces maxSpeed; the target is then moved to
        // match the shortened gap.
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // The two comparisons agree when the step has reached or passed the real target, so the
        // output is held there instead of overshooting.
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / deltaTime;
        }
        return output;
    }

    public static float SmoothStep(float from, float to, float t)
    {
        // The curve is flat at both ends: t = 0.25 becomes 0.15625.
        t = Clamp01(t);
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }
}

/// <summary>Vector and rotation helpers on System.Numerics types, in the engine's conventions:
/// y up, local +Z forward, Euler angles in degrees applied about z, then x, then y.</summary>
public static class MathX
{
    public static readonly Vector3 Up = Vector3.UnitY, Down = -Vector3.UnitY, Forward = Vector3.UnitZ, Back = -Vector3.UnitZ, Right = Vector3.UnitX, Left = -Vector3.UnitX;

    extension(Vector3 v)
    {
        public float magnitude => v.Length();
        public float sqrMagnitude => v.LengthSquared();
        /// <summary>Unit vector, or zero for a (near) zero vector.</summary>
        public Vector3 normalized { get { float l = v.Length(); return l > 1e-5f ? v / l : Vector3.Zero; } }
        public Vector3 WithY(float y) => new(v.X, y, v.Z);
        public Vector3 Flat() => new(v.X, 0f, v.Z);
    }

    extension(Vector2 v)
    {
        public float magnitude => v.Length();
        public Vector2 normalized { get { float l = v.Length(); return l > 1e-5f ? v / l : Vector2.Zero; } }
    }

    extension(Quaternion q)
    {
        /// <summary>Euler angles in degrees, each in [0, 360).</summary>
        public Vector3 eulerAngles => ToEuler(q);
        public Quaternion inverse => Quaternion.Inverse(q);
    }

    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>A turn about z, then about x, then about y (degrees).</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Mathf.Deg2Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Mathf.Deg2Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Mathf.Deg2Rad);

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    public static Vector3 ToEuler(Quaternion q)
    {
        // The matrix terms below hold only for a unit quaternion.
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float r12 = 2f * (y * z - x * w);
        float r02 = 2f * (x * z + y * w);
        float r22 = 1f - 2f * (x * x + y * y);
        float r10 = 2f * (x * y + z * w);
        float r11 = 1f - 2f * (x * x + z * z);
        float ex, ey, ez;
        // Here r12 is -sin(x), and the other terms share a factor cos(x) that cancels inside
        // Atan2. Near 90 degrees that factor vanishes and the quotients mean nothing. As x comes
        // from Asin, Euler(100, 0, 0) reads back as (80, 180, 180), the same rotation.
        if (MathF.Abs(r12) < 0.999999f)
        {
            ex = MathF.Asin(-r12);
            ey = MathF.Atan2(r02, r22);
            ez = MathF.Atan2(r10, r11);
        }
        else
        {
            // Gimbal lock: fold the z turn into y.
            float r00 = 1f - 2f * (y * y + z * z);
            float r20 = 2f * (x * z - y * w);
            ex = r12 < 0 ? MathF.PI / 2f : -MathF.PI / 2f;
            // With x at 90 only y - z can be recovered, so Euler(90, 30, 10) reads back as (90,
            // 20, 0); at -90 it is y + z.
            ey = MathF.Atan2(-r20, r00);
            ez = 0f;
        }
        return new Vector3(Mathf.WrapAngle(ex * Mathf.Rad2Deg), Mathf.WrapAngle(ey * Mathf.Rad2Deg), Mathf.WrapAngle(ez * Mathf.Rad2Deg));
    }

    /// <summary>
    /// The axis must not be zero: Vector3.Normalize would yield NaN, unlike the normalized
    /// property.
    /// </summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);

    /// <summary>Rotation that turns local +Z onto <paramref name="forward"/> with local +Y as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3? up = null)
    {
        var u = up ?? Vector3.UnitY;
        var f = forward.normalized;
        if (f == Vector3.Zero) return Quaternion.Identity;
        var r = Vector3.Cross(u, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // forward parallel to up: pick any perpendicular right axis
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            // The second cross product turns the helper vector into the right axis; looking
            // straight up or down gives +X.
            r = Vector3.Cross(f, r);
        }
        r = Vector3.Normalize(r);
        var upOrtho = Vector3.Cross(f, r);
        // System.Numerics multiplies row vectors, so the rows are the images of local X, Y and Z.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            upOrtho.X, upOrtho.Y, upOrtho.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = from.normalized; var b = to.normalized;
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        // Opposite vectors leave both the cross product and 1 + d near zero, so a half turn about
        // any axis perpendicular to a is used. The second cross product covers a lying along X.
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        // Normalizing (a × b, 1 + a·b) yields the half-angle form without trigonometry: at 90
        // degrees w becomes 0.707, the cosine of 45. A zero input vector ends up as identity.
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // A quaternion and its negation are the same rotation, hence Abs; Min keeps rounding from
        // pushing Acos out of its domain.
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return d > 0.9999999f ? 0f : 2f * MathF.Acos(d) * Mathf.Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // Angle returns exactly 0 for near-equal rotations, which keeps the division below from
        // seeing zero. For 90 degrees apart and a limit of 30, Slerp goes one third of the way.
        if (angle == 0f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>Angle in degrees between two vectors, in [0, 180].</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / denom, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>Angle from a to b about <paramref name="axis"/>, positive by the right-hand rule.</summary>
    public static float SignedAngle(Vector3 a, Vector3 b, Vector3 axis)
    {
        float angle = Angle(a, b);
        // The axis decides only the sign; the size is the full angle between a and b, not one
        // projected around the axis. Forward to Right about Up is +90.
        return Vector3.Dot(axis, Vector3.Cross(a, b)) < 0f ? -angle : angle;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len == 0f ? target : current + d / len * maxDelta;
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float sq = normal.LengthSquared();
        // Dividing by the squared length lets normal have any length. A near-zero normal leaves v
        // whole while Project returns zero, so the two results still add up to v.
        return sq < 1e-12f ? v : v - normal * (Vector3.Dot(v, normal) / sq);
    }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        return sq < 1e-12f ? Vector3.Zero : onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float sq = v.LengthSquared();
        // Comparing squares avoids the root for vectors already short enough. The limit should not
        // be negative, as squaring hides its sign and the scaling would reverse v.
        return sq > max * max ? v / MathF.Sqrt(sq) * max : v;
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;
}
