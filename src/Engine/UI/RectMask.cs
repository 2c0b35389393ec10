namespace Brawlfield.Engine;

/// <summary>Clips the children of its object to its rectangle (drawing and pointer hits).</summary>
public sealed class RectMask : Component { }
