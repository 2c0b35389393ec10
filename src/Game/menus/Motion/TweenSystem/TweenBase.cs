using Brawlfield.Engine;

namespace Brawlfield.Game.TweenSystem;

/// <summary>A tween configured on an object: forward from its from-value to its to-value and back, with loops, a delay,
/// start and finish events and switching its object on or off. Subclasses say what value it drives.
/// Configure it on an inactive object (its target is looked up, and autoplay starts, when the object is shown).</summary>
public abstract class TweenBase : Behaviour
{
    public bool Active = true;
    public TargetType TargetType;
    /// <summary>Start every run from the from-value (forward) or the to-value (reverse) instead of the current value.</summary>
    public bool ResetWhenPlay;
    public ActiveTarget ActiveTarget;
    public bool IsAutoplay;
    public Autoplay Direction;
    public Event DelayEvent;
    public float DelayTime;
    /// <summary>The reverse run uses the forward settings.</summary>
    public bool SameReverse;
    public float Duration = 1f;

    public bool UsingEaseForward = true;
    public Ease EaseForward = Ease.OutQuad;
    /// <summary>Used instead of <see cref="EaseForward"/> when <see cref="UsingEaseForward"/> is off; straight when null.</summary>
    public Curve CurveForward;
    public StyleLoop StyleForward;
    public LoopType LoopTypeForward;
    public int LoopCountForward = 1;

    public bool UsingEaseReverse = true;
    public Ease EaseReverse = Ease.OutQuad;
    public Curve CurveReverse;
    public StyleLoop StyleReverse;
    public LoopType LoopTypeReverse;
    public int LoopCountReverse = 1;

    public Event EventStart;
    public Event EventFinish;
    public UIEvent OnStartEvent = new();
    public UIEvent OnFinishEvent = new();

    [NoClone] public bool Animating;
    [NoClone] public Tween MainTween;

    [NoClone] bool _noTarget, _startingRun, _cached;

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
        // Switched on by its own run's start: that run is already playing.
        if (_noTarget || _startingRun) return;
        if (Active && IsAutoplay) Play(Direction == Autoplay.Forward);
    }

    protected override void OnDisable() => Stop();

    /// <summary>Looks the target up again (after the object's parts changed).</summary>
    public void Reset()
    {
        _cached = true;
        CacheOnAddComponent();
        if (!_noTarget && Active && IsAutoplay) Play(Direction == Autoplay.Forward);
    }

    public void PlayForward()
    {
        if (!Active || !HasTarget()) return;
        TweenForward().Play();
    }

    public void PlayReverse()
    {
        if (!Active || !HasTarget()) return;
        TweenReverse().Play();
    }

    public void Play(bool forward)
    {
        if (forward) PlayForward();
        else PlayReverse();
    }

    /// <summary>Ends the running tween at once, on its end state.</summary>
    public void Stop()
    {
        if (!Active || !Animating) return;
        Animating = false;
        MainTween?.Complete();
    }

    public void Pause()
    {
        if (!Active || !Animating) return;
        Animating = false;
        MainTween?.Pause();
    }

    public void PlayContinue()
    {
        if (!Active || MainTween == null || !MainTween.IsActive) return;
        Animating = true;
        MainTween.Play();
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
        tween.SetDelay(DelayEvent.HasFlag(forward ? Event.Forward : Event.Reverse) ? DelayTime : 0f);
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

    void StartRun(bool forward)
    {
        if (ActiveTarget.HasFlag(forward ? ActiveTarget.ActiveOnStartForward : ActiveTarget.ActiveOnStartReverse))
        {
            _startingRun = true;
            try { gameObject.SetActive(true); }
            finally { _startingRun = false; }
        }
        Animating = true;
        if (EventStart.HasFlag(forward ? Event.Forward : Event.Reverse)) OnStartEvent.Invoke();
    }

    void EndRun(bool forward)
    {
        if (EventFinish.HasFlag(forward ? Event.Forward : Event.Reverse)) OnFinishEvent.Invoke();
        Animating = false;
        if (ActiveTarget.HasFlag(forward ? ActiveTarget.DeactiveOnFinishForward : ActiveTarget.DeactiveOnFinishReverse) && this)
            gameObject.SetActive(false);
    }
}
