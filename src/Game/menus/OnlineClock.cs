/*
 * Copies OnlineMatch.timeToStartText into its label on each LateUpdate, keeping the last text
 * while that string is null or empty.
 */
using Brawlfield.Engine;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.menus;

/// <summary>Shows the online start countdown.</summary>
public sealed class OnlineClock : Behaviour
{
    [Authored]
    public Text text;

    protected override void LateUpdate()
    {
        if (text && !string.IsNullOrEmpty(OnlineMatch.timeToStartText)) text.text = OnlineMatch.timeToStartText;
    }
}
