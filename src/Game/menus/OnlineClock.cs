using Brawlfield.Engine;
using Brawlfield.Game.online;

namespace Brawlfield.Game.menus;

/// <summary>Shows the online start countdown.</summary>
public sealed class OnlineClock : Behaviour
{
    [Authored]
    public Text text;

    protected override void LateUpdate()
    {
        if (text && !string.IsNullOrEmpty(FakeOnline.timeToStartText)) text.text = FakeOnline.timeToStartText;
    }
}
