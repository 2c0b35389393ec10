/*
 * Walks a canvas's object tree from the top, giving each active UIRect a window-pixel rectangle
 * and a drawing map. LayoutCanvas starts from the whole window, while RelayoutFrom restarts at one
 * element from the parent values that Store saved on it, so it needs an earlier pass. Both hand
 * over to the recursive LayoutChildren, which needs the parent's rectangle to be final.
 */
namespace Brawlfield.Engine;

/// <summary>Computes every element's rectangle, canvas by canvas, top-down.</summary>
internal sealed class UILayout
{
    // One scratch list pair per tree depth, so nested groups don't share.
    readonly List<(List<UIRect> kids, List<RectF> rects)> _scratch = new();
    /// <summary>
    /// Index of the scratch pair for the current recursion level; the finally block restores it
    /// even when a layout throws.
    /// </summary>
    int _depth;

    public void LayoutCanvas(Canvas canvas, int width, int height)
    {
        float s = canvas.ScaleFor(width, height);
        canvas.scaleFactor = s;
        var root = new RectF(0, 0, width, height);
        var r = canvas.uiRect;
        r._driven = true;
        r.Store(root, Visual.Identity, root, Visual.Identity, s);
        LayoutChildren(canvas.gameObject, r, root, Visual.Identity, s);
    }

    /// <summary>Recomputes one element and everything below it from its parent's last rectangle.</summary>
    public void RelayoutFrom(UIRect r)
    {
        // A driven element keeps the rectangle its parent gave it, because its anchors played no
        // part in placing it.
        var rect = r._driven ? r._layout : r.Compute(r._parentLayout, r._scale);
        var vis = r.ComputeVisual(r._parentVisual, rect);
        r.Store(r._parentLayout, r._parentVisual, rect, vis, r._scale);
        LayoutChildren(r.gameObject, r, rect, vis, r._scale);
    }

    void LayoutChildren(GameObject go, UIRect self, RectF rect, Visual vis, float s)
    {
        var children = go.transform.Children;
        if (children.Count == 0) return;

        if (_scratch.Count <= _depth) _scratch.Add((new List<UIRect>(), new List<RectF>()));
        var (kids, rects) = _scratch[_depth];
        kids.Clear(); rects.Clear();
        _depth++;
        try
        {
            bool drives = false;
            if (self != null)
            {
                var group = go.GetComponent<LayoutGroup>();
                // An enabled layout group takes precedence over page arrangement by a PageView on
                // the parent.
                if (group != null && group.enabled)
                {
                    LayoutUtility.LayoutChildren(self, kids);
                    group.Arrange(rect, s, kids, rects);
                    drives = true;
                }
                else if (go.transform.parent?.gameObject.GetComponent<PageView>() is { enabled: true } pv && pv.content == self)
                {
                    LayoutUtility.LayoutChildren(self, kids);
                    pv.ArrangePages(rect, kids, rects);
                    drives = true;
                }
            }
            var pageView = go.GetComponent<PageView>();
            if (pageView != null && !pageView.enabled) pageView = null;

            for (int i = 0; i < children.Count; i++)
            {
                var cgo = children[i].gameObject;
                if (!cgo.activeInHierarchy) continue;
                var cr = cgo.GetComponent<UIRect>();
                if (cr == null)
                {
                    // A plain object in the tree passes its parent's rectangle through.
                    LayoutChildren(cgo, null, rect, vis, s);
                    continue;
                }
                // A child missing from kids gets -1 and is placed by the page view or its own
                // anchors.
                int di = drives ? kids.IndexOf(cr) : -1;
                RectF childRect;
                if (di >= 0) { childRect = rects[di]; cr._driven = true; }
                else if (pageView != null && pageView.content == cr) { childRect = pageView.ContentRect(rect); cr._driven = true; }
                else { childRect = cr.Compute(rect, s); cr._driven = false; }
                var childVis = cr.ComputeVisual(vis, childRect);
                cr.Store(rect, vis, childRect, childVis, s);
                LayoutChildren(cgo, cr, childRect, childVis, s);
                var scroll = cgo.GetComponent<ScrollRect>();
                // Runs after the recursion, so the whole subtree already has its rectangles.
                if (scroll != null && scroll.enabled) scroll.Clamp();
            }
        }
        finally { _depth--; }
    }
}
