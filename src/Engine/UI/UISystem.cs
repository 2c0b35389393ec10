/*
 * Keeps the registered canvases in paint order, lays them out, and walks their object trees into a
 * flat hit list that Raycast reads. BeginFrame lays out, collects hits without drawing, then
 * routes touches, hover, wheel and finally keys; Render lays out again and walks once more, this
 * time drawing too. Hits are appended in paint order, so searching from the end finds the topmost.
 * Each finger keeps one PointerEventData from press to release, and handlers are found by climbing
 * parents from the object hit. Raycast answers from the last Collect, so its rectangles are as old
 * as that walk.
 */
using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>Runs the interface: lays out every canvas for the window, routes touches and the mouse to the widgets under them,
/// and draws the canvases back to front. Its frame work happens right after <see cref="InputSystem"/>.</summary>
public sealed class UISystem : EngineSystem
{
    internal static UISystem Current { get => HostState.Current.UI; private set => HostState.Current.UI = value; }

    /// <summary>Window pixels a press must travel before it turns into a drag.</summary>
    public float dragThreshold = 10f;

    internal readonly UILayout Layout = new();
    readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Rebuilt by SortCanvases from _canvases: only live, enabled root canvases, back to front.
    /// Collect trusts whatever the last sort left here.
    /// </summary>
    readonly List<Canvas> _order = new();
    readonly List<Hit> _hits = new(256);
    readonly Dictionary<int, PointerEventData> _pointers = new();
    /// <summary>
    /// Ids are gathered here first, so that handlers run and entries are removed outside the
    /// enumeration of _pointers.
    /// </summary>
    readonly List<int> _gone = new();
    readonly HashSet<int> _seen = new();
    /// <summary>
    /// The mouse's hover chain from the object hit up to its root, for the last frame and the
    /// current one; comparing the two yields exits and enters.
    /// </summary>
    readonly List<GameObject> _hover = new(), _hoverNext = new();
    readonly PointerEventData _mouse = new() { fingerId = 0 };
    /// <summary>
    /// Only grows, so each registration gets a unique stamp that settles equal sort orders;
    /// List.Sort is not stable by itself.
    /// </summary>
    long _enableCounter;
    InputField _focused;

    /// <summary>
    /// The context and clip are those of the walk that added the hit; clip means something only
    /// when clipped is true.
    /// </summary>
    readonly record struct Hit(Graphic graphic, DrawContext ctx, RectF clip, bool clipped);

    public UISystem() => Current = this;

    public override void Dispose()
    {
        // Checked so that disposing an older system does not unhook a newer one that has taken its
        // place.
        if (Current == this) Current = null;
        _canvases.Clear(); _order.Clear(); _hits.Clear(); _pointers.Clear(); _hover.Clear();
        _focused = null;
    }

    internal void Register(Canvas c)
    {
        // A repeated call keeps the first stamp. Unregistering and registering again gives a new
        // one, which moves the canvas in front of others with the same sortOrder.
        if (_canvases.Contains(c)) return;
        c._enableOrder = ++_enableCounter;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal InputField focused => _focused ? _focused : null;

    internal void SetFocus(InputField f)
    {
        var old = focused;
        // Stored before the old field is deactivated, so a ClearFocus for the old field during
        // that call no longer matches and leaves the new focus alone.
        _focused = f;
        if (old != null && old != f) old.DeactivateInputField();
    }

    internal void ClearFocus(InputField f) { if (_focused == f) _focused = null; }

    // ---------------- frame ----------------

    protected internal override void BeginFrame()
    {
        // The order matters: hits need fresh rectangles, routing needs fresh hits, and keys come
        // last so that a press which moves the focus also decides who gets this frame's keys.
        LayoutAll();
        Collect(null);
        RoutePointers();
        RouteHoverAndScroll();
        focused?.ProcessKeys();
    }

    protected internal override void Render(RenderFrame frame, float alpha)
    {
        LayoutAll();
        Collect(frame.UI);
    }

    /// <summary>Lays out every canvas for the current window size (also done at the start of every frame and before drawing).</summary>
    public void LayoutAll()
    {
        var w = Host.Platform.Window;
        SortCanvases();
        foreach (var c in _order) Layout.LayoutCanvas(c, w.Width, w.Height);
    }

    int _onDemandFrame = -1;

    // Once per frame at most, so reading the rectangle of an element outside every canvas stays cheap.
    internal void LayoutOnDemand()
    {
        if (_onDemandFrame == Time.frameCount || Host == null) return;
        // Stamped before the layout runs, so a rectangle read from inside LayoutAll returns at
        // once instead of recursing.
        _onDemandFrame = Time.frameCount;
        LayoutAll();
    }

    void SortCanvases()
    {
        _order.Clear();
        foreach (var c in _canvases)
            if (c && c.isActiveAndEnabled && c.IsRoot) _order.Add(c);
        // Sort orders 0, 5, 0 with stamps 1, 2, 3 come out as stamps 1, 3, 2.
        _order.Sort(static (a, b) => a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : a._enableOrder.CompareTo(b._enableOrder));
    }

    /// <summary>The root canvases, back to front.</summary>
    internal IReadOnlyList<Canvas> Canvases { get { SortCanvases(); return _order; } }

    // ---------------- drawing and hit list ----------------

    void Collect(UIDrawList list)
    {
        _hits.Clear();
        foreach (var c in _order) Visit(c.gameObject, list, 1f, true, default, false);
    }

    /// <summary>
    /// Depth first, with an object's own graphics before its children, so children paint over
    /// parents. Alpha, blocks and clip are passed by value: a change reaches the subtree but not
    /// the siblings.
    /// </summary>
    void Visit(GameObject go, UIDrawList list, float alpha, bool blocks, RectF clip, bool clipped)
    {
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled)
        {
            // Nested groups multiply, so 0.5 inside 0.5 gives 0.25. Once a group stops blocking,
            // no group below it can turn blocking back on.
            alpha *= Mathf.Clamp01(group.alpha);
            blocks &= group.blocksRaycasts;
        }
        // A fully transparent subtree is still walked while it blocks, because its graphics go on
        // catching touches.
        if (alpha <= 0f && !blocks) return;
        var ur = go.GetComponent<UIRect>();
        // Without a UIRect an object neither draws nor masks, yet its children are still visited.
        if (ur != null)
        {
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g || !g.enabled) continue;
                var tr = go.transform;
                float rot = tr.localRotation == Quaternion.Identity ? 0f : tr.localEulerAngles.Z;
                var ctx = new DrawContext(ur._screen, alpha, ur._scale * ur._visual.Scale.Y, rot);
                // The overlap test ignores rotation, so an element with its own turn is kept
                // rather than culled by a rectangle its corners may reach outside.
                bool visible = !clipped || Overlaps(clip, ur._screen) || rot != 0f;
                if (list != null && alpha > 0f && visible) g.Draw(list, ctx);
                if (g.raycastTarget && blocks && visible) _hits.Add(new Hit(g, ctx, clip, clipped));
            }
        }
        bool push = false;
        // Reached after the object's own graphics are handled, so a mask clips its descendants and
        // not itself. Nested masks intersect.
        if (ur != null && go.GetComponent<RectMask>() is { enabled: true })
        {
            clip = clipped ? clip.Intersect(ur._screen) : ur._screen;
            clipped = push = true;
            list?.PushClip(clip);
        }
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var cgo = children[i].gameObject;
            if (cgo.activeInHierarchy) Visit(cgo, list, alpha, blocks, clip, clipped);
        }
        if (push) list?.PopClip();
    }

    /// <summary>
    /// Strict comparisons: spans 0 to 100 and 100 to 200 only touch, which does not count as
    /// overlapping.
    /// </summary>
    static bool Overlaps(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>The topmost raycast-target graphic's object under a point (window pixels), or null.</summary>
    public GameObject Raycast(Vector2 point)
    {
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i];
            var g = h.graphic;
            // Checked again because a handler may have destroyed or disabled the graphic since the
            // walk.
            if (!g || !g.isActiveAndEnabled || !g.raycastTarget) continue;
            if (h.clipped && !h.clip.Contains(point)) continue;
            if (g.HitTest(point, h.ctx)) return g.gameObject;
        }
        return null;
    }

    // ---------------- pointers ----------------

    void RoutePointers()
    {
        _seen.Clear();
        var touches = Input.touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            _seen.Add(t.fingerId);
            bool known = _pointers.TryGetValue(t.fingerId, out var d);
            if (t.phase == TouchPhase.Began || !known)
            {
                // A new press on a finger still held means its end was never seen; cancelling
                // first gives the old target its pointer-up without a click.
                if (known) Release(d, canceled: true);
                // A touch first seen when already over gets no press at all.
                if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) { _pointers.Remove(t.fingerId); continue; }
                d = new PointerEventData { fingerId = t.fingerId };
                _pointers[t.fingerId] = d;
                Press(d, t);
                continue;
            }
            // Moving before the release lets the last stretch of the gesture still start or feed a
            // drag.
            MoveTo(d, t.position);
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                Release(d, t.phase == TouchPhase.Canceled);
                _pointers.Remove(t.fingerId);
            }
        }
        // A finger that vanished without ending (simulated touches cleared) is cancelled.
        _gone.Clear();
        foreach (var id in _pointers.Keys) if (!_seen.Contains(id)) _gone.Add(id);
        foreach (var id in _gone) { Release(_pointers[id], canceled: true); _pointers.Remove(id); }
    }

    void Press(PointerEventData d, Touch t)
    {
        d.position = d.pressPosition = t.position;
        d.delta = Vector2.Zero;
        d.clickCount = t.tapCount;
        d.dragging = false;
        d.useDragThreshold = true;
        d.eligibleForClick = true;
        var hit = Raycast(t.position);
        d.pointerPressRaycast = d.pointerCurrentRaycast = hit;

        var f = focused;
        // Runs before the pointer-down handlers, so a handler that takes the focus does so after
        // the old field has let go.
        if (f != null && (hit == null || !hit.transform.IsChildOf(f.transform))) f.DeactivateInputField();

        var down = ExecuteUp<IPointerDownHandler>(hit, d, static (h, e) => h.OnPointerDown(e));
        d.pointerClick = FindHandler<IPointerClickHandler>(hit);
        // An object that handles only clicks still counts as pressed, which lets a drag started by
        // another object cancel it.
        d.pointerPress = down ?? d.pointerClick;
        d.pointerDrag = FindHandler<IDragHandler>(hit);
    }

    void MoveTo(PointerEventData d, Vector2 position)
    {
        d.delta = position - d.position;
        d.position = position;
        // A resting finger that is not yet dragging goes on, so the object under it is refreshed
        // as the interface moves.
        if (d.delta == Vector2.Zero && d.dragging) return;
        d.pointerCurrentRaycast = Raycast(position);
        if (d.pointerDrag && !d.dragging)
        {
            // With a threshold of 10, a press at (100, 100) moved to (106, 108) has travelled
            // exactly 10 and starts the drag, with a first delta of (6, 8).
            bool start = d.useDragThreshold ? Vector2.Distance(position, d.pressPosition) >= dragThreshold : d.delta != Vector2.Zero;
            if (start)
            {
                d.dragging = true;
                // The first drag step covers the way from the press, so dragged content keeps up with the finger.
                d.delta = position - d.pressPosition;
                Execute<IBeginDragHandler>(d.pointerDrag, d, static (h, e) => h.OnBeginDrag(e));
                // A drag taken by something else (a scroll view around a button) cancels the press.
                if (d.pointerPress && d.pointerPress != d.pointerDrag)
                {
                    Execute<IPointerUpHandler>(d.pointerPress, d, static (h, e) => h.OnPointerUp(e));
                    d.pointerPress = null;
                    d.pointerClick = null;
                    d.eligibleForClick = false;
                }
            }
        }
        if (d.dragging && d.delta != Vector2.Zero && d.pointerDrag)
            Execute<IDragHandler>(d.pointerDrag, d, static (h, e) => h.OnDrag(e));
    }

    void Release(PointerEventData d, bool canceled)
    {
        var hit = Raycast(d.position);
        d.pointerCurrentRaycast = hit;
        if (d.pointerPress) Execute<IPointerUpHandler>(d.pointerPress, d, static (h, e) => h.OnPointerUp(e));
        // Needs the release to resolve to the same click handler as the press; sliding off and
        // back still clicks unless a drag took the press away.
        if (!canceled && d.eligibleForClick && d.pointerClick && FindHandler<IPointerClickHandler>(hit) == d.pointerClick)
            Execute<IPointerClickHandler>(d.pointerClick, d, static (h, e) => h.OnPointerClick(e));
        if (d.dragging && d.pointerDrag) Execute<IEndDragHandler>(d.pointerDrag, d, static (h, e) => h.OnEndDrag(e));
        d.dragging = false;
        d.pointerPress = d.pointerDrag = d.pointerClick = null;
        d.eligibleForClick = false;
    }

    void RouteHoverAndScroll()
    {
        var pos = Input.mousePosition;
        _mouse.delta = pos - _mouse.position;
        _mouse.position = pos;
        // While the mouse stands in for touches there is no hover hit, so everything hovered
        // before gets its exit.
        var hit = Input.simulatingTouches ? null : Raycast(pos);
        _mouse.pointerCurrentRaycast = hit;

        _hoverNext.Clear();
        for (var t = hit?.transform; t != null; t = t.parent) _hoverNext.Add(t.gameObject);
        for (int i = 0; i < _hover.Count; i++)
        {
            var go = _hover[i];
            if (go && !_hoverNext.Contains(go)) Execute<IPointerExitHandler>(go, _mouse, static (h, e) => h.OnPointerExit(e));
        }
        // Walked backwards so enters go from the outermost object inwards, while exits go from the
        // innermost out. Moving between two buttons in one panel leaves the panel itself
        // undisturbed.
        for (int i = _hoverNext.Count - 1; i >= 0; i--)
        {
            var go = _hoverNext[i];
            if (go && !_hover.Contains(go)) Execute<IPointerEnterHandler>(go, _mouse, static (h, e) => h.OnPointerEnter(e));
        }
        _hover.Clear();
        _hover.AddRange(_hoverNext);

        float wheel = Input.mouseScrollDelta;
        if (wheel != 0f && hit != null)
        {
            _mouse.scrollDelta = wheel;
            ExecuteUp<IScrollHandler>(hit, _mouse, static (h, e) => h.OnScroll(e));
            // The mouse data is reused each frame, so the wheel value is cleared once the scroll
            // handlers have run.
            _mouse.scrollDelta = 0f;
        }
    }

    /// <summary>Whether a pointer is over a raycast-target widget: that finger (finger 0 with no press is the mouse), or with
    /// -1 any finger or the mouse.</summary>
    public bool IsPointerOver(int fingerId)
    {
        var touches = Input.touches;
        for (int i = 0; i < touches.Count; i++)
            if ((fingerId < 0 || touches[i].fingerId == fingerId) && Raycast(touches[i].position) != null) return true;
        if (fingerId <= 0 && !Input.simulatingTouches) return Raycast(Input.mousePosition) != null;
        return false;
    }

    // ---------------- dispatch ----------------

    static bool Handles<T>(Component c) where T : class =>
        c is T && !c._destroyed && (c is not Behaviour || c.isActiveAndEnabled);

    /// <summary>The nearest object from <paramref name="start"/> upwards with a live handler of type T.</summary>
    internal static GameObject FindHandler<T>(GameObject start) where T : class
    {
        // The search includes the start object itself; a null or dead start gives null.
        for (var t = start ? start.transform : null; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++) if (Handles<T>(comps[i])) return t.gameObject;
        }
        return null;
    }

    /// <summary>Calls every live T handler on <paramref name="go"/>; a handler may destroy the object on the way.</summary>
    static bool Execute<T>(GameObject go, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        if (!go) return false;
        bool any = false;
        // Works on a copy because a handler may add or remove components; each one is tested again
        // just before its call.
        var comps = go.Components.ToArray();
        foreach (var c in comps)
        {
            if (!go || !Handles<T>(c)) continue;
            any = true;
            var handler = (T)(object)c;
            World.Call(() => call(handler, e), $"{typeof(T).Name} on '{go.name}'");
        }
        return any;
    }

    static GameObject ExecuteUp<T>(GameObject start, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        var go = FindHandler<T>(start);
        if (go == null) return null;
        Execute(go, e, call);
        return go;
    }
}
