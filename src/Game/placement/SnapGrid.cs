using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.placement;

/// <summary>The snap grid: while Left Control is held over the placement screen, the cells the brush snaps to are drawn on
/// the ground around the pointer. It shows nothing in the menus, during a fight or while a formation is being placed.</summary>
public sealed class SnapGrid : Behaviour
{
    public DrawAndSetUnit brush;
    /// <summary>Cells drawn on each side of the one under the pointer.</summary>
    public int reach = 6;
    public float width = 0.05f;
    public Color color = new(1f, 1f, 1f, 0.5f);

    const float Lift = 0.03f, RayLength = 500f;

    [NoClone] LineRenderer _rows, _columns;
    [NoClone] Vector3 _centre = new(float.NaN);

    /// <summary>The grid is drawn this frame.</summary>
    public bool Visible => _rows && _rows.enabled;

    /// <summary>The grid point at its middle: the snapped spot under the pointer.</summary>
    public Vector3 Centre => _centre;

    public static SnapGrid Create(DrawAndSetUnit brush)
    {
        var go = new GameObject("SnapGrid");
        go.transform.SetParent(brush.transform, false);
        var grid = go.AddComponent<SnapGrid>();
        grid.brush = brush;
        return grid;
    }

    protected override void Awake()
    {
        _rows = Lines("Rows");
        _columns = Lines("Columns");
    }

    LineRenderer Lines(string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        var line = go.AddComponent<LineRenderer>();
        line.useWorldSpace = true;
        line.startWidth = line.endWidth = width;
        line.startColor = line.endColor = color;
        line.enabled = false;
        return line;
    }

    protected override void LateUpdate()
    {
        bool show = Wanted(out var spot);
        if (show && spot != _centre)
        {
            _centre = spot;
            Lay(spot);
        }
        if (_rows.enabled != show) _rows.enabled = _columns.enabled = show;
    }

    bool Wanted(out Vector3 spot)
    {
        spot = default;
        if (!brush || !Input.GetKey(Key.LeftControl) || brush.currentUnitWrapper == null || brush.Placing) return false;
        if (GameManager.Instance && GameManager.Instance.Playing) return false;
        // The picker is the placement screen: hidden in the menus and during a fight.
        if (brush.unitController && !brush.unitController.isActiveAndEnabled) return false;
        var camera = brush.cam ? brush.cam : Camera.main;
        if (!camera) return false;
        var pointer = Input.touchCount > 0 ? Input.GetTouch(0).position : Input.mousePosition;
        if (!Physics.Raycast(camera.ScreenPointToRay(pointer), out var hit, RayLength, brush.mask)) return false;
        spot = DrawAndSetUnit.Snap(hit.point);
        return true;
    }

    // Each set of lines is one strip that runs along a line, steps along the border to the next and runs back, so the
    // steps lie on the outer lines and draw nothing extra.
    void Lay(Vector3 c)
    {
        float step = DrawAndSetUnit.SnapStep, half = reach * step, y = c.Y + Lift;
        int n = 2 * reach + 1;
        var rows = new Vector3[2 * n];
        var columns = new Vector3[2 * n];
        for (int i = 0; i < n; i++)
        {
            float off = (i - reach) * step;
            bool back = (i & 1) == 1;
            rows[2 * i] = new Vector3(c.X + (back ? half : -half), y, c.Z + off);
            rows[2 * i + 1] = new Vector3(c.X + (back ? -half : half), y, c.Z + off);
            columns[2 * i] = new Vector3(c.X + off, y, c.Z + (back ? half : -half));
            columns[2 * i + 1] = new Vector3(c.X + off, y, c.Z + (back ? -half : half));
        }
        _rows.SetPositions(rows);
        _columns.SetPositions(columns);
    }
}
