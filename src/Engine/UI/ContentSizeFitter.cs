namespace Brawlfield.Engine;

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its object to its content: the preferred size of its layout group or text.</summary>
public sealed class ContentSizeFitter : Component
{
    [Authored]
    public FitMode horizontalFit = FitMode.Unconstrained;
    [Authored]
    public FitMode verticalFit = FitMode.Unconstrained;
}
