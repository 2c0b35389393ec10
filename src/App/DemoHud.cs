/*
 * Builds a small widget interface on its own canvas and keeps its two changing parts, the
 * frame-rate text and the portrait, up to date. Create makes the canvas, attaches the component
 * and runs Build, which stores the two widgets that Update later writes to. The owner supplies
 * OnReset and PortraitSubject afterwards; both are looked up when needed, so they may be set at
 * any time.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.App;

/// <summary>The demo's interface, made of real widgets: a "Reset" button, a frame-rate counter, a unit card whose
/// picture is rendered from the scene, and the title.</summary>
internal sealed class DemoHud : Behaviour
{
    /// <summary>
    /// May stay null: the button then only plays its click sound.
    /// </summary>
    public Action OnReset;
    /// <summary>Shown as a rendered portrait on the card.</summary>
    public GameObject PortraitSubject;

    Text _fps;
    Image _portrait;
    /// <summary>
    /// The average starts at 60 so that the first readings do not climb up from zero; the other
    /// value counts real seconds since the text last changed.
    /// </summary>
    float _smoothed = 60f, _sinceText;

    static readonly Color Panel = new(0.08f, 0.1f, 0.14f, 0.72f);
    static readonly Color Accent = Color.FromHex("#F2B33D");

    public static DemoHud Create()
    {
        var canvas = Canvas.Create("DemoHud");
        var hud = canvas.gameObject.AddComponent<DemoHud>();
        hud.Build(canvas.transform);
        return hud;
    }

    /// <summary>
    /// Offsets push each box inwards from its anchor: (-24, 24) at the top right, (-24, -24) at the
    /// bottom right.
    /// </summary>
    void Build(Transform root)
    {
        // Reset button, top right.
        var button = Box("Reset", root, Anchors.TopRight, new(-24, 24), new(200, 72), Accent, 18f);
        button.GetComponent<Image>().outlineColor = Color.FromHex("#8A5A12");
        button.GetComponent<Image>().outlineWidth = 3f;
        var b = button.gameObject.AddComponent<Button>();
        b.targetGraphic = button.GetComponent<Image>();
        b.highlightedColor = Color.FromHex("#FFE0A0");
        b.onClick.AddListener(() => { AudioSystem.PlayUI(DemoSounds.Click); OnReset?.Invoke(); });
        Label("Label", button.transform, "Reset", 38f, Color.FromHex("#3A2508"), TextAnchor.MiddleCenter);

        // Frame rate, top left.
        var fpsPanel = Box("FpsPanel", root, Anchors.TopLeft, new(24, 24), new(150, 52), Panel, 12f);
        _fps = Label("Fps", fpsPanel.transform, "FPS --", 27f, Color.white, TextAnchor.MiddleCenter);

        // Unit card, bottom right.
        var card = Box("Card", root, Anchors.BottomRight, new(-24, -24), new(200, 240), Panel, 18f);
        var picture = UIRect.Create("Portrait", card.transform).Place(Anchors.Top, new(0, 8), new(180, 180));
        _portrait = picture.gameObject.AddComponent<Image>();
        // Invisible until there is a picture; Update switches it to white together with the
        // texture.
        _portrait.color = Color.clear;
        var name = Label("Name", card.transform, "Recruit", 30f, Color.white, TextAnchor.MiddleCenter);
        name.uiRect.StretchHorizontally(1f, 44f, -6f);

        // Title, bottom left.
        var title = Label("Title", root, "Brawlfield", 60f, new Color(1f, 1f, 1f, 0.95f), TextAnchor.LowerLeft);
        title.uiRect.Place(Anchors.BottomLeft, new(28, -44), new(600, 80));
        title.shadow = true;
        var sub = Label("Subtitle", root, "engine demo", 22f, new Color(1f, 1f, 1f, 0.85f), TextAnchor.LowerLeft);
        sub.uiRect.Place(Anchors.BottomLeft, new(32, -18), new(600, 30));
    }

    static UIRect Box(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, Color color, float radius)
    {
        var rect = UIRect.Create(name, parent).Place(anchor, offset, size);
        var img = rect.gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return rect;
    }

    /// <summary>
    /// Fills its parent by default, which centres captions inside boxes; callers that want a fixed
    /// spot call Place on the result afterwards.
    /// </summary>
    static Text Label(string name, Transform parent, string text, float size, Color color, TextAnchor align)
    {
        var rect = UIRect.Create(name, parent).Stretch();
        var t = rect.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.wrap = false;
        return t;
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        // Moves 5% of the way to the current rate each frame: from 60, one frame of 1/30 s gives
        // 58.5. A zero dt is skipped because it would divide by zero.
        if (dt > 0f) _smoothed = Mathf.Lerp(_smoothed, 1f / dt, 0.05f);
        _sinceText += dt;
        if (_sinceText >= 0.25f) { _sinceText = 0f; _fps.text = $"FPS {MathF.Round(_smoothed):0}"; }

        // Texture id 0 means not rendered yet, so the portrait is rendered once, on the first
        // update that finds a subject.
        if (_portrait.textureId == 0 && PortraitSubject)
        {
            var bounds = RenderSystem.BoundsOf(PortraitSubject);
            var (pos, rot) = RenderSystem.FramingPose(bounds, PortraitSubject.transform.TransformDirection(new Vector3(-0.45f, -0.3f, -1f)), 28f);
            var renderer = GameHost.Current.Platform.Renderer;
            // The 28-degree view has to match the one given to FramingPose, or the subject would
            // no longer fit the picture.
            _portrait.textureId = renderer.RenderToTexture(RenderSystem.BuildFrameFor(PortraitSubject, pos, rot, 192, 192, 28f), 192, 192);
            _portrait.color = Color.white;
        }
    }
}
