/*
 * Drives the static MusicPlayer through a headless host and judges it by the voices it leaves in
 * the audio system's mixer. Tests start or stop tracks, let simulated time pass with Step or
 * RunFor, then read gain targets and playback time, so no sound has to be analysed. The Music
 * helpers pick the music voices out of the mixer's pool, which effects share.
 */
using Brawlfield.Engine;
using static Brawlfield.Engine.Tests.Audio.AudioTestKit;

namespace Brawlfield.Engine.Tests.Audio;

public class MusicPlayerTests : EngineTest
{
    AudioMixer Mixer => Host.GetSystem<AudioSystem>().Mixer;
    /// <summary>
    /// Takes a fresh snapshot at each call. Voices that are fading out after release or already
    /// free are left out by the state test, and effects by the music flag.
    /// </summary>
    Voice[] Music => Mixer._voices.Where(v => v.state == VoiceState.Playing && v.music).ToArray();
    /// <summary>
    /// Single throws when the clip is on no voice or on two, so this lookup also checks that a
    /// track is not doubled.
    /// </summary>
    Voice MusicOf(AudioClip c) => Music.Single(v => v.clip == c);

    [Fact]
    public void CrossfadeKeepsPowerAndEndsOnTheNewTrack()
    {
        var a = Sine(220f, 0.5f, 2f);
        var b = Sine(330f, 0.5f, 2f);
        MusicPlayer.Play(a, 0f);
        Host.Step(1);
        Assert.Equal(1f, MusicOf(a).targetL);

        MusicPlayer.Play(b, 1f);
        Assert.Same(b, MusicPlayer.current);
        Host.RunFor(0.5f);
        float ga = MusicOf(a).targetL, gb = MusicOf(b).targetL;
        // Halfway through an equal-power fade both gains are near 0.707, and their squares add up
        // to 1. A linear fade would give 0.5 each and fail both checks.
        Assert.InRange(ga, 0.6f, 0.8f);
        Assert.Equal(1f, ga * ga + gb * gb, 2);

        // 1.1 s in total is past the 1 s fade, so the old track's voice must be gone and not just
        // silent.
        Host.RunFor(0.6f);
        Assert.Same(b, Assert.Single(Music).clip);
        Assert.Equal(1f, MusicOf(b).targetL);
    }

    [Fact]
    public void MusicLoopsAndPlaysThroughAGamePause()
    {
        var a = Sine(220f, 0.5f, 1f);
        MusicPlayer.Play(a, 0f);
        Time.timeScale = 0f;
        AudioSystem.pause = true;
        Host.RunFor(2.5f);
        Assert.True(MusicPlayer.isPlaying);
        // 2.5 s into a 1 s loop is 0.5 s, which holds only if neither the zero time scale nor the
        // audio pause stops the music.
        Assert.Equal(0.5f, MusicPlayer.time, 1);
    }

    [Fact]
    public void PlayingTheSameTrackAgainDoesNotRestartIt()
    {
        var a = Sine(220f, 0.5f, 4f);
        MusicPlayer.Play(a, 0f);
        Host.RunFor(1f);
        MusicPlayer.Play(a, 1f);
        Assert.Single(Music);
        Assert.Equal(1f, MusicPlayer.time, 1);
    }

    [Fact]
    public void ReturningToAFadingTrackBringsItBack()
    {
        var a = Sine(220f, 0.5f, 4f);
        var b = Sine(330f, 0.5f, 4f);
        MusicPlayer.Play(a, 0f);
        Host.RunFor(1f);
        MusicPlayer.Play(b, 2f);
        Host.RunFor(0.5f);
        MusicPlayer.Play(a, 0.5f);
        Host.RunFor(1f);
        Assert.Same(a, MusicPlayer.current);
        // 1 s alone, 0.5 s while fading out and 1 s after the return make 2.5 s; a restart would
        // read about 1.
        Assert.Equal(2.5f, MusicPlayer.time, 1); // carried on, not restarted
        Assert.Same(a, Assert.Single(Music).clip);
    }

    [Fact]
    public void StopFadesOutAndFreesTheVoice()
    {
        MusicPlayer.Play(Sine(220f), 0f);
        Host.Step(1);
        MusicPlayer.Stop(0.5f);
        Assert.False(MusicPlayer.isPlaying);
        Host.RunFor(0.25f);
        // Half of the 0.5 s fade has passed, and the gain is again near 0.707 and not 0.5.
        Assert.InRange(Assert.Single(Music).targetL, 0.6f, 0.8f);
        Host.RunFor(0.3f);
        Assert.Empty(Music);
        Assert.Equal(0, Mixer.ActiveVoices);
    }

    [Theory]
    [InlineData(1f, 1f, 0.5f, true, 0.5f)]
    [InlineData(0.5f, 0.5f, 1f, true, 0.25f)]
    [InlineData(1f, 1f, 1f, false, 0f)]
    public void MusicLevelFollowsTheSettings(float master, float music, float player, bool enabled, float expected)
    {
        // Playback starts before the settings change, so the level must follow them while the
        // track runs. The factors multiply: 0.5 × 0.5 × 1 = 0.25. Switching music off takes the
        // gain to 0 but keeps the voice.
        MusicPlayer.Play(Sine(220f), 0f);
        AudioSystem.masterVolume = master;
        AudioSystem.musicVolume = music;
        AudioSystem.sfxVolume = 0f; // not the music's bus
        AudioSystem.musicEnabled = enabled;
        MusicPlayer.volume = player;
        Host.Step(1);
        Assert.Equal(expected, Assert.Single(Music).targetL, 4);
    }

    [Fact]
    public void MusicIsNeverStolenByEffects()
    {
        MusicPlayer.Play(Sine(220f), 0f);
        for (int i = 0; i < 100; i++) AudioSystem.PlayUI(Sine(400f + i), 1f);
        Host.Step(1);
        Assert.Single(Music);
        // A full pool shows that the effects really did compete for slots; without it the music's
        // survival would prove nothing.
        Assert.Equal(Mixer.VoiceLimit, Mixer.ActiveVoices);
    }
}
