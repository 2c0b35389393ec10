using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>An on-screen stick: a base circle with a handle. A press inside the circle grabs the handle, which follows the
/// finger up to the rim and springs back on release. With no finger on it, WASD and the arrow keys drive it.</summary>
public sealed class Joystick : Graphic, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>How far the handle travels, as a fraction of the base radius.</summary>
    [Authored]
    public float handleRange = 1f;
    /// <summary>Handle radius as a fraction of the base radius.</summary>
    [Authored]
    public float handleSize = 0.45f;
    [Authored]
    public Color handleColor = new(1f, 1f, 1f, 0.75f);
    /// <summary>Optional textures for the base and the handle (0: plain circles).</summary>
    [Authored]
    public int baseTextureId, handleTextureId;
    /// <summary>Directions shorter than this read as zero.</summary>
    [Authored]
    public float deadZone;
    [Authored]
    public bool keyboardControl = true;

    [NoClone] int _finger = -1;
    [NoClone] Vector2 _stick;   // x right, y up, length ≤ 1

    public Joystick() => color = new Color(0.1f, 0.1f, 0.1f, 0.35f);

    /// <summary>x right, y up; length at most 1.</summary>
    public Vector2 Direction
    {
        get
        {
            var d = _finger >= 0 ? _stick : keyboardControl && !UI.isTyping ? KeyDirection() : Vector2.Zero;
            return d.Length() < deadZone ? Vector2.Zero : d;
        }
    }

    public float Horizontal => Direction.X;
    public float Vertical => Direction.Y;
    /// <summary>A finger holds the handle.</summary>
    public bool isHeld => _finger >= 0;

    /// <summary>The keys' direction, one of eight, of length 1 (or zero).</summary>
    public static Vector2 KeyDirection()
    {
        float x = (Input.GetKey(Key.D) || Input.GetKey(Key.Right) ? 1f : 0f) - (Input.GetKey(Key.A) || Input.GetKey(Key.Left) ? 1f : 0f);
        float y = (Input.GetKey(Key.W) || Input.GetKey(Key.Up) ? 1f : 0f) - (Input.GetKey(Key.S) || Input.GetKey(Key.Down) ? 1f : 0f);
        var v = new Vector2(x, y);
        return v == Vector2.Zero ? v : Vector2.Normalize(v);
    }

    static float Radius(RectF r) => MathF.Min(r.Width, r.Height) * 0.5f;

    void Follow(Vector2 pointer)
    {
        var r = uiRect.rect;
        float radius = Radius(r) * MathF.Max(0.01f, handleRange);
        var d = (pointer - r.Center) / MathF.Max(1e-3f, radius);
        if (d.Length() > 1f) d = Vector2.Normalize(d);
        _stick = new Vector2(d.X, -d.Y);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (_finger >= 0) return;
        _finger = e.fingerId;
        e.useDragThreshold = false;
        Follow(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.fingerId == _finger) Follow(e.position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.fingerId != _finger) return;
        _finger = -1;
        _stick = Vector2.Zero;
    }

    protected internal override void OnDisable() { _finger = -1; _stick = Vector2.Zero; }

    internal override bool HitTest(Vector2 point, in DrawContext ctx) =>
        Vector2.Distance(point, ctx.rect.Center) <= Radius(ctx.rect);

    internal override void Draw(UIDrawList list, in DrawContext ctx)
    {
        var r = ctx.rect;
        float radius = Radius(r);
        if (radius <= 0f) return;
        var c = drawColor; c.a *= ctx.alpha;
        var center = r.Center;
        if (c.a > 0f)
        {
            if (baseTextureId != 0) list.Image(baseTextureId, new RectF(center.X - radius, center.Y - radius, 2 * radius, 2 * radius), c);
            else list.Circle(center, radius, c);
        }
        var hc = handleColor * _tint; hc.a *= ctx.alpha;
        if (hc.a <= 0f) return;
        var d = Direction;
        var hp = center + new Vector2(d.X, -d.Y) * radius * handleRange;
        float hr = radius * handleSize;
        if (handleTextureId != 0) list.Image(handleTextureId, new RectF(hp.X - hr, hp.Y - hr, 2 * hr, 2 * hr), hc);
        else list.Circle(hp, hr, hc);
    }
}
