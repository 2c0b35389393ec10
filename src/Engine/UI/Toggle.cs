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
        if (_isOn == value) { ShowGraphic(); return; }
        _isOn = value;
        ShowGraphic();
        if (value && _group) _group.TurnOthersOff(this);
        if (notify) onValueChanged.Invoke(value);
    }

    void ShowGraphic() { if (graphic) graphic.enabled = _isOn; }

    protected internal override void OnEnable() => ShowGraphic();

    protected internal override void OnDestroy() => _group?.Unregister(this);

    protected override void Press(PointerEventData e)
    {
        if (_isOn && _group && !_group.allowSwitchOff) return;
        isOn = !_isOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    /// <summary>Whether clicking the toggle that is on may turn it off, leaving none on.</summary>
    [Authored]
    public bool allowSwitchOff;
    readonly List<Toggle> _toggles = new();

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void TurnOthersOff(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t && t.isOn) t.isOn = false;
    }

    public bool AnyTogglesOn() => _toggles.Exists(t => t && t.isOn);

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle activeToggle => _toggles.Find(t => t && t.isOn);

    public IReadOnlyList<Toggle> toggles => _toggles;

    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in _toggles.ToArray())
            if (t) { if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false); }
    }
}
