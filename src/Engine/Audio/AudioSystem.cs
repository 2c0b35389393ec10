using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>Runs the sound of the game: after LateUpdate it moves every voice to its source, works out gain, pan and doppler
/// against the listener, crossfades music, then hands mixed stereo to the device — or, with no device, just moves the
/// sounds on by real time so everything behaves the same, silently.
/// The volumes and switches below belong to the current host.</summary>
public sealed class AudioSystem : EngineSystem
{
    /// <summary>One host's volumes and switches.</summary>
    sealed class Levels
    {
        internal float master = 1f, music = 1f, sfx = 1f;
        internal bool musicOn = true, sfxOn = true, pause, pausedByTimeScale = true;
    }

    static Levels L => HostState.Current.Get<Levels>();

    public static float masterVolume { get => L.master; set => L.master = value; }
    public static float musicVolume { get => L.music; set => L.music = value; }
    public static float sfxVolume { get => L.sfx; set => L.sfx = value; }
    /// <summary>Settings switches: off keeps the sounds running, silently, so switching back on picks up where they are.</summary>
    public static bool musicEnabled { get => L.musicOn; set => L.musicOn = value; }
    public static bool sfxEnabled { get => L.sfxOn; set => L.sfxOn = value; }
    /// <summary>Pauses world sounds; interface sounds (<see cref="AudioSource.ignoreListenerPause"/>) and music go on.</summary>
    public static bool pause { get => L.pause; set => L.pause = value; }
    /// <summary>World sounds pause while <see cref="Time.timeScale"/> is 0, like everything else in the game world.</summary>
    public static bool pausedByTimeScale { get => L.pausedByTimeScale; set => L.pausedByTimeScale = value; }

    internal static AudioSystem Current { get => HostState.Current.Audio; private set => HostState.Current.Audio = value; }

    public AudioMixer Mixer { get; }
    public IAudioBackend Backend { get; }
    internal readonly MusicState Music = new();

    readonly AudioRender _render;
    bool _deviceFailed;
    double _frameCarry;
    Vector3 _listenerPos, _listenerRight = Vector3.UnitX, _listenerPrev, _listenerVel;
    AudioListener _trackedListener;
    bool _listenerTracked;

    public AudioSystem(IAudioBackend backend = null, int voiceLimit = AudioMixer.DefaultVoiceLimit)
    {
        ResetGlobals();
        Backend = backend;
        Mixer = new AudioMixer(voiceLimit);
        _render = Mixer.Mix;
        Current = this;
    }

    static void ResetGlobals()
    {
        masterVolume = musicVolume = sfxVolume = 1f;
        musicEnabled = sfxEnabled = true;
        pause = false;
        pausedByTimeScale = true;
        AudioListener.ResetAll();
    }

    /// <summary>Sounds reach a device (false headless, without a device, or after the device failed).</summary>
    public bool DeviceActive => Backend != null && Backend.Available && !_deviceFailed;

    /// <summary>World sounds are held: by <see cref="pause"/>, or by a stopped clock.</summary>
    public static bool WorldPaused => pause || (pausedByTimeScale && Time.timeScale == 0f);

    /// <summary>Where the listener was heard from in the last update.</summary>
    public Vector3 ListenerPosition => _listenerPos;
    public Vector3 ListenerVelocity => _listenerVel;

    internal static AudioSystem Find()
    {
        if (Current == null) Log.Warning("No audio system is running; the sound was not played");
        return Current;
    }

    /// <summary>Plays an interface sound: plain stereo, never paused with the game world.</summary>
    public static void PlayUI(AudioClip clip, float volume = 1f, float pitch = 1f)
    {
        if (clip == null) { Log.Warning("PlayUI was given no clip"); return; }
        var sys = Find();
        if (sys == null) return;
        sys.RefreshListenerPose();
        sys.Targets(clip, Vector3.Zero, Vector3.Zero, 0f, AudioRolloffMode.Logarithmic, 1f, 500f, 0f, volume, pitch, false,
            out float l, out float r, out float step);
        var v = sys.Mixer.Start(clip, l, r, step, loop: false, priority: 64);
        if (v == null) return;
        v.oneShot = true; v.ignorePause = true; v.volume = volume; v.pitch = pitch;
    }

    protected internal override void AfterLateUpdate()
    {
        float dt = Time.unscaledDeltaTime;
        UpdateListener(dt);
        Music.Update(this, dt);
        int frame = Time.frameCount;
        foreach (var v in Mixer._voices)
            if (v.state == VoiceState.Playing && !v.music) UpdateVoice(v, dt, frame);

        if (DeviceActive)
        {
            try { Backend.Pump(_render); }
            catch (Exception e)
            {
                _deviceFailed = true;
                Log.Error($"Audio device failed, continuing without sound: {e.Message}");
            }
        }
        else
        {
            _frameCarry += dt * (double)AudioMixer.SampleRate;
            int frames = (int)_frameCarry;
            _frameCarry -= frames;
            Mixer.Advance(frames);
        }
    }

    void UpdateListener(float dt)
    {
        var l = AudioListener.Current;
        RefreshListenerPose(l);
        if (!_listenerTracked || !ReferenceEquals(l, _trackedListener)) _listenerVel = Vector3.Zero;
        else if (dt > 0f) _listenerVel = (_listenerPos - _listenerPrev) / dt;
        _listenerPrev = _listenerPos;
        _trackedListener = l;
        _listenerTracked = true;
    }

    void RefreshListenerPose() => RefreshListenerPose(AudioListener.Current);

    void RefreshListenerPose(AudioListener l)
    {
        if (l != null)
        {
            _listenerPos = l.transform.position;
            _listenerRight = l.transform.right;
        }
        else
        {
            _listenerPos = Vector3.Zero;
            _listenerRight = Vector3.UnitX;
        }
    }

    void UpdateVoice(Voice v, float dt, int frame)
    {
        var s = v.source;
        if (s is not null)
        {
            if (!s.isActiveAndEnabled) { Mixer.Release(v); return; }
            s.SampleMotion(dt, frame);
            float vol = (v.oneShot ? s.volume * v.volume : s.volume);
            Targets(v.clip, s._lastPosition, s._velocity, s.spatialBlend, s.rolloffMode, s.minDistance, s.maxDistance, s.dopplerLevel,
                vol, s.pitch, s.mute, out v.targetL, out v.targetR, out v.targetStep);
            v.ignorePause = s.ignoreListenerPause;
        }
        else
        {
            Targets(v.clip, v.worldPosition, Vector3.Zero, v.spatial ? 1f : 0f, AudioRolloffMode.Logarithmic, 1f, 500f, 1f,
                v.volume, v.pitch, false, out v.targetL, out v.targetR, out v.targetStep);
        }
        v.paused = v.userPaused || (WorldPaused && !v.ignorePause);
    }

    /// <summary>Stereo gains and playback step of a sound effect for the current listener.</summary>
    internal void Targets(AudioClip clip, Vector3 pos, Vector3 vel, float blend, AudioRolloffMode mode, float minD, float maxD,
        float dopplerLevel, float volume, float pitch, bool mute, out float left, out float right, out float step)
    {
        float g = mute || !sfxEnabled ? 0f : Clamp01(volume) * Clamp01(sfxVolume) * Clamp01(masterVolume);
        float pan = 0f, doppler = 1f;
        blend = Clamp01(blend);
        if (blend > 0f)
        {
            float dist = Vector3.Distance(pos, _listenerPos);
            g *= 1f + (AudioSpatial.Rolloff(mode, dist, minD, maxD) - 1f) * blend;
            pan = AudioSpatial.Pan(pos, _listenerPos, _listenerRight) * blend;
            doppler = 1f + (AudioSpatial.Doppler(pos, vel, _listenerPos, _listenerVel, dopplerLevel) - 1f) * blend;
        }
        AudioSpatial.PanGains(pan, out left, out right);
        left *= g; right *= g;
        step = StepFor(clip, pitch * doppler);
    }

    internal static float StepFor(AudioClip clip, float pitch) =>
        (float.IsFinite(pitch) ? Math.Clamp(pitch, 0f, 4f) : 1f) * clip.frequency / AudioMixer.SampleRate;

    internal static float Clamp01(float x) => float.IsFinite(x) ? Math.Clamp(x, 0f, 1f) : 0f;

    internal Voice StartForSource(AudioSource s, AudioClip clip, bool oneShot, float volumeScale, double startSample)
    {
        RefreshListenerPose();
        // Motion history is only taken once a frame, after LateUpdate; a sound started now uses where the object is.
        var vel = s.HasFreshMotion(Time.frameCount) ? s._velocity : Vector3.Zero;
        float vol = oneShot ? s.volume * volumeScale : s.volume;
        Targets(clip, s.transform.position, vel, s.spatialBlend, s.rolloffMode, s.minDistance, s.maxDistance, s.dopplerLevel,
            vol, s.pitch, s.mute, out float l, out float r, out float step);
        bool paused = WorldPaused && !s.ignoreListenerPause;
        var v = Mixer.Start(clip, l, r, step, loop: !oneShot && s.loop, Math.Clamp(s.priority, 0, 256), startSample, paused);
        if (v == null) return null;
        v.source = s;
        v.oneShot = oneShot;
        v.volume = volumeScale;
        v.ignorePause = s.ignoreListenerPause;
        return v;
    }

    internal void StartAtPoint(AudioClip clip, Vector3 position, float volume, float pitch)
    {
        RefreshListenerPose();
        Targets(clip, position, Vector3.Zero, 1f, AudioRolloffMode.Logarithmic, 1f, 500f, 1f, volume, pitch, false,
            out float l, out float r, out float step);
        var v = Mixer.Start(clip, l, r, step, loop: false, priority: 128, paused: WorldPaused);
        if (v == null) return;
        v.oneShot = true; v.spatial = true; v.worldPosition = position; v.volume = volume; v.pitch = pitch;
    }

    internal void ReleaseVoicesOf(AudioSource s)
    {
        foreach (var v in Mixer._voices)
            if (v.state == VoiceState.Playing && ReferenceEquals(v.source, s)) Mixer.Release(v);
    }

    internal void SetUserPaused(AudioSource s, bool paused)
    {
        foreach (var v in Mixer._voices)
        {
            if (v.state != VoiceState.Playing || !ReferenceEquals(v.source, s)) continue;
            v.userPaused = paused;
            v.paused = paused || (WorldPaused && !v.ignorePause);
        }
    }

    /// <summary>Renders the next stretch of sound, as the device would pull it (interleaved stereo).</summary>
    public void Mix(Span<float> stereoOut) => Mixer.Mix(stereoOut);

    public override void Dispose()
    {
        Mixer.Clear();
        Music.Clear();
        if (Current == this) Current = null;
        ResetGlobals();
    }
}
