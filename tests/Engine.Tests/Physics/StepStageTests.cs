using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.PhysicsTests;

/// <summary>The game's own stages of the physics step: where in the step they run.</summary>
public class StepStageTests : PhysicsTestBase
{
    sealed class Recorder(string name, List<string> log, PhysicsSystem physics, Rigidbody push = null) : IPhysicsStage
    {
        public void Run(float dt)
        {
            log.Add($"{name} {physics.StepCount}");
            push?.AddForce(Vector3.UnitX * 10f, ForceMode.Acceleration);
        }
    }

    sealed class FixedLog : Behaviour
    {
        public List<string> log;
        protected internal override void FixedUpdate() => log.Add("fixed");
    }

    sealed class CollisionLog : Behaviour
    {
        public List<string> log;
        protected internal override void OnCollisionEnter(Collision c) => log.Add("collision " + Host().StepCount);
        static PhysicsSystem Host() => GameHost.Current.GetSystem<PhysicsSystem>();
    }

    sealed class Thrower : IPhysicsStage
    {
        public void Run(float dt) => throw new InvalidOperationException("a stage that breaks");
    }

    [Fact]
    public void GameStagesRunInOrderAfterTheComponentsAndBeforeTheStepsForcesAndMessages()
    {
        var physics = Host.GetSystem<PhysicsSystem>();
        var log = new List<string>();
        new GameObject("Clock").AddComponent<FixedLog>().log = log;
        Ground();
        Ball(new Vector3(0f, 0.45f, 0f)).gameObject.AddComponent<CollisionLog>().log = log; // sunk in: touches at once
        var pushed = FreeBody(new Vector3(20f, 10f, 0f));
        var first = physics.AddStage(new Recorder("first", log, physics, pushed));
        physics.AddStage(new Recorder("second", log, physics));
        Assert.Same(first, physics.Stage<Recorder>());
        Assert.Throws<InvalidOperationException>(() => physics.AddStage(first));

        Steps(3);

        // Each step: the components' FixedUpdate, then the stages in the order added, before the solver counts the step.
        string[] expected = ["fixed", "first 0", "second 0", "fixed", "first 1", "second 1", "fixed", "first 2", "second 2"];
        Assert.Equal(expected, log.Where(e => !e.StartsWith("collision")));
        // A message of a step comes after that step's stages.
        int enter = log.FindIndex(e => e.StartsWith("collision"));
        Assert.True(enter > 0, string.Join(", ", log));
        int step = int.Parse(log[enter].Split(' ')[1]);
        Assert.Equal($"second {step - 1}", log[enter - 1]);
        // Forces a stage adds act in that very step: three steps of 10 m/s².
        Assert.Equal(3 * 10f * Dt, pushed.velocity.X, 4);
    }

    [Fact]
    public void AStageThatThrowsIsLoggedAndTheStepGoesOn()
    {
        World.RethrowExceptions = false;
        var physics = Host.GetSystem<PhysicsSystem>();
        var log = new List<string>();
        physics.AddStage(new Thrower());
        physics.AddStage(new Recorder("after", log, physics));
        Steps(2);
        Assert.Equal(2, Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Thrower: ") && e.Message.Contains("a stage that breaks")));
        Assert.Equal(["after 0", "after 1"], log);
        Assert.Equal(2, physics.StepCount);
    }
}
