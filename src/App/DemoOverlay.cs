/*
 * Draws a reset button, a frame-rate counter and a unit card directly into each frame's UI list,
 * with no widgets. BeginFrame polls the pointer, detects clicks and updates the counter; Render
 * then draws from that same state, so hit test and picture agree. The portrait texture is made
 * once, on the first Render that has a subject, and reused afterwards.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.App;

/// <summary>The demo's interface, drawn straight into the frame until the interface widgets exist: a "Reset" button in the
/// top-right corner and a frame-rate counter. It reads the pointer itself for the same reason.</summary>
internal sealed class DemoOverlay : EngineSystem
{
    readonly RawInput _input = new();
    bool _wasDown;
    float _fps = 60f, _sinceText;
    string _fpsText = "FPS --";
    int _portrait;
    public Action OnReset;
    /// <summary>Shown as a rendered portrait in the corner (a unit card's picture).</summary>
    public GameObject PortraitSubject;

    static readonly Color Panel = new(0.08f, 0.1f, 0.14f, 0.72f);
    static readonly Color Accent = Color.FromHex("#F2B33D");

    /// <summary>
    /// Worked out from the current window width on each use, so the button stays at the right edge
    /// after a resize.
    /// </summary>
    RectF ButtonRect => new(_input.WindowWidth - 150f, 16f, 134f, 48f);

    protected override void BeginFrame()
    {
        // Has to come first: the button's place and the click test below both read what this fills
        // in.
        Host.Platform.Input.Poll(_input);
        bool down = _input.LeftDown;
        // A click counts on release: the button was down last frame, is up now, and the pointer is
        // over the rectangle at that moment.
        if (_wasDown && !down && ButtonRect.Contains(_input.MousePosition)) OnReset?.Invoke();
        _wasDown = down;

        float dt = Time.unscaledDeltaTime;
        if (dt > 0f) _fps = Mathf.Lerp(_fps, 1f / dt, 0.05f);
        _sinceText += dt;
        // The text is rebuilt at most four times a second, which keeps the number readable.
        if (_sinceText >= 0.25f) { _sinceText = 0f; _fpsText = $"FPS {MathF.Round(_fps):0}"; }
    }

    void DrawPortrait(UIDrawList ui)
    {
        if (_portrait == 0 && PortraitSubject)
        {
            var bounds = RenderSystem.BoundsOf(PortraitSubject);
            var (pos, rot) = RenderSystem.FramingPose(bounds, PortraitSubject.transform.TransformDirection(new Vector3(-0.45f, -0.3f, -1f)), 28f);
            _portrait = Host.Platform.Renderer.RenderToTexture(RenderSystem.BuildFrameFor(PortraitSubject, pos, rot, 192, 192, 28f), 192, 192);
        }
        // Still 0 when no subject has been set, in which case the whole card is left out.
        if (_portrait == 0) return;
        var card = new RectF(_input.WindowWidth - 150f, _input.WindowHeight - 176f, 134f, 160f);
        ui.Rect(card, Panel, 12f);
        ui.Image(_portrait, new RectF(card.X + 7f, card.Y + 4f, 120f, 120f), Color.white);
        const string name = "Recruit";
        var size = Host.Platform.Renderer.MeasureText(name, 20f);
        // Centres by measured width: a name 60 wide on the 134-wide card starts 37 in.
        ui.Text(name, new Vector2(card.X + (card.Width - size.X) / 2f, card.Bottom - 32f), 20f, Color.white);
    }

    protected override void Render(RenderFrame frame, float alpha)
    {
        var ui = frame.UI;
        var r = ButtonRect;
        bool hover = r.Contains(_input.MousePosition);
        // The shadow is drawn before the button and 4 lower, so only its bottom edge shows.
        ui.Rect(new RectF(r.X, r.Y + 4f, r.Width, r.Height), new Color(0f, 0f, 0f, 0.25f), 12f);
        ui.Rect(r, hover ? Color.FromHex("#FFC95C") : Accent, 12f);
        ui.RectOutline(r, Color.FromHex("#8A5A12"), 2f, 12f);
        var label = "Reset";
        var size = Host.Platform.Renderer.MeasureText(label, 26f);
        ui.Text(label, new Vector2(r.X + (r.Width - size.X) / 2f, r.Y + (r.Height - size.Y) / 2f - 1f), 26f, Color.FromHex("#3A2508"));

        var fpsSize = Host.Platform.Renderer.MeasureText(_fpsText, 18f);
        // The panel follows the text width, with 12 of padding on each side; the text therefore
        // starts at 28.
        ui.Rect(new RectF(16f, 16f, fpsSize.X + 24f, 34f), Panel, 8f);
        ui.Text(_fpsText, new Vector2(28f, 16f + (34f - fpsSize.Y) / 2f), 18f, Color.white);

        DrawPortrait(ui);

        const string title = "Brawlfield";
        ui.Text(title, new Vector2(18f, _input.WindowHeight - 78f), 40f, new Color(1f, 1f, 1f, 0.92f));
        ui.Text("engine demo", new Vector2(21f, _input.WindowHeight - 30f), 14f, new Color(1f, 1f, 1f, 0.8f));
    }
}
