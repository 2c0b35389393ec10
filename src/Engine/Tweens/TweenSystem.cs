namespace Brawlfield.Engine;

/// <summary>Advances every running tween once per frame, after Update and the frame's routines: by game time
/// (<see cref="Time.deltaTime"/>) or, for unscaled tweens, real time. Tweens made during the pass first move next frame;
/// tweens killed during it are skipped and dropped afterwards.</summary>
public sealed class TweenSystem : EngineSystem
{
    internal static TweenSystem Active { get => HostState.Current.Tweens; private set => HostState.Current.Tweens = value; }

    readonly List<Tween> _tweens = new();
    static readonly Predicate<Tween> Finished = static t => t._killed || t._parent != null;

    public TweenSystem()
    {
        Active = this;
        Tween.DefaultEase = Ease.OutQuad;
        ShakeTween.NextSeed = 0;
    }

    internal static TweenSystem Require() =>
        Active ?? throw new InvalidOperationException("Tweens need a running engine: create a GameHost first");

    /// <summary>Running top-level tweens and sequences (tweens inside a sequence are not counted).</summary>
    public int Count
    {
        get { int n = 0; foreach (var t in _tweens) if (!Finished(t)) n++; return n; }
    }

    internal void Add(Tween t) => _tweens.Add(t);

    protected internal override void AfterUpdate()
    {
        float scaled = Time.deltaTime, real = Time.unscaledDeltaTime;
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (Finished(t)) continue;
            try
            {
                if (t._hasLink && t._link == null) { t.Kill(); continue; }
                t.Tick(t._unscaled ? real : scaled);
            }
            catch (Exception e) when (!World.RethrowExceptions)
            {
                // One broken callback must not stop every other animation.
                Log.Error($"Tween{Describe(t)} failed and was killed: {e}");
                t._killed = true;
            }
        }
        _tweens.RemoveAll(Finished);
    }

    static string Describe(Tween t) => t._target != null ? $" on {t._target}" : t._hasLink ? $" linked to '{t._link?.name}'" : "";

    internal int KillWhere(Func<Tween, bool> match, bool complete)
    {
        int killed = 0;
        // Kill callbacks may start or kill other tweens.
        foreach (var t in _tweens.ToArray())
        {
            if (Finished(t) || !match(t)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    internal bool Any(Func<Tween, bool> match)
    {
        foreach (var t in _tweens) if (!Finished(t) && match(t)) return true;
        return false;
    }

    /// <summary>The host is going away: tweens stop without callbacks (their objects are already gone).</summary>
    public override void Dispose()
    {
        foreach (var t in _tweens) t._killed = true;
        _tweens.Clear();
        if (Active == this) Active = null;
    }
}
