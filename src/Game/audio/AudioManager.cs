using Brawlfield.Engine;

namespace Brawlfield.Game.audio;

/// <summary>The game's music and interface sounds, and the units' sound banks. One instance lives in the game scene; the
/// static calls work without it too (headless battles), remembering which track was asked for and from where.</summary>
public class AudioManager : Behaviour
{
    /// <summary>The music and sound-effect switches of the options, 1 for on.</summary>
    public const string BGMKey = "BGM", SFXKey = "SFX";

    public static AudioManager instance { get => PerHost<AudioManager>.Value; set => PerHost<AudioManager>.Value = value; }

    /// <summary>The music player and the interface-sound player.</summary>
    [Authored]
    public AudioSource bgm, fx;
    /// <summary>Music tracks by index: 0 menu, 1 mode screens and placement, 2 battle. Empty slots are filled on first use.</summary>
    public AudioClip[] bgmClip = new AudioClip[GameMusic.TrackCount];
    /// <summary>Interface sounds by index, see <see cref="InterfaceSounds"/>.</summary>
    public AudioClip[] fxClip = [];
    public AudioClip[] asia, crusader, greek, europe, viking, superHeroes, chickenMan, deathVoice, ingame, brigade, imperial,
        beyondInfinity, futureWar, wobble;

    /// <summary>Interface sound indices.</summary>
    public const int SfxButton = 0, SfxUnitRemoved = 1, SfxSwitch = 2, SfxUnitPlaced = 3, SfxCoin = 4, SfxPanel = 5, SfxItem = 6;

    /// <summary>The host's last track and where it was.</summary>
    sealed class Music
    {
        internal int track = -1;
        internal float _time;
    }

    static Music S => HostState.Current.Get<Music>();

    /// <summary>The track last started, -1 before any.</summary>
    public static int CurrentBGM { get => S.track; private set => S.track = value; }

    /// <summary>The manager with its two players, its interface sounds and banks; the music starts rendering in the background.</summary>
    public static AudioManager Create()
    {
        var go = new GameObject("AudioManager");
        go.SetActive(false);
        var m = go.AddComponent<AudioManager>();
        m.bgm = Player("BGM", go.transform);
        m.fx = Player("FX", go.transform);
        go.SetActive(true);
        return m;
    }

    static AudioSource Player(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.spatialBlend = 0f;
        // Music and clicks go on while the game is paused.
        s.ignoreListenerPause = true;
        s.priority = 0;
        return s;
    }

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        if (bgmClip == null || bgmClip.Length < GameMusic.TrackCount) Array.Resize(ref bgmClip, GameMusic.TrackCount);
        if (fxClip == null || fxClip.Length == 0) fxClip = InterfaceSounds();
        asia = SoundBanks.Bank(SoundBanks.asia);
        crusader = SoundBanks.Bank(SoundBanks.crusader);
        greek = SoundBanks.Bank(SoundBanks.greek);
        europe = SoundBanks.Bank(SoundBanks.europe);
        viking = SoundBanks.Bank(SoundBanks.viking);
        superHeroes = SoundBanks.Bank(SoundBanks.superHeroes);
        chickenMan = SoundBanks.Bank(SoundBanks.chickenMan);
        deathVoice = SoundBanks.Bank(SoundBanks.deathVoice);
        ingame = SoundBanks.Bank(SoundBanks.ingame);
        brigade = SoundBanks.Bank(SoundBanks.brigade);
        imperial = SoundBanks.Bank(SoundBanks.imperial);
        beyondInfinity = SoundBanks.Bank(SoundBanks.beyondInfinity);
        futureWar = SoundBanks.Bank(SoundBanks.futureWar);
        wobble = SoundBanks.Bank(SoundBanks.wobble);
        GameMusic.Prepare();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    static bool MusicOn => Settings.GetInt(BGMKey, 1) == 1;
    static bool SoundOn => Settings.GetInt(SFXKey, 1) == 1;

    /// <summary>Plays interface sound <paramref name="id"/> once, over any sound already playing, when sound effects are on.</summary>
    public static void PlaySfx(int id)
    {
        if (!SoundOn || instance == null) return;
        var clips = instance.fxClip;
        if (id < 0 || id >= clips.Length || clips[id] == null) { Log.Warning($"No interface sound {id}"); return; }
        if (instance.fx != null && instance.fx.isActiveAndEnabled) instance.fx.PlayOneShot(clips[id]);
    }

    public static void PlayBGM(int id, bool looping) => PlayBGM(id, 0f, looping);

    /// <summary>With music on: stops the music, loads track <paramref name="id"/> and plays it from <paramref name="time"/> seconds
    /// (wrapped into the track when it is looping). With music off nothing happens.</summary>
    public static void PlayBGM(int id, float time, bool looping)
    {
        if (!MusicOn) return;
        if (!float.IsFinite(time) || time < 0f) time = 0f;
        CurrentBGM = id;
        S._time = time;
        if (instance != null) instance.Play(id, time, looping);
    }

    /// <summary>The music player's position in seconds (without a player, where the last track was asked to start).</summary>
    public static float CurrentTimeBGM() => instance != null && instance.bgm != null && instance.bgm.clip != null ? instance.bgm.time : S._time;

    /// <summary>Holds the music and interface sounds (tutorial videos); <see cref="ResumeAll"/> lets them go on.</summary>
    public static void PauseAll()
    {
        if (instance == null) return;
        if (instance.bgm) instance.bgm.Pause();
        if (instance.fx) instance.fx.Pause();
    }

    public static void ResumeAll()
    {
        if (instance == null) return;
        if (instance.bgm) instance.bgm.UnPause();
        if (instance.fx) instance.fx.UnPause();
    }

    // A track still rendering in the background starts once it is ready, from where it would have been by then.
    [NoClone] int _pendingId = -1;
    [NoClone] float _pendingTime, _pendingSince;
    [NoClone] bool _pendingLoop;

    protected override void Update()
    {
        if (_pendingId < 0 || !GameMusic.IsReady(_pendingId)) return;
        int id = _pendingId;
        _pendingId = -1;
        Play(id, _pendingTime + (Time.unscaledTime - _pendingSince), _pendingLoop);
    }

    void Play(int id, float time, bool looping)
    {
        if (bgm == null) return;
        bgm.Stop();
        _pendingId = -1;
        if (id < 0 || id >= bgmClip.Length || (bgmClip[id] == null && id >= GameMusic.TrackCount)) { Log.Warning($"No music track {id}"); return; }
        if (bgmClip[id] == null && !GameMusic.IsReady(id))
        {
            (_pendingId, _pendingTime, _pendingSince, _pendingLoop) = (id, time, Time.unscaledTime, looping);
            GameMusic.Prepare();
            return;
        }
        var clip = bgmClip[id] ??= GameMusic.Track(id);
        if (clip == null) { Log.Warning($"No music track {id}"); return; }
        // A disabled player is the music switch turned off: the request is dropped, not queued.
        if (!bgm.isActiveAndEnabled) return;
        bgm.clip = clip;
        bgm.loop = looping;
        bgm.time = looping ? time % clip.length : Math.Min(time, clip.length);
        bgm.Play();
    }

    /// <summary>0 button, 1 unit removed, 2 switch flipped, 3 unit placed, 4 coins, 5 panel opening, 6 an item chosen or
    /// taking effect.</summary>
    public static AudioClip[] InterfaceSounds() =>
    [
        Synth.Click(3),
        Blip("ui_removed", 620f, 330f, 0.16f, Wave.Triangle),
        Synth.Click(8),
        Blip("ui_placed", 300f, 640f, 0.11f, Wave.Sine),
        Synth.Coin(1),
        Whoosh(),
        Blip("ui_item", 440f, 1320f, 0.3f, Wave.Sine),
    ];

    static AudioClip Blip(string name, float from, float to, float seconds, Wave wave)
    {
        var b = Synth.Buffer(seconds);
        Synth.Osc(b, wave, from, to, 0.8f);
        Synth.Osc(b, Wave.Sine, from * 2f, to * 2f, 0.15f);
        Synth.Decay(b, seconds * 0.8f, 0.002f);
        var thud = new float[Synth.Samples(0.05f)];
        Synth.Noise(thud, NoiseColor.Brown, 1f, name.Length);
        Synth.LowPass(thud, 600f);
        Synth.Decay(thud, 0.04f, 0.001f);
        Synth.MixInto(b, thud, 0.5f);
        Synth.LowPass(b, 5000f);
        Synth.Normalize(b, 0.5f);
        Synth.FadeEdges(b, 0.001f, 0.02f);
        return Synth.ToClip(name, b);
    }

    static AudioClip Whoosh()
    {
        var b = Synth.Buffer(0.3f);
        Synth.Noise(b, NoiseColor.Pink, 1f, 5);
        Synth.Resonant(b, FilterMode.BandPass, 500f, 1.2f, 2200f);
        for (int i = 0; i < b.Length; i++) b[i] *= MathF.Sin(MathF.PI * i / b.Length);
        Synth.Normalize(b, 0.35f);
        return Synth.ToClip("ui_panel", b);
    }
}
