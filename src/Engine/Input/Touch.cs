using System.Numerics;

namespace Brawlfield.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame. On the desktop the left mouse button is finger 0.</summary>
public struct Touch
{
    public int fingerId;
    /// <summary>Window pixels, origin top-left.</summary>
    public Vector2 position;
    /// <summary>Movement since the previous frame's report of this finger.</summary>
    public Vector2 deltaPosition;
    public TouchPhase phase;
    /// <summary>Seconds (unscaled) since the previous report of this finger; 0 when it began.</summary>
    public float deltaTime;
    /// <summary>1 for a single tap, 2 for a quick second tap near the first, and so on.</summary>
    public int tapCount;

    public override readonly string ToString() => $"Touch {fingerId} {phase} at {position}";
}
