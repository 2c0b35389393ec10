using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>Base of interface components: gives them the object's <see cref="UIRect"/>, adding one when missing.</summary>
public abstract class UIBehaviour : Behaviour
{
    [NoClone] UIRect _uiRect;

    public UIRect uiRect => _uiRect ? _uiRect : (_uiRect = GetComponent<UIRect>() ?? gameObject.AddComponent<UIRect>());

    protected internal override void Awake() => _ = uiRect;
}

/// <summary>Where and how strongly one graphic is drawn this frame.</summary>
public readonly struct DrawContext
{
    /// <summary>Window pixels as drawn.</summary>
    public readonly RectF rect;
    /// <summary>Product of the canvas groups above.</summary>
    public readonly float alpha;
    /// <summary>Window pixels per reference pixel (canvas scale times transform scale).</summary>
    public readonly float scale;
    /// <summary>Degrees, clockwise on screen, about the rectangle's centre.</summary>
    public readonly float rotation;

    public DrawContext(RectF rect, float alpha, float scale, float rotation)
    {
        this.rect = rect; this.alpha = alpha; this.scale = scale; this.rotation = rotation;
    }
}

/// <summary>Something the interface draws (image, text, joystick) and can hit with the pointer.</summary>
public abstract class Graphic : UIBehaviour
{
    [Authored]
    public Color color = Color.white;
    /// <summary>Whether the pointer can hit it (and so be stopped by it).</summary>
    [Authored]
    public bool raycastTarget = true;
    // Multiplied into the colour by a button or toggle that uses this graphic for its states.
    internal Color _tint = Color.white;

    /// <summary>The colour it is drawn with before canvas groups: <see cref="color"/> times the state tint of its button.</summary>
    public Color drawColor => color * _tint;

    internal abstract void Draw(UIDrawList list, in DrawContext ctx);

    /// <summary>Whether a point (window pixels) hits it; the rectangle, turned with the graphic, by default.</summary>
    internal virtual bool HitTest(Vector2 point, in DrawContext ctx)
    {
        if (ctx.rotation != 0f) point = RotateAbout(point, ctx.rect.Center, -ctx.rotation);
        return ctx.rect.Contains(point);
    }

    internal static Vector2 RotateAbout(Vector2 p, Vector2 c, float degrees)
    {
        float a = degrees * (MathF.PI / 180f), cos = MathF.Cos(a), sin = MathF.Sin(a);
        var d = p - c;
        return c + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
    }
}
