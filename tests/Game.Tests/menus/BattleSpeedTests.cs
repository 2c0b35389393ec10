/*
 * Plays battles in the full scene and checks that speed keys, buttons and the slow ending change
 * the time scale as intended, without changing how a fight turns out. BattleSpeedTests drives one
 * scene through player input and counts the physics steps that follow. BattleSpeedRepeatsTests
 * fights a seeded battle on a fresh host for each speed pattern and compares winner, survivors and
 * step count.
 */
using Brawlfield.App;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.menus;
using Brawlfield.Game.Tests.App;
using Brawlfield.Game.Tests.Battle;

namespace Brawlfield.Game.Tests.Menus;

public class BattleSpeedTests : BattleSceneTest
{
    /// <summary>
    /// Each row holds the choices in order, the resulting time scale and the physics steps expected
    /// in 60 frames. Full speed gives 50 steps; a quarter gives 12.5, written as 12 and covered by
    /// the tolerance of one.
    /// </summary>
    public static TheoryData<string, float, int> Choices => new()
    {
        { "key 2", 0.5f, 25 },
        { "key 3", 0.25f, 12 },
        { "key P", 0f, 0 },
        { "button Speed1", 0.5f, 25 },
        { "button Speed2", 0.25f, 12 },
        { "button SpeedPause", 0f, 0 },
        { "key 3, key 1", 1f, 50 },
        { "key P, key P", 1f, 50 },
        { "key P, button Speed1", 0.5f, 25 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void KeysAndButtonsSetTheFightsTimeScaleAndSlowBodiesAreDrawnBetweenSteps(string choices, float scale, int stepsASecond)
    {
        StartBattle("Viking_Axe", "Crusaders_Footman", 5);
        Frames(2);
        Assert.True(Scene.Speed.bar.activeSelf);
        foreach (var choice in choices.Split(", "))
        {
            var (how, what) = (choice[..choice.IndexOf(' ')], choice[(choice.IndexOf(' ') + 1)..]);
            // Keys count from one at full speed, buttons from the first slow speed: "key 2"
            // presses SpeedKeys[1] and gives 0.5, the same as "button Speed1".
            if (how == "button") Click(what);
            else Press(what == "P" ? BattleSpeed.PauseKey : BattleSpeed.SpeedKeys[int.Parse(what) - 1]);
        }
        Assert.Equal(scale, Time.timeScale);
        int before = Host.PhysicsStepsTotal;
        Frames(60);
        Assert.InRange(Host.PhysicsStepsTotal - before, stepsASecond - 1, stepsASecond + 1);
        var body = Scene.Manager.P_SpawnedUnitsTeam1[0].GetComponentInChildren<Rigidbody>();
        // At slow scales several frames pass between two physics steps, so bodies must be
        // interpolated or they would jerk; a pause counts as slow too.
        Assert.Equal(scale < 1f, body.interpolate);

        // The next battle starts at full speed.
        Click("RollbackButton");
        Assert.False(Scene.Speed.bar.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Scene.Manager.StartLevel();
        Frames(2);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void TheLastKillSlowsTheFightAndTheCardOpensOnlyAfterALook()
    {
        StartBattle("Viking_Axe", "Crusaders_Footman", 3);
        RunUntil(() => Scene.Manager.endGame, 60f, "the battle is decided");
        Frames(1);
        Assert.Equal(GameManager.EndingSlowScale, Time.timeScale);
        Assert.False(Scene.Results.gameObject.activeSelf);
        // The two waits run back to back, so the card is due after EndingSlowSeconds plus
        // EndingLookSeconds. Measuring them apart shows which phase is off.
        float slow = RunUntil(() => Time.timeScale == 1f, 3f, "the slow motion ends");
        Assert.InRange(slow, GameManager.EndingSlowSeconds - 0.05f, GameManager.EndingSlowSeconds + 0.05f);
        Assert.False(Scene.Results.gameObject.activeSelf);
        float look = RunUntil(() => Scene.Results.gameObject.activeSelf, 3f, "the results card opens");
        Assert.InRange(look, GameManager.EndingLookSeconds - 0.05f, GameManager.EndingLookSeconds + 0.05f);
    }
}

/// <summary>The same seeded battle in the whole scene, each on a host of its own, fought at every speed.</summary>
public class BattleSpeedRepeatsTests : OwnHostFights
{
    static (int winner, int alive1, int alive2, int steps) Fight(string speeds)
    {
        // Own data folder, fixed seed and single-threaded physics leave the speed pattern as the
        // intended difference between two fights.
        using var host = new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = Path.Combine(_root, Guid.NewGuid().ToString("N")), Seed = 7, MultithreadedPhysics = false });
        var scene = GameScene.Build().OpenSandbox();
        var input = ((HeadlessPlatform)host.Platform).Input;
        host.Step(30);
        scene.Brush.LoadFormation(Simulation.Ranks(Simulation.Resolve("Viking_Axe").LoadPath, 8, Simulation.Resolve("Crusaders_Footman").LoadPath, 8));
        scene.Manager.StartLevel();
        int start = host.PhysicsStepsTotal;
        // Each speed in turn for a second of real time, round and round: the keys change it between any two steps.
        var keys = speeds.Split(',').Select(s => s == "P" ? BattleSpeed.PauseKey : BattleSpeed.SpeedKeys[int.Parse(s) - 1]).ToArray();
        // The cap of 400 seconds' worth of frames ends a fight that never gets decided; the
        // assertion after the loop then reports it.
        for (int frame = 0; !scene.Manager.endGame && frame < 60 * 400; frame++)
        {
            var key = keys[frame / 60 % keys.Length];
            // The key is down for one frame in 60 and released on the next, so each second brings
            // one fresh press. With "2,3,P,1", frame 120 gives index 2 and presses pause, and
            // frame 180 presses key 1 to run on.
            input.State.KeysDown[(int)key] = frame % 60 == 0;
            host.Step(1);
        }
        Assert.True(scene.Manager.endGame, "the battle was decided");
        // Team 2 is also named the winner when nobody is left, but the survivor counts in the
        // tuple still tell that case apart.
        return (scene.Manager.SurvivorsAtEnd(1) > 0 ? 1 : 2, scene.Manager.SurvivorsAtEnd(1), scene.Manager.SurvivorsAtEnd(2), host.PhysicsStepsTotal - start);
    }

    static readonly string _root = Path.Combine(Path.GetTempPath(), "bf-fight-tests", "speeds-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void ASeededBattleEndsTheSameAtEverySpeed()
    {
        // The step count is part of the comparison: speed may change how many steps fit in a
        // second, not how many the battle takes.
        var atFull = Fight("1");
        foreach (var speeds in new[] { "2", "3", "2,3,P,1" })
            Assert.Equal(atFull, Fight(speeds));
    }
}
