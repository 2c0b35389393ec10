/*
 * Steps a number from _from to _to over _duration seconds, passing it to onProcess. AddTweenAction
 * attaches and fills the component, and Start reports _from even with a delay still ahead. Update
 * then uses up _delay, advances _currentTime and, at the end, reports the last value, calls
 * onFinish and destroys the component, in that order.
 */
using Brawlfield.Engine;

namespace Brawlfield.Game.ui.Motion;

/// <summary>A one-off value tween that lives as a component: it reports each value, waits while the game is paused,
/// and removes itself when done.</summary>
public sealed class ZellTweenAction : Behaviour
{
    [Authored(Min = 0)]
    public float _duration, _currentTime, _from, _to, _delay;
    /// <summary>Shapes the progress 0..1; straight when null.</summary>
    [Authored]
    public Curve _curve;
    public Action<float> onProcess;
    public Action onStart, onFinish;

    [NoClone] bool _done;

    public static ZellTweenAction AddTweenAction(GameObject gameObject, Action<float> action, float from, float to, float duration,
        float delay = 0f, Curve curve = null) =>
        AddTweenAction(gameObject, action, null, from, to, duration, delay, curve);

    public static ZellTweenAction AddTweenAction(GameObject gameObject, Action<float> action, Action finish, float from, float to,
        float duration, float delay = 0f, Curve curve = null)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        var tween = gameObject.AddComponent<ZellTweenAction>();
        tween.onProcess = action;
        tween.onFinish = finish;
        tween._from = from;
        tween._to = to;
        tween._duration = duration;
        tween._delay = delay;
        tween._curve = curve;
        return tween;
    }

    protected override void Start()
    {
        onStart?.Invoke();
        onProcess?.Invoke(_from);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (_done || dt == 0f) return;
        // Time left over in the frame that ends the delay is dropped: with 0.1 s of delay and 0.06
        // s frames, two frames go to waiting and the third is the first to count.
        if (_delay > 0f)
        {
            _delay -= dt;
            return;
        }
        _currentTime += dt;
        // Tested before the division below, so a zero _duration finishes on its first counted
        // frame and never divides by zero.
        if (_currentTime >= _duration)
        {
            _done = true;
            onProcess?.Invoke(_curve != null ? Value(_curve.Evaluate(1f)) : _to);
            onFinish?.Invoke();
            Destroy(this);
            return;
        }
        float t = _currentTime / _duration;
        onProcess?.Invoke(_curve != null ? Value(_curve.Evaluate(t)) : Value(Math.Clamp(t, 0f, 1f)));
    }

    /// <summary>
    /// k is not limited here, so a curve may overshoot: from 10 to 20, a k of 1.2 gives 22.
    /// </summary>
    float Value(float k) => _from + (_to - _from) * k;
}
