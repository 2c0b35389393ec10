using Brawlfield.Engine;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.maps;

/// <summary>The spawned battlefield: its id, the water plane whose look follows the sky, the placement line shown while
/// armies are placed (and the grid switch is on), and the online side markers and spawn points. A map starts with the
/// line hidden: whoever spawns it while armies are placed shows it.</summary>
public class MapController : Behaviour
{
    public static MapController instance { get => PerHost<MapController>.Value; set => PerHost<MapController>.Value = value; }

    /// <summary>The chosen battlefield's id, and the chosen sky's.</summary>
    public const string WorldIdKey = "WorldID", SkyboxKey = "Skybox";

    [Authored(Min = 0, Max = 7)]
    public int id;
    [Authored]
    public MeshRenderer waterPlane;
    [Authored]
    public Material water, lava;
    [Authored]
    public GameObject line;
    [Authored]
    public GameObject[] lineBalloonRed = [], lineBalloonBlue = [];
    [Authored]
    public Transform[] spawnTransRed = [], spawnTransBlue = [];

    [NoClone] GroundField _ground;

    /// <summary>The height the armies stand at on this map.</summary>
    public float FieldHeight => _ground ? _ground.transform.position.Y : 0f;

    protected override void Awake()
    {
        instance = this;
        _ground = GetComponentInChildren<GroundField>(true);
        EventManager.StartListening(GameEvents.Start, ShowPlacing, this);
        EventManager.StartListening(GameEvents.Stop, TurnOffGroundFight, this);
        if (line) line.SetActive(false);
        SetAll(lineBalloonRed, false);
        SetAll(lineBalloonBlue, false);
    }

    protected override void OnEnable() => SwitchPlane();

    /// <summary>Armies are placed on this map: the line shows if the grid switch is on; online, the side markers.</summary>
    public void ShowPlacing()
    {
        // The side markers are the online mode's rule, not a look the switch turns off.
        if (Game.showGrid || Menus.Mode == MenuState.Online) TurnOnGroundFight();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SwitchGround(bool isActive)
    {
        if (isActive) TurnOnGroundFight();
        else TurnOffGroundFight();
    }

    public void TurnOnGroundFight()
    {
        if (Menus.Mode == MenuState.Online)
        {
            // The markers stand on the player's side: the opposite one to the opponent's.
            if (OnlineMatch.team == 2)
            {
                SetAll(lineBalloonRed, false);
                SetAll(lineBalloonBlue, true);
            }
            else if (OnlineMatch.team == 1)
            {
                SetAll(lineBalloonRed, true);
                SetAll(lineBalloonBlue, false);
            }
            return;
        }
        if (line) line.SetActive(true);
    }

    public void TurnOffGroundFight()
    {
        if (line) line.SetActive(false);
        if (Menus.Mode != MenuState.Online) return;
        SetAll(lineBalloonRed, false);
        SetAll(lineBalloonBlue, false);
    }

    /// <summary>Water under the daylight skies, lava under the fiery ones, nothing under the starless night.</summary>
    public void SwitchPlane()
    {
        if (!waterPlane) return;
        waterPlane.gameObject.SetActive(true);
        switch (Settings.GetInt(SkyboxKey, 0))
        {
            case 0 or 1 or 3:
                waterPlane.material = water;
                break;
            case 2 or 4 or 5 or 6:
                waterPlane.material = lava;
                break;
            case 7:
                waterPlane.gameObject.SetActive(false);
                break;
        }
    }

    static void SetAll(GameObject[] objects, bool active)
    {
        if (objects == null) return;
        foreach (var o in objects) if (o) o.SetActive(active);
    }
}
