using System.Globalization;
using Brawlfield.Engine;

namespace Brawlfield.Game.Tests;

/// <summary>Waiting for something frame by frame, as a player would, with a limit that fails the test
/// saying what never happened and how long it was waited for.</summary>
public static class HostSteps
{
    /// <summary>Frames of <paramref name="dt"/> seconds until <paramref name="condition"/> holds; it is asked before
    /// every frame, so nothing runs if it already does. Fails with <paramref name="because"/> after
    /// <paramref name="seconds"/> of frames. Returns the seconds it took.</summary>
    public static float RunUntil(this GameHost host, Func<bool> condition, float seconds, string because, float dt = 1f / 60f)
        => host.RunUntil(condition, seconds, () => because, dt);

    /// <summary>As above, with the failure described when it happens (the state at the end, not at the start).</summary>
    public static float RunUntil(this GameHost host, Func<bool> condition, float seconds, Func<string> because, float dt = 1f / 60f)
    {
        // Counted in frames, not read from the game clock: a paused game still ends the wait.
        int limit = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        for (int frame = 0; ; frame++)
        {
            if (condition()) return frame * dt;
            if (frame == limit) Assert.Fail(string.Create(CultureInfo.InvariantCulture, $"Not within {limit * dt:0.##} s ({limit} frames): {because()}"));
            host.Step(1, dt);
        }
    }
}
