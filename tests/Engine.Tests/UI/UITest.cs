/*
 * Gives the interface tests a canvas, widget builders, pointer helpers and tolerant comparisons.
 * Builders add objects to the scene, pointer helpers write to the headless input state, and
 * stepping the host makes both take effect, after which Frame hands back the drawn commands.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests;

/// <summary>A headless host with one canvas, and small builders for widgets.</summary>
public abstract class UITest : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with its
    /// own canvas.
    /// </summary>
    protected readonly Canvas Canvas;

    protected UITest()
    {
        Canvas = Canvas.Create("Canvas");
    }

    protected HeadlessInput In => Platform.Input;

    protected void Window(int width, int height)
    {
        Platform.Window.Width = width;
        Platform.Window.Height = height;
    }

    protected static UIRect Box(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size) =>
        UIRect.Create(name, parent).Place(anchor, offset, size);

    /// <summary>
    /// A null parent means the shared canvas, and a null colour means white.
    /// </summary>
    protected Image Panel(string name, Vector2 anchor, Vector2 offset, Vector2 size, Transform parent = null, Color? color = null)
    {
        var r = Box(name, parent ?? Canvas.transform, anchor, offset, size);
        var img = r.gameObject.AddComponent<Image>();
        img.color = color ?? Color.white;
        return img;
    }

    protected Button MakeButton(string name, Vector2 anchor, Vector2 offset, Vector2 size, Transform parent = null)
    {
        var img = Panel(name, anchor, offset, size, parent);
        var b = img.gameObject.AddComponent<Button>();
        // Without a fade, a tint shows in full in the very next frame.
        b.fadeDuration = 0f;
        return b;
    }

    /// <summary>Runs one frame and returns what the interface drew in it.</summary>
    protected IReadOnlyList<UIDrawCommand> Frame()
    {
        Host.Step(1);
        // Copied into an array, so a test can keep the list while it steps further frames.
        return Platform.Renderer.LastFrame.UI.Commands.ToArray();
    }

    /// <summary>
    /// Only sets the position; nothing reacts until the host steps.
    /// </summary>
    protected void MouseTo(Vector2 p) => In.State.MousePosition = p;

    protected void Press(Vector2 p) { In.State.MousePosition = p; In.State.LeftDown = true; Host.Step(1); }
    /// <summary>
    /// Lets go wherever the pointer was last put, so call MouseTo first to release elsewhere.
    /// </summary>
    protected void Release() { In.State.LeftDown = false; Host.Step(1); }

    protected static void Near(RectF expected, RectF actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance &&
                    MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    protected static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
