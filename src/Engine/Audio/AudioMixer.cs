namespace Brawlfield.Engine;

internal enum VoiceState : byte { Free, Playing, Releasing }

/// <summary>One sound being played. Pooled by the mixer and reused; <see cref="id"/> changes whenever it is freed or
/// taken over, so a handle (voice, id) held by a source goes stale instead of pointing at someone else's sound.</summary>
internal sealed class Voice
{
    internal int id;
    internal VoiceState state;
    internal AudioClip clip;
    /// <summary>Read head in clip samples; double so long music loops keep sample accuracy.</summary>
    internal double position;
    internal bool loop;
    internal bool paused;
    /// <summary>Not rendered yet: starts at its targets instead of ramping from the last owner's values.</summary>
    internal bool fresh;
    internal float gainL, gainR, targetL, targetR;
    internal float step, targetStep;
    internal float fade;
    internal int priority;
    internal long order;

    // Owner data, kept up to date by the audio system.
    internal AudioSource source;
    internal bool oneShot;
    internal float volume;
    internal float pitch;
    internal System.Numerics.Vector3 worldPosition;
    internal bool spatial;
    internal bool ignorePause;
    internal bool userPaused;
    internal bool music;

    internal float Audibility => MathF.Max(targetL, targetR);
    internal bool IsPlaying => state == VoiceState.Playing;
}

/// <summary>The engine's software mixer: sums the active voices into interleaved stereo with linear-interpolation
/// resampling for pitch, per-block gain and pitch ramps, short fades on start/stop/pause so nothing clicks, a voice limit
/// that steals the least important sound, and a peak limiter with a soft clipper so any number of sounds stays in [-1, 1].
/// Pure C#, main thread only.</summary>
public sealed class AudioMixer
{
    /// <summary>The rate everything is mixed at; clips at other rates are resampled on the fly.</summary>
    public const int SampleRate = 48000;
    public const int DefaultVoiceLimit = 48;
    /// <summary>Extra slots where stopped and stolen voices finish their fade-out.</summary>
    const int ReleaseSlots = 16;
    /// <summary>Fade per sample for starts after a seek, stops, steals and pauses: about 5 ms.</summary>
    const float FadeStep = 1f / 256f;
    /// <summary>Limiter ceiling before the soft clipper; the clipper maps it just below full scale.</summary>
    public const float LimiterThreshold = 0.95f;
    const float ClipKnee = 0.8f;

    internal readonly Voice[] _voices;
    long _order;
    float _envelope = 1f;
    readonly float _releaseCoef;

    /// <summary>How many voices can sound at once; a new sound beyond this replaces the least important one.</summary>
    public int VoiceLimit { get; }

    /// <summary>Current limiter gain (1 = not limiting).</summary>
    public float LimiterGain => _envelope;

    public AudioMixer(int voiceLimit = DefaultVoiceLimit)
    {
        if (voiceLimit < 1) throw new ArgumentOutOfRangeException(nameof(voiceLimit), voiceLimit, "The mixer needs at least one voice");
        VoiceLimit = voiceLimit;
        _voices = new Voice[voiceLimit + ReleaseSlots];
        for (int i = 0; i < _voices.Length; i++) _voices[i] = new Voice();
        // Release over ~150 ms: fast enough to recover between hits, slow enough not to pump audibly.
        _releaseCoef = 1f - MathF.Exp(-1f / (0.15f * SampleRate));
    }

    /// <summary>Voices playing (paused ones included, fading-out ones not).</summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            foreach (var v in _voices) if (v.state == VoiceState.Playing) n++;
            return n;
        }
    }

    /// <summary>Starts a voice with the given stereo gains and playback step (clip samples per output sample).
    /// When all voices are busy, the least important playing voice (highest priority number, then quietest, then oldest)
    /// is faded out to make room — unless the new sound matters less than it, in which case null is returned.</summary>
    internal Voice Start(AudioClip clip, float gainL, float gainR, float step, bool loop, int priority, double startPosition = 0, bool paused = false)
    {
        if (clip == null) return null;
        float audibility = MathF.Max(gainL, gainR);
        if (ActiveVoices >= VoiceLimit)
        {
            Voice victim = null;
            foreach (var v in _voices)
            {
                if (v.state != VoiceState.Playing) continue;
                if (victim == null || LessImportant(v, victim)) victim = v;
            }
            bool newWins = priority < victim.priority || (priority == victim.priority && audibility >= victim.Audibility);
            if (!newWins) return null;
            Release(victim);
        }
        var slot = FreeSlot();
        slot.id++;
        slot.state = VoiceState.Playing;
        slot.clip = clip;
        slot.position = Math.Clamp(startPosition, 0, clip.samples - 1);
        slot.loop = loop;
        slot.paused = paused;
        slot.fresh = true;
        slot.targetL = slot.gainL = gainL;
        slot.targetR = slot.gainR = gainR;
        slot.targetStep = slot.step = step;
        // A clip heard from its start brings its own attack; a seek into the middle gets a short fade-in.
        slot.fade = paused || slot.position > 0 ? 0f : 1f;
        slot.priority = priority;
        slot.order = ++_order;
        slot.source = null;
        slot.oneShot = slot.spatial = slot.ignorePause = slot.userPaused = slot.music = false;
        slot.volume = 1f;
        slot.pitch = 1f;
        return slot;
    }

    static bool LessImportant(Voice a, Voice b)
    {
        if (a.priority != b.priority) return a.priority > b.priority;
        float aa = a.Audibility, ab = b.Audibility;
        if (aa != ab) return aa < ab;
        return a.order < b.order;
    }

    Voice FreeSlot()
    {
        Voice quietestRelease = null;
        foreach (var v in _voices)
        {
            if (v.state == VoiceState.Free) return v;
            if (v.state == VoiceState.Releasing && (quietestRelease == null || v.fade < quietestRelease.fade)) quietestRelease = v;
        }
        // Every spare slot is still fading: cut the one closest to silence.
        Free(quietestRelease);
        return quietestRelease;
    }

    /// <summary>Fades the voice out over a few milliseconds and frees it; handles to it go stale at once.</summary>
    internal void Release(Voice v)
    {
        if (v == null || v.state != VoiceState.Playing) return;
        v.id++;
        v.state = VoiceState.Releasing;
        v.source = null;
        if (v.fade <= 0f) Free(v);
    }

    static void Free(Voice v)
    {
        v.id++;
        v.state = VoiceState.Free;
        v.clip = null;
        v.source = null;
    }

    /// <summary>Frees every voice at once (shutdown).</summary>
    internal void Clear()
    {
        foreach (var v in _voices) if (v.state != VoiceState.Free) Free(v);
        _envelope = 1f;
    }

    /// <summary>Renders the active voices into <paramref name="stereoOut"/> (interleaved left/right, overwritten) and moves them on.</summary>
    public void Mix(Span<float> stereoOut)
    {
        stereoOut.Clear();
        int frames = stereoOut.Length / 2;
        if (frames == 0) return;
        foreach (var v in _voices)
            if (v.state != VoiceState.Free) Render(v, stereoOut, frames);
        Limit(stereoOut);
    }

    static void Render(Voice v, Span<float> o, int frames)
    {
        float fadeTarget = v.state == VoiceState.Playing && !v.paused ? 1f : 0f;
        if (v.fade <= 0f && fadeTarget == 0f)
        {
            if (v.state == VoiceState.Releasing) Free(v);
            return; // paused and silent: holds its place
        }
        if (v.fresh)
        {
            v.gainL = v.targetL; v.gainR = v.targetR; v.step = v.targetStep;
            v.fresh = false;
        }
        float inv = 1f / frames;
        float gl = v.gainL, gr = v.gainR, step = v.step;
        float dgl = (v.targetL - gl) * inv, dgr = (v.targetR - gr) * inv, dstep = (v.targetStep - step) * inv;
        float fade = v.fade;
        var d = v.clip._data;
        int len = d.Length;
        double pos = v.position;
        bool loop = v.loop, ended = false;

        for (int i = 0; i < frames; i++)
        {
            int idx = (int)pos;
            if (idx >= len)
            {
                if (!loop) { ended = true; break; }
                pos %= len;
                idx = (int)pos;
            }
            float a = d[idx];
            float b = idx + 1 < len ? d[idx + 1] : loop ? d[0] : 0f;
            float s = a + (b - a) * (float)(pos - idx);
            if (fade != fadeTarget) fade = fadeTarget > fade ? MathF.Min(1f, fade + FadeStep) : MathF.Max(0f, fade - FadeStep);
            s *= fade;
            o[2 * i] += s * gl;
            o[2 * i + 1] += s * gr;
            gl += dgl; gr += dgr;
            pos += step; step += dstep;
            if (fade <= 0f && fadeTarget == 0f) break;
        }

        v.position = pos;
        v.fade = fade;
        v.gainL = v.targetL; v.gainR = v.targetR; v.step = v.targetStep;
        if (ended || (fade <= 0f && v.state == VoiceState.Releasing)) Free(v);
    }

    void Limit(Span<float> o)
    {
        float env = _envelope;
        for (int i = 0; i + 1 < o.Length; i += 2)
        {
            float l = o[i], r = o[i + 1];
            // One bad sample must never reach the device.
            if (!float.IsFinite(l)) l = 0f;
            if (!float.IsFinite(r)) r = 0f;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            float need = peak > LimiterThreshold ? LimiterThreshold / peak : 1f;
            env = need < env ? need : env + (need - env) * _releaseCoef;
            o[i] = SoftClip(l * env);
            o[i + 1] = SoftClip(r * env);
        }
        _envelope = env;
    }

    /// <summary>Linear below the knee, then a tanh shoulder that never reaches full scale.</summary>
    internal static float SoftClip(float x)
    {
        float a = MathF.Abs(x);
        if (a <= ClipKnee) return x;
        float y = ClipKnee + (1f - ClipKnee) * MathF.Tanh((a - ClipKnee) / (1f - ClipKnee));
        return x < 0f ? -y : y;
    }

    /// <summary>Moves the voices on by <paramref name="frames"/> output samples without rendering: the clock when there is no device.</summary>
    public void Advance(int frames)
    {
        if (frames <= 0) return;
        foreach (var v in _voices)
        {
            if (v.state == VoiceState.Free) continue;
            if (v.state == VoiceState.Releasing) { Free(v); continue; }
            v.fresh = false;
            v.gainL = v.targetL; v.gainR = v.targetR; v.step = v.targetStep;
            if (v.paused) { v.fade = 0f; continue; }
            v.fade = 1f;
            double pos = v.position + (double)v.step * frames;
            int len = v.clip.samples;
            if (pos >= len)
            {
                if (!v.loop) { Free(v); continue; }
                pos %= len;
            }
            v.position = pos;
        }
    }
}
