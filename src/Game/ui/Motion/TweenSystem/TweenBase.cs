using Brawlfield.Engine;

namespace Brawlfield.Game.ui.Motion.TweenSystem;

/// <summary>A tween configured on an object: forward from its from-value to its to-value and back, with loops, a delay,
/// start and finish events and switching its object on or off. Subclasses say what value it drives.
/// Configure it on an inactive object (its target is looked up, and autoplay starts, when the object is shown).</summary>
public abstract class TweenBase : TweenRun
{
    [Authored]
    public TargetType TargetType;
    /// <summary>Start every run from the from-value (forward) or the to-value (reverse) instead of the current value.</summary>
    [Authored]
    public bool ResetWhenPlay;
    /// <summary>The reverse run uses the forward settings.</summary>
    [Authored]
    public bool SameReverse;
    [Authored(Min = 0)]
    public float Duration = 1f;

    [Authored]
    public bool UsingEaseForward = true;
    [Authored]
    public Ease EaseForward = Ease.OutQuad;
    /// <summary>Used instead of <see cref="EaseForward"/> when <see cref="UsingEaseForward"/> is off; straight when null.</summary>
    [Authored]
    public Curve CurveForward;
    [Authored]
    public StyleLoop StyleForward;
    [Authored]
    public LoopType LoopTypeForward;
    [Authored]
    public int LoopCountForward = 1;

    [Authored]
    public bool UsingEaseReverse = true;
    [Authored]
    public Ease EaseReverse = Ease.OutQuad;
    [Authored]
    public Curve CurveReverse;
    [Authored]
    public StyleLoop StyleReverse;
    [Authored]
    public LoopType LoopTypeReverse;
    [Authored]
    public int LoopCountReverse = 1;


    [NoClone] public Tween MainTween;

    [NoClone] bool _noTarget, _cached;

    /// <summary>Builds the forward tween, paused.</summary>
    public abstract Tween TweenForward();
    /// <summary>Builds the reverse tween, paused.</summary>
    public abstract Tween TweenReverse();
    public abstract void ResetToFromValue();
    public abstract void ResetToToValue();
    /// <summary>Finds what the tween drives; calls <see cref="NoTarget"/> when there is nothing.</summary>
    public abstract void CacheOnAddComponent();

    protected override void OnEnable()
    {
        _cached = true;
        CacheOnAddComponent();
        if (_noTarget || StartingRun) return;
        PlayAutoplay();
    }

    /// <summary>Looks the target up again (after the object's parts changed).</summary>
    public void Reset()
    {
        _cached = true;
        CacheOnAddComponent();
        if (!_noTarget) PlayAutoplay();
    }

    protected override Tween Running => MainTween;

    public override void PlayForward()
    {
        if (!Active || !HasTarget()) return;
        TweenForward().Play();
    }

    public override void PlayReverse()
    {
        if (!Active || !HasTarget()) return;
        TweenReverse().Play();
    }

    /// <summary>Whether it has something to drive, looking it up first on an object that was never shown.</summary>
    internal bool HasTarget()
    {
        if (_noTarget || !this) return false;
        if (!_cached)
        {
            _cached = true;
            CacheOnAddComponent();
        }
        return !_noTarget;
    }

    protected void NoTarget()
    {
        _noTarget = true;
        Log.Warning("No target in " + name + ". Auto destroy tween.");
        Destroy(this);
    }

    /// <summary>Gives a freshly made value tween this component's direction settings, delay, loops and run events; leaves it paused.</summary>
    protected Tween Configure(Tween tween, bool forward)
    {
        bool own = forward || SameReverse;
        bool useEase = own ? UsingEaseForward : UsingEaseReverse;
        var curve = own ? CurveForward : CurveReverse;
        var style = own ? StyleForward : StyleReverse;
        var loopType = own ? LoopTypeForward : LoopTypeReverse;
        int count = Math.Max(1, own ? LoopCountForward : LoopCountReverse);

        tween.SetTarget(this).SetLink(gameObject);
        if (useEase) tween.SetEase(own ? EaseForward : EaseReverse);
        else if (curve != null) tween.SetEase(curve);
        else tween.SetEase(Ease.Linear);
        tween.SetDelay(DelayFor(forward));
        tween.OnStart(() => StartRun(forward));
        switch (style)
        {
            case StyleLoop.Once:
                tween.OnComplete(() => EndRun(forward));
                break;
            case StyleLoop.Loop:
                tween.SetLoops(-1, loopType);
                break;
            case StyleLoop.LoopWithCount:
                // Reverse plays the way there and back of each forward loop.
                tween.SetLoops(forward ? count : count * 2, loopType);
                tween.OnComplete(() => EndRun(forward));
                break;
        }
        tween.Pause();
        return MainTween = tween;
    }
}
