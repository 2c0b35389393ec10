using System.Globalization;
using System.Numerics;
using Brawlfield.App;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Xunit.Abstractions;

namespace Brawlfield.Game.Tests.Battle;

/// <summary>The fight's cameras in the whole game scene: a 60 v 60 battle in ranks, as <c>--battle</c> starts it.</summary>
public abstract class BattleSceneTest : SceneTest
{
    protected BattleCamera Director => Scene.Camera.battleCamera;
    protected Transform Rig => Scene.Camera.camHolder.transform;

    protected void StartBattle(string a, string b, int perSide)
    {
        Scene.OpenSandbox();
        Frames(90); // the mode's own glide to the placement view is over, as it is by the time a player presses FIGHT
        var units = Simulation.Ranks(Simulation.Resolve(a).LoadPath, perSide, Simulation.Resolve(b).LoadPath, perSide);
        Scene.Brush.LoadFormation(units);
        Scene.Manager.StartLevel();
        Assert.True(Scene.Manager.Playing);
    }

    protected bool Fighting => Scene.Manager.Playing && !Scene.Manager.endGame;

    /// <summary>The share of the living units whose point the real camera draws inside the window.</summary>
    protected (float share, int alive) InView()
    {
        var cam = Scene.Camera.cam;
        int alive = 0, seen = 0;
        for (int t = 1; t <= 2; t++)
            foreach (var u in UnitRegistry.Snapshot(t))
            {
                if (!u || !u.Alive) continue;
                alive++;
                var s = cam.WorldToScreenPoint(BattleCamera.UnitPoint(u));
                if (s.Z > 0f && s.X >= 0f && s.X <= cam.pixelWidth && s.Y >= 0f && s.Y <= cam.pixelHeight) seen++;
            }
        return (alive == 0 ? 1f : seen / (float)alive, alive);
    }
}

public class DirectorViewTests(ITestOutputHelper output) : BattleSceneTest
{
    public static TheoryData<string, string> Pairings => new()
    {
        { "Viking_Axe", "Crusaders_Footman" },
        { "Crusaders_Archer", "Viking_Axe" },
        { "WobbleMonsters_Bird", "Crusaders_Footman" },
    };

    [Theory]
    [MemberData(nameof(Pairings))]
    public void EverySecondOfTheFightTheDirectorShowsAtLeastFourFifthsOfTheLivingUnits(string a, string b)
    {
        StartBattle(a, b, 60);
        var shares = new List<float>();
        for (int frame = 1; Fighting && frame <= 60 * 120; frame++)
        {
            Frames(1);
            if (frame % 60 == 0 && Fighting) shares.Add(InView().share);
        }
        Assert.False(Fighting, "the battle ended within two minutes");
        Assert.NotEmpty(shares);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{a} v {b}: {shares.Count} s, in view mean {shares.Average():P1}, lowest {shares.Min():P1}: {string.Join(" ", shares.Select(s => s.ToString("0.00", CultureInfo.InvariantCulture)))}"));
        Assert.All(shares, s => Assert.True(s >= 0.8f, $"only {s:P0} of the living units in view"));
    }
}

public class DirectorControlTests : BattleSceneTest
{
    [Fact]
    public void TheDirectorsGlideNeverJumpsInSpeed()
    {
        StartBattle("Viking_Axe", "Crusaders_Footman", 20);
        var last = Rig.position;
        var lastVelocity = Vector3.Zero;
        float worstChange = 0f, fastest = 0f;
        for (int frame = 0; frame < 60 * 8 && Fighting; frame++)
        {
            Frames(1);
            var velocity = (Rig.position - last) / Frame;
            worstChange = MathF.Max(worstChange, (velocity - lastVelocity).Length());
            fastest = MathF.Max(fastest, velocity.Length());
            (last, lastVelocity) = (Rig.position, velocity);
        }
        Assert.True(fastest > 1f, $"the director moved the camera (fastest {fastest:0.00} m/s)");
        // A glide that starts at full speed (a share of the way each frame) jumps by tens of metres a second at once;
        // a damped one gathers speed over many frames.
        Assert.True(worstChange < 1.5f, $"the speed changed by {worstChange:0.00} m/s from one frame to the next");
    }

    public static TheoryData<string> Inputs => new() { "right drag", "wheel", "joystick key" };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void AnyCameraInputHandsTheCameraToThePlayerAndResetViewHandsItBack(string input)
    {
        StartBattle("Viking_Axe", "Crusaders_Footman", 20);
        Frames(30);
        Assert.Equal(CameraMode.Director, Director.mode);
        switch (input)
        {
            case "right drag":
                Input.State.MousePosition = new Vector2(640, 360);
                Input.State.RightDown = true;
                Frames(1);
                Input.State.MousePosition = new Vector2(700, 360);
                Frames(1);
                Input.State.RightDown = false;
                break;
            case "wheel":
                Input.State.MousePosition = new Vector2(640, 300);
                Input.Scroll(1f);
                Frames(1);
                break;
            case "joystick key":
                Press(Key.D);
                break;
        }
        Frames(1);
        Assert.Equal(CameraMode.Player, Director.mode);
        var held = Rig.position;
        Frames(120);
        Assert.Equal(held, Rig.position);

        Rig.SetPositionAndRotation(new Vector3(40f, 3f, 30f), MathX.Euler(0f, 90f, 0f)); // looking away from the fight
        Click("ResetCamButton");
        Assert.Equal(CameraMode.Director, Director.mode);
        Frames(240);
        Assert.True(InView().share >= 0.8f, $"{InView().share:P0} in view after Reset view");
    }
}
