using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>A running animation of a value (or, as a <see cref="Sequence"/>, of several tweens on one timeline).
/// Made by <see cref="To(Func{float}, Action{float}, float, float)"/>, <see cref="Value(float, float, float, Action{float})"/>
/// or <see cref="Sequence()"/>, configured fluently (<c>SetEase</c>, <c>SetDelay</c>, <c>SetLoops</c>, <c>OnComplete</c>, …),
/// and advanced by <see cref="TweenSystem"/> after Update each frame. Unless <c>SetAutoKill(false)</c> was used, a tween
/// is killed when it completes; a killed tween is finished for good.</summary>
public abstract class Tween
{
    sealed class Defaults { internal Ease ease = Ease.OutQuad; }

    /// <summary>The ease new value tweens get; sequences play linearly unless given one. Each host starts with OutQuad.</summary>
    public static Ease DefaultEase { get => HostState.Current.Get<Defaults>().ease; set => HostState.Current.Get<Defaults>().ease = value; }

    // Positions are doubles so that long or many-loop tweens land on their ends without float drift.
    internal double _duration;
    internal double _delay;
    internal int _loops = 1;
    internal LoopType _loopType;
    internal Ease _ease;
    // A custom ease replaces _ease when set.
    internal Func<float, float> _easeCurve;
    internal bool _unscaled, _relative, _isFrom, _autoKill = true;
    internal bool _hasLink;
    internal GameObject _link;
    internal object _target;
    internal Action _onStart, _onUpdate, _onComplete, _onKill, _onStepComplete;

    internal Sequence _parent;
    internal bool _killed, _paused, _completed, _started, _initialized, _visited;
    double _raw; // delay + elapsed play time, across loops

    private protected Tween(Ease ease)
    {
        _ease = ease;
        TweenSystem.Require().Add(this);
    }

    // ---- factories ----

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) => new ValueTween<float>(TweenOps.Float, getter, setter, end, duration);
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => new ValueTween<Vector2>(TweenOps.Vector2, getter, setter, end, duration);
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => new ValueTween<Vector3>(TweenOps.Vector3, getter, setter, end, duration);
    /// <summary>Rotation tween along the shortest arc (spherical interpolation).</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) => new ValueTween<Quaternion>(TweenOps.Quaternion, getter, setter, end, duration);
    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) => new ValueTween<Color>(TweenOps.Color, getter, setter, end, duration);

    /// <summary>Tweens from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onUpdate"/>.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onUpdate) => ValueTween<float>.Fixed(TweenOps.Float, from, to, duration, onUpdate);
    public static Tween Value(Vector2 from, Vector2 to, float duration, Action<Vector2> onUpdate) => ValueTween<Vector2>.Fixed(TweenOps.Vector2, from, to, duration, onUpdate);
    public static Tween Value(Vector3 from, Vector3 to, float duration, Action<Vector3> onUpdate) => ValueTween<Vector3>.Fixed(TweenOps.Vector3, from, to, duration, onUpdate);
    public static Tween Value(Color from, Color to, float duration, Action<Color> onUpdate) => ValueTween<Color>.Fixed(TweenOps.Color, from, to, duration, onUpdate);

    /// <summary>An empty timeline to fill with <see cref="Sequence.Append"/>, <see cref="Sequence.Join"/>, <see cref="Sequence.Insert"/>, ….</summary>
    public static Sequence Sequence() => new();

    /// <summary>Shakes a value about where it is when the shake starts and brings it back there at the end.
    /// <paramref name="vibrato"/> swings per second; each swing turns away from the opposite of the last one by up to
    /// <paramref name="randomness"/> degrees (0 shakes back and forth along one line); <paramref name="fadeOut"/> shrinks the swings to nothing.</summary>
    public static Tween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) => new ShakeTween(getter, setter, duration, strength, vibrato, randomness, fadeOut);

    // A custom ease is not pinned at the ends: a curve may deliberately end elsewhere (a pulse that returns to 0).
    internal float EaseAt(float t) => _easeCurve != null ? _easeCurve(t) : Easing.Evaluate(_ease, t);

    /// <summary>Kills every running tween whose target (<c>SetTarget</c>) is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) =>
        target == null ? 0 : TweenSystem.Active?.KillWhere(t => Equals(t._target, target), complete) ?? 0;

    /// <summary>Same as <see cref="Kill(object, bool)"/>.</summary>
    public static int KillAll(object target) => Kill(target);

    /// <summary>Kills every running tween.</summary>
    public static int KillAll() => TweenSystem.Active?.KillWhere(static _ => true, false) ?? 0;

    /// <summary>True while a tween with this target is running.</summary>
    public static bool IsTweening(object target) => target != null && (TweenSystem.Active?.Any(t => Equals(t._target, target)) ?? false);

    // ---- state ----

    /// <summary>False once killed (by <see cref="Kill(bool)"/>, completion, or its linked object's destruction).</summary>
    public bool IsActive => !_killed;
    /// <summary>Running and neither paused nor at its end.</summary>
    public bool IsPlaying => !_killed && !_paused && !_completed;
    public bool IsComplete => _completed;
    /// <summary>Seconds played since the delay ended, over all loops.</summary>
    public float Elapsed => (float)Math.Max(0, _raw - _delay);
    /// <summary>Seconds of one loop, without the delay.</summary>
    public float Duration => (float)_duration;
    public float Delay => (float)_delay;
    /// <summary>Loop count; -1 loops forever.</summary>
    public int Loops => _loops;
    public int CompletedLoops =>
        _completed ? Math.Max(_loops, 1) : _duration <= 0 ? 0 : (int)Math.Min(Math.Floor(Elapsed / _duration), int.MaxValue);
    public object Target => _target;

    internal double FullDuration => _loops < 0 && _duration > 0 ? double.PositiveInfinity : _delay + _duration * Math.Max(_loops, 1);

    // ---- control ----

    /// <summary>Stops the tween for good. With <paramref name="complete"/> it first jumps to its end (OnComplete runs). OnKill runs either way.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete) Complete();
        if (_killed) return;
        _killed = true;
        KillChildren();
        _onKill?.Invoke();
    }

    /// <summary>Jumps to the end (an endless loop ends its current loop), running OnUpdate, OnComplete and, unless auto-kill is off, OnKill.</summary>
    public void Complete()
    {
        if (_killed || _completed) return;
        if (_loops < 0)
        {
            int loop = _duration > 0 ? (int)Math.Min(Math.Floor(Elapsed / _duration), int.MaxValue - 1) : 0;
            _loops = loop + 1;
        }
        Goto(FullDuration, jump: false);
    }

    public void Pause() => _paused = true;
    public void Play() => _paused = false;

    /// <summary>Back to the beginning, delay included, and playing. The start value captured on the first start is kept.</summary>
    public void Restart()
    {
        if (_killed) throw new InvalidOperationException("A killed tween cannot restart; make a new one (or use SetAutoKill(false))");
        _completed = false;
        _paused = false;
        Goto(0, jump: true);
    }

    // ---- advancing ----

    internal void Tick(float dt)
    {
        if (_killed || _paused || _completed) return;
        Goto(_raw + dt, jump: false);
    }

    internal void EnsureInitialized()
    {
        if (_initialized) return;
        _initialized = true;
        Initialize();
    }

    /// <summary>Moves the play head to <paramref name="raw"/> seconds (delay included) and shows the value there.
    /// A jump skips the sequence callbacks on the way.</summary>
    internal void Goto(double raw, bool jump)
    {
        if (_killed) return;
        EnsureInitialized();
        if (_killed) return;
        double full = FullDuration;
        // Frame steps are floats; within a microsecond of the end counts as the end.
        if (raw > full - 1e-6) raw = full;
        if (raw < 0) raw = 0;
        if (_visited && raw == _raw) return;
        _visited = true;
        double prevRaw = _raw;
        _raw = raw;

        if (raw < _delay)
        {
            // Wound back into the delay: show the start again.
            if (_started && prevRaw >= _delay) { _completed = false; Render(0, 0, jump: true); }
            return;
        }
        if (!_started)
        {
            _started = true;
            CaptureStart();
            _onStart?.Invoke();
            if (_killed) return;
            prevRaw = _delay;
        }

        double e = raw - _delay, pe = Math.Max(0, prevRaw - _delay);
        int loop = LoopAt(e, raw >= full, out double local);
        int prevLoop = LoopAt(pe, prevRaw >= full, out _);
        if (loop > prevLoop && !jump)
        {
            // Finish each loop crossed so that sequence callbacks and loop events happen in order.
            Render(prevLoop, _duration, jump: false);
            if (_killed) return;
            _onStepComplete?.Invoke();
            // A huge jump (a tiny loop and a long frame) only plays the last few loops through.
            for (int l = Math.Max(prevLoop + 1, loop - 1000); l < loop; l++)
            {
                Render(l, 0, jump: true);
                Render(l, _duration, jump: false);
                if (_killed) return;
                _onStepComplete?.Invoke();
            }
            Render(loop, 0, jump: true);
            if (_killed) return;
        }
        Render(loop, local, jump || loop < prevLoop);
        if (_killed) return;
        _onUpdate?.Invoke();
        if (_killed) return;

        if (raw >= full)
        {
            if (_completed) return;
            _completed = true;
            _onStepComplete?.Invoke();
            if (_killed) return;
            _onComplete?.Invoke();
            if (_parent == null && _autoKill && !_killed && _completed) Kill();
        }
        else _completed = false;
    }

    int LoopAt(double elapsed, bool atEnd, out double local)
    {
        int last = _loops < 0 ? int.MaxValue : Math.Max(_loops, 1) - 1;
        if (_duration <= 0) { local = 0; return atEnd ? last : 0; }
        if (atEnd) { local = _duration; return last; }
        double n = Math.Floor(elapsed / _duration);
        int loop = n >= last ? last : (int)n;
        local = Math.Min(elapsed - loop * _duration, _duration);
        return loop;
    }

    /// <summary>Called once, before the delay runs (From tweens show their start here).</summary>
    private protected virtual void Initialize() { }
    /// <summary>Called once when the delay is over: value tweens read their start value here.</summary>
    private protected abstract void CaptureStart();
    /// <summary>Shows loop <paramref name="loop"/> at <paramref name="local"/> seconds into it.</summary>
    private protected abstract void Render(int loop, double local, bool jump);
    private protected virtual void KillChildren() { }
    private protected virtual void OnSettingsChanged() { }

    internal void CheckNotInSequence(string what)
    {
        if (_parent != null) throw new InvalidOperationException($"{what} has no effect on a tween inside a sequence; set it on the sequence");
    }

    internal void Changed() => OnSettingsChanged();
}

/// <summary>Fluent settings for tweens and sequences; each returns the tween it was called on.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t._ease = ease; t._easeCurve = null; return t; }

    /// <summary>Eases by a custom function of progress 0..1; the tween ends at from + (to − from) × ease(1).</summary>
    public static T SetEase<T>(this T t, Func<float, float> ease) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(ease);
        t._easeCurve = ease;
        return t;
    }

    /// <summary>Eases by a curve over 0..1.</summary>
    public static T SetEase<T>(this T t, Curve curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        return t.SetEase(curve.Evaluate);
    }

    /// <summary>Seconds to wait before starting. The start value is read when the delay is over.</summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        if (!(seconds >= 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay must be 0 or more seconds");
        t._delay = seconds;
        t.Changed();
        return t;
    }

    /// <summary>Plays <paramref name="count"/> times in all (-1 = forever).</summary>
    public static T SetLoops<T>(this T t, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        if (count == 0 || count < -1) throw new ArgumentOutOfRangeException(nameof(count), count, "Loops must be 1 or more, or -1 for endless");
        t._loops = count;
        t._loopType = type;
        t.Changed();
        return t;
    }

    /// <summary>Unscaled tweens run on real time, so they keep moving while the game is paused (time scale 0).</summary>
    public static T SetUpdate<T>(this T t, bool unscaled) where T : Tween { t.CheckNotInSequence("SetUpdate"); t._unscaled = unscaled; return t; }

    /// <summary>Kills the tween (without completing it) when <paramref name="gameObject"/> is destroyed.
    /// An inactive object does not pause it.</summary>
    public static T SetLink<T>(this T t, GameObject gameObject) where T : Tween
    {
        t.CheckNotInSequence("SetLink");
        t._link = gameObject;
        t._hasLink = gameObject is not null;
        return t;
    }

    /// <summary>Tags the tween so that <see cref="Tween.Kill(object, bool)"/> can find it.</summary>
    public static T SetTarget<T>(this T t, object target) where T : Tween { t._target = target; return t; }

    /// <summary>The end value is an offset from the start value (for rotations: applied after the start rotation).</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween { t._relative = relative; return t; }

    /// <summary>Turns the tween around: it jumps to the given end value at once and animates back to the current value.</summary>
    public static T From<T>(this T t) where T : Tween
    {
        if (t._started) throw new InvalidOperationException("From() must be set before the tween starts");
        t._isFrom = true;
        return t;
    }

    /// <summary>With false a finished tween stays alive at its end, ready for <see cref="Tween.Restart"/>, until killed.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween { t._autoKill = autoKill; return t; }

    // Callbacks add to those already set.
    /// <summary>When the delay is over, once.</summary>
    public static T OnStart<T>(this T t, Action action) where T : Tween { t._onStart += action; return t; }
    /// <summary>After each frame's new value is set.</summary>
    public static T OnUpdate<T>(this T t, Action action) where T : Tween { t._onUpdate += action; return t; }
    /// <summary>At the end of every loop.</summary>
    public static T OnStepComplete<T>(this T t, Action action) where T : Tween { t._onStepComplete += action; return t; }
    /// <summary>When the last loop reaches its end (also through <see cref="Tween.Complete"/>).</summary>
    public static T OnComplete<T>(this T t, Action action) where T : Tween { t._onComplete += action; return t; }
    /// <summary>When the tween is killed, whether completed or not.</summary>
    public static T OnKill<T>(this T t, Action action) where T : Tween { t._onKill += action; return t; }
}
