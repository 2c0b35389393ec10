/*
 * Pointer-down starts a swell whose completion raises a flag; the next fixed step turns that flag
 * into an endless wobble, and pointer-up replaces whichever tween is running with a return to the
 * resting scale.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game.ui.Motion;

/// <summary>Quiet press feedback for selectable items: it swells on press and wobbles while held, without a sound.</summary>
public sealed class SelectableEffect : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    internal const float ShakeTime = 1.5f;
    internal static readonly Vector3 ShakeStrength = new(0.15f, 0.05f, 0f);

    /// <summary>What is scaled; this object when not set.</summary>
    [Authored]
    public Transform MainTarget;
    [NoClone] public Tween _mainTween;
    [NoClone] public bool _pressed, _usingHeldTween;
    public Vector3 _baseScale = Vector3.One;

    protected override void Awake()
    {
        if (!MainTarget) MainTarget = transform;
        // Both tweens aim at multiples of this one reading, so quick repeated presses don't
        // compound: a base of 2 swells to 2.2 each time.
        _baseScale = MainTarget.localScale;
    }

    public void OnPointerDown(PointerEventData e)
    {
        _mainTween?.Kill();
        _mainTween = MainTarget.TweenScale(_baseScale * ButtonAnimation.PressScale, ButtonAnimation.PressTime).SetEase(Ease.Linear).SetUpdate(true)
            .OnComplete(() => _usingHeldTween = true);
        _pressed = true;
    }

    protected override void FixedUpdate()
    {
        if (!_pressed || !_usingHeldTween) return;
        // Lowered at once so the wobble starts once per press; left raised, each fixed step would
        // kill and restart it.
        _usingHeldTween = false;
        _mainTween?.Kill();
        _mainTween = MainTarget.ShakeScale(ShakeTime, ShakeStrength, vibrato: 10, randomness: 90f, fadeOut: true).SetLoops(-1).SetUpdate(true);
    }

    public void OnPointerUp(PointerEventData e)
    {
        // The wobble loops without end, so it must be killed before the scale can settle.
        _mainTween?.Kill();
        _mainTween = MainTarget.TweenScale(_baseScale, ButtonAnimation.PressTime).SetEase(Ease.Linear).SetUpdate(true);
        _pressed = false;
        // Covers a release between the swell's end and the next fixed step; otherwise the next
        // press would wobble before swelling.
        _usingHeldTween = false;
    }

    protected override void OnDisable() => _pressed = false;
}
