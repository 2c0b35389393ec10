using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>What a widget learns about the pointer (a finger; the mouse is finger 0) that sends it an event.</summary>
public sealed class PointerEventData
{
    /// <summary>Window pixels, origin top-left.</summary>
    public Vector2 position;
    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    public int fingerId;
    /// <summary>0 for a finger or the left mouse button.</summary>
    public int button;
    /// <summary>Wheel notches for scroll events, positive away from the user.</summary>
    public float scrollDelta;
    public int clickCount;
    public bool dragging;
    /// <summary>Set false in OnPointerDown to receive drag events from the first movement on (a joystick wants that).</summary>
    public bool useDragThreshold = true;
    /// <summary>The object under the pointer when it was pressed, and the ones that took the press and the drag.</summary>
    public GameObject pointerPressRaycast, pointerPress, pointerDrag;
    /// <summary>The object under the pointer now.</summary>
    public GameObject pointerCurrentRaycast;

    internal GameObject pointerClick;
    internal bool eligibleForClick;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>Press and release on the same object, without a drag taking over in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
/// <summary>The mouse moved onto the object or one of its children.</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
/// <summary>Receives the movement of a press once it moved past the drag threshold.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
/// <summary>The mouse wheel turned while the pointer was over the object.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }
