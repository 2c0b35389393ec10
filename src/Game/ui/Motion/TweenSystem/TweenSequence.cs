using Brawlfield.Engine;

namespace Brawlfield.Game.ui.Motion.TweenSystem;

/// <summary>Groups of tweens played one group after another, with the same start, finish, delay and on/off settings as a
/// single tween; <see cref="Target"/> is what it switches on or off.</summary>
public sealed class TweenSequence : TweenRun
{
    /// <summary>The object switched on or off; this one when not set.</summary>
    [Authored]
    public GameObject Target;
    [Authored]
    public List<TweenJoinSequence> AllTweens = new();
    [NoClone] public List<Tween> AllTweenerInSequence = new();
    [NoClone] public Sequence MainSequence;

    protected override void Awake()
    {
        if (!Target) Target = gameObject;
    }

    protected override void OnEnable()
    {
        if (StartingRun) return;
        PlayAutoplay();
    }

    protected override Tween Running => MainSequence;
    protected override GameObject RunObject => Target ? Target : gameObject;

    public override void PlayForward()
    {
        if (!Active) return;
        TweenForward().Play();
    }

    public override void PlayReverse()
    {
        if (!Active) return;
        TweenReverse().Play();
    }

    // Stopping ends every tween of the run, each on its end state.
    protected override void OnStopping() => EndTweens();

    public Sequence TweenForward() => Build(forward: true);
    public Sequence TweenReverse() => Build(forward: false);

    public void ResetToFromValue()
    {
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
            var group = AllTweens[forward ? k : AllTweens.Count - 1 - k];
            seq.Append(forward ? group.TweenForward() : group.TweenReverse());
            AllTweenerInSequence.AddRange(group.AllTweenerInSequence);
        }
        seq.SetTarget(this).SetLink(gameObject);
        seq.SetDelay(DelayFor(forward));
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
}
