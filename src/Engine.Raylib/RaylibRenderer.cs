/*
 * Draws each frame with raylib, so it needs the window open from construction until Dispose.
 * Render opens the frame, paints the 3D scene (through the grading pass when that is enabled and
 * can begin), then runs the interface commands in list order, so later ones cover earlier ones,
 * and finally hands over to the window for timing and pacing. CreateTexture and RenderToTexture
 * put their results in one table and return ids; image commands look textures up there until
 * Dispose frees them. MeasureText and DrawText share fonts and code point decoding, so layout and
 * drawing break lines alike.
 */
using System.Numerics;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using Texture2D = Raylib_cs.Texture2D;

namespace Brawlfield.Engine.Raylib;

/// <summary>Paints frames in the window: the 3D scene, then the interface (rounded rectangles, text in the bundled font, images,
/// circles, lines, clipping), then the screenshot if one was asked for, so the PNG holds exactly what was shown.</summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    readonly RaylibWindow _window;
    readonly RaylibScene _scene;
    readonly RaylibFonts _fonts;
    readonly RaylibGrading _grading = new();
    /// <summary>
    /// Keyed by the ids handed out. A non-zero framebuffer marks a render target, which is also the
    /// kind stored upside down (flipped).
    /// </summary>
    readonly Dictionary<int, (Texture2D texture, bool flipped, uint framebuffer)> _textures = new();
    /// <summary>
    /// Stack of open clips. Each entry is already cut to the one below it, so the last entry alone
    /// is the region in force.
    /// </summary>
    readonly List<RectF> _clips = new();
    int _nextTexture = 1;
    /// <summary>
    /// Scratch for one line of text, reused between DrawText calls and grown when a longer text
    /// arrives.
    /// </summary>
    int[] _codepoints = new int[256];

    internal RaylibRenderer(RaylibWindow window, string fontPath)
    {
        _window = window;
        _scene = new RaylibScene();
        _fonts = new RaylibFonts(fontPath);
    }

    /// <summary>Instanced draw calls of the last 3D frame.</summary>
    public int LastDrawCalls => _scene.DrawCalls;

    public void Render(RenderFrame frame)
    {
        Rl.BeginDrawing();
        int w = Rl.GetRenderWidth(), h = Rl.GetRenderHeight();
        // When Begin returns false, the next branch still draws the scene, straight to the window
        // and ungraded.
        if (frame.Has3D && frame.Grading.Enabled && _grading.Begin(w, h))
        {
            _scene.Draw(frame, w, h, _grading.Framebuffer);
            _grading.End(frame.Grading, w, h);
        }
        else if (frame.Has3D) _scene.Draw(frame, w, h);
        else Rl.ClearBackground(ToRl(frame.ClearColor));
        DrawInterface(frame.UI);
        // Must come before EndDrawing: once the buffers are swapped, the back buffer no longer
        // reliably holds this frame.
        if (frame.ScreenshotPath != null) SaveScreenshot(frame.ScreenshotPath);
        Rl.EndDrawing();
        _window.EndFrame();
    }

    /// <summary>
    /// Takes only the 3D scene or the clear colour from the frame; its interface, grading and
    /// screenshot path are ignored. Each call adds a new texture that lives until Dispose, so keep
    /// the id rather than calling again for the same picture.
    /// </summary>
    public int RenderToTexture(RenderFrame frame, int width, int height)
    {
        if (width < 1 || height < 1 || width > 4096 || height > 4096)
            throw new ArgumentOutOfRangeException(nameof(width), $"A rendered texture must be 1..4096 pixels each way, not {width}×{height}");
        var rt = Rl.LoadRenderTexture(width, height);
        Rl.BeginTextureMode(rt);
        if (frame.Has3D) _scene.Draw(frame, width, height, rt.Id);
        else Rl.ClearBackground(ToRl(frame.ClearColor));
        Rl.EndTextureMode();
        Rl.SetTextureFilter(rt.Texture, Raylib_cs.TextureFilter.Bilinear);
        int id = _nextTexture++;
        // OpenGL stores a render target's rows bottom up, hence flipped; the framebuffer id is
        // kept for Dispose.
        _textures[id] = (rt.Texture, true, rt.Id);
        return id;
    }

    /// <summary>
    /// Expects four bytes per pixel with the top row first: a 2×2 texture takes 16 bytes.
    /// </summary>
    public int CreateTexture(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width < 1 || height < 1 || rgba.Length != width * height * 4)
            throw new ArgumentException($"A {width}×{height} RGBA texture needs {Math.Max(0, width * height * 4)} bytes, not {rgba.Length}");
        Texture2D tex;
        // The array stays pinned only while raylib uploads it to the GPU. The image merely borrows
        // that memory, so it must not go to UnloadImage, which would free it.
        fixed (byte* p = rgba)
        {
            var img = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            tex = Rl.LoadTextureFromImage(img);
        }
        Rl.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
        int id = _nextTexture++;
        _textures[id] = (tex, false, 0);
        return id;
    }

    public Vector2 MeasureText(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, MathF.Round(fontSize));
        var font = _fonts.Get(fontSize);
        float width = 0f, line = 0f;
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n') { width = MathF.Max(width, line); line = 0f; lines++; continue; }
            line += font.Advance(cp);
        }
        // The last line has no newline after it to trigger the comparison in the loop.
        width = MathF.Max(width, line);
        // Only the gaps count as line heights: three lines at size 20 with line height 24 measure
        // 20 + 2 × 24 = 68.
        return new Vector2(width, font.Size + (lines - 1) * font.LineHeight);
    }

    // ---------- interface ----------

    void DrawInterface(UIDrawList ui)
    {
        var cmds = ui.Commands;
        for (int i = 0; i < cmds.Count; i++)
        {
            var c = cmds[i];
            switch (c.Kind)
            {
                case UIDrawKind.Rect: DrawRect(c); break;
                case UIDrawKind.RectOutline: DrawOutline(c); break;
                case UIDrawKind.Text: DrawText(c.Text, new Vector2(c.Rect.X, c.Rect.Y), c.FontSize, c.Color); break;
                case UIDrawKind.Image: DrawImage(c); break;
                case UIDrawKind.Circle: Rl.DrawCircleV(c.A, c.Radius, ToRl(c.Color)); break;
                case UIDrawKind.Line: Rl.DrawLineEx(c.A, c.B, MathF.Max(c.Thickness, 1f), ToRl(c.Color)); break;
                case UIDrawKind.Triangle: DrawTriangle(c); break;
                case UIDrawKind.PushClip:
                    // Intersecting keeps a nested clip inside its parent: x 50..150 within 0..100
                    // leaves 50..100.
                    _clips.Add(_clips.Count > 0 ? _clips[^1].Intersect(c.Rect) : c.Rect);
                    Scissor(_clips[^1]);
                    break;
                case UIDrawKind.PopClip:
                    if (_clips.Count > 0) _clips.RemoveAt(_clips.Count - 1);
                    // raylib holds a single scissor rectangle, so the enclosing clip has to be set
                    // again here.
                    if (_clips.Count > 0) Scissor(_clips[^1]); else Rl.EndScissorMode();
                    break;
            }
        }
        // An unbalanced list must not clip the next frame.
        if (_clips.Count > 0) { _clips.Clear(); Rl.EndScissorMode(); }
    }

    static void Scissor(RectF r) =>
        Rl.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    static Rectangle Rec(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>raylib's roundness is the corner radius relative to half the shorter side.</summary>
    static float Roundness(RectF r, float radius) => Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);

    // raylib fills only corners given counter-clockwise as seen on screen (y down): the other order is turned round.
    static void DrawTriangle(in UIDrawCommand c)
    {
        var (a, b, d) = (c.A, c.B, c.C);
        // Positive means clockwise on screen. For (0,0), (10,0), (0,10) it is 10 × 10 - 0 = 100,
        // so the last two corners swap.
        float cross = (b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X);
        if (cross > 0f) (b, d) = (d, b);
        Rl.DrawTriangle(a, b, d, ToRl(c.Color));
    }

    static void DrawRect(in UIDrawCommand c)
    {
        var col = ToRl(c.Color);
        // Rotation is tested first, so a turned rectangle has square corners whatever its radius.
        // raylib puts the origin at the given position, so passing the centre and half the size
        // turns it about its middle.
        if (c.Rotation != 0f)
            Rl.DrawRectanglePro(new Rectangle(c.Rect.X + c.Rect.Width / 2f, c.Rect.Y + c.Rect.Height / 2f, c.Rect.Width, c.Rect.Height),
                new Vector2(c.Rect.Width / 2f, c.Rect.Height / 2f), c.Rotation, col);
        else if (c.Radius > 0.5f) Rl.DrawRectangleRounded(Rec(c.Rect), Roundness(c.Rect, c.Radius), 0, col);
        else Rl.DrawRectangleRec(Rec(c.Rect), col);
    }

    static void DrawOutline(in UIDrawCommand c)
    {
        float t = MathF.Max(c.Thickness, 1f);
        if (c.Radius > 0.5f)
        {
            // raylib strokes rounded outlines outside the rectangle; shrink it so every outline lies inside its rect.
            var r = new RectF(c.Rect.X + t, c.Rect.Y + t, c.Rect.Width - 2f * t, c.Rect.Height - 2f * t);
            // The stroke grows outwards by t, so the radius shrinks by t as well: radius 8 with
            // thickness 2 strokes from 6 out to 8.
            Rl.DrawRectangleRoundedLinesEx(Rec(r), Roundness(r, MathF.Max(0f, c.Radius - t)), 0, t, ToRl(c.Color));
        }
        else Rl.DrawRectangleLinesEx(Rec(c.Rect), t, ToRl(c.Color));
    }

    void DrawImage(in UIDrawCommand c)
    {
        if (!_textures.TryGetValue(c.TextureId, out var t))
        {
            // A missing texture shows as a magenta box rather than vanishing silently.
            Rl.DrawRectangleRec(Rec(c.Rect), new RColor(255, 0, 255, 160));
            return;
        }
        float tw = t.texture.Width, th = t.texture.Height;
        var uv = c.UV;
        // For a flipped texture the source is counted from the other end, and the negative height
        // makes raylib mirror it. The top quarter (Y 0, Height 0.25) of a 100-pixel texture
        // becomes y 75, height -25.
        var src = t.flipped
            ? new Rectangle(uv.X * tw, (1f - uv.Y - uv.Height) * th, uv.Width * tw, -uv.Height * th)
            : new Rectangle(uv.X * tw, uv.Y * th, uv.Width * tw, uv.Height * th);
        var dst = new Rectangle(c.Rect.X + c.Rect.Width / 2f, c.Rect.Y + c.Rect.Height / 2f, c.Rect.Width, c.Rect.Height);
        Rl.DrawTexturePro(t.texture, src, dst, new Vector2(c.Rect.Width / 2f, c.Rect.Height / 2f), c.Rotation, ToRl(c.Color));
    }

    void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        var font = _fonts.Get(size);
        // A code point uses one or two chars, so text.Length entries are enough.
        if (_codepoints.Length < text.Length) _codepoints = new int[Math.Max(text.Length, _codepoints.Length * 2)];
        var col = ToRl(color);
        // Whole pixels keep glyphs drawn from an atlas of the same size crisp.
        float x = MathF.Round(topLeft.X), y = MathF.Round(topLeft.Y);
        int n = 0;
        // Runs one step past the end, where a made-up newline flushes the last line.
        for (int i = 0; i <= text.Length; i++)
        {
            int cp = i < text.Length ? NextCodepoint(text, ref i) : '\n';
            if (cp != '\n') { _codepoints[n++] = cp; continue; }
            // Blank lines draw nothing but still move y down.
            if (n > 0)
                fixed (int* p = _codepoints) Rl.DrawTextCodepoints(font.Font, p, n, new Vector2(x, y), font.Size, 0f, col);
            n = 0;
            y += font.LineHeight;
        }
    }

    /// <summary>
    /// Leaves i on the last char it used, so the caller's i++ reaches the next character. A
    /// surrogate pair moves i by one extra; a lone surrogate is returned as it is.
    /// </summary>
    static int NextCodepoint(string s, ref int i)
    {
        char ch = s[i];
        if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) return char.ConvertToUtf32(ch, s[++i]);
        return ch;
    }

    // ---------- screenshot ----------

    internal static void SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(dir);
            // Written beside the target, then renamed, so a crash never leaves half a picture under the real name.
            var tmp = Path.Combine(dir, "." + Path.GetFileNameWithoutExtension(full) + ".partial.png");
            // raylib queues draw calls; without this flush, the interface drawn last could be
            // missing from the pixels read back.
            Rlgl.DrawRenderBatchActive();
            var img = Rl.LoadImageFromScreen();
            // ExportImage picks the format from the extension, which is why the temporary name
            // ends in .png: "shot.png" is first written as ".shot.partial.png".
            bool ok = Rl.ExportImage(img, tmp);
            Rl.UnloadImage(img);
            if (!ok) { Log.Error($"Could not write the screenshot to '{full}'"); return; }
            File.Move(tmp, full, overwrite: true);
            Log.Info($"Screenshot saved to '{full}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write the screenshot to '{path}': {e.Message}");
        }
    }

    internal static RColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// Has to run before the window closes, because freeing GPU objects needs the OpenGL context;
    /// RaylibPlatform.Dispose keeps that order.
    /// </summary>
    public void Dispose()
    {
        foreach (var (tex, _, fbo) in _textures.Values)
        {
            // A render target's framebuffer takes its attached texture with it.
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            else Rl.UnloadTexture(tex);
        }
        _textures.Clear();
        _fonts.Dispose();
        _grading.Dispose();
        _scene.Dispose();
    }
}
