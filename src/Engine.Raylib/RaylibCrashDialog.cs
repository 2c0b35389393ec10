using RColor = Raylib_cs.Color;
using MouseButton = Raylib_cs.MouseButton;
using Rl = Raylib_cs.Raylib;

namespace Brawlfield.Engine.Raylib;

/// <summary>A plain message over the whole window after the game stopped on an error, drawn with raylib's own font and
/// nothing of the game, which may be what broke; it stays until a key or a click (or the window closes).</summary>
public static class RaylibCrashDialog
{
    /// <summary>Shows <paramref name="heading"/> and <paramref name="lines"/>. <paramref name="maxFrames"/> &gt; 0 closes it
    /// by itself after that many frames (an unattended run), writing the last one to <paramref name="screenshot"/> if given.</summary>
    public static void Show(string heading, IReadOnlyList<string> lines, int maxFrames = 0, string screenshot = null)
    {
        // The broken frame may have left a mode on; these are harmless when none is.
        Rl.EndShaderMode();
        Rl.EndScissorMode();
        Rl.EndTextureMode();
        Rl.SetTargetFPS(30);
        // Keys pressed before the dialog opened do not close it.
        while (Rl.GetKeyPressed() != 0) { }
        var ink = new RColor(235, 238, 245, 255);
        var muted = new RColor(170, 178, 195, 255);
        var back = new RColor(27, 34, 48, 255);
        for (int frame = 1; !Rl.WindowShouldClose(); frame++)
        {
            Rl.BeginDrawing();
            Rl.ClearBackground(back);
            int w = Rl.GetScreenWidth(), h = Rl.GetScreenHeight();
            int x = Math.Max(24, w / 16), y = Math.Max(24, h / 5);
            // As large as reads well, and small enough that the longest line (the report's path) fits.
            int size = Math.Clamp(w / 40, 16, 30);
            while (size > 10 && lines.Any(l => Rl.MeasureText(l, size) > w - 2 * x)) size--;
            Rl.DrawText(heading, x, y, size * 3 / 2, ink);
            y += size * 3;
            foreach (var line in lines)
            {
                Rl.DrawText(line, x, y, size, ink);
                y += size * 3 / 2;
            }
            Rl.DrawText("Press any key or click to close.", x, y + size, size, muted);
            bool last = maxFrames > 0 && frame >= maxFrames;
            if (last && screenshot != null) RaylibRenderer.SaveScreenshot(screenshot);
            Rl.EndDrawing();
            if (last || frame > 1 && (Rl.GetKeyPressed() != 0 || Rl.IsMouseButtonPressed(MouseButton.Left) || Rl.IsMouseButtonPressed(MouseButton.Right))) break;
        }
    }
}
