using Brawlfield.Engine;
using Brawlfield.Game.audio;

namespace Brawlfield.Game.placement;

/// <summary>One faction tab above the picker's pages.</summary>
public sealed class ClassBtn : Behaviour
{
    [Authored]
    public int idBtn;
    [Authored]
    public Button button;
    [Authored]
    public Image icon;
    [Authored]
    public Image noChoose, choose;
    public bool isSelect;

    public void ActiveClass(bool activeUnit)
    {
        bool was = isSelect;
        isSelect = activeUnit;
        if (noChoose) noChoose.enabled = !activeUnit;
        if (choose) choose.enabled = activeUnit;
        if (icon) icon.color = activeUnit ? UnitBtn.Highlight : Color.white;
        // A tab press and the page settling both light the tab; one sound is enough.
        if (activeUnit && !was) AudioManager.PlaySfx(AudioManager.SfxButton);
    }
}
