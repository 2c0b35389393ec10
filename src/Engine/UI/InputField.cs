/*
 * Holds the text of a one-line editor and keeps its text and placeholder components in step. Each
 * change goes through SetText, which limits, compares, displays and then notifies. While focused,
 * ProcessKeys gathers a frame's typing and deletions in a buffer and assigns the result once, so
 * listeners hear one change rather than one per character. Focus is held both here and in the
 * UISystem, and the activate and deactivate methods update the two together.
 */
namespace Brawlfield.Engine;

/// <summary>A one-line text box. A click focuses it; typed characters append, Backspace deletes (repeating while held),
/// Enter or a press anywhere else ends editing.</summary>
public sealed class InputField : Selectable
{
    /// <summary>Shown while the text is empty.</summary>
    [Authored]
    public Text placeholder;
    /// <summary>Shows the text; markup in it is shown literally.</summary>
    [Authored]
    public Text textComponent;
    /// <summary>0 for no limit.</summary>
    [Authored]
    public int characterLimit;
    public UIEvent<string> onValueChanged = new();
    public UIEvent<string> onEndEdit = new();

    string _text = "";
    [NoClone] bool _focused;
    [NoClone] float _focusTime, _backspaceHeld, _nextRepeat;

    const float RepeatDelay = 0.45f, RepeatInterval = 0.05f;

    [Authored]
    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public bool isFocused => _focused;

    /// <summary>
    /// Lit for the first half of each second since _focusTime, so resetting that field restarts the
    /// blink in its visible phase.
    /// </summary>
    internal bool caretVisible => _focused && isActiveAndEnabled && (Time.unscaledTime - _focusTime) % 1f < 0.5f;

    void SetText(string value, bool notify)
    {
        value ??= "";
        // Cutting comes before the comparison: with a limit of 3 and "abc" stored, setting "abcd"
        // changes nothing and raises no event.
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == _text) return;
        _text = value;
        Show();
        if (notify) onValueChanged.Invoke(_text);
    }

    void Show()
    {
        if (textComponent)
        {
            textComponent.richText = false;
            textComponent.text = _text;
            textComponent._caretOwner = this;
        }
        if (placeholder) placeholder.enabled = _text.Length == 0;
    }

    protected internal override void OnEnable() => Show();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (_focused) DeactivateInputField();
    }

    protected override void Press(PointerEventData e) => ActivateInputField();

    /// <summary>Starts editing (as a click does).</summary>
    public void ActivateInputField()
    {
        if (_focused || !IsInteractable()) return;
        var ui = UISystem.Current;
        ui?.SetFocus(this);
        _focused = true;
        _focusTime = Time.unscaledTime;
        _backspaceHeld = 0f;
        Show();
    }

    /// <summary>Ends editing and reports the text through <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the calls below, so a nested call from an onEndEdit handler returns at
        // the guard instead of reporting twice.
        _focused = false;
        UISystem.Current?.ClearFocus(this);
        onEndEdit.Invoke(_text);
    }

    /// <summary>This frame's keyboard input, while focused.</summary>
    internal void ProcessKeys()
    {
        if (!_focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var typed = Input.inputString;
        var sb = new System.Text.StringBuilder(_text);
        bool end = false;
        foreach (char ch in typed)
        {
            // Edits apply in typed order, and a line break drops whatever follows it in this
            // frame's input.
            if (ch == '\b') { if (sb.Length > 0) sb.Length--; }
            else if (ch is '\n' or '\r') { end = true; break; }
            else if (!char.IsControl(ch) && (characterLimit <= 0 || sb.Length < characterLimit)) sb.Append(ch);
        }
        if (Input.GetKey(Key.Backspace))
        {
            bool fire = Input.GetKeyDown(Key.Backspace);
            _backspaceHeld += Input.GetKeyDown(Key.Backspace) ? 0f : Time.unscaledDeltaTime;
            // The press itself deletes once and sets the first repeat at 0.45 s held. After that
            // each repeat moves the threshold 0.05 s past the current hold time: firing at 0.46
            // makes the next due at 0.51. At most one repeat fires per frame, and unscaled time
            // keeps this independent of game speed.
            if (!fire && _backspaceHeld >= RepeatDelay && _backspaceHeld >= _nextRepeat) { fire = true; _nextRepeat = _backspaceHeld + RepeatInterval; }
            if (fire && sb.Length > 0) sb.Length--;
            if (Input.GetKeyDown(Key.Backspace)) _nextRepeat = RepeatDelay;
        }
        else _backspaceHeld = 0f;
        if (sb.Length != _text.Length || sb.ToString() != _text)
        {
            _focusTime = Time.unscaledTime; // keep the caret lit while typing
            text = sb.ToString();
        }
        // Ending comes after the text is stored, so onEndEdit reports characters typed in the same
        // frame as Enter.
        if (end || Input.GetKeyDown(Key.Enter)) DeactivateInputField();
    }
}
