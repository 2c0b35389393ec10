using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.menus;

/// <summary>The fight banner's clock: minutes and seconds of the running battle.</summary>
public sealed class FightClock : Behaviour
{
    [Authored]
    public Text text;

    protected override void LateUpdate()
    {
        var gm = GameManager.Instance;
        if (!text || gm == null) return;
        int s = (int)gm.fightTime;
        text.text = $"{s / 60}:{s % 60:00}";
    }
}
