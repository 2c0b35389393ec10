/*
 * Runs whole battles in the game scene and judges the camera by what it draws and where its rig
 * stands. StartBattle opens the sandbox, lays out two ranks and starts the level; the tests then
 * step frames at 60 a second and read the rig, the camera mode and the projected unit points. The
 * modes under test hand over to one another: the director has the camera at the start, input gives
 * it to the player, a key frees it and a click on a unit makes it follow.
 */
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

    /// <summary>
    /// Takes unit names that Simulation.Resolve knows. The formation has to be loaded before
    /// StartLevel, which fights with what has been placed; the assert stops a test whose battle
    /// never began.
    /// </summary>
    protected void StartBattle(string a, string b, int perSide)
    {
        Scene.OpenSandbox();
        Frames(90); // the mode's own glide to the placement view is over, as it is by the time a player presses FIGHT
        var units = Simulation.Ranks(Simulation.Resolve(a).LoadPath, perSide, Simulation.Resolve(b).LoadPath, perSide);
        Scene.Brush.LoadFormation(units);
        Scene.Manager.StartLevel();
        Assert.True(Scene.Manager.Playing);
    }

    /// <summary>
    /// Goes false as soon as the end is decided, even if the manager still counts as playing, so
    /// loops on it don't judge the camera after the fight.
    /// </summary>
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
                // A point behind the camera can still project to coordinates inside the window, so
                // the depth is checked first.
                if (s.Z > 0f && s.X >= 0f && s.X <= cam.pixelWidth && s.Y >= 0f && s.Y <= cam.pixelHeight) seen++;
            }
        // With nobody alive the share counts as full, which also avoids dividing by zero.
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
        // Up to 7200 frames, two minutes of fight. The loop may leave by either condition, so the
        // assert after it tells a finished battle from a timeout.
        for (int frame = 1; Fighting && frame <= 60 * 120; frame++)
        {
            Frames(1);
            // One sample a second. Fighting is asked again because the frame just run may have
            // ended the battle.
            if (frame % 60 == 0 && Fighting) shares.Add(InView().share);
        }
        Assert.False(Fighting, "the battle ended within two minutes");
        // A fight shorter than a second leaves no samples: Average and Min would throw, and a
        // check over an empty list would pass.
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
        // Starting from rest makes the first frame's whole speed count as a change, so a glide
        // that sets off at full speed is caught at once.
        var lastVelocity = Vector3.Zero;
        float worstChange = 0f, fastest = 0f;
        for (int frame = 0; frame < 60 * 8 && Fighting; frame++)
        {
            Frames(1);
            var velocity = (Rig.position - last) / Frame;
            // The length of the difference between the two vectors, so a sudden change of
            // direction counts as much as one of speed.
            worstChange = MathF.Max(worstChange, (velocity - lastVelocity).Length());
            fastest = MathF.Max(fastest, velocity.Length());
            (last, lastVelocity) = (Rig.position, velocity);
        }
        // A camera that stood still would pass the smoothness check below, so it must be seen to
        // move first.
        Assert.True(fastest > 1f, $"the director moved the camera (fastest {fastest:0.00} m/s)");
        // A glide that starts at full speed (a share of the way each frame) jumps by tens of metres a second at once;
        // a damped one gathers speed over many frames.
        Assert.True(worstChange < 1.5f, $"the speed changed by {worstChange:0.00} m/s from one frame to the next");
    }

    public static TheoryData<string> Inputs => new() { "right drag", "wheel", "joystick key" };

    /// <summary>
    /// Each input is tried in a fresh battle, and the names in Inputs have to match the switch
    /// cases: an unknown one would send no input and fail at the Player check.
    /// </summary>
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
                // The first frame only sets where the drag begins; these 60 pixels in the second
                // are the movement.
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
        // Compared exactly: with the player in charge and no input, two seconds of fighting must
        // not shift the rig at all.
        Assert.Equal(held, Rig.position);

        // Turned away by hand, so that the view asserted below can only come from the director's
        // work after the click.
        Rig.SetPositionAndRotation(new Vector3(40f, 3f, 30f), MathX.Euler(0f, 90f, 0f)); // looking away from the fight
        Click("ResetCamButton");
        Assert.Equal(CameraMode.Director, Director.mode);
        Frames(240);
        Assert.True(InView().share >= 0.8f, $"{InView().share:P0} in view after Reset view");
    }
}

public class FreeAndFollowCameraTests : BattleSceneTest
{
    /// <summary>
    /// Holds the key for the given number of frames, so 60 make one second of flight, then runs one
    /// more with it released so that the next step starts without it.
    /// </summary>
    void Hold(Key key, int frames)
    {
        Input.State.KeysDown[(int)key] = true;
        Frames(frames);
        Input.State.KeysDown[(int)key] = false;
        Frames(1);
    }

    [Fact]
    public void TheFreeCameraFliesOnItsKeysAndMouseLookStaysAboveTheGroundAndGivesBackOnItsKey()
    {
        StartBattle("Viking_Axe", "Crusaders_Footman", 10);
        Frames(30);
        Press(BattleCamera.FreeKey);
        Assert.Equal(CameraMode.Free, Director.mode);
        var still = Rig.position;
        Frames(60);
        Assert.Equal(still, Rig.position); // nothing but its own keys moves it

        var forward = Rig.forward;
        Hold(Key.W, 60);
        // One second of W along the old forward covers FlySpeed metres. Precision 0 compares whole
        // metres, which leaves room for a frame more or less.
        Assert.Equal(BattleCamera.FlySpeed, Vector3.Dot(Rig.position - still, forward), 0);
        var up = Rig.position;
        Hold(Key.E, 30);
        // E for 30 frames is half a second, hence half of FlySpeed upward.
        Assert.Equal(BattleCamera.FlySpeed / 2f, Rig.position.Y - up.Y, 0);

        float yaw = Rig.eulerAngles.Y;
        Input.State.MousePosition = new Vector2(640, 360);
        Input.State.RightDown = true;
        Frames(1);
        Input.State.MousePosition = new Vector2(740, 360);
        Frames(1);
        Input.State.RightDown = false;
        Frames(1);
        // 100 pixels to the right at 0.15° a pixel is a turn of 15°.
        Assert.Equal(100f * 0.15f, Mathf.DeltaAngle(yaw, Rig.eulerAngles.Y), 1);
        Assert.Equal(CameraMode.Free, Director.mode); // its own mouse look is no hand-over

        // Held for almost seven seconds so that the descent meets the floor and the clamp, not the
        // flying time, decides the height.
        Hold(Key.Q, 400);
        Assert.Equal(BattleCamera.FlyFloor, Rig.position.Y, 3);
        Press(BattleCamera.FreeKey);
        Assert.Equal(CameraMode.Director, Director.mode);
    }

    [Fact]
    public void AClickedUnitIsFollowedFromBehindAndAboveAndWhenItFallsTheNearestOfItsSide()
    {
        StartBattle("Viking_Axe", "Crusaders_Footman", 10);
        Frames(120);
        var unit = Scene.Manager.P_SpawnedUnitsTeam1[5];
        Tap(BattleCamera.UnitPoint(unit));
        Assert.Equal(CameraMode.Follow, Director.mode);
        Assert.Same(unit, Director.followed);
        // Two seconds for the rig to reach its place behind the unit before its offset is
        // measured.
        Frames(120);
        var at = BattleCamera.UnitPoint(unit);
        var offset = Rig.position - at;
        Assert.InRange(offset.Y, BattleCamera.FollowUp - 1f, BattleCamera.FollowUp + 1f);
        // The unit's side toward its target counts as ahead; without a target +X stands in.
        var ahead = unit.target != null ? unit.target.position - at : Vector3.UnitX;
        ahead.Y = 0f;
        // With ahead at unit length, the dot product is the metres the camera stands in front of
        // the unit, so a negative value means behind, here by more than half of FollowBack.
        Assert.True(Vector3.Dot(offset, Vector3.Normalize(ahead)) < -BattleCamera.FollowBack / 2f, $"the camera stands behind the unit ({offset})");
        var onScreen = Scene.Camera.cam.WorldToScreenPoint(at);
        // 640 is the middle of the 1280 pixel window.
        Assert.InRange(onScreen.X, 640 - 200, 640 + 200);

        // Worked out before the blow, from the point where the unit stands, since one frame after
        // the death the camera must already have picked its successor.
        var nearest = Scene.Manager.P_SpawnedUnitsTeam1.Where(u => u != unit && u.Alive)
            .OrderBy(u => Vector3.DistanceSquared(BattleCamera.UnitPoint(u), at)).First();
        unit.TakeDamage(10000f, Vector3.Zero, "", at, 10000f);
        Frames(1);
        Assert.Equal(CameraMode.Follow, Director.mode);
        Assert.Same(nearest, Director.followed);

        // A camera input of the player's ends the following.
        Press(Key.D);
        Assert.Equal(CameraMode.Player, Director.mode);
    }
}
