using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>A scrolling view: <see cref="content"/> moves inside <see cref="viewport"/> by dragging or, while the pointer is over
/// it, by the mouse wheel, and never past its own edges. Children are clipped to the viewport.</summary>
public sealed class ScrollRect : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [Authored]
    public UIRect content;
    [Authored]
    public bool horizontal = true, vertical = true;
    /// <summary>Keeps moving after a drag is released, slowing down.</summary>
    [Authored]
    public bool inertia = true;
    /// <summary>Fraction of the speed left after one second of gliding.</summary>
    [Authored]
    public float decelerationRate = 0.135f;
    /// <summary>Reference pixels per wheel notch.</summary>
    [Authored]
    public float scrollSensitivity = 60f;
    /// <summary>Raised with <see cref="normalizedPosition"/> when the content moves.</summary>
    public UIEvent<Vector2> onValueChanged = new();

    UIRect _viewport;
    [NoClone] Vector2 _velocity;
    [NoClone] bool _dragging;
    [NoClone] int _lastDragFrame;

    /// <summary>The clipping window; this object when not set.</summary>
    [Authored]
    public UIRect viewport
    {
        get => _viewport ? _viewport : uiRect;
        set { _viewport = value; EnsureMask(); }
    }

    public Vector2 velocity => _velocity;
    public bool isDragging => _dragging;

    protected internal override void Awake() { base.Awake(); EnsureMask(); }

    void EnsureMask()
    {
        var v = viewport;
        if (v && !v.gameObject.IsTemplate && v.GetComponent<RectMask>() == null) v.gameObject.AddComponent<RectMask>();
    }

    /// <summary>0..1 on each axis: x from the left end to the right end, y from the top to the bottom.</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            if (!Ready(out var v, out var c)) return Vector2.Zero;
            float rx = c.Width - v.Width, ry = c.Height - v.Height;
            return new Vector2(rx > 0 ? Mathf.Clamp01((v.X - c.X) / rx) : 0f, ry > 0 ? Mathf.Clamp01((v.Y - c.Y) / ry) : 0f);
        }
        set
        {
            if (!Ready(out var v, out var c)) return;
            float rx = MathF.Max(0, c.Width - v.Width), ry = MathF.Max(0, c.Height - v.Height);
            var target = new Vector2(v.X - Mathf.Clamp01(value.X) * rx, v.Y - Mathf.Clamp01(value.Y) * ry);
            var d = target - new Vector2(c.X, c.Y);
            Move(new Vector2(horizontal ? d.X : 0f, vertical ? d.Y : 0f));
        }
    }

    bool Ready(out RectF view, out RectF cont)
    {
        view = default; cont = default;
        if (!content || !content._laidOut) return false;
        var vp = viewport;
        if (!vp._laidOut) return false;
        view = vp._layout; cont = content._layout;
        return true;
    }

    /// <summary>Moves the content by window pixels, then keeps it within bounds.</summary>
    void Move(Vector2 delta)
    {
        if (!content || !content._laidOut) return;
        if (!horizontal) delta.X = 0f;
        if (!vertical) delta.Y = 0f;
        var before = content._layout;
        if (delta != Vector2.Zero)
        {
            content.anchoredPosition += delta / MathF.Max(1e-6f, content._scale);
            content.Refresh();
        }
        Clamp();
        var after = content._layout;
        if (after.X != before.X || after.Y != before.Y) onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>Pulls the content back inside its bounds; returns whether it moved.</summary>
    internal bool Clamp()
    {
        if (!Ready(out var v, out var c)) return false;
        var fix = Vector2.Zero;
        if (horizontal) fix.X = Correction(c.X - v.X, v.Width - c.Width);
        if (vertical) fix.Y = Correction(c.Y - v.Y, v.Height - c.Height);
        if (fix == Vector2.Zero) return false;
        if (fix.X != 0) _velocity.X = 0;
        if (fix.Y != 0) _velocity.Y = 0;
        content.anchoredPosition += fix / MathF.Max(1e-6f, content._scale);
        content.Refresh();
        return true;

        // Offset of the content's leading edge from the viewport's: between (viewport − content) and 0; a short content stays at the start.
        static float Correction(float offset, float slack)
        {
            float min = MathF.Min(0f, slack);
            float clamped = Math.Clamp(offset, min, 0f);
            return MathF.Abs(clamped - offset) < 1e-3f ? 0f : clamped - offset;
        }
    }

    public void OnBeginDrag(PointerEventData e) { _dragging = true; _velocity = Vector2.Zero; }

    public void OnDrag(PointerEventData e)
    {
        Move(e.delta);
        float dt = Time.unscaledDeltaTime;
        if (dt > 0f) _velocity = Vector2.Lerp(_velocity, e.delta / dt, 0.6f);
        _lastDragFrame = Time.frameCount;
    }

    public void OnEndDrag(PointerEventData e)
    {
        _dragging = false;
        if (!inertia || _lastDragFrame < Time.frameCount - 1) _velocity = Vector2.Zero;
    }

    public void OnScroll(PointerEventData e)
    {
        float d = e.scrollDelta * scrollSensitivity * MathF.Max(1e-6f, uiRect._scale);
        _velocity = Vector2.Zero;
        if (vertical) Move(new Vector2(0f, d));
        else if (horizontal) Move(new Vector2(d, 0f));
    }

    protected internal override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (_dragging)
        {
            // Holding still before letting go should not fling.
            if (_lastDragFrame < Time.frameCount) _velocity = Vector2.Zero;
            return;
        }
        if (!inertia || _velocity == Vector2.Zero || dt <= 0f) return;
        _velocity *= MathF.Pow(decelerationRate, dt);
        if (_velocity.Length() < 5f) { _velocity = Vector2.Zero; return; }
        Move(_velocity * dt);
    }
}
