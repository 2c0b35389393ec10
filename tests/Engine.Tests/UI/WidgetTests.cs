/*
 * Checks the interface widgets as a player would use them: a test writes key or mouse state, steps
 * the host so the widgets see it, then compares their values, events or draw commands. JoyCam and
 * Field each build a widget and step the host once before handing it over. A key set in
 * In.State.KeysDown stays down until a test clears it, so several tests clear it, or keep it held,
 * on purpose.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests;

public class WidgetTests : UITest
{
    /// <summary>
    /// The stick is 200 pixels square, which gives the radius of 100 that the drag distances below
    /// are divided by.
    /// </summary>
    Joystick JoyCam()
    {
        Window(1920, 1080);
        var j = Box("JoyCam", Canvas.transform, Anchors.BottomLeft, new(100, -100), new(200, 200)).gameObject.AddComponent<Joystick>();
        Host.Step(1);
        return j;
    }

    /// <summary>
    /// Letters and arrows are two names for the same four directions. Up with D and Right counts
    /// right once, giving (1, 1) scaled to length 1, or 0.7071 each, and not (2, 1) scaled.
    /// Opposite keys cancel to zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.Left }, -1f, 0f)]
    [InlineData(new[] { Key.Down }, 0f, -1f)]
    [InlineData(new[] { Key.W, Key.D }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.S, Key.A }, -0.70710677f, -0.70710677f)]
    [InlineData(new[] { Key.Up, Key.D, Key.Right }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.W, Key.S }, 0f, 0f)]
    public void KeysDriveTheJoystickInEightUnitDirections(Key[] keys, float x, float y)
    {
        var j = JoyCam();
        foreach (var k in keys) In.State.KeysDown[(int)k] = true;
        Host.Step(1);
        Near(new Vector2(x, y), j.Direction, 1e-5f);
        // The components are compared exactly, where Direction was allowed 1e-5, so the expected
        // values are written to full float precision.
        Assert.Equal((x, y), (j.Horizontal, j.Vertical));
        // The keys are still down and no step follows, so the switch has to act on the very next
        // read of Direction.
        j.keyboardControl = false;
        Assert.Equal(Vector2.Zero, j.Direction);
    }

    [Fact]
    public void DraggingFromInsideMovesTheHandleUpToTheRimAndReleaseRecentres()
    {
        var j = JoyCam();
        var c = j.uiRect.rect.Center; // radius 100
        In.State.KeysDown[(int)Key.A] = true; // a finger on the stick wins over the keys
        // Screen y grows downwards while the stick's y grows upwards: 50 pixels above the centre
        // over a radius of 100 reads as +0.5.
        Press(c + new Vector2(0, -50));
        Near(new Vector2(0, 0.5f), j.Direction);
        Assert.True(j.isHeld);
        // Three radii out, the direction is cut to length 1, and the hold survives the pointer
        // leaving the circle.
        MouseTo(c + new Vector2(300, 0));
        Host.Step(1);
        Near(new Vector2(1, 0), j.Direction);
        // Inside the rim the offset is only scaled: (-30, 40) over 100, with y turned over, gives
        // (-0.3, -0.4).
        MouseTo(c + new Vector2(-30, 40));
        Host.Step(1);
        Near(new Vector2(-0.3f, -0.4f), j.Direction);
        Release();
        // The key has to come up too, or the stick would read left from the keyboard instead of
        // zero.
        In.State.KeysDown[(int)Key.A] = false;
        Host.Step(1);
        Assert.Equal(Vector2.Zero, j.Direction);

        // A press in the square's corner is outside the circle.
        Press(j.uiRect.rect.Center + new Vector2(95, 95));
        // The corner point lies about 134 pixels from the centre (95 times the square root of 2),
        // beyond the radius of 100.
        Assert.False(j.isHeld);
        Release();
        // Handle drawn where the stick points.
        Press(c + new Vector2(100, 0));
        // Relies on the handle being the last thing drawn in the frame; an element drawn after it
        // would break this lookup.
        var handle = Platform.Renderer.LastFrame.UI.Commands.Last();
        Assert.Equal((UIDrawKind.Circle, c + new Vector2(100, 0)), (handle.Kind, handle.A));
    }

    (InputField field, Text shown, Text hint) Field()
    {
        Window(1920, 1080);
        var bg = Panel("Name", Anchors.Center, Vector2.Zero, new(400, 60));
        var field = bg.gameObject.AddComponent<InputField>();
        var shown = UIRect.Create("Text", bg.transform).Stretch(8).gameObject.AddComponent<Text>();
        var hint = UIRect.Create("Placeholder", bg.transform).Stretch(8).gameObject.AddComponent<Text>();
        hint.text = "Your name";
        field.textComponent = shown;
        field.placeholder = hint;
        field.characterLimit = 8;
        // Gives the tests something to click outside the field, in order to take the focus away.
        Panel("Elsewhere", Anchors.TopLeft, Vector2.Zero, new(100, 100));
        Host.Step(1);
        return (field, shown, hint);
    }

    [Fact]
    public void InputFieldTypesDeletesAndEndsOnEnter()
    {
        var (field, shown, hint) = Field();
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);

        UIAutomation.TypeText(Host, "ignored"); // not focused yet
        Assert.Equal("", field.text);
        Assert.True(UIAutomation.Click(Host, "Name"));
        Assert.True(field.isFocused && UI.isTyping);
        UIAutomation.TypeText(Host, "Ra<b>");
        Assert.Equal("Ra<b>", shown.text);
        Assert.False(hint.enabled);
        // Three backspaces cut "Ra<b>" to "Ra", then six of the eight letters fit under the limit
        // of 8 and "on" is dropped.
        UIAutomation.TypeText(Host, "\b\b\bgnarsson");
        Assert.Equal("Ragnarss", field.text); // eight at most
        Assert.Contains(Frame(), c => c.Kind == UIDrawKind.Text && c.Text == "Ragnarss"); // tags typed by the player are text
        UIAutomation.TypeText(Host, "\n");
        Assert.False(field.isFocused);
        Assert.Equal(["Ragnarss"], ends);
        // Each backspace reports its own change, while a run of letters reports one. The dropped
        // letters and the Enter add no entry.
        Assert.Equal(["Ra<b>", "Ra<b", "Ra<", "Ra", "Ragnarss"], changes); // one change per frame of typing
    }

    [Fact]
    public void InputFieldEndsWhenClickingElsewhereAndShowsACaretWhileFocused()
    {
        var (field, shown, _) = Field();
        string ended = null;
        field.onEndEdit.AddListener(s => ended = s);
        UIAutomation.Click(Host, "Name");
        UIAutomation.TypeText(Host, "ab");
        // The caret blinks: a thin rect after the text, lit for half of each second.
        var lit = Enumerable.Range(0, 60).Count(_ => Frame().Any(c => c.Kind == UIDrawKind.Rect && c.Rect.Width <= 2f));
        Assert.InRange(lit, 25, 35);
        UIAutomation.Click(Host, "Elsewhere");
        Assert.Equal("ab", ended);
        Assert.False(field.isFocused);
        // Forty frames outlast the dark half of a blink (30 frames), so a caret that was still
        // blinking would be caught.
        Assert.DoesNotContain(Enumerable.Range(0, 40).SelectMany(_ => Frame()), c => c.Kind == UIDrawKind.Rect && c.Rect.Width <= 2f);
    }

    [Fact]
    public void HeldBackspaceRepeats()
    {
        var (field, _, _) = Field();
        UIAutomation.Click(Host, "Name");
        UIAutomation.TypeText(Host, "abcdefgh");
        // The key is held and never released, so each delete after the first comes from the
        // repeat.
        In.State.KeysDown[(int)Key.Backspace] = true;
        Host.Step(1);
        Assert.Equal("abcdefg", field.text);
        Host.Step(20); // a third of a second: still the first delete only
        Assert.Equal("abcdefg", field.text);
        Host.Step(30);
        // After 51 frames in all, at least four repeats must have followed the first delete (7
        // letters down to 3). Only a bound is checked, so the exact rate may change.
        Assert.True(field.text.Length <= 3, field.text);
    }

    [Fact]
    public void TogglesFlipAndGroupsKeepOneOn()
    {
        Window(1920, 1080);
        var group = Canvas.gameObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var bg = Panel($"T{i}", Anchors.Center, new(i * 120 - 120, 0), new(100, 100));
            var check = Panel($"Check{i}", Anchors.Center, Vector2.Zero, new(60, 60), bg.transform);
            // The check mark lies over the panel that carries the toggle; kept out of hit tests,
            // it lets the click reach that panel.
            check.raycastTarget = false;
            toggles[i] = bg.gameObject.AddComponent<Toggle>();
            toggles[i].graphic = check;
        }
        var values = new List<bool>();
        toggles[0].onValueChanged.AddListener(values.Add);

        Assert.True(UIAutomation.Click(Host, "T0"));
        Assert.True(toggles[0].isOn && toggles[0].graphic.enabled);
        Assert.True(UIAutomation.Click(Host, "T0"));
        Assert.False(toggles[0].isOn || toggles[0].graphic.enabled);
        Assert.Equal([true, false], values);

        // The toggles join the group only now, because the clicks above need a toggle that can go
        // off again by itself.
        foreach (var t in toggles) t.group = group;
        UIAutomation.Click(Host, "T1");
        UIAutomation.Click(Host, "T2");
        Assert.Equal([false, false, true], toggles.Select(t => t.isOn));
        Assert.Equal(toggles[2], group.activeToggle);
        Assert.True(UIAutomation.Click(Host, "T2")); // taken, but the group keeps it on
        Assert.True(toggles[2].isOn);
        // With this set, the same click that was held back a moment ago leaves the group with none
        // on.
        group.allowSwitchOff = true;
        UIAutomation.Click(Host, "T2");
        Assert.False(group.AnyTogglesOn());
    }
}

public class WidgetTemplateTests : UITest
{
    [Fact]
    public void CopiesOfAButtonTemplateHaveTheirOwnListenersAndPlaces()
    {
        var template = GameObject.CreateTemplate("Slot");
        template.AddComponent<UIRect>().Place(Anchors.TopLeft, Vector2.Zero, new(100, 100));
        template.AddComponent<Image>();
        int shared = 0;
        // Added to the template, this listener is carried into both copies, and both count in the
        // same variable.
        template.AddComponent<Button>().onClick.AddListener(() => shared++);

        var a = EngineObject.Instantiate(template, Canvas.transform);
        var b = EngineObject.Instantiate(template, Canvas.transform);
        // Clicks find their target by name, so the copies need different ones.
        a.name = "A"; b.name = "B";
        // Both copies start at the template's place; 200 to the right, the 100 wide buttons no
        // longer overlap.
        b.GetComponent<UIRect>().anchoredPosition = new(200, 0);
        int onlyA = 0;
        a.GetComponent<Button>().onClick.AddListener(() => onlyA++);

        Assert.True(UIAutomation.Click(Host, "B"));
        Assert.Equal((1, 0), (shared, onlyA));
        Assert.True(UIAutomation.Click(Host, "A"));
        Assert.Equal((2, 1), (shared, onlyA));
        // The reference must lead to the copy's own image and not back to the template's.
        Assert.Equal(a.GetComponent<Image>(), a.GetComponent<Button>().targetGraphic);
    }

    [Fact]
    public void KeysStayWithATextFieldWhileItIsFocused()
    {
        Window(1920, 1080);
        var joy = Box("JoyCam", Canvas.transform, Anchors.BottomLeft, new(100, -100), new(200, 200)).gameObject.AddComponent<Joystick>();
        var field = Panel("Chat", Anchors.Top, new(0, 10), new(400, 60)).gameObject.AddComponent<InputField>();
        UIAutomation.Click(Host, "Chat");
        In.State.KeysDown[(int)Key.W] = true;
        Host.Step(1);
        Assert.Equal(Vector2.Zero, joy.Direction);
        // W is still held and no step follows, so giving up the focus hands the keys back at once.
        field.DeactivateInputField();
        Assert.Equal(new Vector2(0, 1), joy.Direction);
    }
}
