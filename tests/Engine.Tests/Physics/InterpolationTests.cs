/*
 * Checks the poses that the render hook hands out for an interpolating body and for a mesh
 * parented under it. Fixed steps move the body, a partial frame sets the blend factor, and the
 * hook is then called directly, so nothing has to be drawn.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.PhysicsTests;

public class InterpolationTests : PhysicsTestBase
{
    [Fact]
    public void InterpolatedBodyAndItsVisualChildAreDrawnBetweenTheLastTwoSteps()
    {
        var body = FreeBody(Vector3.Zero);
        body.interpolate = true;
        var visual = new GameObject("Visual");
        visual.transform.SetParent(body.transform, false);
        visual.transform.localPosition = new Vector3(0f, 1f, 0f);
        visual.AddComponent<MeshRenderer>().primitive = PrimitiveType.Cube;
        body.velocity = new Vector3(10f, 0f, 0f); // 0.2 m per step
        Steps(3);
        Host.Frame(0.01f); // half a step of game time left over

        var hook = RenderSystem.RenderPoseOverride;
        // Three steps put the body at x = 0.6, so the previous pose is 0.4 and the half-way pose
        // 0.5.
        var prevX = body.transform.position.X - 0.2f;
        var drawnBody = hook(body.transform, Host.InterpolationAlpha)!.Value.Translation;
        var drawnChild = hook(visual.transform, Host.InterpolationAlpha)!.Value.Translation;
        Assert.Equal(0.5f, Host.InterpolationAlpha, 2);
        Assert.Equal(prevX + 0.1f, drawnBody.X, 3);
        Assert.Equal(drawnBody + new Vector3(0f, 1f, 0f), drawnChild);

        body.interpolate = false;
        // Null means no override, so the child follows its body's switch.
        Assert.Null(hook(visual.transform, 0.5f));
    }
}
