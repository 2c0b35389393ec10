using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>No window, no device: for tests, simulations and benchmarks. Input is whatever a test writes into <see cref="HeadlessInput.State"/>.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public HeadlessPlatform(int width = 1280, int height = 720)
    {
        // The window comes first because the input backend holds on to it and reports its current
        // size at each poll.
        Window = new HeadlessWindow(width, height);
        Input = new HeadlessInput(Window);
    }

    public bool IsHeadless => true;
    public HeadlessWindow Window { get; }
    public HeadlessRenderer Renderer { get; } = new();
    public HeadlessInput Input { get; }
    public HeadlessAudio Audio { get; } = new();
    /// <summary>
    /// Explicit implementations let engine code see the interfaces while tests reach the concrete
    /// types and their setters.
    /// </summary>
    IWindow IPlatform.Window => Window;
    IRenderBackend IPlatform.Renderer => Renderer;
    IInputBackend IPlatform.Input => Input;
    IAudioBackend IPlatform.Audio => Audio;
    public void Dispose() { }
}

public sealed class HeadlessWindow(int width, int height) : IWindow
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
    public bool ShouldClose { get; set; }
    public string Title { get; private set; } = "";
    public bool Fullscreen { get; private set; }
    public void SetTitle(string title) => Title = title;
    public void ToggleFullscreen() => Fullscreen = !Fullscreen;
    public void SetTargetFrameRate(int fps) { }
}

public sealed class HeadlessRenderer : IRenderBackend
{
    public int FramesRendered { get; private set; }
    public RenderFrame LastFrame { get; private set; }
    /// <summary>
    /// Shared by CreateTexture and RenderToTexture so their ids don't collide; counting starts at
    /// 1, so the first id is not 0.
    /// </summary>
    int _nextTexture = 1;

    public void Render(RenderFrame frame) { FramesRendered++; LastFrame = frame; }

    /// <summary>An estimate close to the bundled font's metrics (Quicksand Bold averages 0.4 em per character), so layout behaves the same headless.</summary>
    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.4f, fontSize);

    public int CreateTexture(int width, int height, byte[] rgba) => _nextTexture++;

    public int RenderToTexture(RenderFrame frame, int width, int height) => _nextTexture++;
}

/// <summary>Device state a test controls directly.</summary>
public sealed class HeadlessInput(HeadlessWindow window) : IInputBackend
{
    public RawInput State { get; } = new();
    readonly List<char> _typed = new();
    float _wheel;

    readonly int[] _clicks = new int[3];

    public void Type(string text) => _typed.AddRange(text);
    public void Scroll(float amount) => _wheel += amount;
    /// <summary>A press and a release of a mouse button (0 left, 1 right, 2 middle) both before the next reading, as a quick
    /// tap or a slow frame delivers them; the button's state in <see cref="State"/> is left as it is.</summary>
    public void Click(int button = 0) => _clicks[Math.Clamp(button, 0, 2)]++;

    public void Poll(RawInput into)
    {
        into.MousePosition = State.MousePosition;
        into.LeftDown = State.LeftDown; into.RightDown = State.RightDown; into.MiddleDown = State.MiddleDown;
        for (int b = 0; b < _clicks.Length; b++)
        {
            into.Presses[b] += _clicks[b];
            into.Releases[b] += _clicks[b];
            _clicks[b] = 0;
        }
        Array.Copy(State.KeysDown, into.KeysDown, into.KeysDown.Length);
        into.Wheel = _wheel; _wheel = 0f;
        into.Typed.Clear(); into.Typed.AddRange(_typed); _typed.Clear();
        into.WindowWidth = window.Width; into.WindowHeight = window.Height;
        into.Focused = State.Focused;
    }
}

public sealed class HeadlessAudio : IAudioBackend
{
    public bool Available => false;
    public void Pump(AudioRender render) { }
    public void Dispose() { }
}
