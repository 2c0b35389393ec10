using System.Numerics;
using Rl = Raylib_cs.Raylib;
using RKey = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;

namespace Brawlfield.Engine.Raylib;

/// <summary>Reads the window's keyboard, mouse and text input into <see cref="RawInput"/>. F11 toggles full screen here,
/// before the game sees the key.</summary>
public sealed class RaylibInput : IInputBackend
{
    static readonly RKey[] Map = BuildMap();
    readonly RaylibWindow _window;

    readonly bool _heard;

    internal RaylibInput(RaylibWindow window)
    {
        _window = window;
        _heard = RaylibButtonEvents.Hook(out var why);
        if (!_heard) Log.Info($"Mouse buttons are read by polling the window often ({why}); a click shorter than a poll can be missed");
    }

    static RKey[] BuildMap()
    {
        var m = new RKey[(int)Key.Count];
        // Adding i relies on the letters being consecutive in both enums, as do the digit and
        // function key loops. Reordering Key would pair wrong keys without tripping the check
        // below.
        for (int i = 0; i < 26; i++) m[(int)Key.A + i] = RKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)Key.Alpha0 + i] = RKey.Zero + i;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = RKey.F1 + i;
        m[(int)Key.Space] = RKey.Space; m[(int)Key.Enter] = RKey.Enter; m[(int)Key.Escape] = RKey.Escape;
        m[(int)Key.Backspace] = RKey.Backspace; m[(int)Key.Tab] = RKey.Tab; m[(int)Key.Delete] = RKey.Delete;
        m[(int)Key.Insert] = RKey.Insert; m[(int)Key.Home] = RKey.Home; m[(int)Key.End] = RKey.End;
        m[(int)Key.PageUp] = RKey.PageUp; m[(int)Key.PageDown] = RKey.PageDown;
        m[(int)Key.Left] = RKey.Left; m[(int)Key.Right] = RKey.Right; m[(int)Key.Up] = RKey.Up; m[(int)Key.Down] = RKey.Down;
        m[(int)Key.LeftControl] = RKey.LeftControl; m[(int)Key.RightControl] = RKey.RightControl;
        m[(int)Key.LeftShift] = RKey.LeftShift; m[(int)Key.RightShift] = RKey.RightShift;
        m[(int)Key.LeftAlt] = RKey.LeftAlt; m[(int)Key.RightAlt] = RKey.RightAlt;
        m[(int)Key.Minus] = RKey.Minus; m[(int)Key.Equals] = RKey.Equal; m[(int)Key.Comma] = RKey.Comma;
        m[(int)Key.Period] = RKey.Period; m[(int)Key.Slash] = RKey.Slash;
        // Unassigned entries hold RKey.Null, the zero value, so a Key member added without a
        // mapping is caught here. Index 0 is exempt, and Poll skips it too.
        for (int k = 1; k < m.Length; k++)
            if (m[k] == RKey.Null) throw new InvalidOperationException($"Key.{(Key)k} has no keyboard key");
        return m;
    }

    static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    // raylib keeps only each button's state after a poll of the window's events, so a press and release inside one poll
    // are gone. Where the button events themselves can be heard they are counted as they come; otherwise the window is
    // polled several times a frame (between physics steps and while the frame waits) and every change seen is counted.
    // Either way the counts wait here until the frame reads them.
    readonly bool[] _seen = new bool[3];
    readonly int[] _presses = new int[3], _releases = new int[3];
    readonly List<char> _typed = new();
    float _wheel;
    bool _fullscreenAsked;

    /// <summary>Takes in what the window's last event poll brought; call once after every poll.</summary>
    internal void Gather()
    {
        if (_heard) RaylibButtonEvents.Take(_presses, _releases, _seen);
        else
        {
            for (int b = 0; b < Buttons.Length; b++)
            {
                bool down = Rl.IsMouseButtonDown(Buttons[b]);
                if (down == _seen[b]) continue;
                if (down) _presses[b]++;
                else _releases[b]++;
                _seen[b] = down;
            }
        }
        _wheel += Rl.GetMouseWheelMove();
        for (int cp = Rl.GetCharPressed(); cp != 0; cp = Rl.GetCharPressed())
        {
            if (cp < 0x10000) _typed.Add((char)cp);
            else foreach (char ch in char.ConvertFromUtf32(cp)) _typed.Add(ch);
        }
        if (Rl.IsKeyPressed(RKey.F11)) _fullscreenAsked = true;
    }

    /// <summary>Polls the window's events now and takes them in.</summary>
    public void Sample()
    {
        Rl.PollInputEvents();
        Gather();
    }

    public void Poll(RawInput state)
    {
        Sample();
        if (_fullscreenAsked)
        {
            _fullscreenAsked = false;
            _window.ToggleFullscreen();
        }
        state.MousePosition = Rl.GetMousePosition();
        state.LeftDown = _seen[0];
        state.RightDown = _seen[1];
        state.MiddleDown = _seen[2];
        for (int b = 0; b < Buttons.Length; b++)
        {
            state.Presses[b] = _presses[b];
            state.Releases[b] = _releases[b];
            _presses[b] = _releases[b] = 0;
        }
        state.Wheel = _wheel;
        _wheel = 0f;
        var keys = state.KeysDown;
        for (int k = 1; k < keys.Length; k++) keys[k] = Rl.IsKeyDown(Map[k]);
        state.Typed.Clear();
        state.Typed.AddRange(_typed);
        _typed.Clear();
        state.WindowWidth = Rl.GetScreenWidth();
        state.WindowHeight = Rl.GetScreenHeight();
        state.Focused = Rl.IsWindowFocused();
    }
}
