using Brawlfield.Engine;

namespace Brawlfield.Game.placement;

/// <summary>The row of faction tabs; exactly one is lit.</summary>
public sealed class ClassController : Behaviour
{
    [Authored]
    public List<ClassBtn> classBtns = new();

    [NoClone] bool _wired;

    protected override void Start() => Wire();

    /// <summary>Tab presses light the tab with the pressed one's page number; then page 0's tab is lit.</summary>
    public void Wire()
    {
        if (_wired) return;
        _wired = true;
        foreach (var tab in classBtns)
        {
            if (!tab || !tab.button) continue;
            var pressed = tab;
            tab.button.onClick.AddListener(() =>
            {
                foreach (var other in classBtns) if (other) other.ActiveClass(other.idBtn == pressed.idBtn);
            });
        }
        var first = classBtns.Find(t => t && t.idBtn == 0);
        if (first) first.ActiveClass(true);
    }

    public void ActiveClass(int val)
    {
        foreach (var tab in classBtns) if (tab) tab.ActiveClass(false);
        if (val >= 0 && val < classBtns.Count && classBtns[val]) classBtns[val].ActiveClass(true);
    }
}
