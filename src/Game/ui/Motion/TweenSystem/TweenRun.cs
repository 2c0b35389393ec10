using Brawlfield.Engine;

namespace Brawlfield.Game.ui.Motion.TweenSystem;

/// <summary>What a single tween and a sequence of tweens share: a run's on/off and event settings, autoplay, the delay,
/// and the controls over the tween that is running.</summary>
public abstract class TweenRun : Behaviour
{
    [Authored]
    public bool Active = true;
    [Authored]
    public ActiveTarget ActiveTarget;
    [Authored]
    public bool IsAutoplay;
    [Authored]
    public Autoplay Direction;
    [Authored]
    public Event DelayEvent;
    [Authored(Min = 0)]
    public float DelayTime;
    [Authored]
    public Event EventStart;
    [Authored]
    public Event EventFinish;
    public UIEvent OnStartEvent = new();
    public UIEvent OnFinishEvent = new();
    [NoClone] public bool Animating;

    [NoClone] bool _startingRun;

    /// <summary>The tween of the last run built.</summary>
    protected abstract Tween Running { get; }
    /// <summary>What a run switches on or off.</summary>
    protected virtual GameObject RunObject => gameObject;

    /// <summary>Switched on by its own run's start: that run is already playing.</summary>
    protected bool StartingRun => _startingRun;

    public abstract void PlayForward();
    public abstract void PlayReverse();

    public void Play(bool forward)
    {
        if (forward) PlayForward();
        else PlayReverse();
    }

    protected void PlayAutoplay()
    {
        if (Active && IsAutoplay) Play(Direction == Autoplay.Forward);
    }

    protected override void OnDisable() => Stop();

    /// <summary>Ends the running tween at once, on its end state.</summary>
    public void Stop()
    {
        if (!Active || !Animating) return;
        Animating = false;
        OnStopping();
        Running?.Complete();
    }

    /// <summary>Before the running tween is completed by <see cref="Stop"/>.</summary>
    protected virtual void OnStopping() { }

    public void Pause()
    {
        if (!Active || !Animating) return;
        Animating = false;
        Running?.Pause();
    }

    public void PlayContinue()
    {
        var running = Running;
        if (!Active || running == null || !running.IsActive) return;
        Animating = true;
        running.Play();
    }

    protected float DelayFor(bool forward) => DelayEvent.HasFlag(forward ? Event.Forward : Event.Reverse) ? DelayTime : 0f;

    protected void StartRun(bool forward)
    {
        if (ActiveTarget.HasFlag(forward ? ActiveTarget.ActiveOnStartForward : ActiveTarget.ActiveOnStartReverse))
        {
            _startingRun = true;
            try { RunObject.SetActive(true); }
            finally { _startingRun = false; }
        }
        Animating = true;
        if (EventStart.HasFlag(forward ? Event.Forward : Event.Reverse)) OnStartEvent.Invoke();
    }

    protected void EndRun(bool forward)
    {
        if (EventFinish.HasFlag(forward ? Event.Forward : Event.Reverse)) OnFinishEvent.Invoke();
        Animating = false;
        if (ActiveTarget.HasFlag(forward ? ActiveTarget.DeactiveOnFinishForward : ActiveTarget.DeactiveOnFinishReverse) && this)
            RunObject.SetActive(false);
    }
}
