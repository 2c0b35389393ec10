using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Raylib;

/// <summary>Sound output through Raylib: one float stereo stream at the mixer's rate. The engine mixes on the main thread
/// into a ring that the device's thread drains through the stream callback.
/// A ring rather than <c>UpdateAudioStream</c>: Raylib silently enlarges a stream's buffers to the device period
/// (3304 frames on PulseAudio here), so fixed-size updates would be padded with gaps of silence.
/// Each frame the ring is topped up to a lead of about 50 ms — more when the device takes bigger bites or frames come
/// slower — so the device never runs dry between two frames. Without a device, or without the native library, it stays silent.</summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    const int RingFrames = 16384; // power of two, ~340 ms
    const int ChunkFrames = 1024;
    /// <summary>Lead kept in the ring: at least ~50 ms, never more than ~200 ms.</summary>
    public const int MinLeadFrames = 2400, MaxLeadFrames = 9600;
    /// <summary>Longest gap between frames the lead follows (~100 ms); a longer stall, such as loading, is heard as a gap.</summary>
    const double MaxFrameGap = 4800;

    static RaylibAudioBackend s_active;

    Raylib_cs.AudioStream _stream;
    readonly float[] _ring = new float[RingFrames * 2];
    readonly float[] _chunk = new float[ChunkFrames * 2];
    long _written, _read;            // frames; _written only on the main thread, _read only on the device thread
    long _lastCallback, _lastPump;
    double _frameGap;
    int _bite, _largestBite;
    long _underruns;
    bool _deviceOpen, _streamOpen, _playing;

    public bool Available { get; private set; }

    /// <summary>Frames the device asked for that were not ready: heard as a gap.</summary>
    public long Underruns => Interlocked.Read(ref _underruns);
    /// <summary>Frames rendered ahead of what the device has taken.</summary>
    public int Buffered => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));
    /// <summary>The lead the ring is kept at now: the device's largest bite plus a recent long gap between frames.</summary>
    public int Lead => Math.Clamp(Volatile.Read(ref _largestBite) + (int)(1.25 * _frameGap), MinLeadFrames, MaxLeadFrames);

    public RaylibAudioBackend()
    {
        try
        {
            if (s_active != null) { Log.Warning("A second audio output was opened; it stays silent"); return; }
            Raylib_cs.Raylib.InitAudioDevice();
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                Log.Warning("No audio device: the game runs silent");
                return;
            }
            _deviceOpen = true;
            _stream = Raylib_cs.Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, 2);
            if (!Raylib_cs.Raylib.IsAudioStreamValid(_stream))
            {
                Log.Warning("Could not open an audio stream: the game runs silent");
                Close();
                return;
            }
            _streamOpen = true;
            s_active = this;
            Raylib_cs.Raylib.SetAudioStreamCallback(_stream, &Fill);
            Available = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"Audio library unavailable ({e.Message}): the game runs silent");
            Close();
        }
    }

    public void Pump(AudioRender render)
    {
        if (!Available) return;
        long now = Stopwatch.GetTimestamp();
        if (_lastPump != 0)
        {
            // Follows a slower frame at once, forgets it over about a second.
            double gap = Math.Min((now - _lastPump) * (double)AudioMixer.SampleRate / Stopwatch.Frequency, MaxFrameGap);
            _frameGap = gap > _frameGap ? gap : _frameGap + (gap - _frameGap) * 0.02;
        }
        _lastPump = now;
        long need = Lead - Buffered;
        while (need > 0)
        {
            int n = (int)Math.Min(need, ChunkFrames);
            var chunk = _chunk.AsSpan(0, n * 2);
            render(chunk);
            int at = (int)(_written & (RingFrames - 1)), first = Math.Min(n, RingFrames - at);
            chunk[..(first * 2)].CopyTo(_ring.AsSpan(at * 2));
            chunk[(first * 2)..].CopyTo(_ring);
            Volatile.Write(ref _written, _written + n);
            need -= n;
        }
        // Start only once the first lead is in, so the device never begins on an empty ring.
        if (!_playing)
        {
            Raylib_cs.Raylib.PlayAudioStream(_stream);
            _playing = true;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill(void* buffer, uint frames)
    {
        var o = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var self = s_active;
            if (self == null) { o.Clear(); return; }
            self.Read(o, (int)frames);
        }
        catch
        {
            // Nothing may escape into the device thread.
            o.Clear();
        }
    }

    void Read(Span<float> o, int frames)
    {
        // Requests closer than 2 ms apart belong to one device period: their sum is the bite the ring must cover.
        long now = Stopwatch.GetTimestamp();
        if (now - _lastCallback > Stopwatch.Frequency / 500) _bite = 0;
        _lastCallback = now;
        _bite += frames;
        if (_bite > _largestBite) Volatile.Write(ref _largestBite, Math.Min(_bite, MaxLeadFrames));

        long read = _read;
        int n = (int)Math.Min(Volatile.Read(ref _written) - read, frames);
        int at = (int)(read & (RingFrames - 1)), first = Math.Min(n, RingFrames - at);
        _ring.AsSpan(at * 2, first * 2).CopyTo(o);
        _ring.AsSpan(0, (n - first) * 2).CopyTo(o[(first * 2)..]);
        if (n < frames)
        {
            o[(n * 2)..].Clear();
            Interlocked.Add(ref _underruns, frames - n);
        }
        Volatile.Write(ref _read, read + n);
    }

    void Close()
    {
        Available = false;
        if (_streamOpen)
        {
            Raylib_cs.Raylib.StopAudioStream(_stream);
            Raylib_cs.Raylib.UnloadAudioStream(_stream);
            _streamOpen = false;
        }
        if (_deviceOpen)
        {
            Raylib_cs.Raylib.CloseAudioDevice();
            _deviceOpen = false;
        }
        if (s_active == this) s_active = null;
    }

    public void Dispose() => Close();
}
