/*
 * Checks the mixer by starting voices on synthetic clips, rendering interleaved stereo blocks and
 * measuring the samples that come out. Each test builds its own AudioMixer, so no voice or limiter
 * state carries over between them. Start hands back a voice object that tests keep, to change its
 * gain targets, release it or read its position, state and id. Several tests render more than once
 * on purpose, since ramps, fades and limiter recovery only show from one block to the next.
 */
using Brawlfield.Engine;
using static Brawlfield.Engine.Tests.Audio.AudioTestKit;

namespace Brawlfield.Engine.Tests.Audio;

public class MixerTests
{
    const int Rate = AudioMixer.SampleRate;

    /// <summary>
    /// Takes a count of stereo frames, so the buffer holds twice as many floats. Successive calls
    /// on one mixer continue the sound where the previous block ended.
    /// </summary>
    static float[] Render(AudioMixer m, int frames)
    {
        var buf = new float[frames * 2];
        m.Mix(buf);
        return buf;
    }

    [Theory]
    [InlineData(1000f, Rate, 1f, 1000f)]
    [InlineData(1000f, Rate, 2f, 2000f)]
    [InlineData(1000f, Rate, 0.5f, 500f)]
    [InlineData(500f, 24000, 1f, 500f)] // a clip at another rate plays at its true pitch
    public void SineComesOutAtItsAmplitudeAndPitch(float hz, int clipRate, float pitch, float expectedHz)
    {
        var m = new AudioMixer();
        var clip = Sine(hz, 0.5f, 1f, clipRate);
        // The third number is a speed in clip samples per output frame. The product is evaluated
        // left to right in float, so a clip rate below Rate does not truncate to zero.
        m.Start(clip, 1f, 1f, pitch * clipRate / Rate, loop: true, priority: 128);
        var out_ = Render(m, Rate / 2);
        foreach (var ch in new[] { Channel(out_, 0), Channel(out_, 1) })
        {
            Assert.InRange(Peak(ch), 0.49f, 0.501f);
            // A sine's RMS is its amplitude over the square root of two, about 0.354 here;
            // together with the peak check this rules out a distorted wave that merely reaches the
            // right height.
            Assert.InRange(Rms(ch), 0.5f / MathF.Sqrt(2f) - 0.005f, 0.5f / MathF.Sqrt(2f) + 0.005f);
            Assert.InRange(Frequency(ch), expectedHz * 0.995f, expectedHz * 1.005f);
        }
    }

    [Fact]
    public void GainsReachTheirChannels()
    {
        var m = new AudioMixer();
        m.Start(Constant(0.5f, 1f), 0.2f, 0.8f, 1f, loop: false, priority: 128);
        var out_ = Render(m, 256);
        // Indexes 200 and 201 are the left and right samples of frame 100: 0.5 × 0.2 = 0.1 and 0.5
        // × 0.8 = 0.4.
        Assert.Equal(0.1f, out_[200], 4);
        Assert.Equal(0.4f, out_[201], 4);
    }

    [Fact]
    public void GainChangesRampAcrossTheBlockInsteadOfJumping()
    {
        var m = new AudioMixer();
        var v = m.Start(Constant(0.5f, 1f), 1f, 1f, 1f, loop: false, priority: 128);
        Render(m, 256);
        // Only the targets change here; the next Mix moves the actual gain towards them. Going
        // from 0.5 to 0 over 256 frames is about 0.002 per frame, well under the 0.01 limit, while
        // a jump would show as 0.5.
        v.targetL = v.targetR = 0f;
        var left = Channel(Render(m, 256), 0);
        Assert.True(MaxStep(left) < 0.01f, $"step {MaxStep(left)}");
        Assert.True(left[0] > 0.45f && left[^1] < 0.01f);
    }

    [Fact]
    public void LoopingVoiceJoinsItsEndToItsStart()
    {
        var m = new AudioMixer();
        // Starts at its peak, so treating the seam as silence would show; an odd speed interpolates across it.
        var clip = Sine(440f, 0.8f, 0.1f, phase: MathF.PI / 2f);
        m.Start(clip, 1f, 1f, 1.37f, loop: true, priority: 128);
        var left = Channel(Render(m, Rate / 2), 0);
        // The steepest step of a sine is amplitude × 2π × frequency / rate, with the frequency
        // scaled by the playback speed. A seam that is not interpolated would exceed it; 5% is
        // left for rounding.
        float normal = 0.8f * 2f * MathF.PI * 440f * 1.37f / Rate;
        Assert.True(MaxStep(left) <= normal * 1.05f, $"largest step {MaxStep(left)} vs {normal}");
        Assert.Equal(1, m.ActiveVoices);
    }

    [Fact]
    public void StoppedVoiceFadesOutWithoutAClickAndIsFreed()
    {
        var m = new AudioMixer();
        var v = m.Start(Constant(0.7f, 1f), 1f, 1f, 1f, loop: false, priority: 128);
        Render(m, 128);
        m.Release(v);
        // A released voice stops counting as active at once, although its fade is still to be
        // rendered by the next Mix.
        Assert.Equal(0, m.ActiveVoices);
        var left = Channel(Render(m, 1024), 0);
        Assert.True(left[0] > 0.6f, "the fade starts from where the sound was");
        Assert.True(MaxStep(left) < 0.01f, $"step {MaxStep(left)}");
        Assert.Equal(0f, left[^1]);
        // Looks at the slots themselves, because ActiveVoices was already 0 before the fade and
        // cannot show that the voice was really given back.
        Assert.All(m._voices, x => Assert.Equal(VoiceState.Free, x.state));
    }

    [Fact]
    public void NonLoopingVoiceEndsAtItsLastSample()
    {
        var m = new AudioMixer();
        var v = m.Start(Constant(0.5f, 0.01f), 1f, 1f, 1f, loop: false, priority: 128);
        // The id is copied first because the voice object changes its own id when it is freed.
        int id = v.id;
        var left = Channel(Render(m, 1000), 0);
        // The clip lasts 0.01 s, so its end has to fall between frames 470 and 490 of the same
        // block.
        Assert.Equal(0.5f, left[470], 4);
        Assert.Equal(0f, left[490]);
        Assert.Equal(0, m.ActiveVoices);
        Assert.NotEqual(id, v.id); // a stale handle can tell
    }

    [Fact]
    public void LimiterKeepsAPileOfLoudSoundsInsideFullScale()
    {
        var m = new AudioMixer();
        var rng = new Random(3);
        // Pitches run from 80 Hz to 8040 Hz, and the seeded start positions spread the phases
        // while keeping the run repeatable.
        for (int i = 0; i < 200; i++)
            m.Start(Sine(80f + 40f * i, 0.9f), 1f, 1f, 1f, loop: true, priority: 128, startPosition: rng.Next(1000));
        // More sounds are started than there are slots, so the pool must be exactly full and not
        // over its limit.
        Assert.Equal(m.VoiceLimit, m.ActiveVoices);
        var out_ = Render(m, Rate);
        Assert.All(out_, s => Assert.True(float.IsFinite(s) && s >= -1f && s <= 1f, $"sample {s}"));
        Assert.True(Rms(out_) > 0.2f, "the pile is still loud");
        Assert.True(m.LimiterGain < 0.5f);
    }

    [Fact]
    public void LimiterRecoversAfterTheBurst()
    {
        var m = new AudioMixer();
        for (int i = 0; i < 40; i++) m.Start(Constant(0.9f, 0.05f), 1f, 1f, 1f, loop: false, priority: 128);
        // Renders 0.1 s, twice the length of the burst clips, so they have ended before the sine
        // starts and only the limiter's lowered gain can still affect it.
        Render(m, Rate / 10);
        m.Start(Sine(300f, 0.5f), 1f, 1f, 1f, loop: true, priority: 128);
        Render(m, Rate); // let the limiter release
        Assert.InRange(Peak(Channel(Render(m, Rate / 10), 0)), 0.49f, 0.501f);
    }

    [Fact]
    public void FullMixerStealsTheQuietestThenTheOldestAndRefusesLesserSounds()
    {
        var m = new AudioMixer(voiceLimit: 4);
        var clip = Constant(0.1f, 1f);
        var quiet = m.Start(clip, 0.1f, 0.1f, 1f, false, 128);
        var old = m.Start(clip, 0.8f, 0.8f, 1f, false, 128);
        var b = m.Start(clip, 0.8f, 0.8f, 1f, false, 128);
        var c = m.Start(clip, 0.8f, 0.8f, 1f, false, 128);
        // Stealing reuses voice objects, so a changed id on the old reference is how the test sees
        // that its sound was replaced.
        int quietId = quiet.id, oldId = old.id;

        Assert.NotNull(m.Start(clip, 0.5f, 0.5f, 1f, false, 128));
        Assert.NotEqual(quietId, quiet.id);
        Assert.Equal(VoiceState.Playing, old.state);

        // The voices now have gains of 0.5, 0.8, 0.8 and 0.8, so this call must take the quietest
        // and leave the three older ones for the tie-break below.
        Assert.NotNull(m.Start(clip, 0.8f, 0.8f, 1f, false, 128)); // the 0.5 one goes
        var newest = m.Start(clip, 0.8f, 0.8f, 1f, false, 128);       // equal loudness: the oldest goes
        Assert.NotNull(newest);
        Assert.NotEqual(oldId, old.id);

        Assert.Null(m.Start(clip, 0.05f, 0.05f, 1f, false, 128));
        // A larger priority number means less important: 200 is refused against voices at 128 even
        // at full gain, while 10 gets in at gain 0.05.
        Assert.Null(m.Start(clip, 1f, 1f, 1f, false, 200));           // less important, however loud
        Assert.NotNull(m.Start(clip, 0.05f, 0.05f, 1f, false, 10));   // more important, however quiet
        Assert.Equal(4, m.ActiveVoices);
    }

    [Fact]
    public void AdvanceMovesVoicesOnWithoutRendering()
    {
        var m = new AudioMixer();
        var once = m.Start(Constant(0.5f, 0.5f), 1f, 1f, 1f, loop: false, priority: 128);
        var looped = m.Start(Constant(0.5f, 0.5f), 1f, 1f, 2f, loop: true, priority: 128);
        var paused = m.Start(Constant(0.5f, 0.5f), 1f, 1f, 1f, loop: false, priority: 128, paused: true);
        m.Advance(Rate * 3 / 10);
        Assert.Equal(Rate * 0.3, once.position, 3);
        Assert.Equal(Rate * 0.1, looped.position, 3); // 0.3 s at double speed is 0.6 s into a 0.5 s loop
        Assert.Equal(0, paused.position);
        // Another 0.25 s brings the one-shot to 0.55 s, past the end of its 0.5 s clip, so Advance
        // has to free it just as rendering would; the looped voice wraps and plays on.
        m.Advance(Rate / 4);
        Assert.Equal(VoiceState.Free, once.state);
        Assert.Equal(VoiceState.Playing, looped.state);
    }
}
