namespace Brawlfield.Engine;

/// <summary>A timeline of tweens and callbacks that plays as one tween (loops, ease over the whole, kill, callbacks, unscaled time).
/// Build it before it first plays: <see cref="Append"/> puts a tween at the end, <see cref="Join"/> beside the last one added,
/// <see cref="Insert"/> at a time. A callback runs each time the play head passes it (in a Yoyo loop also on the way back).
/// Tweens inside a sequence run on its clock: their own time mode and link are ignored.</summary>
public sealed class Sequence : Tween
{
    struct Item
    {
        public double at;
        public Tween tween;
        public Action callback;
    }

    readonly List<Item> _items = new();
    double _lastAt;
    double _playhead = -1;

    internal Sequence() : base(Ease.Linear) { }

    public Sequence Append(Tween tween)
    {
        _lastAt = _duration;
        return Add(_duration, tween);
    }

    /// <summary>Plays <paramref name="tween"/> together with the tween appended or inserted last.</summary>
    public Sequence Join(Tween tween) => Add(_lastAt, tween);

    public Sequence Insert(float atTime, Tween tween)
    {
        CheckTime(atTime);
        _lastAt = atTime;
        return Add(atTime, tween);
    }

    /// <summary>Puts <paramref name="tween"/> first and moves everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        Adopt(tween);
        Shift(tween.FullDuration);
        _items.Insert(0, new Item { at = 0, tween = tween });
        _lastAt = 0;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        CheckTime(seconds);
        CheckBuilding();
        _duration += seconds;
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        CheckTime(seconds);
        CheckBuilding();
        Shift(seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => AddCallback(_duration, callback);

    public Sequence InsertCallback(float atTime, Action callback)
    {
        CheckTime(atTime);
        return AddCallback(atTime, callback);
    }

    Sequence Add(double at, Tween tween)
    {
        Adopt(tween);
        Place(new Item { at = at, tween = tween });
        _duration = Math.Max(_duration, at + tween.FullDuration);
        return this;
    }

    Sequence AddCallback(double at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckBuilding();
        Place(new Item { at = at, callback = callback });
        _duration = Math.Max(_duration, at);
        return this;
    }

    // Items stay ordered by time, ties in the order they were added.
    void Place(Item item)
    {
        int i = _items.Count;
        while (i > 0 && _items[i - 1].at > item.at) i--;
        _items.Insert(i, item);
    }

    void Shift(double by)
    {
        for (int i = 0; i < _items.Count; i++) { var it = _items[i]; it.at += by; _items[i] = it; }
        _lastAt += by;
        _duration += by;
    }

    void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckBuilding();
        if (tween._killed) throw new InvalidOperationException("Cannot add a killed tween to a sequence");
        if (tween._parent != null) throw new InvalidOperationException("The tween is already in a sequence");
        if (tween._visited) throw new InvalidOperationException("Cannot add a tween that has already started playing to a sequence");
        for (Tween p = this; p != null; p = p._parent)
            if (ReferenceEquals(p, tween)) throw new InvalidOperationException("A sequence cannot contain itself");
        if (tween._loops < 0) throw new InvalidOperationException("A tween that loops forever has no end to place in a sequence");
        tween._parent = this;
    }

    void CheckBuilding()
    {
        if (_visited) throw new InvalidOperationException("A sequence cannot change once it has started playing");
        if (_parent != null) throw new InvalidOperationException("A sequence cannot change once it is inside another sequence");
        if (_killed) throw new InvalidOperationException("The sequence was killed");
    }

    static void CheckTime(float t)
    {
        if (!(t >= 0f) || float.IsInfinity(t)) throw new ArgumentOutOfRangeException(nameof(t), t, "Times in a sequence must be 0 or more seconds");
    }

    private protected override void CaptureStart()
    {
        // From tweens show their start when the sequence starts, not when the play head reaches them.
        foreach (var it in _items) it.tween?.EnsureInitialized();
    }

    private protected override void Render(int loop, double local, bool jump)
    {
        double st = local;
        if (_loopType == LoopType.Yoyo && (loop & 1) == 1) st = _duration - local;
        if ((_ease != Ease.Linear || _easeCurve != null) && _duration > 0) st = _duration * EaseAt((float)(st / _duration));
        double prev = _playhead;
        _playhead = st;
        bool forward = st >= prev;
        int n = _items.Count;
        for (int k = 0; k < n; k++)
        {
            var it = _items[forward ? k : n - 1 - k];
            if (it.callback != null)
            {
                bool passed = forward ? prev < it.at && it.at <= st : st <= it.at && it.at < prev;
                if (passed && !jump) it.callback();
            }
            else
            {
                var child = it.tween;
                double lt = st - it.at;
                // Untouched until the play head first reaches it.
                if (lt < 0 && !child._visited) continue;
                child.Goto(Math.Clamp(lt, 0, child.FullDuration), jump);
            }
            if (_killed) return;
        }
        // After a jump to the beginning, callbacks placed at 0 are due again.
        if (jump && st <= 0) _playhead = -1;
    }

    private protected override void KillChildren()
    {
        foreach (var it in _items) it.tween?.Kill();
    }
}
