using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>This frame's keyboard, mouse and touch state, derived once per frame by <see cref="InputSystem"/>.
/// Edges (down/up, began/ended) last exactly one frame.</summary>
public static class Input
{
    const int ButtonCount = 3;
    // Two quick presses count as a double tap when this close in time (s) and space (px).
    const float MultiTapTime = 0.3f, MultiTapDistance = 30f;

    /// <summary>One host's keys, buttons, pointer and touches.</summary>
    internal sealed class State
    {
        internal readonly bool[] _keys = new bool[(int)Key.Count], _prevKeys = new bool[(int)Key.Count];
        internal readonly bool[] _buttons = new bool[ButtonCount], _prevButtons = new bool[ButtonCount];
        // A button's changes still to be reported, one per frame, and its state at the last reading. A press and
        // release read together become a frame down and a frame up, so a quick click is never lost.
        internal readonly int[] _buttonBacklog = new int[ButtonCount];
        internal readonly bool[] _rawButtons = new bool[ButtonCount];
        internal Vector2 _mouse, _mouseDelta;
        internal bool _hasMouse;
        internal float _scroll;
        internal string _typed = "";
        internal bool _anyKey, _anyKeyDown;

        internal readonly List<Touch> _touches = new(4);
        internal Touch _mouseTouch;
        internal bool _mouseTouchLive; // a press is in progress or its Ended is due this frame
        internal float _lastTapTime = float.NegativeInfinity;
        internal Vector2 _lastTapPos;
        internal int _lastTapCount;

        internal Touch[] _simulated;
        internal bool _touchScreenUsed;
        // Keys and buttons already reported as not existing.
        internal readonly HashSet<int> _warned = new();
    }

    static State S => HostState.Current.Get<State>();

    // Past this many changes waiting, the oldest clicks are dropped in pairs (a stuck device cannot build a long lag).
    const int MaxBacklog = 6;

    public static bool GetKey(Key key) => Valid(key) && S._keys[(int)key];
    public static bool GetKeyDown(Key key) => Valid(key) && S._keys[(int)key] && !S._prevKeys[(int)key];
    public static bool GetKeyUp(Key key) => Valid(key) && !S._keys[(int)key] && S._prevKeys[(int)key];

    /// <summary>Any key or mouse button is held.</summary>
    public static bool anyKey => S._anyKey;
    /// <summary>Any key or mouse button went down this frame.</summary>
    public static bool anyKeyDown => S._anyKeyDown;
    /// <summary>Escape this frame: the phone's back key.</summary>
    public static bool backKeyDown => GetKeyDown(Key.Escape);

    /// <summary>Window pixels, origin top-left.</summary>
    public static Vector2 mousePosition => S._mouse;
    public static Vector2 mouseDelta => S._mouseDelta;
    /// <summary>Wheel notches this frame, positive away from the user.</summary>
    public static float mouseScrollDelta => S._scroll;
    /// <summary>Characters typed this frame.</summary>
    public static string inputString => S._typed;

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => Valid(button) && S._buttons[button];
    public static bool GetMouseButtonDown(int button) => Valid(button) && S._buttons[button] && !S._prevButtons[button];
    public static bool GetMouseButtonUp(int button) => Valid(button) && !S._buttons[button] && S._prevButtons[button];

    public static int touchCount => S._touches.Count;
    public static IReadOnlyList<Touch> touches => S._touches;

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)S._touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {S._touches.Count} touches this frame");
        return S._touches[index];
    }

    /// <summary>Replaces the real touches (the mouse finger) with <paramref name="touches"/>, starting with the next frame and
    /// on every frame after it, unchanged, until this is called again; null or <see cref="ClearSimulatedTouches"/> returns to the
    /// mouse. The list is copied. Phases are reported as given, so a gesture sets a new list each frame. Keys and mouse
    /// buttons are not affected.</summary>
    public static void SetSimulatedTouches(IReadOnlyList<Touch> touches) => S._simulated = touches?.ToArray();

    public static void ClearSimulatedTouches() => S._simulated = null;

    public static bool simulatingTouches => S._simulated != null;

    /// <summary>A touch screen's finger (a touch that is not the mouse) has been seen since the host started.</summary>
    public static bool touchScreenUsed => S._touchScreenUsed;

    // An unbound key (None) reads as never pressed; a key or button that does not exist says so once and reads the same.
    static bool Valid(Key key)
    {
        if (key > Key.None && key < Key.Count) return true;
        if (key != Key.None && S._warned.Add((int)key)) Log.Warning($"Input: {(int)key} is not a keyboard key; it reads as never pressed");
        return false;
    }

    static bool Valid(int button)
    {
        if ((uint)button < ButtonCount) return true;
        if (S._warned.Add(-1 - button)) Log.Warning($"Input: mouse button {button} does not exist (0 left, 1 right, 2 middle); it reads as never pressed");
        return false;
    }

    internal static void Reset()
    {
        Array.Clear(S._keys); Array.Clear(S._prevKeys);
        Array.Clear(S._buttons); Array.Clear(S._prevButtons);
        Array.Clear(S._buttonBacklog); Array.Clear(S._rawButtons);
        S._mouse = S._mouseDelta = default;
        S._hasMouse = false;
        S._scroll = 0f;
        S._typed = "";
        S._anyKey = S._anyKeyDown = false;
        S._touches.Clear();
        S._mouseTouch = default;
        S._mouseTouchLive = false;
        S._lastTapTime = float.NegativeInfinity;
        S._lastTapPos = default;
        S._lastTapCount = 0;
        S._simulated = null;
        S._touchScreenUsed = false;
        S._warned.Clear();
    }

    /// <summary>Derives this frame's state from the devices' raw reading.</summary>
    internal static void Update(RawInput raw, float dt, float now)
    {
        Array.Copy(S._keys, S._prevKeys, S._keys.Length);
        Array.Copy(S._buttons, S._prevButtons, S._buttons.Length);
        // Without focus the window hears no key-up, so everything counts as released.
        bool focused = raw.Focused;
        for (int i = 0; i < S._keys.Length; i++) S._keys[i] = focused && i < raw.KeysDown.Length && raw.KeysDown[i];
        S._keys[0] = false;
        ReadButton(0, focused, raw.LeftDown, raw);
        ReadButton(1, focused, raw.RightDown, raw);
        ReadButton(2, focused, raw.MiddleDown, raw);

        S._mouseDelta = S._hasMouse ? raw.MousePosition - S._mouse : Vector2.Zero;
        S._mouse = raw.MousePosition;
        S._hasMouse = true;
        S._scroll = focused ? raw.Wheel : 0f;
        S._typed = focused && raw.Typed.Count > 0 ? new string(raw.Typed.ToArray()) : "";

        S._anyKey = S._anyKeyDown = false;
        for (int i = 1; i < S._keys.Length; i++)
        {
            S._anyKey |= S._keys[i];
            S._anyKeyDown |= S._keys[i] && !S._prevKeys[i];
        }
        for (int b = 0; b < ButtonCount; b++)
        {
            S._anyKey |= S._buttons[b];
            S._anyKeyDown |= S._buttons[b] && !S._prevButtons[b];
        }

        UpdateMouseTouch(focused, dt, now);
        S._touches.Clear();
        if (S._simulated != null)
        {
            S._touches.AddRange(S._simulated);
            S._touchScreenUsed |= S._simulated.Length > 0;
        }
        else if (S._mouseTouchLive) S._touches.Add(S._mouseTouch);
    }

    static void ReadButton(int b, bool focused, bool down, RawInput raw)
    {
        var s = S;
        if (!focused)
        {
            s._buttons[b] = s._rawButtons[b] = false;
            s._buttonBacklog[b] = 0;
            return;
        }
        int changes = Math.Max(0, raw.Presses[b]) + Math.Max(0, raw.Releases[b]);
        // Counts that disagree with the state read (or no counts at all) are settled by the state.
        if (((changes & 1) == 1) != (down != s._rawButtons[b])) changes++;
        s._rawButtons[b] = down;
        int backlog = s._buttonBacklog[b] + changes;
        while (backlog > MaxBacklog) backlog -= 2;
        if (backlog > 0)
        {
            s._buttons[b] = !s._buttons[b];
            backlog--;
        }
        s._buttonBacklog[b] = backlog;
    }

    static void UpdateMouseTouch(bool focused, float dt, float now)
    {
        bool down = S._buttons[0], wasDown = S._prevButtons[0];
        if (S._mouseTouchLive && S._mouseTouch.phase is TouchPhase.Ended or TouchPhase.Canceled) S._mouseTouchLive = false;

        if (down && !wasDown)
        {
            bool again = now - S._lastTapTime <= MultiTapTime && Vector2.Distance(S._mouse, S._lastTapPos) <= MultiTapDistance;
            S._mouseTouch = new Touch
            {
                fingerId = 0, position = S._mouse, phase = TouchPhase.Began, deltaTime = 0f,
                tapCount = again ? S._lastTapCount + 1 : 1,
            };
            S._mouseTouchLive = true;
        }
        else if (down)
        {
            var delta = S._mouse - S._mouseTouch.position;
            S._mouseTouch.deltaPosition = delta;
            S._mouseTouch.position = S._mouse;
            S._mouseTouch.deltaTime = dt;
            S._mouseTouch.phase = delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        }
        else if (wasDown && S._mouseTouchLive)
        {
            S._mouseTouch.deltaPosition = S._mouse - S._mouseTouch.position;
            S._mouseTouch.position = S._mouse;
            S._mouseTouch.deltaTime = dt;
            S._mouseTouch.phase = focused ? TouchPhase.Ended : TouchPhase.Canceled;
            if (focused)
            {
                S._lastTapTime = now;
                S._lastTapPos = S._mouse;
                S._lastTapCount = S._mouseTouch.tapCount;
            }
        }
    }
}
