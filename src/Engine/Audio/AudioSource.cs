using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>Plays clips from an object. Its voices follow the object each frame; with <see cref="spatialBlend"/> above 0
/// they fade with distance, pan from the listener's right and shift pitch with motion (doppler).
/// <see cref="isPlaying"/> and <see cref="time"/> describe the main clip started by <see cref="Play"/>;
/// <see cref="PlayOneShot"/> sounds overlap freely and are not counted. Disabling or destroying the source silences all of them.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip clip;
    /// <summary>0..1.</summary>
    [Authored(Min = 0)]
    public float volume = 1f;
    /// <summary>Playback speed and pitch, 0..4 (1 = as recorded).</summary>
    [Authored]
    public float pitch = 1f;
    [Authored]
    public bool loop;
    /// <summary>Play <see cref="clip"/> whenever the source becomes enabled.</summary>
    [Authored]
    public bool playOnAwake = true;
    /// <summary>Keeps playing, silently.</summary>
    [Authored]
    public bool mute;
    /// <summary>0 = plain stereo (interface, music-like), 1 = fully positional.</summary>
    [Authored(Min = 0, Max = 1)]
    public float spatialBlend;
    [Authored(Min = 0)]
    public float minDistance = 1f;
    [Authored(Min = 0)]
    public float maxDistance = 500f;
    [Authored]
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    [Authored(Min = 0)]
    public float dopplerLevel = 1f;
    /// <summary>0 = most important, 256 = least: when all voices are busy, the least important sound gives way.</summary>
    [Authored]
    public int priority = 128;
    /// <summary>An interface sound: keeps playing while world sounds are paused (<see cref="AudioSystem.pause"/>, time scale 0).</summary>
    [Authored]
    public bool ignoreListenerPause;

    [NoClone] Voice _voice;
    [NoClone] int _voiceId;
    [NoClone] double _startSample;
    [NoClone] internal Vector3 _lastPosition, _velocity;
    [NoClone] Vector3 _previousPosition;
    [NoClone] bool _hasPrevious, _sampled;
    [NoClone] int _motionFrame;

    Voice MainVoice => _voice != null && _voice.id == _voiceId && _voice.state == VoiceState.Playing && _voice.source == this ? _voice : null;

    /// <summary>The main clip is playing (also while world sounds are paused; false after <see cref="Pause"/>).</summary>
    public bool isPlaying => MainVoice is { userPaused: false };

    /// <summary>Playback position of the main clip in seconds. Setting it while stopped picks where the next <see cref="Play"/> starts.</summary>
    public float time
    {
        get
        {
            var v = MainVoice;
            if (v != null) return (float)(v.position / v.clip.frequency);
            return clip == null ? 0f : (float)(_startSample / clip.frequency);
        }
        set
        {
            var v = MainVoice;
            var c = v?.clip ?? clip;
            if (c == null) return;
            double s = Math.Clamp(value, 0f, c.length) * (double)c.frequency;
            if (s >= c.samples) s = c.samples - 1;
            if (v != null) v.position = s;
            else _startSample = s;
        }
    }

    /// <summary>Starts <see cref="clip"/> from the beginning (or from a <see cref="time"/> set while stopped), replacing the previous main clip.</summary>
    public void Play()
    {
        if (clip == null) { Log.Warning($"AudioSource on '{gameObject?.name}' has no clip to play"); return; }
        if (!isActiveAndEnabled) { Log.Warning($"AudioSource on '{gameObject?.name}' is disabled and cannot play '{clip.name}'"); return; }
        var sys = AudioSystem.Find();
        if (sys == null) return;
        var old = MainVoice;
        if (old != null) sys.Mixer.Release(old);
        double start = _startSample;
        _startSample = 0;
        _voice = sys.StartForSource(this, clip, oneShot: false, 1f, start);
        _voiceId = _voice?.id ?? 0;
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once on top of whatever this source plays, with this source's settings.</summary>
    public void PlayOneShot(AudioClip oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip == null) { Log.Warning($"AudioSource on '{gameObject?.name}': PlayOneShot was given no clip"); return; }
        if (!isActiveAndEnabled) return;
        AudioSystem.Find()?.StartForSource(this, oneShotClip, oneShot: true, volumeScale, 0);
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop()
    {
        _startSample = 0;
        AudioSystem.Current?.ReleaseVoicesOf(this);
        _voice = null;
    }

    public void Pause() => AudioSystem.Current?.SetUserPaused(this, true);
    public void UnPause() => AudioSystem.Current?.SetUserPaused(this, false);

    /// <summary>Plays a clip once at a fixed point in the world (fully positional, default distances) and frees the voice when it ends.
    /// No object is created, so it is cheap enough for every hit of a battle.</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f, float pitch = 1f)
    {
        if (clip == null) { Log.Warning("PlayClipAtPoint was given no clip"); return; }
        AudioSystem.Find()?.StartAtPoint(clip, position, volume, pitch);
    }

    /// <summary>Velocity from the change of position since the previous frame; zero when the source was not tracked then.
    /// Sampling again in the same frame refines the position but keeps the previous frame as the reference.</summary>
    internal void SampleMotion(float dt, int frame)
    {
        var p = transform.position;
        if (!_sampled || _motionFrame != frame)
        {
            _hasPrevious = _sampled && _motionFrame == frame - 1;
            _previousPosition = _lastPosition;
            _motionFrame = frame;
            _sampled = true;
        }
        _velocity = _hasPrevious && dt > 0f ? (p - _previousPosition) / dt : Vector3.Zero;
        _lastPosition = p;
    }

    /// <summary>Sampled in this frame or the one before, so its velocity is current.</summary>
    internal bool HasFreshMotion(int frame) => _sampled && (_motionFrame == frame || _motionFrame == frame - 1);

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();
}
