namespace Brawlfield.Engine;

/// <summary>Overrides the size a layout group gives this object, or keeps the object out of the group.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Reference pixels; negative means "not set".</summary>
    [Authored]
    public float preferredWidth = -1f, preferredHeight = -1f;
    [Authored]
    public bool ignoreLayout;
}
