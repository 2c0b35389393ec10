using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>Tweens of a transform's pose. Each is targeted at the transform (<see cref="Tween.Kill(object, bool)"/>)
/// and linked to its object, so it dies with the object.</summary>
public static class TransformTweens
{
    public static Tween TweenPosition(this Transform t, Vector3 end, float duration) =>
        Bind(Tween.To(() => t.position, v => t.position = v, end, duration), t);

    public static Tween TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        Bind(Tween.To(() => t.localPosition, v => t.localPosition = v, end, duration), t);

    public static Tween TweenRotation(this Transform t, Quaternion end, float duration) =>
        Bind(Tween.To(() => t.rotation, v => t.rotation = v, end, duration), t);

    /// <summary>To Euler angles in degrees (z, then x, then y), along the shortest arc.</summary>
    public static Tween TweenRotation(this Transform t, Vector3 endEuler, float duration) => t.TweenRotation(MathX.Euler(endEuler), duration);

    public static Tween TweenLocalRotation(this Transform t, Quaternion end, float duration) =>
        Bind(Tween.To(() => t.localRotation, v => t.localRotation = v, end, duration), t);

    public static Tween TweenLocalRotation(this Transform t, Vector3 endEuler, float duration) => t.TweenLocalRotation(MathX.Euler(endEuler), duration);

    /// <summary>Tweens the local scale.</summary>
    public static Tween TweenScale(this Transform t, Vector3 end, float duration) =>
        Bind(Tween.To(() => t.localScale, v => t.localScale = v, end, duration), t);

    public static Tween TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);

    /// <summary>Shakes the local scale about its value at the start (see <see cref="Tween.Shake"/>).</summary>
    public static Tween ShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Bind(Tween.Shake(() => t.localScale, v => t.localScale = v, duration, strength, vibrato, randomness, fadeOut), t);

    /// <summary>Shakes the local position about its value at the start.</summary>
    public static Tween ShakeLocalPosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Bind(Tween.Shake(() => t.localPosition, v => t.localPosition = v, duration, strength, vibrato, randomness, fadeOut), t);

    static Tween Bind(Tween tween, Transform t) => tween.SetTarget(t).SetLink(t.gameObject);
}
