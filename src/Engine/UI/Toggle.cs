/*
 * Holds an on/off value and keeps a check graphic and the group's membership in step with it.
 * Presses, property writes and silent writes end in Set, which stores the value, updates the
 * graphic, turns the group's other toggles off and only then notifies listeners.
 */
namespace Brawlfield.Engine;

/// <summary>An on/off switch; <see cref="graphic"/> (a check mark) shows while it is on.</summary>
public sealed class Toggle : Selectable
{
    [Authored]
    public Graphic graphic;
    public UIEvent<bool> onValueChanged = new();
    bool _isOn;
    ToggleGroup _group;

    [Authored]
    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>At most one toggle of a group is on.</summary>
    [Authored]
    public ToggleGroup group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (_group == null) return;
            _group.Register(this);
            if (_isOn) _group.TurnOthersOff(this);
        }
    }

    void Set(bool value, bool notify)
    {
        // An unchanged value raises no event, but the graphic is still synced.
        if (_isOn == value) { ShowGraphic(); return; }
        _isOn = value;
        ShowGraphic();
        // The others raise their own events here, even when this change is silent.
        if (value && _group) _group.TurnOthersOff(this);
        if (notify) onValueChanged.Invoke(value);
    }

    void ShowGraphic() { if (graphic) graphic.enabled = _isOn; }

    protected internal override void OnEnable() => ShowGraphic();

    protected internal override void OnDestroy() => _group?.Unregister(this);

    protected override void Press(PointerEventData e)
    {
        // Such a group keeps its active toggle on when pressed.
        if (_isOn && _group && !_group.allowSwitchOff) return;
        isOn = !_isOn;
    }
}
