/*
 * Turns pointer events into a widget's state, its tint and its clicks. The pointer handlers only
 * keep counts of presses and hovers; each Update derives the state colour from them and moves the
 * target graphic's tint towards it. A click reaches the subclass through Press, provided the
 * widget is interactable at that moment.
 */
namespace Brawlfield.Engine;

/// <summary>A widget the player presses (button, toggle, text field): tints its target graphic by state and can be disabled.</summary>
public abstract class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    [Authored]
    public bool interactable = true;
    /// <summary>The image tinted for the states; the object's own image when not set.</summary>
    [Authored]
    public Graphic targetGraphic;
    [Authored]
    public Color normalColor = Color.white;
    [Authored]
    public Color highlightedColor = new(0.9f, 0.9f, 0.9f);
    [Authored]
    public Color pressedColor = new(0.72f, 0.72f, 0.72f);
    [Authored]
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);
    /// <summary>Seconds (real time) a colour change takes; 0 switches at once.</summary>
    [Authored]
    public float fadeDuration = 0.08f;

    /// <summary>
    /// Counts, not flags, so with two fingers down, lifting one leaves the widget pressed.
    /// </summary>
    [NoClone] int _pressCount, _hoverCount;
    /// <summary>
    /// While false, the next tint update jumps straight to the state colour instead of fading.
    /// </summary>
    [NoClone] bool _tintStarted;
    [NoClone] internal int _clicksTaken;

    public bool isPressed => _pressCount > 0;
    public bool isHovered => _hoverCount > 0;

    protected internal override void Awake()
    {
        base.Awake();
        if (!targetGraphic) targetGraphic = GetComponent<Graphic>();
    }

    /// <summary>Interactable itself and under no canvas group that turns interaction off.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        // The walk starts at the widget's own object and goes up to the root; a disabled canvas
        // group has no say.
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled && !g.interactable) return false;
        }
        return true;
    }

    /// <summary>
    /// The order sets the priority: disabled beats pressed, and pressed beats hovered.
    /// </summary>
    public Color currentStateColor =>
        !IsInteractable() ? disabledColor : isPressed ? pressedColor : isHovered ? highlightedColor : normalColor;

    protected internal override void OnDisable()
    {
        // Forgets pointers still down or over the widget; the handlers' checks above zero keep a
        // late release or exit from making a count negative.
        _pressCount = _hoverCount = 0;
        if (targetGraphic) targetGraphic._tint = Color.white;
        _tintStarted = false;
    }

    protected internal override void Update() => UpdateTint();

    internal void UpdateTint()
    {
        var g = targetGraphic;
        if (!g) return;
        var target = currentStateColor;
        // The fade covers a share of the remaining gap per frame: 0.02 s at a duration of 0.08
        // closes a quarter of it. It slows as it nears the target, so the closeness check finishes
        // it.
        if (fadeDuration <= 0f || !_tintStarted) g._tint = target;
        else g._tint = Color.Lerp(g._tint, target, Time.unscaledDeltaTime / fadeDuration);
        if (Close(g._tint, target)) g._tint = target;
        _tintStarted = true;
    }

    static bool Close(Color a, Color b) =>
        MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) + MathF.Abs(a.a - b.a) < 0.004f;

    public virtual void OnPointerDown(PointerEventData e) => _pressCount++;
    public virtual void OnPointerUp(PointerEventData e) { if (_pressCount > 0) _pressCount--; }
    public virtual void OnPointerEnter(PointerEventData e) => _hoverCount++;
    public virtual void OnPointerExit(PointerEventData e) { if (_hoverCount > 0) _hoverCount--; }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        // Counted before Press runs, and only for clicks that were accepted.
        _clicksTaken++;
        Press(e);
    }

    /// <summary>What a click does.</summary>
    protected abstract void Press(PointerEventData e);
}
