namespace Brawlfield.Engine;

/// <summary>Background music: one looping track at a time, with equal-power crossfades between tracks.
/// Static, so any screen can change the music; its state belongs to the running host and is reset with it.
/// Music runs on real time and keeps playing while the game world is paused.</summary>
public static class MusicPlayer
{
    static MusicState State => (AudioSystem.Current ?? throw new InvalidOperationException("No engine is running: create a GameHost before using music")).Music;

    /// <summary>Fades <paramref name="clip"/> in over <paramref name="fadeSeconds"/> while the current track fades out.
    /// Asking for the track that is already playing changes nothing.</summary>
    public static void Play(AudioClip clip, float fadeSeconds = 1f)
    {
        if (clip == null) { Log.Warning("MusicPlayer.Play was given no clip"); return; }
        var sys = AudioSystem.Current;
        if (sys == null) { Log.Warning($"No audio system is running; music '{clip.name}' was not played"); return; }
        sys.Music.Play(sys, clip, fadeSeconds);
    }

    /// <summary>Fades all music out over <paramref name="fadeSeconds"/> (0 = at once).</summary>
    public static void Stop(float fadeSeconds = 1f) => AudioSystem.Current?.Music.Stop(AudioSystem.Current, fadeSeconds);

    /// <summary>The player's own level (for ducking or a scene's mix), on top of <see cref="AudioSystem.musicVolume"/>.</summary>
    public static float volume
    {
        get => State.volume;
        set => State.volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>The track playing or fading in; null when stopped or fading out.</summary>
    public static AudioClip current => AudioSystem.Current?.Music.Current?.clip;
    public static bool isPlaying => current != null;
    /// <summary>Position in the current track, seconds.</summary>
    public static float time
    {
        get
        {
            var t = AudioSystem.Current?.Music.Current;
            return t == null || !t.Alive ? 0f : (float)(t.voice.position / t.clip.frequency);
        }
    }
}

internal sealed class MusicState
{
    internal sealed class Track
    {
        internal AudioClip clip;
        internal Voice voice;
        internal int id;
        /// <summary>0..1 through the fade; heard as sin(progress·π/2) so two crossfading tracks keep their summed power.</summary>
        internal float progress;
        internal float target;
        internal float rate;
        internal bool Alive => voice != null && voice.id == id && voice.state == VoiceState.Playing;
    }

    internal readonly List<Track> tracks = new(4);
    internal float volume = 1f;

    internal Track Current
    {
        get
        {
            for (int i = tracks.Count - 1; i >= 0; i--) if (tracks[i].target > 0f && tracks[i].Alive) return tracks[i];
            return null;
        }
    }

    static float Rate(float fade) => fade > 0f && float.IsFinite(fade) ? 1f / fade : float.PositiveInfinity;

    internal void Play(AudioSystem sys, AudioClip clip, float fade)
    {
        float rate = Rate(fade);
        Track keep = null;
        foreach (var t in tracks)
        {
            if (t.clip == clip && t.Alive && keep == null) keep = t;
            else { t.target = 0f; t.rate = rate; }
        }
        if (keep != null)
        {
            // Already playing (or fading out): bring it back rather than restarting the tune.
            keep.target = 1f;
            keep.rate = rate;
            return;
        }
        var v = sys.Mixer.Start(clip, 0f, 0f, AudioSystem.StepFor(clip, 1f), loop: true, priority: 0);
        if (v == null) { Log.Warning($"No voice free for music '{clip.name}'"); return; }
        v.music = true;
        v.ignorePause = true;
        var track = new Track { clip = clip, voice = v, id = v.id, target = 1f, rate = rate, progress = float.IsInfinity(rate) ? 1f : 0f };
        tracks.Add(track);
        SetGains(track);
    }

    internal void Stop(AudioSystem sys, float fade)
    {
        float rate = Rate(fade);
        foreach (var t in tracks) { t.target = 0f; t.rate = rate; }
        Update(sys, 0f);
    }

    internal void Update(AudioSystem sys, float dt)
    {
        for (int i = tracks.Count - 1; i >= 0; i--)
        {
            var t = tracks[i];
            if (!t.Alive) { tracks.RemoveAt(i); continue; }
            if (t.progress != t.target)
            {
                float delta = float.IsInfinity(t.rate) ? 1f : t.rate * dt;
                t.progress = t.target > t.progress ? MathF.Min(t.target, t.progress + delta) : MathF.Max(t.target, t.progress - delta);
            }
            if (t.progress <= 0f && t.target <= 0f)
            {
                sys.Mixer.Release(t.voice);
                tracks.RemoveAt(i);
                continue;
            }
            SetGains(t);
        }
    }

    void SetGains(Track t)
    {
        float bus = AudioSystem.musicEnabled ? AudioSystem.Clamp01(AudioSystem.musicVolume) * AudioSystem.Clamp01(AudioSystem.masterVolume) : 0f;
        float g = MathF.Sin(t.progress * MathF.PI / 2f) * volume * bus;
        t.voice.targetL = t.voice.targetR = g;
        t.voice.targetStep = AudioSystem.StepFor(t.clip, 1f);
        t.voice.paused = false;
    }

    internal void Clear()
    {
        tracks.Clear();
        volume = 1f;
    }
}
