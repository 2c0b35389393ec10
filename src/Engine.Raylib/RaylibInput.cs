/*
 * Copies raylib's current input state into the caller's RawInput on each Poll, translating engine
 * keys through a static table. The table is built and checked once, when the type is initialised,
 * so a key without a counterpart stops the program from using this class instead of silently never
 * registering.
 */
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

    internal RaylibInput(RaylibWindow window) { _window = window; }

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

    public void Poll(RawInput state)
    {
        // IsKeyPressed is true only in the frame the key goes down, so holding F11 toggles once.
        if (Rl.IsKeyPressed(RKey.F11)) _window.ToggleFullscreen();
        state.MousePosition = Rl.GetMousePosition();
        state.LeftDown = Rl.IsMouseButtonDown(MouseButton.Left);
        state.RightDown = Rl.IsMouseButtonDown(MouseButton.Right);
        state.MiddleDown = Rl.IsMouseButtonDown(MouseButton.Middle);
        state.Wheel = Rl.GetMouseWheelMove();
        var keys = state.KeysDown;
        for (int k = 1; k < keys.Length; k++) keys[k] = Rl.IsKeyDown(Map[k]);
        state.Typed.Clear();
        // Each call takes one code point off raylib's queue and 0 means empty, so several
        // characters typed within one frame all arrive, in order.
        for (int cp = Rl.GetCharPressed(); cp != 0; cp = Rl.GetCharPressed())
        {
            // Code points from 0x10000 up need two UTF-16 chars: U+1F600 is added as D83D, then
            // DE00.
            if (cp < 0x10000) state.Typed.Add((char)cp);
            else foreach (char ch in char.ConvertFromUtf32(cp)) state.Typed.Add(ch);
        }
        state.WindowWidth = Rl.GetScreenWidth();
        state.WindowHeight = Rl.GetScreenHeight();
        state.Focused = Rl.IsWindowFocused();
    }
}
