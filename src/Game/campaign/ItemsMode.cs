using Brawlfield.Engine;

namespace Brawlfield.Game.campaign;

/// <summary>On the items panel: tells the items when the panel opens (fill the slots) and when it closes.</summary>
public class ItemsMode : Behaviour
{
    public ItemsIngame itemsIngame;

    protected override void OnEnable()
    {
        if (!itemsIngame) return;
        itemsIngame.openUp = true;
        // The card stands where the panel opens; the panel says all the card does.
        if (itemsIngame.campaignMode) itemsIngame.campaignMode.SetActive(false);
        itemsIngame.OnActive();
    }

    protected override void OnDisable()
    {
        if (itemsIngame) itemsIngame.openUp = false;
    }
}
