
namespace Brawlfield.Game.ui.Motion.TweenSystem;

/// <summary>When a tween switches its object on or off.</summary>
[Flags]
public enum ActiveTarget
{
    None = 0,
    ActiveOnStartForward = 2,
    DeactiveOnFinishForward = 4,
    ActiveOnStartReverse = 8,
    DeactiveOnFinishReverse = 16,
}

/// <summary>The directions a setting (delay, start or finish event) applies to.</summary>
[Flags]
public enum Event
{
    None = 0,
    Forward = 2,
    Reverse = 4,
}

/// <summary>The direction an autoplaying tween plays in.</summary>
public enum Autoplay
{
    Forward = 0,
    Reverse = 1,
}

public enum StyleLoop
{
    Once = 0,
    /// <summary>Without end; such a run never finishes.</summary>
    Loop = 1,
    LoopWithCount = 2,
}

/// <summary>What a tween drives.</summary>
public enum TargetType
{
    MeshRenderer = 0,
    Sprite = 1,
    FadeGroup = 2,
    UIGraphic = 3,
    SpatialNode = 4,
    UIRectangle = 5,
}
