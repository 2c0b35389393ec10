/*
 * Drives the camera rig by itself on a flat field, without the full game scene. The base class
 * builds the builder, manager, canvas and rig and links them; tests then feed simulated keys,
 * mouse and touches through the headless platform, step frames and compare the rig's place, turn
 * and field of view with exact figures. Glides run over many frames, so tests call Settle before
 * measuring anything a glide could disturb. The shake tests work on the queue held statically by
 * CameraShake, and the last class adds a raised map to the same rig.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;
using Brawlfield.Game.maps;
using Brawlfield.Game.menus;
using Brawlfield.Game.placement;

namespace Brawlfield.Game.Tests.Battle;

/// <summary>The camera rig on a flat field with a battle manager; a "fight" is a real battle of two grey fighters far apart.</summary>
public abstract class CameraTest : GameTest
{
    protected const float Frame = 1f / 60f;
    protected readonly GameManager Manager;
    protected readonly DrawAndSetUnit Builder;
    protected readonly PanZoom Pan;
    protected readonly Canvas Canvas;

    protected CameraTest()
    {
        UIController.MenuState = MenuState.Sandbox;
        Field.Ground();
        Builder = new GameObject("Builder").AddComponent<DrawAndSetUnit>();
        Manager = new GameObject("GameManager").AddComponent<GameManager>();
        Manager.builder = Builder;
        Canvas = Canvas.Create("Hud");
        Pan = PanZoom.CreateRig(Canvas.transform);
        // The manager gives the camera to the director through this link when a battle starts, so
        // it has to be set before StartBattle.
        Manager.cameraController = Pan;
    }

    public override void Dispose()
    {
        // Touches, menu state and time scale are reached through static members and not through
        // the fields here, so they are put back first, while the host still exists.
        Input.ClearSimulatedTouches();
        UIController.MenuState = MenuState.Main;
        Time.timeScale = 1f;
        base.Dispose();
    }

    protected HeadlessInput In => ((HeadlessPlatform)Host.Platform).Input;
    protected Transform Rig => Pan.camHolder.transform;
    protected Camera Cam => Pan.cam;

    /// <summary>Starts a battle through the manager, which hands the camera to the director; unless the director is
    /// wanted, the player takes it at once, as any camera input would.</summary>
    protected void StartBattle(bool director = false)
    {
        // The two dummies stand 80 m apart at x = -40 and 40, so that they don't disturb the
        // camera tests with a real fight.
        foreach (var (team, x) in new[] { (1, -40f), (2, 40f) })
        {
            var preview = new GameObject("Preview");
            preview.transform.position = new Vector3(x, 0f, 10f);
            Builder.CurrentUnitLayoutToPlay.SetTile(new UnitTemplate(preview, "units/test/Dummy", team));
        }
        Assert.True(Manager.PlayBattle(Builder.CurrentUnitLayoutToPlay));
        // Checked even when the player is to have the camera, so HandToPlayer is known to take it
        // from the director.
        Assert.Equal(CameraMode.Director, Pan.battleCamera.mode);
        if (!director) Pan.battleCamera.HandToPlayer();
    }

    /// <summary>Runs frames, one at least, until both glides are over.</summary>
    protected void Settle()
    {
        Host.Step(1, Frame);
        RunUntil(() => !Pan.lerper.P_MovingPosition && !Pan.lerper.P_MovingRotation, 10f, "the rig stops gliding", Frame);
    }

    /// <summary>
    /// One finger's state for one frame. The id has to stay the same through a gesture, and delta
    /// should be the movement since the frame before; a finger that has just landed has no time
    /// behind it.
    /// </summary>
    protected static Touch Finger(int id, Vector2 at, TouchPhase phase, Vector2 delta = default) =>
        new() { fingerId = id, position = at, phase = phase, deltaPosition = delta, deltaTime = phase == TouchPhase.Began ? 0f : Frame, tapCount = 1 };

    /// <summary>
    /// One call is one frame of a gesture, with the fingers down in that frame; a drag is a chain
    /// of calls.
    /// </summary>
    protected void Touches(params Touch[] touches)
    {
        Input.SetSimulatedTouches(touches);
        Host.Step(1, Frame);
    }
}

/// <summary>
/// Where the rig's glides end and how the field of view gets there. Both are timed, so the frame
/// counts in these tests follow from PanZoom's times at 60 frames a second.
/// </summary>
public class CameraFramingTests : CameraTest
{
    public static TheoryData<string> Framings => new() { "placement", "home", "new map" };

    [Theory]
    [MemberData(nameof(Framings))]
    public void GlidesEndNearTheFramingUnsnappedWithTheExactTurnAndItsFieldOfView(string framing)
    {
        Settle();
        Vector3 pos = PanZoom.PlacementPosition;
        Quaternion rot = PanZoom.PlacementRotation;
        float fov = PanZoom.FightFov; // a fresh rig keeps the wide view until a mode zooms in
        switch (framing)
        {
            case "placement":
                // Well away from the placement framing in place and turn, so the glide has a real
                // way to go.
                Rig.SetPositionAndRotation(new Vector3(-20f, 30f, -50f), MathX.Euler(30f, -40f, 0f));
                Pan.TweenInit();
                fov = PanZoom.PlacementFov;
                break;
            case "home":
                StartBattle(director: true);
                // Two seconds for the director to carry the rig off before the battle's end sends
                // it home.
                Host.Step(120, Frame);
                Manager.EndBattle(false);
                fov = PanZoom.PlacementFov;
                break;
            case "new map":
                Rig.SetPositionAndRotation(new Vector3(30f, 30f, 20f), MathX.Euler(60f, 90f, 0f));
                // A new map moves the rig only; the field of view stays at the wide value of a
                // fresh rig, so fov is left alone here.
                EventManager.TriggerEvent(GameEvents.TweenCamera);
                break;
        }
        Settle();
        Host.Step(40, Frame); // field of view animations are over; a resting rig stays put

        float miss = Vector3.Distance(Rig.position, pos);
        // The lower bound matters as much as the upper: the glide stops within the tolerance, and
        // a final snap onto the exact point would make the miss zero and fail.
        Assert.InRange(miss, 1e-4f, CamTweener.PositionTolerance);
        Assert.True(MathX.Angle(Rig.rotation, rot) < 0.01f, $"{framing}: turned {MathX.Angle(Rig.rotation, rot)}° off");
        Assert.Equal(fov, Cam.fieldOfView, 3);
        Assert.False(Pan.isPlaying);
    }

    /// <summary>
    /// The columns are the change, the field of view before it, the one it must reach, and the
    /// seconds it waits before it starts.
    /// </summary>
    public static TheoryData<string, float, float, float> FovChanges => new()
    {
        { "fight", 30f, PanZoom.FightFov, 0f },
        { "fight again", 30f, PanZoom.FightFov, 0f },
        { "reset", 50f, PanZoom.PlacementFov, 0f },
        { "mode entry", 50f, PanZoom.PlacementFov, 0.25f },
    };

    [Theory]
    [MemberData(nameof(FovChanges))]
    public void FieldOfViewChangesTakeHalfASecond(string change, float from, float to, float delay)
    {
        Cam.fieldOfView = from;
        switch (change)
        {
            case "fight": Pan.StartFight(); break;
            case "fight again": Pan.ResetCameraInGame(); break;
            case "reset": Pan.ResetCamera(false); break;
            case "mode entry": Pan.TweenInit(); break;
        }
        // Two frames short of the end. With a FovTime of half a second that is 28 frames without a
        // delay and 43 with the quarter second of mode entry; the three frames stepped below then
        // pass the end by one.
        int lastFrameBefore = (int)MathF.Round((delay + PanZoom.FovTime) / Frame) - 2;
        Host.Step(lastFrameBefore, Frame);
        Assert.True(MathF.Abs(Cam.fieldOfView - to) > 0.01f, $"{change}: already at {Cam.fieldOfView} after {lastFrameBefore} frames");
        // Rules out a change that waits and then jumps at the last moment.
        Assert.True(MathF.Abs(Cam.fieldOfView - from) > 1f, $"{change}: never moved");
        Host.Step(3, Frame);
        Assert.Equal(to, Cam.fieldOfView, 4);
    }

    [Fact]
    public void TheLatestFieldOfViewChangeWinsOverALongerOneStillRunning()
    {
        Pan.TweenInit(); // waits 0.25 s, then zooms in to 30 until 0.75 s
        // A tenth of a second, so the first change is still in its delay when the second is asked
        // for.
        Host.Step(6, Frame);
        Pan.StartFight();
        // A full second outlasts both changes. Were the first still running, it would finish last,
        // at 0.75 s, and leave the camera at 30.
        Host.Step(60, Frame);
        Assert.Equal(PanZoom.FightFov, Cam.fieldOfView, 4);
    }
}

/// <summary>
/// Input by finger, mouse and key, and the limits that hold the rig inside the field.
/// </summary>
public class CameraControlTests : CameraTest
{
    /// <summary>
    /// All rows start from 50°. Spreading the fingers by 100 pixels takes off 10° and a wheel notch
    /// 5°; the large rows would run to -50° or 150° and stop at the limits of 15° and 100°.
    /// </summary>
    public static TheoryData<string, float, float, float> Zooms => new()
    {
        { "placement", 100f, 0f, 40f },   // pinching outward narrows the view
        { "placement", -100f, 0f, 60f },
        { "placement", 1000f, 0f, 15f },
        { "placement", -1000f, 0f, 100f },
        { "placement", 0f, 1f, 45f },     // a wheel notch away from the user zooms in
        { "placement", 0f, -20f, 100f },
        { "fight", 100f, 0f, 40f },       // the fight zooms the same way
        { "fight", 0f, 1f, 45f },
        { "over the joystick", 100f, 0f, 50f },
    };

    [Theory]
    [MemberData(nameof(Zooms))]
    public void PinchAndWheelZoomInPlacementAndFightWithinLimits(string where, float pinch, float wheel, float expected)
    {
        // The fight animates the field of view for half a second; 40 frames let it finish, or it
        // would overwrite the 50 set next.
        if (where == "fight") { StartBattle(); Host.Step(40, Frame); }
        Cam.fieldOfView = 50f;
        var joy = Pan.joy.uiRect.rect.Center;
        if (wheel != 0f)
        {
            In.State.MousePosition = new Vector2(640f, 300f);
            In.Scroll(wheel);
            Host.Step(1, Frame);
        }
        else
        {
            // Two fingers 1100 pixels apart spread (or close) by the pinch amount.
            Vector2 a = where == "over the joystick" ? joy : new Vector2(90f, 360f), b = a + new Vector2(1100f, 0f);
            // Each finger moves half the amount, so the gap changes by all of it: for 100, 50
            // pixels to the left and 50 to the right.
            Vector2 move = new(pinch / 2f, 0f);
            // The finger on the stick stays put, so the other makes the whole movement and the gap
            // changes as in the plain pinch. The expected 50° shows that a finger on the joystick
            // is no part of a pinch.
            if (where == "over the joystick") move *= 2f;
            // The fingers land in a frame of their own, so the next one has a gap to compare with.
            Touches(Finger(0, a, TouchPhase.Began), Finger(1, b, TouchPhase.Began));
            Touches(where == "over the joystick" ? Finger(0, a, TouchPhase.Stationary) : Finger(0, a - move, TouchPhase.Moved, -move),
                    Finger(1, b + move, TouchPhase.Moved, move));
        }
        Assert.Equal(expected, Cam.fieldOfView, 3);
    }

    // yaw and pitch are the turn's change of the rig's y and x angles, in degrees
    public static TheoryData<string, bool, Vector2, Vector2, int, float, float> Drags => new()
    {
        // 10 px to the right at 60 frames per second: 10 × 0.05 × 1/60 × 150 × 0.5
        { "fight", false, new(640, 360), new(650, 360), 1, 0.625f, 0f },
        { "fight", true, new(640, 360), new(650, 360), 1, 0.625f, 0f },
        // up looks up
        { "fight", false, new(640, 360), new(640, 350), 1, 0f, -0.625f },
        { "fight", true, new(640, 360), new(640, 350), 1, 0f, -0.625f },
        // a finger started in the joystick's corner never turns
        { "fight", false, new(250, 650), new(650, 650), 4, 0f, 0f },
        // with no touch screen the stick is hidden, so the mouse may turn from its corner
        { "fight", true, new(250, 650), new(650, 350), 4, 25f, -18.75f },
        // started outside it: turns all the way into the corner
        { "fight", false, new(640, 360), new(100, 650), 4, -33.75f, 18.125f },
        { "placement", false, new(640, 360), new(650, 360), 1, 0f, 0f },
        { "placement", true, new(640, 360), new(650, 300), 1, 0f, 0f },
    };

    /// <summary>
    /// The rate worked out above is 0.0625° a pixel, whatever the number of steps: 400 pixels right
    /// and 300 up give 25° and -18.75°, and 540 left with 290 down give -33.75° and 18.125°.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drags))]
    public void DraggingTurnsTheRigOnlyInTheFightAndNeverFromTheShownJoystickCorner(string when, bool mouse, Vector2 from, Vector2 to,
        int steps, float yaw, float pitch)
    {
        if (when == "fight") StartBattle();
        // A glide still running would turn the rig as well and be counted as part of the drag.
        Settle();
        var before = Rig.eulerAngles;
        var step = (to - from) / steps;
        if (mouse)
        {
            In.State.MousePosition = from;
            In.State.RightDown = true;
            // The button goes down with the mouse at rest, so this frame fixes the starting point
            // and turns nothing.
            Host.Step(1, Frame);
            for (int i = 1; i <= steps; i++) { In.State.MousePosition = from + step * i; Host.Step(1, Frame); }
            In.State.RightDown = false;
            Host.Step(1, Frame);
        }
        else
        {
            // An id other than 0 shows that the finger is followed by its id and not by its place
            // in the list.
            Touches(Finger(3, from, TouchPhase.Began));
            for (int i = 1; i <= steps; i++) Touches(Finger(3, from + step * i, TouchPhase.Moved, step));
            Touches(Finger(3, to, TouchPhase.Ended));
        }
        Input.ClearSimulatedTouches();
        var after = Rig.eulerAngles;
        // Through DeltaAngle, as Euler angles jump by 360° where they wrap.
        Assert.Equal(yaw, Mathf.DeltaAngle(before.Y, after.Y), 3);
        Assert.Equal(pitch, Mathf.DeltaAngle(before.X, after.X), 3);
        // No finger is left being followed, whether the drag turned the rig, was ignored or came
        // from the mouse.
        Assert.Equal(-1, Pan.fingerId);
    }

    /// <summary>
    /// A frame of joystick moves the rig 0.5 m sideways but 0.35355339 m forward or back. That is
    /// 0.5 × √½, the level part of a step along a 45° slope; the height part is dropped, as the
    /// last assert checks.
    /// </summary>
    [Theory]
    [InlineData(Key.W, 0f, 0.35355339f)]
    [InlineData(Key.Down, 0f, -0.35355339f)]
    [InlineData(Key.D, 0.5f, 0f)]
    [InlineData(Key.Left, -0.5f, 0f)]
    public void DuringPlacementTheJoystickMovesTheRigAtItsHeight(Key key, float dx, float dz)
    {
        Settle();
        var before = Rig.position;
        In.State.KeysDown[(int)key] = true;
        Host.Step(1, Frame);
        var moved = Rig.position - before;
        Assert.Equal(dx, moved.X, 4);
        Assert.Equal(dz, moved.Z, 4);
        Assert.Equal(PanZoom.PlacementPosition.Y, Rig.position.Y, 4);
    }

    [Fact]
    public void InTheFightTheJoystickStopsAboveTheGroundAndAtTheFieldsEdge()
    {
        StartBattle(director: true);
        Host.Step(30, Frame);
        // The first move takes the camera from the director, and moves it by the joystick's step at once.
        var before = Rig.position;
        In.State.KeysDown[(int)Key.D] = true;
        Host.Step(1, Frame);
        Assert.Equal(CameraMode.Player, Pan.battleCamera.mode);
        Assert.Equal(0.5f, Vector3.Distance(before, Rig.position), 3);
        In.State.KeysDown[(int)Key.D] = false;
        // Back to a known framing, as the director and the step just made have moved the rig.
        Rig.SetPositionAndRotation(PanZoom.FightPosition, PanZoom.FightRotation);

        In.State.KeysDown[(int)Key.W] = true; // forward is 25° down
        // Five seconds at 0.5 m a frame is up to 150 m of travel, enough to meet both the floor
        // and the far edge.
        Host.Step(300, Frame);
        Assert.Equal(PanZoom.JoyMinHeight, Rig.position.Y, 4);
        // The edge holds at every physics step; the moves of the frames since (at 60 frames to 50 steps a second, up to
        // two) may overshoot it until the next.
        Assert.InRange(Rig.position.Z, PanZoom.BoundZMax, PanZoom.BoundZMax + 2 * 0.5f);
    }

    /// <summary>
    /// The columns are whether a fight runs, where the rig is put and where it must end. In these
    /// rows x is held to ±60 and z to -60 and 35; placement returns the height to 30, while the
    /// fight allows 2 to 35.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3> Bounds => new()
    {
        { false, new(-70, 30, -30), new(-60, 30, -30) },
        { false, new(75, 30, 0), new(60, 30, 0) },
        { false, new(0, 30, 50), new(0, 30, 35) },
        { false, new(10, 30, -90), new(10, 30, -60) },
        { false, new(0, 50, 0), new(0, 30, 0) },     // placement keeps its height
        { true, new(-70, 8, 40), new(-60, 8, 35) },
        { true, new(0, 50, -20), new(0, 35, -20) },
        { true, new(5, 0.5f, -20), new(5, 2, -20) }, // the joystick's floor sits above the field's
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void TheRigStaysInsideTheBattlefield(bool fight, Vector3 put, Vector3 expected)
    {
        // Started with the player in charge, as the director would move the rig by itself.
        if (fight) StartBattle();
        Settle();
        Rig.position = put;
        // The bounds are applied in physics steps, so the frame lasts a whole fixed step to be
        // sure of one.
        Host.Step(1, Time.FixedStep);
        Assert.True(Vector3.Distance(expected, Rig.position) < 1e-4f, $"{put} ended at {Rig.position}");
    }

}

/// <summary>
/// Shakes wait in one static list that weakens and drops them as time passes. Tests step by 0.02 s
/// and read the list directly, besides the tilt of the camera.
/// </summary>
public class CameraShakeTests : CameraTest
{
    CameraShake Shaker => Cam.GetComponent<CameraShake>();

    [Fact]
    public void AShakeFadesLinearlyTremblesTheCameraAndLetsItSettle()
    {
        CameraShake.AddShake(0.5f, 1f);
        float tilt = 0f;
        for (int i = 1; i <= 25; i++)
        {
            Host.Step(1, 0.02f);
            // The greatest tilt over the run, since a trembling camera may be near its rest angle
            // in any single frame.
            tilt = MathF.Max(tilt, MathX.Angle(Cam.transform.localRotation, Quaternion.Identity));
        }
        var s = Assert.Single(CameraShake.shakes);
        // 25 frames of 0.02 s are half of the shake's one second, so half of its strength is gone:
        // 0.5 becomes 0.25.
        Assert.Equal(0.5f - 0.5f * 0.5f, s.strength, 3);
        Assert.Equal(0.5f, s.timeLeft, 3);
        Assert.InRange(tilt, 0.5f, 8f); // up to 5° about x, a little about y
        // Half a second is left, which is 25 frames; the 26th absorbs rounding in the summed
        // times.
        Host.Step(26, 0.02f);
        Assert.Empty(CameraShake.shakes);
        // An empty list does not mean a still camera: it needs time afterwards to swing back to
        // rest.
        Host.Step(120, 0.02f);
        Assert.True(MathX.Angle(Cam.transform.localRotation, Quaternion.Identity) < 0.01f);
    }

    [Fact]
    public void TenDeathsQueueTenShakesAndOnlyOneTremblesAtATime()
    {
        var units = Enumerable.Range(0, 10).Select(i => Field.Spawn(new Vector3(i * 3f, 0f, 0f))).ToList();
        Host.Step(1, Frame);
        foreach (var u in units) u.Die(Vector3.Zero);
        Assert.Equal(10, CameraShake.shakes.Count);
        Assert.All(CameraShake.shakes, s => Assert.Equal((0.05f, 0.1f), (s.strength, s.time)));
        for (int frame = 1; frame <= 3; frame++)
        {
            Host.Step(1, 0.02f);
            // One more shake has weakened after each frame, so after three frames seven are still
            // at their full 0.05.
            Assert.Equal(frame, CameraShake.shakes.Count(s => s.strength < 0.05f));
        }
        // Eight frames in all, 0.16 s. Ten shakes of 0.1 s played one after another would need a
        // full second, so their times must overlap.
        Host.Step(5, 0.02f);
        Assert.Empty(CameraShake.shakes);
    }

    [Fact]
    public void SwitchedOffTheShakeDropsItsShakesAndKeepsNoNewOnes()
    {
        CameraShake.AddShake(0.2f, 1f);
        Shaker.enabled = false;
        Assert.Empty(CameraShake.shakes);
        CameraShake.AddShake(0.2f, 1f);
        var unit = Field.Spawn(Vector3.Zero);
        Host.Step(1, Frame);
        // A death adds a shake when the component is on, so this covers the game's own way in
        // besides the direct call above.
        unit.Die(Vector3.Zero);
        Assert.Empty(CameraShake.shakes);
        Shaker.enabled = true;
        CameraShake.AddShake(0.2f, 1f);
        Assert.Single(CameraShake.shakes);
    }

    /// <summary>
    /// Traced for the first row: 0.3 goes in, 0.1 finds nothing shorter and goes last, 0.2 goes
    /// before 0.1, and 0.25 goes before 0.2 at index 1. The second row ends as 0.2, 0.3, 0.2, so
    /// the list need not be sorted by time.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.3f, 0.1f, 0.2f }, 0.25f, 1)]  // the queue is 0.3, 0.2, 0.1: before 0.2
    [InlineData(new[] { 0.2f, 0.2f }, 0.3f, 1)]         // among equals, before the last
    [InlineData(new[] { 0.2f, 0.2f }, 0.2f, 2)]         // none shorter: at the end
    [InlineData(new[] { 0.5f }, 0.1f, 1)]
    [InlineData(new[] { 0.1f }, 0.5f, 0)]
    public void ANewShakeGoesBeforeTheLongestShorterOne(float[] queued, float time, int expectedIndex)
    {
        foreach (var t in queued) CameraShake.AddShake(0.1f, t);
        CameraShake.AddShake(0.9f, time);
        // The new shake is known by its strength of 0.9, since its time may equal that of others.
        // FindIndex gives -1 if it was not queued.
        Assert.Equal(expectedIndex, CameraShake.shakes.ToList().FindIndex(s => s.startAmount == 0.9f));
    }
}

/// <summary>
/// How the rig is put together, the sky colours, and how presses on the field reach the brush.
/// </summary>
public class CameraRigTests : CameraTest
{
    [Fact]
    public void TheRigCarriesTheMainCameraWithItsListenerAndTheJoystickSitsAboveThePicker()
    {
        Host.Step(1, Frame);
        Assert.Same(Cam, Camera.main);
        Assert.Same(Pan.gameObject, Pan.camHolder);
        Assert.Same(Rig, Cam.transform.parent);
        Assert.NotNull(Cam.GetComponent<AudioListener>());
        Assert.Same(Pan, PanZoom.instance);
        Assert.Same(Cam.GetComponent<SkyboxCamera>(), SkyboxCamera.Instance);
        Assert.Equal("JoyCam", Pan.joy.name);
        // 220 × 220 reference pixels at the left edge, 230 above the bottom, at 1280 × 720 (scale 2/3)
        var r = Pan.joy.uiRect.rect;
        // The rectangle is in pixels with y growing downward: 220 × 2/3 is 146.667, and the top
        // lies at 720 - (230 + 220) × 2/3 = 420.
        Assert.Equal(new Vector4(0f, 420f, 146.667f, 146.667f), new Vector4(r.X, r.Y, r.Width, r.Height), new Vec4Near(0.01f));
        // The corner where a touch belongs to the joystick covers it.
        Assert.True(Pan.InJoystickCorner(new Vector2(r.X + r.Width - 1f, r.Y + 1f)));
        Assert.False(Pan.InJoystickCorner(new Vector2(640f, 360f)));
    }

    sealed class Vec4Near(float tolerance) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < tolerance;
        /// <summary>
        /// Values within the tolerance count as equal but would hash differently, so they share one
        /// hash.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }

    /// <summary>
    /// A null column means that the sky leaves that colour as it was; the ids 8 and -1 change none
    /// of the three.
    /// </summary>
    public static TheoryData<int, Color?, Color?, Color?> Skies => new()
    {
        { 0, new Color(161 / 255f, 238 / 255f, 248 / 255f, 14 / 255f), new Color(167 / 255f, 174 / 255f, 160 / 255f), null },
        { 1, new Color(21 / 255f, 22 / 255f, 22 / 255f, 14 / 255f), null, new Color(107 / 255f, 122 / 255f, 160 / 255f) },
        { 2, new Color(54 / 255f, 81 / 255f, 91 / 255f), null, null },
        { 5, Color.FromHex("#9CC84C"), null, null },
        { 8, null, null, null },
        { -1, null, null, null },
    };

    [Theory]
    [MemberData(nameof(Skies))]
    public void SkiesRecolourTheBackgroundAndTheAmbientLight(int id, Color? background, Color? ambient, Color? ground)
    {
        RenderSettings.Reset();
        // Read after the reset and before the sky is set, as these are the values expected
        // wherever a row has null.
        var (bg0, amb0, gr0) = (Cam.backgroundColor, RenderSettings.ambientLight, RenderSettings.ambientGroundColor);
        SkyboxCamera.Instance.SetColorSkybox(id);
        Assert.Equal(background ?? bg0, Cam.backgroundColor);
        Assert.Equal(ambient ?? amb0, RenderSettings.ambientLight);
        Assert.Equal(ground ?? gr0, RenderSettings.ambientGroundColor);
    }

    /// <summary>
    /// Sits on the builder's object and notes the order of calls. Nothing here calls these private
    /// methods: they are reached by name, so renaming one would leave its call out of the list.
    /// </summary>
    sealed class BrushRecorder : Behaviour
    {
        public readonly List<string> calls = new();
        void DeActiveBrush() => calls.Add("hide");
        void RemoveUnit() => calls.Add("tap");
        void SetBrushPosition() => calls.Add("drag");
    }

    /// <summary>
    /// The limit between a tap and a longer press lies somewhere from 0.1 to 0.2 s; both presses
    /// hide the brush, but only the short one also taps.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "hide,tap")]
    [InlineData(0.2f, "hide")]
    public void AShortPressOnTheFieldIsATap(float held, string calls)
    {
        var brush = Builder.gameObject.AddComponent<BrushRecorder>();
        Host.Step(1, Frame);
        Pan.EnterDraw();
        Host.RunFor(held, 0.01f);
        Pan.ExitDraw();
        Assert.Equal(calls, string.Join(",", brush.calls));
    }

    /// <summary>
    /// With one finger a single movement key leaves the drag alone, while two keys at once still
    /// move the brush and then hide it. The expected text holds the order as well as the calls.
    /// </summary>
    [Theory]
    [InlineData(1, new Key[0], "drag")]
    [InlineData(2, new Key[0], "hide")]
    [InlineData(1, new[] { Key.W }, "drag")]
    [InlineData(1, new[] { Key.W, Key.D }, "drag,hide")]
    public void DraggingOnTheFieldMovesTheBrushWithOneFingerAndHidesItOtherwise(int fingers, Key[] keys, string calls)
    {
        var brush = Builder.gameObject.AddComponent<BrushRecorder>();
        foreach (var k in keys) In.State.KeysDown[(int)k] = true;
        var touches = Enumerable.Range(0, fingers).Select(i => Finger(i, new Vector2(600f + 100f * i, 300f), TouchPhase.Stationary)).ToArray();
        // DrawUnit takes no arguments, so the fingers and keys have to be in place, with a frame
        // run, before it is called.
        Touches(touches);
        Pan.DrawUnit();
        Assert.Equal(calls, string.Join(",", brush.calls));
    }
}

/// <summary>A map whose field stands above 0, as the castle's courtyard does.</summary>
public class RaisedFieldCameraTests : CameraTest
{
    [Fact]
    public void EveryFramingStandsAsHighAboveARaisedFieldAsAboveLevelGround()
    {
        // The base class's flat ground at 0 is still there, so a rig that measured from it would
        // end 3 m too low.
        const float height = 3f;
        var map = new GameObject("Map");
        var ground = new GameObject("Ground");
        ground.transform.SetParent(map.transform, false);
        ground.transform.localPosition = new Vector3(0f, height, 0f);
        var field = ground.AddComponent<GroundField>();
        field.size = new Vector2(120f, 104f);
        // Added last, when the field already hangs under the map with its height and size set.
        map.AddComponent<MapController>();

        EventManager.TriggerEvent(GameEvents.TweenCamera);
        Settle();
        Host.Step(10, Frame); // the placement rig rests at its height once the glide is over
        // With the field's height taken off, what remains must match the placement height on level
        // ground, to within the glide's tolerance.
        Assert.InRange(Rig.position.Y - height - PanZoom.PlacementPosition.Y, -CamTweener.PositionTolerance, CamTweener.PositionTolerance);

        // The free camera's floor stands as high above the raised field.
        StartBattle(director: true);
        // Down for a single frame: the key switches the mode, and Q then sinks the camera for five
        // seconds until the floor holds it.
        In.State.KeysDown[(int)BattleCamera.FreeKey] = true;
        Host.Step(1, Frame);
        In.State.KeysDown[(int)BattleCamera.FreeKey] = false;
        In.State.KeysDown[(int)Key.Q] = true;
        Host.Step(300, Frame);
        Assert.Equal(CameraMode.Free, Pan.battleCamera.mode);
        Assert.Equal(height + BattleCamera.FlyFloor, Rig.position.Y, 3);
    }
}
