/*
 * Checks the pure distance, pan and Doppler functions of AudioSpatial against values worked out by
 * hand. No mixer or host is involved: each case passes numbers or vectors in and compares the
 * returned gain or pitch factor. The Doppler cases share one layout, with the listener at the
 * origin and the source 100 m ahead on +Z, so the sign of a Z velocity decides between approaching
 * and receding.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.Audio;

public class SpatialTests
{
    /// <summary>
    /// Linear falls from 1 at the minimum distance to 0 at the maximum: at 101 m it is 1 − 99/198 =
    /// 0.5. Logarithmic is 2 / distance and still 0.01 at 200 m, then cuts to 0 just beyond.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 1f)]      // inside minDistance
    [InlineData(AudioRolloffMode.Logarithmic, 10f, 0.2f)]   // min / distance
    [InlineData(AudioRolloffMode.Logarithmic, 100f, 0.02f)]
    [InlineData(AudioRolloffMode.Logarithmic, 200f, 0.01f)]  // at maxDistance
    [InlineData(AudioRolloffMode.Logarithmic, 201f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 2f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 101f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 150.5f, 0.25f)]
    [InlineData(AudioRolloffMode.Linear, 200f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 300f, 0f)]
    public void RolloffGain(AudioRolloffMode mode, float distance, float expected)
    {
        Assert.Equal(expected, AudioSpatial.Rolloff(mode, distance, minDistance: 2f, maxDistance: 200f), 4);
    }

    /// <summary>
    /// The side panned towards stays at full gain and only the other one drops, so a centred sound
    /// has 1 on both sides. The drop is not linear: half pan leaves 0.541, not 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(0.5f, 0.541f, 1f)]
    [InlineData(-0.5f, 1f, 0.541f)]
    public void PanLaw(float pan, float left, float right)
    {
        AudioSpatial.PanGains(pan, out float l, out float r);
        Assert.Equal(left, l, 3);
        Assert.Equal(right, r, 3);
    }

    const float C = AudioSpatial.SpeedOfSound;

    /// <summary>
    /// The factor is (C + listener speed towards the source) / (C − source speed towards the
    /// listener). Sideways motion has no part along that line and gives 1; moving together cancels
    /// out. Past the speed of sound the approaching formula breaks down, so the result is held at
    /// MaxDoppler, and fast receding stops at MinDoppler.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> DopplerCases => new()
    {
        // listener at the origin, source 100 m ahead on +Z
        { "source approaching", new Vector3(0, 0, -30), Vector3.Zero, C / (C - 30f) },
        { "source receding", new Vector3(0, 0, 30), Vector3.Zero, C / (C + 30f) },
        { "listener approaching", Vector3.Zero, new Vector3(0, 0, 30), (C + 30f) / C },
        { "listener receding", Vector3.Zero, new Vector3(0, 0, -30), (C - 30f) / C },
        { "both approaching", new Vector3(0, 0, -20), new Vector3(0, 0, 20), (C + 20f) / (C - 20f) },
        { "crossing sideways", new Vector3(40, 0, 0), Vector3.Zero, 1f },
        { "together", new Vector3(0, 0, 25), new Vector3(0, 0, 25), (C + 25f) / (C + 25f) },
        { "faster than sound", new Vector3(0, 0, -2000), Vector3.Zero, AudioSpatial.MaxDoppler },
        { "receding faster than sound", new Vector3(0, 0, 2000), Vector3.Zero, AudioSpatial.MinDoppler },
    };

    [Theory]
    [MemberData(nameof(DopplerCases))]
    public void DopplerShift(string _, Vector3 sourceVelocity, Vector3 listenerVelocity, float expected)
    {
        float f = AudioSpatial.Doppler(new Vector3(0, 0, 100), sourceVelocity, Vector3.Zero, listenerVelocity);
        Assert.Equal(expected, f, 4);
    }

    [Fact]
    public void DopplerLevelScalesTheEffect()
    {
        var src = new Vector3(0, 0, 100);
        var v = new Vector3(0, 0, -30);
        Assert.Equal(1f, AudioSpatial.Doppler(src, v, Vector3.Zero, Vector3.Zero, level: 0f));
        // The level scales the velocity before the ratio is taken: half of 30 m/s gives C / (C −
        // 15), which is not the midpoint between 1 and the full shift.
        Assert.Equal(C / (C - 15f), AudioSpatial.Doppler(src, v, Vector3.Zero, Vector3.Zero, level: 0.5f), 4);
    }
}
