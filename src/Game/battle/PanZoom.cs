using Brawlfield.Engine;

namespace Brawlfield.Game;

/// <summary>The battle camera. Only the two calls the battle makes exist so far.</summary>
public class PanZoom : Behaviour
{
    public void StartFight() { }

    public void ResetCamera(bool resetCam) { }
}
