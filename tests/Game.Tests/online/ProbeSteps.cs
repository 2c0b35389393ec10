using Brawlfield.Engine;
using Brawlfield.Game.online;

namespace Brawlfield.Game.Tests.Online;

/// <summary>Frames driven for a probe that talks to a real server: after each frame the probe's request, if any, is
/// waited for, so its answer lands in the next frame and the game clock never outruns the network.</summary>
public static class ProbeSteps
{
    public const float Dt = 1f / 60f;

    public static void AwaitAnswer(this ConnectivityProbe probe) => Await(probe.Pending);

    /// <summary>Waits for one request to end (its answer posted), failing the test if it never does.</summary>
    public static void Await(Task request)
    {
        if (request != null) Assert.True(request.Wait(TimeSpan.FromSeconds(20)), "the probe's request never ended");
    }

    /// <summary>One frame, then waits for the request the frame sent.</summary>
    public static void StepWith(this GameHost host, ConnectivityProbe probe)
    {
        host.Step(1, Dt);
        probe.AwaitAnswer();
    }

    /// <summary>Frames until game time reaches <paramref name="gameTime"/> (the game must not be paused).</summary>
    public static void RunTo(this GameHost host, ConnectivityProbe probe, float gameTime)
    {
        while (Time.time < gameTime) host.StepWith(probe);
    }

    /// <summary>Frames for <paramref name="seconds"/> of real time, paused or not.</summary>
    public static void RunFor(this GameHost host, ConnectivityProbe probe, float seconds)
    {
        for (int i = (int)MathF.Ceiling(seconds / Dt - 1e-4f); i > 0; i--) host.StepWith(probe);
    }
}
