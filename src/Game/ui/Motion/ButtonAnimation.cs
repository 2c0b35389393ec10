using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;

namespace Brawlfield.Game.ui.Motion;

/// <summary>Press feedback of a button: it swells while the finger goes down, sinks while held, and springs back on release.
/// It runs on real time so that the buttons of a paused game still answer.</summary>
public sealed class ButtonAnimation : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    internal const float PressScale = 1.1f, PressTime = 0.15f, HeldTime = 0.2f;
    internal static readonly Vector3 HeldScale = new(0.85f, 0.85f, 0f);

    /// <summary>What is scaled; this object when not set.</summary>
    [Authored]
    public Transform MainTarget;
    [NoClone] public Tween mainTween;
    [NoClone] public bool pressed, usingHeldTween;
    public Vector3 baseScale = Vector3.One;

    protected override void Awake()
    {
        if (!MainTarget) MainTarget = transform;
        baseScale = MainTarget.localScale;
    }

    public void OnPointerDown(PointerEventData e)
    {
        PressTween();
        AudioManager.PlaySfx(0);
        pressed = true;
    }

    void PressTween()
    {
        mainTween?.Kill();
        mainTween = MainTarget.TweenScale(baseScale * PressScale, PressTime).SetEase(Ease.Linear).SetUpdate(true)
            .OnComplete(() => usingHeldTween = true);
    }

    protected override void FixedUpdate()
    {
        if (!pressed || !usingHeldTween) return;
        usingHeldTween = false;
        mainTween?.Kill();
        mainTween = MainTarget.TweenScale(HeldScale, HeldTime).SetUpdate(true);
    }

    public void OnPointerUp(PointerEventData e)
    {
        mainTween?.Kill();
        mainTween = MainTarget.TweenScale(baseScale, PressTime).SetEase(Ease.Linear).SetUpdate(true);
        pressed = false;
        // A press that grew fully but was let go before the next step must not start the next press sunk.
        usingHeldTween = false;
    }

    protected override void OnDisable() => pressed = false;
}
