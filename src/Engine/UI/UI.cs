using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>Questions the game asks the interface.</summary>
public static class UI
{
    /// <summary>True when the pointer is over a raycast-target widget: finger <paramref name="fingerId"/> (finger 0 with no
    /// press is the mouse), or with -1 any finger or the mouse. Battlefield input checks this before acting on a press.</summary>
    public static bool IsPointerOverUI(int fingerId = -1) => UISystem.Current?.IsPointerOver(fingerId) ?? false;

    /// <summary>The object of the topmost raycast-target widget under a point (window pixels), or null.</summary>
    public static GameObject Raycast(Vector2 point) => UISystem.Current?.Raycast(point);

    /// <summary>A text field has the keyboard; game key shortcuts should stay quiet.</summary>
    public static bool isTyping => UISystem.Current?.focused != null;

    public static InputField focusedInputField => UISystem.Current?.focused;
}
