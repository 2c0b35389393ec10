using Brawlfield.Engine;

namespace Brawlfield.Game.online;

/// <summary>Gives a token back every 300 s of game time while the purse is below full, showing the time left; and the
/// advert that gives two.</summary>
public class FreeTokenClock : Behaviour
{
    [Authored] public Text nextFreeTokenText, onlineTokenText;

    /// <summary>Seconds left until the next free token; exactly 300 while no countdown runs.</summary>
    public float timeToGetFreeToken = 300f;
    public int minutes, seconds;

    /// <summary>Called whenever the count changes, so the lobby can show it.</summary>
    public Action<int> onCount;

    /// <summary>Starts the countdown when the purse is below full and none runs.</summary>
    public void NextFreeToken() => throw new NotImplementedException();

    /// <summary>Shows a rewarded advert; a completed one gives two tokens (capped), logging "reward_get_free_token".</summary>
    public void WatchAdsToGetFreeToken() => throw new NotImplementedException();
}
