using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>What the window's devices read this frame; the backend fills it, the input service interprets it.</summary>
public sealed class RawInput
{
    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public Vector2 MousePosition;
    public bool LeftDown, RightDown, MiddleDown;
    /// <summary>Presses and releases of each mouse button (0 left, 1 right, 2 middle) since the last reading. A backend that
    /// sees the device's events fills these, so a press and release between two readings still count; one that only
    /// knows the buttons' state leaves them at zero.</summary>
    public readonly int[] Presses = new int[3], Releases = new int[3];
    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public float Wheel;
    public readonly bool[] KeysDown = new bool[(int)Key.Count];
    /// <summary>Characters typed this frame (text input).</summary>
    public readonly List<char> Typed = new();
    public int WindowWidth = 1280, WindowHeight = 720;
    public bool Focused = true;

    public void ClearFrameEvents()
    {
        Wheel = 0f;
        Typed.Clear();
        Array.Clear(Presses);
        Array.Clear(Releases);
    }
}
