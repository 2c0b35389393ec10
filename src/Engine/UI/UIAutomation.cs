using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>Drives the interface in tests exactly as a player would: it moves the headless mouse and presses its button,
/// so whatever covers a widget gets the press instead. It writes to <see cref="HeadlessInput"/>, the state that
/// <c>host.Platform.Input</c> reads on a headless host.</summary>
public static class UIAutomation
{
    /// <summary>An active interface object named <paramref name="name"/> (or a path "Panel/Button") under any canvas, or null.</summary>
    public static GameObject Find(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var ui = UISystem.Current ?? throw new InvalidOperationException("No interface is running: create a GameHost first");
        var parts = name.Split('/', 2);
        // Topmost canvases first, as the player sees them.
        var canvases = ui.Canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var found = Search(canvases[i].transform, parts[0], parts.Length > 1 ? parts[1] : null);
            if (found != null) return found;
        }
        return null;

        static GameObject Search(Transform t, string first, string rest)
        {
            if (!t.gameObject.activeInHierarchy) return null;
            if (t.gameObject.name == first)
            {
                if (rest == null) return t.gameObject;
                var below = t.Find(rest);
                if (below != null && below.gameObject.activeInHierarchy) return below.gameObject;
            }
            foreach (var c in t.Children)
            {
                var f = Search(c, first, rest);
                if (f != null) return f;
            }
            return null;
        }
    }

    /// <summary>The object or a clear error naming what is missing.</summary>
    public static GameObject Require(string name) =>
        Find(name) ?? throw new ArgumentException($"No active interface object named '{name}' under any canvas", nameof(name));

    /// <summary>Moves the mouse to the centre of the widget, presses for one frame and releases on the next. Returns whether a
    /// button, toggle or text field on that object took the click (false when something covers it or it is disabled).</summary>
    public static bool Click(GameHost host, string name) => Click(host, name, quick: false);

    /// <summary>As <see cref="Click(GameHost, string)"/>, but the press and the release both reach the next frame's reading of the
    /// mouse, as a quick tap or a slow frame delivers them.</summary>
    public static bool QuickClick(GameHost host, string name) => Click(host, name, quick: true);

    static bool Click(GameHost host, string name, bool quick)
    {
        var input = Headless(host);
        var go = Require(name);
        var ui = System(host);
        ui.LayoutAll();
        var rect = go.GetComponent<UIRect>()?.rect ?? throw new ArgumentException($"'{name}' has no UIRect", nameof(name));
        var selectable = go.GetComponent<Selectable>();
        int before = selectable ? selectable._clicksTaken : 0;
        if (quick) QuickTap(host, input, rect.Center);
        else Tap(host, input, rect.Center);
        // The click may have destroyed the widget; its count still tells.
        return selectable is not null && selectable._clicksTaken > before;
    }

    /// <summary>Presses and releases at a window position.</summary>
    public static void ClickAt(GameHost host, Vector2 position) => Tap(host, Headless(host), position);

    static void QuickTap(GameHost host, HeadlessInput input, Vector2 at)
    {
        input.State.MousePosition = at;
        input.Click();
        // Read as a frame down and a frame up.
        host.Step(2);
    }

    static void Tap(GameHost host, HeadlessInput input, Vector2 at)
    {
        input.State.MousePosition = at;
        input.State.LeftDown = true;
        host.Step(1);
        input.State.LeftDown = false;
        host.Step(1);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="frames"/> equal steps
    /// (one frame each) and releases there on the frame after.</summary>
    public static void Drag(GameHost host, Vector2 from, Vector2 to, int frames = 10)
    {
        var input = Headless(host);
        frames = Math.Max(1, frames);
        input.State.MousePosition = from;
        input.State.LeftDown = true;
        host.Step(1);
        for (int i = 1; i <= frames; i++)
        {
            input.State.MousePosition = Vector2.Lerp(from, to, i / (float)frames);
            host.Step(1);
        }
        input.State.LeftDown = false;
        host.Step(1);
    }

    /// <summary>Types <paramref name="text"/> in one frame. '\b' presses Backspace and '\n' presses Enter, each for a frame of
    /// its own, in order with the characters around them.</summary>
    public static void TypeText(GameHost host, string text)
    {
        var input = Headless(host);
        var pending = new global::System.Text.StringBuilder();
        foreach (char ch in text ?? "")
        {
            if (ch is '\b' or '\n')
            {
                Flush();
                var key = ch == '\b' ? Key.Backspace : Key.Enter;
                input.State.KeysDown[(int)key] = true;
                host.Step(1);
                input.State.KeysDown[(int)key] = false;
                host.Step(1);
            }
            else pending.Append(ch);
        }
        Flush();

        void Flush()
        {
            if (pending.Length == 0) return;
            input.Type(pending.ToString());
            pending.Clear();
            host.Step(1);
        }
    }

    static HeadlessInput Headless(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Platform.Input as HeadlessInput
            ?? throw new InvalidOperationException($"Interface automation drives the headless input; this host reads {host.Platform.Input.GetType().Name}");
    }

    static UISystem System(GameHost host) =>
        host.GetSystem<UISystem>() ?? throw new InvalidOperationException("This host has no interface system");
}
