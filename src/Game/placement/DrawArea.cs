using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.placement;

/// <summary>Turns presses on the battlefield into brush calls while the formation is being placed: a drag with one finger
/// paints, a press shorter than <see cref="TapTime"/> places or removes, the end of a press hides the marker. On the desktop
/// the left mouse button is finger 0. Presses that start on the interface are not the field's.</summary>
public sealed class DrawArea : Behaviour
{
    [Authored]
    public DrawAndSetUnit brush;

    public const float TapTime = 0.15f;

    [NoClone] bool _pressing;
    [NoClone] float _enterDrawTime;

    protected override void Update()
    {
        var target = brush ? brush : DrawAndSetUnit.Instance;
        if (!target) return;
        if (GameManager.Instance && GameManager.Instance.Playing)
        {
            _pressing = false;
            return;
        }
        // A formation still being placed owns the brush until it is done.
        if (target.Placing)
        {
            _pressing = false;
            return;
        }

        if (Input.backKeyDown && !UI.isTyping && target.currentUnitWrapper != null)
        {
            target.DropSelection();
            UnitController.instance?.ClearChoice();
        }

        if (Input.touchCount == 0) return;
        var touch = Input.GetTouch(0);
        switch (touch.phase)
        {
            case TouchPhase.Began:
                _pressing = !UI.IsPointerOverUI(touch.fingerId);
                _enterDrawTime = Time.unscaledTime;
                target.BeginStroke();
                break;
            case TouchPhase.Moved when _pressing:
                if (Input.touchCount == 1) target.SetBrushPosition();
                else target.DeActiveBrush();
                break;
            case TouchPhase.Ended or TouchPhase.Canceled when _pressing:
                _pressing = false;
                target.DeActiveBrush();
                if (touch.phase == TouchPhase.Ended && Time.unscaledTime - _enterDrawTime < TapTime) target.RemoveUnit();
                break;
        }
    }
}
