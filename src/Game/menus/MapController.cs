/*
 * Shows and hides a spawned map's markers when the "Start" and "Stop" events arrive or
 * SwitchGround is called. Online, turning on lights the balloons of the player's side; in the
 * other modes it shows the placement line.
 */
using Brawlfield.Engine;

namespace Brawlfield.Game;

/// <summary>The spawned battlefield: its id, the placement line shown while armies are placed, and the online side
/// markers and spawn points.</summary>
public class MapController : Behaviour
{
    public static MapController instance;

    public int id;
    public GameObject line;
    public GameObject[] lineBalloonRed = [], lineBalloonBlue = [];
    public Transform[] spawnTransRed = [], spawnTransBlue = [];

    protected override void Awake()
    {
        instance = this;
        EventManager.StartListening("Start", TurnOnGroundFight, this);
        EventManager.StartListening("Stop", TurnOffGroundFight, this);
        foreach (var b in lineBalloonRed) if (b) b.SetActive(false);
        foreach (var b in lineBalloonBlue) if (b) b.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // A newer map may have put itself in instance before this one is destroyed; the test keeps
        // that reference alive.
        if (instance == this) instance = null;
    }

    public void SwitchGround(bool isActive)
    {
        if (isActive) TurnOnGroundFight();
        else TurnOffGroundFight();
    }

    public void TurnOnGroundFight()
    {
        if (UIController.MenuState == MenuState.Online)
        {
            // Team 2 lights the blue balloons and team 1 the red; with another value both stay
            // dark.
            bool blueSide = FakeOnline.team == 2;
            foreach (var b in lineBalloonRed) if (b) b.SetActive(!blueSide && FakeOnline.team == 1);
            foreach (var b in lineBalloonBlue) if (b) b.SetActive(blueSide);
            return;
        }
        if (line) line.SetActive(true);
    }

    public void TurnOffGroundFight()
    {
        // Comes before the mode test, so a line shown in another mode is hidden online too.
        if (line) line.SetActive(false);
        if (UIController.MenuState != MenuState.Online) return;
        foreach (var b in lineBalloonRed) if (b) b.SetActive(false);
        foreach (var b in lineBalloonBlue) if (b) b.SetActive(false);
    }
}
