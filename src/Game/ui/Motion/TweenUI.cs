using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game.ui.Motion;

/// <summary>Brings a panel in when it is shown: from <see cref="initPos"/> and/or nothing, after <see cref="delay"/>, to
/// <see cref="tweenPos"/> and/or <see cref="tweenS"/>. Hidden again, it waits at the start for the next showing.
/// Configure it on an inactive object; it takes its start pose when first shown.</summary>
public sealed class TweenUI : Behaviour
{
    [Authored]
    public Vector2 initPos, tweenPos;
    [Authored]
    public Vector3 tweenS = Vector3.One;
    [Authored(Min = 0)]
    public float duration = 1f;
    [Authored(Min = 0)]
    public float delay;
    [Authored]
    public bool tweenScale, tweenPosition;
    [Authored]
    public UIRect rectTransform;

    [NoClone] Tween _move, _grow;

    protected override void Awake()
    {
        if (!rectTransform) rectTransform = GetComponent<UIRect>() ?? gameObject.AddComponent<UIRect>();
        ToStart();
    }

    protected override void OnEnable()
    {
        var r = rectTransform;
        if (tweenPosition)
            _move = Tween.To(() => r.anchoredPosition, v => r.anchoredPosition = v, tweenPos, duration).SetDelay(delay).SetTarget(this).SetLink(gameObject);
        if (tweenScale)
            _grow = transform.TweenScale(tweenS, duration).SetDelay(delay);
    }

    protected override void OnDisable()
    {
        _move?.Kill();
        _grow?.Kill();
        _move = _grow = null;
        ToStart();
    }

    void ToStart()
    {
        if (tweenPosition) rectTransform.anchoredPosition = initPos;
        if (tweenScale) transform.localScale = Vector3.Zero;
    }
}
