namespace Brawlfield.Engine;

/// <summary>Everything the renderer needs to paint one frame.</summary>
public sealed class RenderFrame
{
    public Color ClearColor = new(0.45f, 0.62f, 0.85f);
    public readonly UIDrawList UI = new();
    /// <summary>When set, the renderer writes this frame as a PNG to the path.</summary>
    public string ScreenshotPath;

    public void Reset()
    {
        UI.Clear();
        ScreenshotPath = null;
    }
}
