using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>Horizontal pages: each active child of <see cref="content"/> is one page the size of this view. Dragging moves the
/// pages with the finger; on release they snap to the nearest page, or to the next one after a quick swipe.</summary>
public sealed class PageView : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [Authored]
    public UIRect content;
    public UIEvent<int> onPageChanged = new();
    /// <summary>Pages per second of finger speed that count as a swipe to the neighbouring page.</summary>
    [Authored]
    public float swipeSpeed = 1.5f;
    /// <summary>How quickly the pages settle (larger is faster).</summary>
    [Authored]
    public float snapSharpness = 14f;

    [NoClone] float _position;      // in pages: 0 shows the first page, 1 the second
    [NoClone] int _current;
    [NoClone] bool _dragging;
    [NoClone] float _velocity;      // pages per second
    [NoClone] int _lastDragFrame;
    [NoClone] readonly List<UIRect> _pages = new();

    public int currentPage => Math.Clamp(_current, 0, Math.Max(0, pageCount - 1));
    /// <summary>Where the view is, in pages (fractional while moving).</summary>
    public float scrollPosition => _position;
    public bool isMoving => _dragging || MathF.Abs(_position - currentPage) > 1e-4f;

    public int pageCount
    {
        get
        {
            if (!content) return 0;
            return LayoutUtility.LayoutChildren(content, _pages).Count;
        }
    }

    protected internal override void Awake() { base.Awake(); if (!gameObject.IsTemplate && GetComponent<RectMask>() == null) gameObject.AddComponent<RectMask>(); }

    public void GoToPage(int page, bool animate = true)
    {
        int n = pageCount;
        page = Math.Clamp(page, 0, Math.Max(0, n - 1));
        if (!animate) _position = page;
        if (page == _current) return;
        _current = page;
        onPageChanged.Invoke(page);
    }

    public void NextPage(bool animate = true) => GoToPage(currentPage + 1, animate);
    public void PreviousPage(bool animate = true) => GoToPage(currentPage - 1, animate);

    float PageWidth => MathF.Max(1f, uiRect._layout.Width);

    public void OnBeginDrag(PointerEventData e) { _dragging = true; _velocity = 0f; }

    public void OnDrag(PointerEventData e)
    {
        float d = -e.delta.X / PageWidth;
        _position = Math.Clamp(_position + d, 0f, Math.Max(0, pageCount - 1));
        float dt = Time.unscaledDeltaTime;
        if (dt > 0f) _velocity = _velocity * 0.4f + d / dt * 0.6f;
        _lastDragFrame = Time.frameCount;
    }

    public void OnEndDrag(PointerEventData e)
    {
        _dragging = false;
        if (_lastDragFrame < Time.frameCount - 1) _velocity = 0f;
        int target = (int)MathF.Round(_position);
        if (_velocity > swipeSpeed) target = (int)MathF.Floor(_position) + 1;
        else if (_velocity < -swipeSpeed) target = (int)MathF.Ceiling(_position) - 1;
        _velocity = 0f;
        GoToPage(target, animate: true);
    }

    protected internal override void Update()
    {
        if (_dragging) return;
        float target = currentPage;
        if (_position == target) return;
        float k = 1f - MathF.Exp(-snapSharpness * Time.unscaledDeltaTime);
        _position += (target - _position) * k;
        if (MathF.Abs(_position - target) < 0.002f) _position = target;
    }

    /// <summary>The content fills this view; the pages sit side by side, shifted by the scroll position.</summary>
    internal RectF ContentRect(RectF self) => self;

    internal void ArrangePages(RectF self, List<UIRect> pages, List<RectF> rects)
    {
        for (int i = 0; i < pages.Count; i++)
            rects.Add(new RectF(self.X + (i - _position) * self.Width, self.Y, self.Width, self.Height));
    }
}
