/*
 * Checks how an AudioSource's settings, position and calls become voices in the mixer. A test
 * usually builds objects with Source and Listener, starts a sound, steps Host so the audio system
 * refreshes its voices, then reads the mixer directly: targetL and targetR are the gains per ear,
 * targetStep the playback rate with 1 as normal. Sounds run on the host's clock with no audio
 * device. Volumes and pause switches are static, and the last test checks that a new host resets
 * them.
 */
using System.Numerics;
using Brawlfield.Engine;
using static Brawlfield.Engine.Tests.Audio.AudioTestKit;

namespace Brawlfield.Engine.Tests.Audio;

public class AudioSourceTests : EngineTest
{
    AudioSystem Audio => Host.GetSystem<AudioSystem>();

    /// <summary>
    /// Returns a snapshot of the voices the source owns at this moment. A voice held by a world
    /// pause keeps the state Playing and is told apart by its paused flag, so it is still found
    /// here.
    /// </summary>
    Voice[] VoicesOf(AudioSource s) => Audio.Mixer._voices.Where(v => v.state == VoiceState.Playing && ReferenceEquals(v.source, s)).ToArray();
    /// <summary>
    /// Fails unless the source has exactly one voice, so a test that adds one-shots must use
    /// VoicesOf.
    /// </summary>
    Voice VoiceOf(AudioSource s) => Assert.Single(VoicesOf(s));
    Voice[] Playing => Audio.Mixer._voices.Where(v => v.state == VoiceState.Playing).ToArray();

    /// <summary>
    /// Loops by default so that the voice is still there when a test reads it; tests about a
    /// sound's end pass loop: false. The caller starts the sound.
    /// </summary>
    static AudioSource Source(Vector3 at, AudioClip clip, float spatialBlend = 1f, bool loop = true)
    {
        var go = new GameObject("emitter");
        go.transform.position = at;
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        s.spatialBlend = spatialBlend;
        return s;
    }

    /// <summary>
    /// At yaw 0 the listener faces +Z with +X on its right. A yaw of 90 turns it to face +X, which
    /// puts -Z on its right.
    /// </summary>
    static AudioListener Listener(Vector3 at, float yawDegrees = 0f)
    {
        var go = new GameObject("camera");
        go.transform.position = at;
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        return go.AddComponent<AudioListener>();
    }

    /// <summary>
    /// Logarithmic gain is 1 / distance here: full inside 1 unit, 0.1 at 10, and cut to 0 at 600.
    /// The linear case fits a fall from 1 to 500 units: (500 - 250.5) / 499 = 0.5. With a blend of
    /// 0.5 the result is 0.5 × 1 + 0.5 × 0.1 = 0.55.
    /// </summary>
    [Theory]
    [InlineData(1f, AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(1f, AudioRolloffMode.Logarithmic, 10f, 0.1f)]
    [InlineData(1f, AudioRolloffMode.Logarithmic, 600f, 0f)]
    [InlineData(1f, AudioRolloffMode.Linear, 250.5f, 0.5f)]
    [InlineData(0f, AudioRolloffMode.Logarithmic, 10000f, 1f)]   // plain stereo ignores distance
    [InlineData(0.5f, AudioRolloffMode.Logarithmic, 10f, 0.55f)] // halfway between 2D and 3D
    public void DistanceSetsTheGainOfAPlayingSource(float blend, AudioRolloffMode mode, float distance, float expected)
    {
        Listener(Vector3.Zero);
        // Straight ahead, so the pan keeps both ears at the same level.
        var s = Source(new Vector3(0, 0, distance), Sine(440f), blend);
        s.rolloffMode = mode;
        s.Play();
        Host.Step(2);
        var v = VoiceOf(s);
        Assert.Equal(expected, v.targetL, 3);
        Assert.Equal(expected, v.targetR, 3);
    }

    [Fact]
    public void VolumesMultiplyAndMuteSilences()
    {
        var s = Source(Vector3.Zero, Sine(440f), spatialBlend: 0f);
        s.volume = 0.5f;
        AudioSystem.masterVolume = 0.8f;
        AudioSystem.sfxVolume = 0.5f;
        AudioSystem.musicVolume = 0f; // not the bus of this sound
        s.Play();
        Host.Step(1);
        // 0.5 source × 0.8 master × 0.5 effects = 0.2. Had the music volume of 0 been applied, the
        // result would be 0.
        Assert.Equal(0.2f, VoiceOf(s).targetL, 4);
        s.mute = true;
        Host.Step(1);
        Assert.Equal(0f, VoiceOf(s).targetL);
        // Muting only zeroes the gain; the sound keeps running underneath.
        Assert.True(s.isPlaying);
        // Unmuted first, so that only the disabled effects bus can explain the silence that
        // follows.
        s.mute = false;
        AudioSystem.sfxEnabled = false;
        Host.Step(1);
        Assert.Equal(0f, VoiceOf(s).targetR);
    }

    [Theory]
    [InlineData(0f, 10f, 0f, true)]     // facing +Z, source on +X: right ear
    [InlineData(0f, -10f, 0f, false)]
    [InlineData(180f, 10f, 0f, false)]  // turned round: +X is now on the left
    [InlineData(90f, 0f, -10f, true)]   // yaw 90: right points to -Z
    [InlineData(90f, 0f, 10f, false)]
    public void PanFollowsTheListenersRightAxis(float yaw, float x, float z, bool right)
    {
        Listener(Vector3.Zero, yaw);
        var s = Source(new Vector3(x, 0, z), Sine(440f));
        s.minDistance = 20f; // same level at any of these points
        s.Play();
        Host.Step(1);
        var v = VoiceOf(s);
        // A fully 3D source straight to one side is panned hard, leaving the far ear almost
        // silent.
        Assert.True(right ? v.targetR > 0.99f && v.targetL < 0.01f : v.targetL > 0.99f && v.targetR < 0.01f, $"L {v.targetL} R {v.targetR}");
    }

    [Fact]
    public void VoiceFollowsItsObjectEachFrame()
    {
        Listener(Vector3.Zero);
        var s = Source(new Vector3(-2, 0, 0), Sine(440f));
        s.Play();
        Host.Step(1);
        var v = VoiceOf(s);
        Assert.True(v.targetL > v.targetR);
        // v is not fetched again: the same voice must be updated in place. It goes from 2 units on
        // the left to 20 on the right, where the gain is 1 / 20.
        s.transform.position = new Vector3(20, 0, 0);
        Host.Step(1);
        Assert.True(v.targetR > v.targetL);
        Assert.Equal(1f / 20f, v.targetR, 3);
    }

    /// <summary>
    /// The expected rate is (343 + listener's approach speed) / (343 - source's approach speed),
    /// with 343 m/s as the speed of sound. A source closing at 30 m/s gives 343 / 313, about 1.096;
    /// a listener closing at 30 gives 373 / 343, about 1.087.
    /// </summary>
    [Theory]
    [InlineData(-30f, 0f, 343f / 313f)]  // source flying at the listener
    [InlineData(30f, 0f, 343f / 373f)]   // flying away
    [InlineData(0f, 30f, 373f / 343f)]   // listener running at the source
    [InlineData(0f, -30f, 313f / 343f)]
    public void MotionBetweenFramesShiftsPitch(float sourceSpeed, float listenerSpeed, float expected)
    {
        var listener = Listener(Vector3.Zero);
        var s = Source(new Vector3(0, 0, 100), Sine(440f));
        s.Play();
        const float dt = 1f / 60f;
        // Speed is seen only as the change of position between frames, so the moves must use the
        // same dt that is passed to Step. At 30 m/s that is 0.5 units a frame.
        for (int i = 0; i < 10; i++)
        {
            s.transform.position = new Vector3(0, 0, 100 + sourceSpeed * dt * i);
            listener.transform.position = new Vector3(0, 0, listenerSpeed * dt * i);
            Host.Step(1, dt);
        }
        Assert.Equal(expected, VoiceOf(s).targetStep, 3);
    }

    [Fact]
    public void SourceWithoutMotionHistoryHasNoDoppler()
    {
        Listener(Vector3.Zero);
        var s = Source(new Vector3(0, 0, 100), Sine(440f));
        // These frames at distance 100 come before Play. If they counted as history, the jump to 5
        // would look like 95 units in one frame and distort the pitch.
        Host.Step(5);
        s.transform.position = new Vector3(0, 0, 5); // teleported before it started playing
        s.Play();
        Host.Step(1);
        Assert.Equal(1f, VoiceOf(s).targetStep, 4);

        // A copy made far from the origin starts from its own place, not from the original's history.
        var template = GameObject.CreateTemplate("arrow");
        var t = template.AddComponent<AudioSource>();
        t.clip = Sine(440f);
        t.loop = true;
        t.spatialBlend = 1f;
        // Nobody calls Play on the copy; it starts by itself. The gain of 1 / 80 below shows that
        // it is heard from the place given here.
        var copy = EngineObject.Instantiate(template, new Vector3(0, 0, 80), Quaternion.Identity).GetComponent<AudioSource>();
        Host.Step(1);
        var v = VoiceOf(copy);
        Assert.Equal(1f, v.targetStep, 4);
        Assert.Equal(1f / 80f, v.targetL, 4);
    }

    /// <summary>
    /// Starts the sound in Update and moves the object in LateUpdate of the same frame, so the
    /// source is still at its old place when Play runs. LateUpdate raises frames after using it,
    /// which limits Play to the first frame.
    /// </summary>
    sealed class Launcher : Behaviour
    {
        public int frames;
        protected internal override void Update()
        {
            if (frames == 0) GetComponent<AudioSource>().Play();
        }
        protected internal override void LateUpdate()
        {
            // Placed in the frame it starts, then flies away at 30 m/s.
            transform.position = new Vector3(0, 0, 60f + 0.5f * frames++);
        }
    }

    [Fact]
    public void PlacingASourceInTheFrameItStartsIsNotMotion()
    {
        Listener(Vector3.Zero);
        var s = Source(Vector3.Zero, Sine(440f));
        s.gameObject.AddComponent<Launcher>();
        Host.Step(1);
        // The jump from the origin to 60 happened within the starting frame and must not shift the
        // pitch.
        Assert.Equal(1f, VoiceOf(s).targetStep, 4);
        Host.Step(1);
        // The second frame moves from 60 to 60.5, which is 30 m/s away from the listener: 343 /
        // 373.
        Assert.Equal(343f / 373f, VoiceOf(s).targetStep, 3);
    }

    public enum Way { Play, PlayOneShot, PlayClipAtPoint, PlayUI }

    [Theory]
    [InlineData(Way.Play)]
    [InlineData(Way.PlayOneShot)]
    [InlineData(Way.PlayClipAtPoint)]
    [InlineData(Way.PlayUI)]
    public void OneShotEndsAfterItsClipAndFreesItsVoice(Way way)
    {
        // The clip lasts 0.5 s, so its voice must still be there after 0.45 s and be gone after
        // 0.55 s.
        var clip = Sine(300f, 0.5f, 0.5f);
        var s = Source(new Vector3(0, 0, 3), clip, loop: false);
        switch (way)
        {
            case Way.Play: s.Play(); break;
            case Way.PlayOneShot: s.PlayOneShot(clip, 0.5f); break;
            case Way.PlayClipAtPoint: AudioSource.PlayClipAtPoint(clip, new Vector3(5, 0, 0)); break;
            case Way.PlayUI: AudioSystem.PlayUI(clip); break;
        }
        // No frame has run yet: each way of playing must take its voice at once.
        Assert.Equal(1, Audio.Mixer.ActiveVoices);
        Assert.Equal(way == Way.Play, s.isPlaying); // one-shots are not the source's main clip
        Host.RunFor(0.45f);
        Assert.Equal(1, Audio.Mixer.ActiveVoices);
        Host.RunFor(0.1f);
        Assert.Equal(0, Audio.Mixer.ActiveVoices);
        Assert.False(s.isPlaying);
        Assert.True(s.gameObject.activeSelf);
    }

    [Fact]
    public void OneShotsOverlapOnOneSourceAndStopTogether()
    {
        // With no spatial blend the gain is just the volume, which lets the one-shots be
        // recognised by their 0.5.
        var s = Source(Vector3.Zero, Sine(300f), spatialBlend: 0f);
        s.Play();
        for (int i = 0; i < 3; i++) s.PlayOneShot(Sine(500f + i * 100f), 0.5f);
        Host.Step(1);
        var voices = VoicesOf(s);
        // One voice for the main clip and three for the one-shots.
        Assert.Equal(4, voices.Length);
        Assert.Equal(3, voices.Count(v => v.oneShot && MathF.Abs(v.targetL - 0.5f) < 1e-5f));
        s.Stop();
        // Checked without stepping the host, so Stop must end the main clip and the one-shots
        // immediately.
        Assert.Empty(VoicesOf(s));
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void PauseHoldsThePlaceAndUnPauseGoesOn()
    {
        var s = Source(Vector3.Zero, Sine(300f, 0.5f, 2f), loop: false);
        s.Play();
        Host.RunFor(0.5f);
        s.Pause();
        Assert.False(s.isPlaying);
        float at = s.time;
        Host.RunFor(1f);
        // Compared exactly, because a paused sound must not advance at all in that second.
        Assert.Equal(at, s.time);
        s.UnPause();
        Assert.True(s.isPlaying);
        Host.RunFor(0.5f);
        Assert.Equal(at + 0.5f, s.time, 1);
    }

    [Fact]
    public void TimeSetWhileStoppedIsWherePlayStarts()
    {
        var s = Source(Vector3.Zero, Sine(300f, 0.5f, 2f), loop: false);
        // Leaves 0.5 s of the 2 s clip: still playing after 0.4 s, finished after 0.6 s. Had Play
        // started from 0, the sound would still be running at the end.
        s.time = 1.5f;
        s.Play();
        Host.RunFor(0.4f);
        Assert.True(s.isPlaying);
        Host.RunFor(0.2f);
        Assert.False(s.isPlaying);
    }

    public enum PauseBy { TimeScale, Global }

    [Theory]
    [InlineData(PauseBy.TimeScale, false, false)]
    [InlineData(PauseBy.TimeScale, true, true)]
    [InlineData(PauseBy.Global, false, false)]
    [InlineData(PauseBy.Global, true, true)]
    public void WorldSoundsPauseWithTheGameAndInterfaceSoundsDoNot(PauseBy by, bool isInterface, bool advances)
    {
        var clip = Sine(300f, 0.5f, 2f);
        var s = Source(Vector3.Zero, clip, loop: false);
        // This flag is what makes a sound an interface sound, exempt from both kinds of pause.
        s.ignoreListenerPause = isInterface;
        s.Play();
        // Gives the source a second voice, so the check of the paused flags covers one-shots as
        // well as the main clip.
        s.PlayOneShot(clip);
        Host.RunFor(0.5f);
        if (by == PauseBy.TimeScale) Time.timeScale = 0f; else AudioSystem.pause = true;
        AudioSource.PlayClipAtPoint(clip, Vector3.Zero); // started during the pause: a world sound
        Host.RunFor(1f);
        Assert.True(s.isPlaying); // paused with the world, not stopped
        // An interface sound reaches 0.5 + 1 = 1.5 s, while a world sound stays at 0.5 s. The 2 s
        // clip is long enough that neither ends before the last check at 1.75 s.
        Assert.Equal(advances ? 1.5f : 0.5f, s.time, 1);
        Assert.All(VoicesOf(s), v => Assert.Equal(!advances, v.paused));
        // The voice without a source is the one from PlayClipAtPoint; position 0 shows it was held
        // before its first sample.
        Assert.Equal(0, Playing.Single(v => v.source == null).position);

        if (by == PauseBy.TimeScale) Time.timeScale = 1f; else AudioSystem.pause = false;
        Host.RunFor(0.25f);
        Assert.Equal(advances ? 1.75f : 0.75f, s.time, 1);
    }

    [Fact]
    public void PausingByTimeScaleCanBeTurnedOff()
    {
        var s = Source(Vector3.Zero, Sine(300f, 0.5f, 2f), loop: false);
        AudioSystem.pausedByTimeScale = false;
        s.Play();
        Time.timeScale = 0f;
        Host.RunFor(0.5f);
        Assert.Equal(0.5f, s.time, 1);
    }

    [Fact]
    public void DisablingOrDestroyingASourceSilencesIt()
    {
        var a = Source(Vector3.Zero, Sine(300f));
        var b = Source(Vector3.Zero, Sine(300f));
        // b owns two voices, so destroying it must release its one-shot too.
        a.Play(); b.Play(); b.PlayOneShot(Sine(400f));
        Host.Step(1);
        a.gameObject.SetActive(false);
        EngineObject.Destroy(b.gameObject);
        Host.Step(2);
        Assert.Equal(0, Audio.Mixer.ActiveVoices);
    }

    [Fact]
    public void PlayOnAwakeStartsWhenEnabledAndACopyPlaysItsOwnVoice()
    {
        var template = GameObject.CreateTemplate("horn");
        var src = template.AddComponent<AudioSource>();
        src.clip = Sine(300f);
        src.loop = true;
        var first = EngineObject.Instantiate(template).GetComponent<AudioSource>();
        var second = EngineObject.Instantiate(template).GetComponent<AudioSource>();
        Host.Step(1);
        Assert.True(first.isPlaying && second.isPlaying);
        Assert.NotSame(VoiceOf(first), VoiceOf(second));
        // Stopping one copy must leave the other playing, which would fail if they shared a voice.
        first.Stop();
        Assert.True(second.isPlaying);
    }

    [Fact]
    public void BadRequestsWarnAndNeverThrow()
    {
        var s = Source(Vector3.Zero, null);
        s.Play();
        s.PlayOneShot(null);
        AudioSource.PlayClipAtPoint(null, Vector3.Zero);
        MusicPlayer.Play(null);
        // A volume that is not a number and a negative pitch both end up as 0. The source still
        // gets a voice, one that is silent and does not advance.
        s.volume = float.NaN;
        s.pitch = -3f;
        s.clip = Sine(200f);
        s.Play();
        Host.Step(3);
        // The warning quotes the object's name, so this text depends on the name given in Source.
        Assert.True(Log.Contains("AudioSource on 'emitter' has no clip to play", LogLevel.Warning));
        var v = VoiceOf(s);
        Assert.Equal(0f, v.targetL);
        Assert.Equal(0f, v.targetStep);
    }

    [Fact]
    public void HostWithoutADeviceRunsABusyScene()
    {
        Assert.False(Audio.DeviceActive);
        Listener(new Vector3(0, 2, -10));
        var hit = Synth.Hit(1);
        for (int i = 0; i < 30; i++)
        {
            // Even sources loop, while odd ones end after 0.3 s, so voices are freed and taken
            // throughout the run.
            var s = Source(new Vector3(i, 0, 0), Sine(200f + i * 10f, 0.5f, 0.3f), loop: i % 2 == 0);
            s.Play();
        }
        MusicPlayer.Play(Synth.MusicLoop(120f, 1, 0, 1));
        for (int f = 0; f < 120; f++)
        {
            AudioSource.PlayClipAtPoint(hit, new Vector3(f % 7, 0, f % 5));
            // Halfway through, the sources at 21 to 29 are destroyed, some still looping and
            // others long finished. The eleven loops at 0 to 20 remain.
            if (f == 60) foreach (var s in EngineObject.FindObjectsOfType<AudioSource>()) if (s.transform.position.X > 20) EngineObject.Destroy(s.gameObject);
            Host.Step(1);
        }
        // Running short of voices must stay quiet too: any entry above or below Info fails the
        // test.
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
        Assert.InRange(Audio.Mixer.ActiveVoices, 2, Audio.Mixer.VoiceLimit);
        Assert.True(MusicPlayer.isPlaying);
    }

    [Fact]
    public void NewHostStartsWithDefaultSettings()
    {
        AudioSystem.masterVolume = 0.1f;
        AudioSystem.pause = true;
        MusicPlayer.volume = 0.3f;
        // The old host goes first, with its settings still changed; creating the next one has to
        // restore the defaults.
        Host.Dispose();
        using var next = new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = DataDir });
        Assert.Equal(1f, AudioSystem.masterVolume);
        Assert.False(AudioSystem.pause);
        Assert.Equal(1f, MusicPlayer.volume);
        Assert.Same(next.GetSystem<AudioSystem>(), AudioSystem.Current);
    }
}
