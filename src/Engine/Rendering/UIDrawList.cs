using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>An axis-aligned rectangle in pixels, origin top-left.</summary>
public record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
    public RectF Intersect(RectF o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }
}

public enum UIDrawKind : byte { Rect, RectOutline, Text, Image, Circle, Line, PushClip, PopClip, Triangle }

/// <summary>One drawing instruction of the interface, in window pixels.</summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    public RectF Rect;
    public Color Color;
    /// <summary>Corner radius in pixels for rectangles; thickness for outlines and lines.</summary>
    public float Radius, Thickness;
    public string Text;
    public float FontSize;
    public int TextureId;
    /// <summary>Texture coordinates 0..1 of the part of the texture to show.</summary>
    public RectF UV;
    /// <summary>Ends of a line, centre of a circle, corners of a triangle (with <see cref="C"/>).</summary>
    public Vector2 A, B, C;
    /// <summary>Degrees of rotation about the rectangle's centre (images and rects).</summary>
    public float Rotation;
}

/// <summary>The interface's drawing for one frame, painted back to front. The interface fills it; the renderer paints it.</summary>
public sealed class UIDrawList
{
    readonly List<UIDrawCommand> _commands = new(512);
    public IReadOnlyList<UIDrawCommand> Commands => _commands;
    public int Count => _commands.Count;
    public void Clear() => _commands.Clear();
    public void Add(in UIDrawCommand c) => _commands.Add(c);

    public void Rect(RectF r, Color c, float cornerRadius = 0f, float rotation = 0f) =>
        _commands.Add(new UIDrawCommand { Kind = UIDrawKind.Rect, Rect = r, Color = c, Radius = cornerRadius, Rotation = rotation });

    public void RectOutline(RectF r, Color c, float thickness = 1f, float cornerRadius = 0f) =>
        _commands.Add(new UIDrawCommand { Kind = UIDrawKind.RectOutline, Rect = r, Color = c, Thickness = thickness, Radius = cornerRadius });

    /// <summary>A line of text whose top-left corner is at <paramref name="topLeft"/>.</summary>
    public void Text(string text, Vector2 topLeft, float fontSize, Color c) =>
        _commands.Add(new UIDrawCommand { Kind = UIDrawKind.Text, Text = text, Rect = new RectF(topLeft.X, topLeft.Y, 0, fontSize), FontSize = fontSize, Color = c });

    public void Image(int textureId, RectF r, Color tint, RectF? uv = null, float rotation = 0f) =>
        _commands.Add(new UIDrawCommand { Kind = UIDrawKind.Image, TextureId = textureId, Rect = r, Color = tint, UV = uv ?? new RectF(0, 0, 1, 1), Rotation = rotation });

    public void Circle(Vector2 center, float radius, Color c) =>
        _commands.Add(new UIDrawCommand { Kind = UIDrawKind.Circle, A = center, Radius = radius, Color = c });

    public void Line(Vector2 a, Vector2 b, float thickness, Color c) =>
        _commands.Add(new UIDrawCommand { Kind = UIDrawKind.Line, A = a, B = b, Thickness = thickness, Color = c });

    /// <summary>A filled triangle; the corners may come in either order.</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        _commands.Add(new UIDrawCommand { Kind = UIDrawKind.Triangle, A = a, B = b, C = c, Color = color });

    public void PushClip(RectF r) => _commands.Add(new UIDrawCommand { Kind = UIDrawKind.PushClip, Rect = r });
    public void PopClip() => _commands.Add(new UIDrawCommand { Kind = UIDrawKind.PopClip });
}
