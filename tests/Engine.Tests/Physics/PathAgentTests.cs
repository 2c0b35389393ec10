/*
 * Walks a ball towards a goal with a PathAgent, moves the goal, then stops the agent and checks
 * that it no longer follows.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.PhysicsTests;

public class PathAgentTests : PhysicsTestBase
{
    [Fact]
    public void AgentFollowsAMovingTargetAndStopsNearIt()
    {
        Ground();
        var walker = Ball(new Vector3(0f, 0.5f, 0f));
        walker.freezeRotation = true;
        var agent = walker.gameObject.AddComponent<PathAgent>();
        var goal = new GameObject("Goal").transform;
        goal.position = new Vector3(10f, 0f, 0f);
        agent.target = goal;
        Steps(300);
        Assert.InRange(agent.remainingDistance, 0f, 1.2f);

        goal.position = new Vector3(10f, 0f, -8f); // the destination moves: the agent turns after it
        Steps(300);
        // Height is dropped because the ball's centre rides above a goal lying at y = 0.
        Assert.InRange(Vector3.Distance(walker.position with { Y = 0 }, goal.position), 0f, 1.2f);
        Assert.True(walker.velocity.Length() < 0.5f);

        agent.isStopped = true;
        goal.position = new Vector3(-10f, 0f, 0f);
        Steps(100);
        // The walker stood near x = 10, so still being past 5 shows it ignored the new goal at
        // -10.
        Assert.True(walker.position.X > 5f);
    }
}
