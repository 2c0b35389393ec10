using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>This frame's keyboard, mouse and touch state, derived once per frame by <see cref="InputSystem"/>.
/// Edges (down/up, began/ended) last exactly one frame.</summary>
public static class Input
{
    const int ButtonCount = 3;
    // Two quick presses count as a double tap when this close in time (s) and space (px).
    const float MultiTapTime = 0.3f, MultiTapDistance = 30f;

    static readonly bool[] _keys = new bool[(int)Key.Count], _prevKeys = new bool[(int)Key.Count];
    static readonly bool[] _buttons = new bool[ButtonCount], _prevButtons = new bool[ButtonCount];
    // A button's changes still to be reported, one per frame, and its state at the last reading. A press and release
    // read together become a frame down and a frame up, so a quick click is never lost.
    static readonly int[] _buttonBacklog = new int[ButtonCount];
    static readonly bool[] _rawButtons = new bool[ButtonCount];
    // Past this many changes waiting, the oldest clicks are dropped in pairs (a stuck device cannot build a long lag).
    const int MaxBacklog = 6;
    static Vector2 _mouse, _mouseDelta;
    static bool _hasMouse;
    static float _scroll;
    static string _typed = "";
    static bool _anyKey, _anyKeyDown;

    static readonly List<Touch> _touches = new(4);
    static Touch _mouseTouch;
    static bool _mouseTouchLive; // a press is in progress or its Ended is due this frame
    static float _lastTapTime = float.NegativeInfinity;
    static Vector2 _lastTapPos;
    static int _lastTapCount;

    static Touch[] _simulated;

    public static bool GetKey(Key key) => Valid(key) && _keys[(int)key];
    public static bool GetKeyDown(Key key) => Valid(key) && _keys[(int)key] && !_prevKeys[(int)key];
    public static bool GetKeyUp(Key key) => Valid(key) && !_keys[(int)key] && _prevKeys[(int)key];

    /// <summary>Any key or mouse button is held.</summary>
    public static bool anyKey => _anyKey;
    /// <summary>Any key or mouse button went down this frame.</summary>
    public static bool anyKeyDown => _anyKeyDown;
    /// <summary>Escape this frame: the phone's back key.</summary>
    public static bool backKeyDown => GetKeyDown(Key.Escape);

    /// <summary>Window pixels, origin top-left.</summary>
    public static Vector2 mousePosition => _mouse;
    public static Vector2 mouseDelta => _mouseDelta;
    /// <summary>Wheel notches this frame, positive away from the user.</summary>
    public static float mouseScrollDelta => _scroll;
    /// <summary>Characters typed this frame.</summary>
    public static string inputString => _typed;

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => Valid(button) && _buttons[button];
    public static bool GetMouseButtonDown(int button) => Valid(button) && _buttons[button] && !_prevButtons[button];
    public static bool GetMouseButtonUp(int button) => Valid(button) && !_buttons[button] && _prevButtons[button];

    public static int touchCount => _touches.Count;
    public static IReadOnlyList<Touch> touches => _touches;

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {_touches.Count} touches this frame");
        return _touches[index];
    }

    /// <summary>Replaces the real touches (the mouse finger) with <paramref name="touches"/>, starting with the next frame and
    /// on every frame after it, unchanged, until this is called again; null or <see cref="ClearSimulatedTouches"/> returns to the
    /// mouse. The list is copied. Phases are reported as given, so a gesture sets a new list each frame. Keys and mouse
    /// buttons are not affected.</summary>
    public static void SetSimulatedTouches(IReadOnlyList<Touch> touches) => _simulated = touches?.ToArray();

    public static void ClearSimulatedTouches() => _simulated = null;

    public static bool simulatingTouches => _simulated != null;

    /// <summary>A touch screen's finger (a touch that is not the mouse) has been seen since the host started.</summary>
    public static bool touchScreenUsed => _touchScreenUsed;
    static bool _touchScreenUsed;

    // An unbound key (None) reads as never pressed; a key or button that does not exist says so once and reads the same.
    static readonly HashSet<int> _warned = new();

    static bool Valid(Key key)
    {
        if (key > Key.None && key < Key.Count) return true;
        if (key != Key.None && _warned.Add((int)key)) Log.Warning($"Input: {(int)key} is not a keyboard key; it reads as never pressed");
        return false;
    }

    static bool Valid(int button)
    {
        if ((uint)button < ButtonCount) return true;
        if (_warned.Add(-1 - button)) Log.Warning($"Input: mouse button {button} does not exist (0 left, 1 right, 2 middle); it reads as never pressed");
        return false;
    }

    internal static void Reset()
    {
        Array.Clear(_keys); Array.Clear(_prevKeys);
        Array.Clear(_buttons); Array.Clear(_prevButtons);
        Array.Clear(_buttonBacklog); Array.Clear(_rawButtons);
        _mouse = _mouseDelta = default;
        _hasMouse = false;
        _scroll = 0f;
        _typed = "";
        _anyKey = _anyKeyDown = false;
        _touches.Clear();
        _mouseTouch = default;
        _mouseTouchLive = false;
        _lastTapTime = float.NegativeInfinity;
        _lastTapPos = default;
        _lastTapCount = 0;
        _simulated = null;
        _touchScreenUsed = false;
        _warned.Clear();
    }

    /// <summary>Derives this frame's state from the devices' raw reading.</summary>
    internal static void Update(RawInput raw, float dt, float now)
    {
        Array.Copy(_keys, _prevKeys, _keys.Length);
        Array.Copy(_buttons, _prevButtons, _buttons.Length);
        // Without focus the window hears no key-up, so everything counts as released.
        bool focused = raw.Focused;
        for (int i = 0; i < _keys.Length; i++) _keys[i] = focused && i < raw.KeysDown.Length && raw.KeysDown[i];
        _keys[0] = false;
        ReadButton(0, focused, raw.LeftDown, raw);
        ReadButton(1, focused, raw.RightDown, raw);
        ReadButton(2, focused, raw.MiddleDown, raw);

        _mouseDelta = _hasMouse ? raw.MousePosition - _mouse : Vector2.Zero;
        _mouse = raw.MousePosition;
        _hasMouse = true;
        _scroll = focused ? raw.Wheel : 0f;
        _typed = focused && raw.Typed.Count > 0 ? new string(raw.Typed.ToArray()) : "";

        _anyKey = _anyKeyDown = false;
        for (int i = 1; i < _keys.Length; i++)
        {
            _anyKey |= _keys[i];
            _anyKeyDown |= _keys[i] && !_prevKeys[i];
        }
        for (int b = 0; b < ButtonCount; b++)
        {
            _anyKey |= _buttons[b];
            _anyKeyDown |= _buttons[b] && !_prevButtons[b];
        }

        UpdateMouseTouch(focused, dt, now);
        _touches.Clear();
        if (_simulated != null)
        {
            _touches.AddRange(_simulated);
            _touchScreenUsed |= _simulated.Length > 0;
        }
        else if (_mouseTouchLive) _touches.Add(_mouseTouch);
    }

    static void ReadButton(int b, bool focused, bool down, RawInput raw)
    {
        if (!focused)
        {
            _buttons[b] = _rawButtons[b] = false;
            _buttonBacklog[b] = 0;
            return;
        }
        int changes = Math.Max(0, raw.Presses[b]) + Math.Max(0, raw.Releases[b]);
        // Counts that disagree with the state read (or no counts at all) are settled by the state.
        if (((changes & 1) == 1) != (down != _rawButtons[b])) changes++;
        _rawButtons[b] = down;
        int backlog = _buttonBacklog[b] + changes;
        while (backlog > MaxBacklog) backlog -= 2;
        if (backlog > 0)
        {
            _buttons[b] = !_buttons[b];
            backlog--;
        }
        _buttonBacklog[b] = backlog;
    }

    static void UpdateMouseTouch(bool focused, float dt, float now)
    {
        bool down = _buttons[0], wasDown = _prevButtons[0];
        if (_mouseTouchLive && _mouseTouch.phase is TouchPhase.Ended or TouchPhase.Canceled) _mouseTouchLive = false;

        if (down && !wasDown)
        {
            bool again = now - _lastTapTime <= MultiTapTime && Vector2.Distance(_mouse, _lastTapPos) <= MultiTapDistance;
            _mouseTouch = new Touch
            {
                fingerId = 0, position = _mouse, phase = TouchPhase.Began, deltaTime = 0f,
                tapCount = again ? _lastTapCount + 1 : 1,
            };
            _mouseTouchLive = true;
        }
        else if (down)
        {
            var delta = _mouse - _mouseTouch.position;
            _mouseTouch.deltaPosition = delta;
            _mouseTouch.position = _mouse;
            _mouseTouch.deltaTime = dt;
            _mouseTouch.phase = delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        }
        else if (wasDown && _mouseTouchLive)
        {
            _mouseTouch.deltaPosition = _mouse - _mouseTouch.position;
            _mouseTouch.position = _mouse;
            _mouseTouch.deltaTime = dt;
            _mouseTouch.phase = focused ? TouchPhase.Ended : TouchPhase.Canceled;
            if (focused)
            {
                _lastTapTime = now;
                _lastTapPos = _mouse;
                _lastTapCount = _mouseTouch.tapCount;
            }
        }
    }
}
