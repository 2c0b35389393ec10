using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.ui.Motion;

namespace Brawlfield.Game.ui;

/// <summary>The look every screen shares: flat dark panels with round corners, white text, the two team colours and a
/// yellow accent for what the player should press.</summary>
public static class UIStyle
{
    public static readonly Color PanelColor = new(0x1B / 255f, 0x22 / 255f, 0x30 / 255f, 0.85f);
    public static readonly Color PanelLight = new(0x2A / 255f, 0x34 / 255f, 0x48 / 255f, 0.9f);
    /// <summary>The card of a dialog: solid, so nothing of the screen under it reads through.</summary>
    public static readonly Color DialogColor = PanelColor with { a = 1f };
    public static readonly Color Blue = Color.FromHex("#4D8BEA");
    public static readonly Color Red = Color.FromHex("#E2503F");
    public static readonly Color Accent = Color.FromHex("#F5C542");
    public static readonly Color AccentDark = Color.FromHex("#3A2A06");
    public static readonly Color Muted = new(1f, 1f, 1f, 0.72f);
    public const float Radius = 16f;

    /// <summary>A canvas of the game: the whole 1920 × 1080 layout where the window shows it readably, less room (never
    /// under 1280 × 720) where it would not; each screen is laid out to work across that range.</summary>
    public static Canvas Canvas(string name, int sortOrder = 0)
    {
        var c = Engine.Canvas.Create(name, sortOrder);
        c.scaling = CanvasScaling.FitReadable;
        return c;
    }

    public static UIRect Panel(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, Color? color = null, float radius = Radius)
    {
        var rect = UIRect.Create(name, parent).Place(anchor, offset, size);
        var img = rect.gameObject.AddComponent<Image>();
        img.color = color ?? PanelColor;
        img.cornerRadius = radius;
        return rect;
    }

    /// <summary>A text filling its parent; place it with <c>uiRect</c> when it should not.</summary>
    public static Text Label(string name, Transform parent, string text, float size, Color color, TextAnchor align) =>
        AddText(UIRect.Create(name, parent).Stretch().gameObject, text, size, color, align);

    /// <summary>One line of text on <paramref name="go"/>; it never catches the pointer, so what lies under it is pressed.</summary>
    public static Text AddText(GameObject go, string text, float size, Color color, TextAnchor align)
    {
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.wrap = false;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>The name strip along the bottom of a picture tile (map or sky), under a dark shade.</summary>
    public static Text TileCaption(Transform tile, string caption, float width, float height, float fontSize, float radius)
    {
        var shade = Panel("Shade", tile, Anchors.Bottom, Vector2.Zero, new Vector2(width, height), new Color(0.106f, 0.133f, 0.188f, 0.72f), radius);
        shade.GetComponent<Image>().raycastTarget = false;
        var name = Label("Name", shade.transform, caption, fontSize, Color.white, TextAnchor.MiddleCenter);
        name.shadow = true;
        return name;
    }

    /// <summary>The accent outline that marks the chosen tile; hidden until chosen.</summary>
    public static GameObject TileHighlight(Transform tile, Vector2 size, float radius, float width)
    {
        var outline = Panel("Highlight", tile, Anchors.Center, Vector2.Zero, size, Color.clear, radius);
        var img = outline.GetComponent<Image>();
        img.outlineColor = Accent;
        img.outlineWidth = width;
        img.raycastTarget = false;
        outline.gameObject.SetActive(false);
        return outline.gameObject;
    }

    /// <summary>A yellow call-to-action button with a dark caption.</summary>
    public static Button Button(string name, Transform parent, string caption, Vector2 anchor, Vector2 offset, Vector2 size,
        Color? color = null, Color? captionColor = null)
    {
        var rect = Panel(name, parent, anchor, offset, size, color ?? Accent, Radius);
        var img = rect.GetComponent<Image>();
        var button = rect.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        button.highlightedColor = new Color(1f, 0.93f, 0.75f);
        rect.gameObject.AddComponent<ButtonAnimation>();
        Label("Caption", rect.transform, caption, size.Y * 0.42f, captionColor ?? AccentDark, TextAnchor.MiddleCenter);
        return button;
    }

    /// <summary>A rounded track with a yellow fill, empty; set the returned image's fill amount to show progress.</summary>
    public static Image ProgressBar(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var track = Panel(name + "Track", parent, anchor, offset, size, PanelLight, size.Y / 2f);
        track.GetComponent<Image>().raycastTarget = false;
        var fill = UIRect.Create(name + "Fill", track.transform).Stretch(4f);
        var bar = fill.gameObject.AddComponent<Image>();
        bar.color = Accent;
        bar.cornerRadius = size.Y / 2f - 4f;
        bar.fillAmount = 0f;
        bar.raycastTarget = false;
        return bar;
    }
}
