namespace Brawlfield.Engine;

/// <summary>Fades, disables or lets clicks through everything below its object.</summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Multiplies the alpha of everything below.</summary>
    [Authored]
    public float alpha = 1f;
    /// <summary>When false, buttons and other widgets below act as disabled.</summary>
    [Authored]
    public bool interactable = true;
    /// <summary>When false, the pointer passes through everything below to what lies underneath.</summary>
    [Authored]
    public bool blocksRaycasts = true;
}
