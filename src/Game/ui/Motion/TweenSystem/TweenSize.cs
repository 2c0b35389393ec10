/*
 * Animates the sizeDelta of the UIRect on the same object, through a value tween that calls Apply
 * with each size. CacheOnAddComponent must find that element before a run is built, because the
 * start size may be read from it. Each new run first kills the one held in MainTween.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game.ui.Motion.TweenSystem;

/// <summary>Tweens an interface element's size.</summary>
public sealed class TweenSize : TweenBase
{
    [Authored]
    public Vector2 FromValue;
    [Authored]
    public Vector2 ToValue;
    [NoClone] public Vector2 _startValue;

    [NoClone] UIRect _rectTransform;

    public override void CacheOnAddComponent()
    {
        _rectTransform = GetComponent<UIRect>();
        if (_rectTransform) TargetType = TargetType.UIRectangle;
        else NoTarget();
    }

    void Apply(Vector2 size)
    {
        if (_rectTransform) _rectTransform.sizeDelta = size;
    }

    public override Tween TweenForward()
    {
        _startValue = ResetWhenPlay ? FromValue : _rectTransform.sizeDelta;
        MainTween?.Kill();
        return Configure(Tween.Value(_startValue, ToValue, Duration, Apply), forward: true);
    }

    public override Tween TweenReverse()
    {
        // Without ResetWhenPlay, a reverse begun at width 60 on the way from 0 to 100 runs from 60
        // back to 0.
        _startValue = ResetWhenPlay ? ToValue : _rectTransform.sizeDelta;
        MainTween?.Kill();
        return Configure(Tween.Value(_startValue, FromValue, Duration, Apply), forward: false);
    }

    public override void ResetToFromValue() => Apply(FromValue);
    public override void ResetToToValue() => Apply(ToValue);
}
