using System.Diagnostics;
using Rl = Raylib_cs.Raylib;
using ConfigFlags = Raylib_cs.ConfigFlags;

namespace Brawlfield.Engine.Raylib;

/// <summary>The real machine: a resizable window with 4× multisampling, drawn by <see cref="RaylibRenderer"/>, read by <see cref="RaylibInput"/>.
/// Escape never closes the window (it is the game's back key); the close button does. F11 toggles full screen.</summary>
public sealed class RaylibPlatform : IPlatform
{
    public RaylibPlatform(string title = "Brawlfield", int width = 1280, int height = 720, string fontPath = null)
    {
        // raylib crashes instead of failing when X11 cannot be reached, so check for a display first.
        if (OperatingSystem.IsLinux() && !X11DisplayReachable(out var why))
            throw new InvalidOperationException($"Could not open a window: {why}; use --headless to run without one");
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Rl.InitWindow(width, height, title);
        if (!Rl.IsWindowReady())
            throw new InvalidOperationException("Could not open a window: no display or no OpenGL 3.3 driver was found (use --headless to run without one)");
        Rl.SetExitKey(Raylib_cs.KeyboardKey.Null);
        SetIcon(DefaultIconPath);
        Rl.SetWindowMinSize(640, 360);
        // Frames are paced here, not by raylib, so the time spent working can be measured apart from the time spent waiting.
        Rl.SetTargetFPS(0);
        Window = new RaylibWindow(title);
        Renderer = new RaylibRenderer(Window, fontPath ?? DefaultFontPath);
        Input = new RaylibInput(Window);
        Window.Input = Input;
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    static bool X11DisplayReachable(out string why)
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        why = string.IsNullOrEmpty(name) ? "no display is set (DISPLAY is empty)" : $"the display '{name}' cannot be reached";
        if (string.IsNullOrEmpty(name)) return false;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (DllNotFoundException) { why = "the X11 library (libX11.so.6) is not installed"; return false; }
    }

    /// <summary>The game's icon shipped in content beside the program (drawn by tools/make-icon.py).</summary>
    public static string DefaultIconPath => Path.Combine(AppContext.BaseDirectory, "content", "icon.png");

    /// <summary>The window's icon; a missing or unreadable picture leaves the system's own.</summary>
    static void SetIcon(string path)
    {
        if (!File.Exists(path)) { Log.Warning($"No window icon: '{path}' is missing"); return; }
        var image = Rl.LoadImage(path);
        if (image.Width <= 0) { Log.Warning($"No window icon: '{path}' could not be read"); return; }
        Rl.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        Rl.SetWindowIcon(image);
        Rl.UnloadImage(image);
    }

    /// <summary>The font shipped in content/fonts beside the program.</summary>
    public static string DefaultFontPath => Path.Combine(AppContext.BaseDirectory, "content", "fonts", "Quicksand-Bold.ttf");

    public bool IsHeadless => false;
    public RaylibWindow Window { get; }
    public RaylibRenderer Renderer { get; }
    public RaylibInput Input { get; }
    public IAudioBackend Audio { get; } = new RaylibAudioBackend();
    IWindow IPlatform.Window => Window;
    IRenderBackend IPlatform.Renderer => Renderer;
    IInputBackend IPlatform.Input => Input;
    IAudioBackend IPlatform.Audio => Audio;

    bool _disposed;
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Audio.Dispose();
        Renderer.Dispose();
        Rl.CloseWindow();
    }
}

/// <summary>The window, its frame pacing and a record of how long each frame's work took (before any waiting).</summary>
public sealed class RaylibWindow : IWindow
{
    readonly Stopwatch _clock = Stopwatch.StartNew();
    double _frameStart;
    readonly float[] _workMs = new float[8192];
    int _frames;

    internal RaylibWindow(string title) { Title = title; }

    /// <summary>Takes in the events of every poll the window makes.</summary>
    internal RaylibInput Input;

    public string Title { get; private set; }
    public int Width => Rl.GetScreenWidth();
    public int Height => Rl.GetScreenHeight();
    public bool ShouldClose => Rl.WindowShouldClose();
    public bool Fullscreen => Rl.IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode);

    public void SetTitle(string title) { Title = title; Rl.SetWindowTitle(title); }

    /// <summary>Borderless full screen at the desktop's resolution, and back.</summary>
    public void ToggleFullscreen() => Rl.ToggleBorderlessWindowed();

    public void SetTargetFrameRate(int fps) => Time.targetFrameRate = Math.Max(0, fps);

    /// <summary>Called after the frame was presented (which polled the window's events): records the work time, then waits
    /// out the rest of the frame, polling the events about once a millisecond so a quick click falls across two polls.</summary>
    internal void EndFrame()
    {
        Input?.Gather();
        double now = _clock.Elapsed.TotalSeconds;
        if (_frames > 0 || _frameStart > 0) _workMs[_frames++ % _workMs.Length] = (float)((now - _frameStart) * 1000.0);
        int fps = Time.targetFrameRate;
        if (fps > 0)
        {
            double until = _frameStart + 1.0 / fps;
            // A frame that ran late starts the next one now instead of trying to catch up.
            if (now < until)
            {
                while (until - _clock.Elapsed.TotalSeconds > 0.0025)
                {
                    Thread.Sleep(1);
                    Input?.Sample();
                }
                while (_clock.Elapsed.TotalSeconds < until) Thread.SpinWait(64);
            }
        }
        _frameStart = _clock.Elapsed.TotalSeconds;
    }

    /// <summary>Work time per frame over the most recent frames (up to 8192), in milliseconds.</summary>
    public (int frames, float mean, float p95, float max) FrameStats(int skipFirst = 0)
    {
        int n = Math.Min(_frames, _workMs.Length);
        var list = new List<float>(n);
        for (int i = 0; i < n; i++)
        {
            int frameNo = _frames - n + i;
            if (frameNo >= skipFirst) list.Add(_workMs[frameNo % _workMs.Length]);
        }
        if (list.Count == 0) return (0, 0, 0, 0);
        list.Sort();
        return (list.Count, list.Average(), list[(int)(list.Count * 0.95f) < list.Count ? (int)(list.Count * 0.95f) : list.Count - 1], list[^1]);
    }
}
