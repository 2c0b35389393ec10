/*
 * Plays the groups in AllTweens one after another as a single Sequence, built anew for each run.
 * Build settles and drops the last run, appends the groups in playing order and returns the new
 * sequence paused, for PlayForward or PlayReverse to start. StartRun and EndRun are hooked to it
 * and keep Animating, which Stop and Pause check before they act.
 */
using Brawlfield.Engine;

namespace Brawlfield.Game.TweenSystem;

/// <summary>Groups of tweens played one group after another, with the same start, finish, delay and on/off settings as a
/// single tween; <see cref="Target"/> is what it switches on or off.</summary>
public sealed class TweenSequence : Behaviour
{
    public bool Active = true;
    /// <summary>The object switched on or off; this one when not set.</summary>
    public GameObject Target;
    public ActiveTarget ActiveTarget;
    public bool IsAutoplay;
    public Autoplay Direction;
    public Event DelayEvent;
    public float DelayTime;
    public List<TweenJoinSequence> AllTweens = new();
    public Event EventStart;
    public Event EventFinish;
    public UIEvent OnStartEvent = new();
    public UIEvent OnFinishEvent = new();
    /// <summary>
    /// The single tweens of the latest run, collected by Build so that EndTweens can finish them
    /// one by one.
    /// </summary>
    [NoClone] public List<Tween> AllTweenerInSequence = new();
    [NoClone] public bool Animating;
    [NoClone] public Sequence MainSequence;

    [NoClone] bool _startingRun;

    protected override void Awake()
    {
        if (!Target) Target = gameObject;
    }

    protected override void OnEnable()
    {
        // StartRun may be what switched this object on; autoplay would then build a second run and
        // kill the one just starting.
        if (_startingRun) return;
        if (Active && IsAutoplay) Play(Direction == Autoplay.Forward);
    }

    protected override void OnDisable() => Stop();

    public void PlayForward()
    {
        if (!Active) return;
        TweenForward().Play();
    }

    public void PlayReverse()
    {
        if (!Active) return;
        TweenReverse().Play();
    }

    public void Play(bool forward)
    {
        if (forward) PlayForward();
        else PlayReverse();
    }

    /// <summary>Ends every tween of the run at once, on its end state.</summary>
    public void Stop()
    {
        if (!Active || !Animating) return;
        Animating = false;
        EndTweens();
        MainSequence?.Complete();
    }

    public void Pause()
    {
        if (!Active || !Animating) return;
        Animating = false;
        MainSequence?.Pause();
    }

    public void PlayContinue()
    {
        // Resumes the sequence that Pause held and builds nothing, so it has no effect once that
        // sequence is no longer active.
        if (!Active || MainSequence == null || !MainSequence.IsActive) return;
        Animating = true;
        MainSequence.Play();
    }

    public Sequence TweenForward() => Build(forward: true);
    public Sequence TweenReverse() => Build(forward: false);

    public void ResetToFromValue()
    {
        // HasTarget also looks up the target of a tween whose object was never shown, and leaves
        // out those with nothing to drive.
        foreach (var group in AllTweens)
        foreach (var tb in group.TweenBases)
            if (tb && tb.HasTarget()) tb.ResetToFromValue();
    }

    public void ResetToToValue()
    {
        foreach (var group in AllTweens)
        foreach (var tb in group.TweenBases)
            if (tb && tb.HasTarget()) tb.ResetToToValue();
    }

    Sequence Build(bool forward)
    {
        EndTweens();
        MainSequence?.Kill();
        var seq = Tween.Sequence();
        for (int k = 0; k < AllTweens.Count; k++)
        {
            // Reverse takes the groups from the back: of three, k = 0 picks index 2 and k = 2
            // picks index 0.
            var group = AllTweens[forward ? k : AllTweens.Count - 1 - k];
            seq.Append(forward ? group.TweenForward() : group.TweenReverse());
            AllTweenerInSequence.AddRange(group.AllTweenerInSequence);
        }
        seq.SetTarget(this).SetLink(gameObject);
        seq.SetDelay(DelayEvent.HasFlag(forward ? Event.Forward : Event.Reverse) ? DelayTime : 0f);
        seq.OnStart(() => StartRun(forward));
        seq.OnComplete(() => EndRun(forward));
        seq.Pause();
        return MainSequence = seq;
    }

    // Jumps the tweens of the last run to their ends so that a new run starts from settled values.
    void EndTweens()
    {
        foreach (var t in AllTweenerInSequence)
            if (t.IsActive) t.Complete();
        AllTweenerInSequence.Clear();
    }

    /// <summary>
    /// Covers calls made before Awake has filled in Target, and a Target destroyed since.
    /// </summary>
    GameObject TargetObject => Target ? Target : gameObject;

    void StartRun(bool forward)
    {
        if (ActiveTarget.HasFlag(forward ? ActiveTarget.ActiveOnStartForward : ActiveTarget.ActiveOnStartReverse))
        {
            _startingRun = true;
            // The finally clears the flag even if switching on throws; left set, it would block
            // autoplay on later showings.
            try { TargetObject.SetActive(true); }
            finally { _startingRun = false; }
        }
        Animating = true;
        if (EventStart.HasFlag(forward ? Event.Forward : Event.Reverse)) OnStartEvent.Invoke();
    }

    void EndRun(bool forward)
    {
        if (EventFinish.HasFlag(forward ? Event.Forward : Event.Reverse)) OnFinishEvent.Invoke();
        // Cleared before the target is switched off, because that can run OnDisable, whose Stop
        // then returns at once.
        Animating = false;
        // A finish listener may have destroyed this component; the last test then leaves the
        // target as it is.
        if (ActiveTarget.HasFlag(forward ? ActiveTarget.DeactiveOnFinishForward : ActiveTarget.DeactiveOnFinishReverse) && this)
            TargetObject.SetActive(false);
    }
}
