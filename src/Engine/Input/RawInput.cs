using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>What the window's devices read this frame; the backend fills it, the input service interprets it.</summary>
public sealed class RawInput
{
    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public Vector2 MousePosition;
    public bool LeftDown, RightDown, MiddleDown;
    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public float Wheel;
    public readonly bool[] KeysDown = new bool[(int)Key.Count];
    /// <summary>Characters typed this frame (text input).</summary>
    public readonly List<char> Typed = new();
    public int WindowWidth = 1280, WindowHeight = 720;
    public bool Focused = true;

    public void ClearFrameEvents() { Wheel = 0f; Typed.Clear(); }
}
