using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>The machine the engine runs on: a window with a renderer, input devices and audio, or none of them (headless).</summary>
public interface IPlatform : IDisposable
{
    bool IsHeadless { get; }
    IWindow Window { get; }
    IRenderBackend Renderer { get; }
    IInputBackend Input { get; }
    IAudioBackend Audio { get; }
}

public interface IWindow
{
    int Width { get; }
    int Height { get; }
    /// <summary>The user asked to close the window.</summary>
    bool ShouldClose { get; }
    void SetTitle(string title);
    /// <summary>The window fills the screen (F11 or <see cref="ToggleFullscreen"/>).</summary>
    bool Fullscreen { get; }
    void ToggleFullscreen();
    void SetTargetFrameRate(int fps);
}

public interface IRenderBackend
{
    /// <summary>Draws one frame (3D scene, then interface) and presents it.</summary>
    void Render(RenderFrame frame);
    /// <summary>Size of a line of text in pixels at a font size in pixels.</summary>
    Vector2 MeasureText(string text, float fontSize);
    /// <summary>Uploads an RGBA8 image; the id is used by interface images.</summary>
    int CreateTexture(int width, int height, byte[] rgba);
    /// <summary>Draws the 3D part of <paramref name="frame"/> into a new texture (thumbnails); the id is used by interface images.</summary>
    int RenderToTexture(RenderFrame frame, int width, int height);
}

public interface IInputBackend
{
    /// <summary>Fills <paramref name="state"/> with this frame's device state.</summary>
    void Poll(RawInput state);

    /// <summary>A chance to take in the devices' events during a long frame, so that a click between two frames is counted
    /// even when it is over before the next one begins.</summary>
    void Sample() { }
}
