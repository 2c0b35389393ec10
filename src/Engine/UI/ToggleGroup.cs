namespace Brawlfield.Engine;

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
