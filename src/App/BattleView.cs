using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game;

namespace Brawlfield.App;

/// <summary>A battle to watch until the menus exist: two armies in ranks on a plain field under the battle camera; the
/// winner is written on screen when it ends.</summary>
internal sealed class BattleView : Behaviour
{
    GameManager _manager;
    Text _banner;

    /// <summary>Sets the battle up; a kind that is unknown or has no template is reported before anything opens.</summary>
    public static void Build(string kindA, string kindB, int perSide)
    {
        var (a, b) = (Simulation.Resolve(kindA), Simulation.Resolve(kindB));
        var sun = new GameObject("Sun");
        sun.transform.eulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<Light>().intensity = 1.2f;

        var ground = new GameObject("Ground") { layer = Simulation.GroundLayer };
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.transform.localScale = new Vector3(160f, 1f, 160f);
        ground.AddComponent<BoxCollider>();
        var look = ground.AddComponent<MeshRenderer>();
        look.primitive = PrimitiveType.Cube;
        look.color = Color.FromHex("#6FA552");
        look.castShadows = false;

        var manager = Simulation.StartBattle(Simulation.Ranks(a.LoadPath, perSide, b.LoadPath, perSide));

        var canvas = Canvas.Create("BattleHud");
        // The battle camera glides into its fight framing; the joystick (WASD) moves it and a right-drag turns it.
        var camera = PanZoom.CreateRig(canvas.transform);
        manager.cameraController = camera;
        camera.StartFight();
        var view = canvas.gameObject.AddComponent<BattleView>();
        view._manager = manager;
        var rect = UIRect.Create("Banner", canvas.transform).Place(Anchors.Top, new(0, 60), new(1200, 140));
        view._banner = rect.gameObject.AddComponent<Text>();
        view._banner.fontSize = 110f;
        view._banner.alignment = TextAnchor.MiddleCenter;
        view._banner.shadow = true;
        view._banner.shadowOffset = new(4, 5);
        view._banner.text = "";
    }

    protected override void Update()
    {
        if (_manager == null || !_manager.endGame || _banner.text.Length > 0) return;
        bool blue = _manager.GetUnitsAliveForTeam(1) > 0;
        _banner.text = blue ? "BLUE WIN!" : "RED WIN!";
        _banner.color = blue ? Color.FromHex("#4D8BEA") : Color.FromHex("#E2503F");
        Log.Info($"Battle over: {_banner.text} after {_manager.fightTime:F1} s");
    }
}
