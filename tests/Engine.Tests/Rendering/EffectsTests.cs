/*
 * Drives particle systems, lines and trails through the host and checks both the component state
 * and the batches in the last rendered frame. Time moves in steps of 0.05 s, so expected counts
 * and sizes follow from the number of steps. Randomness is set to zero wherever a particle count
 * is predicted. The constructor adds a camera looking along +Z, without which there would be no
 * view to face.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.Rendering;

public class EffectsTests : EngineTest
{
    public EffectsTests()
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
    }

    /// <summary>
    /// With no continuous rate and no looping, all particles come from the one burst, so they share
    /// one age and one lifetime.
    /// </summary>
    static ParticleSystem Burst(int count, float lifetime)
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.looping = false;
        ps.rateOverTime = 0f;
        ps.burstCount = count;
        ps.startLifetime = lifetime;
        ps.randomness = 0f;
        ps.duration = 0.1f;
        return ps;
    }

    [Fact]
    public void ParticlesLiveTheirLifetimeAndTheEmitterCanCleanUp()
    {
        var ps = Burst(40, 0.5f);
        ps.destroyWhenFinished = true;
        ps.endSizeMultiplier = 0.5f;
        Host.Step(1, 0.05f);
        Assert.Equal(40, ps.particleCount);
        // All forty particles are gathered into one batch as instances, not drawn one by one.
        var batch = Assert.Single(Platform.Renderer.LastFrame.Batches);
        Assert.Equal(40, batch.Count);
        Assert.True(batch.Flags.HasFlag(BatchFlags.SoftDisc | BatchFlags.Transparent));

        Host.Step(7, 0.05f); // 0.4 s in: still alive, emission over
        Assert.False(ps.isPlaying);
        Assert.Equal(40, ps.particleCount);
        // Billboards face the camera (its forward is +Z here), and shrink over life.
        var m = Platform.Renderer.LastFrame.Batches[0].Instances[0].Model;
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(m.M31, m.M32, m.M33)), Vector3.UnitZ) < 1e-4f);
        // At 0.4 s of a 0.5 s life, a linear shrink towards half size leaves 1 - 0.5 * 0.8 = 0.6
        // of the starting 0.3, inside the band of 0.55 to 0.7.
        Assert.InRange(new Vector3(m.M11, m.M12, m.M13).Length(), 0.3f * 0.55f, 0.3f * 0.7f);

        // Eleven steps make 0.55 s. The particles are gone, and destroyWhenFinished has taken the
        // game object with them.
        Host.Step(3, 0.05f); // past 0.5 s
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.gameObject.IsAlive);
        Assert.Empty(Platform.Renderer.LastFrame.Batches);
    }

    [Fact]
    public void LoopingEmitterKeepsARateAndStopLetsParticlesFinish()
    {
        var ps = new GameObject("smoke").AddComponent<ParticleSystem>();
        ps.rateOverTime = 20f;
        ps.startLifetime = 10f;
        ps.randomness = 0f;
        Host.RunFor(2f, 0.05f);
        // A rate of 20 per second over 2 s gives 40, with one either way for rounding at the step
        // edges.
        Assert.InRange(ps.particleCount, 39, 41);
        ps.Stop();
        Host.RunFor(1f, 0.05f);
        // Stop ends emission only. The particles live 10 s, so all of them must remain a second
        // later, until Clear removes them at once.
        Assert.InRange(ps.particleCount, 39, 41);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isAlive);
    }

    [Fact]
    public void PausedParticlesHoldStillAndPlayLetsThemGoOn()
    {
        var ps = new GameObject("spray").AddComponent<ParticleSystem>();
        ps.rateOverTime = 20f;
        ps.startLifetime = 1f;
        ps.randomness = 0f;
        Host.RunFor(0.5f, 0.05f);
        ps.Pause();
        int count = ps.particleCount;
        // Where the first instance stands is kept as a sample, to tell whether motion or
        // replacement happened.
        var before = Platform.Renderer.LastFrame.Batches[0].Instances[0].Model.Translation;
        Host.RunFor(2f, 0.05f); // longer than a particle lives
        Assert.True(ps.isPaused);
        Assert.Equal(count, ps.particleCount);
        Assert.Equal(before, Platform.Renderer.LastFrame.Batches[0].Instances[0].Model.Translation);

        ps.Play();
        Host.RunFor(1.5f, 0.05f);
        Assert.False(ps.isPaused);
        Assert.NotEqual(before, Platform.Renderer.LastFrame.Batches[0].Instances[0].Model.Translation);
    }

    [Fact]
    public void LinesAndTrailsBecomeCameraFacingStrips()
    {
        var line = new GameObject("aim").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-1, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 2, 0)]);
        line.startWidth = line.endWidth = 0.25f;
        var mover = new GameObject("arrow");
        var trail = mover.AddComponent<TrailRenderer>();
        trail.time = 0.3f;
        // One frame is drawn after each move, so the trail can record the mover's path point by
        // point.
        for (int i = 0; i < 5; i++) { mover.transform.position = new Vector3(i, 3, 0); Host.Step(1, 0.05f); }

        var strips = Assert.Single(Platform.Renderer.LastFrame.Batches);
        // Three line points make two segments, and a trail of n points makes n - 1. Lines and
        // trails share one batch.
        Assert.Equal(2 + (trail.pointCount - 1), strips.Count);
        // A strip is placed at its segment's midpoint, so the one at the origin is the segment
        // from (-1, 0, 0) to (1, 0, 0).
        var first = strips.Span.ToArray().Single(d => d.Model.Translation == Vector3.Zero).Model;
        // Spans the segment, is as wide as asked, and faces the camera straight on.
        Assert.Equal(new Vector3(2, 0, 0), new Vector3(first.M11, first.M12, first.M13));
        Assert.Equal(0.25f, new Vector3(first.M21, first.M22, first.M23).Length(), 1e-5f);
        Assert.Equal(1f, MathF.Abs(first.M33), 1e-5f);

        Host.Step(10, 0.05f); // the trail stops moving and its points expire
        // After 0.5 s the points older than 0.3 s have expired. One point makes no segment, so
        // only the line's two strips are drawn.
        Assert.Equal(1, trail.pointCount);
        Assert.Equal(2, Platform.Renderer.LastFrame.InstanceCount);
    }
}
