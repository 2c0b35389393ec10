using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>The look and sound of a blast: a white flash, a fireball that swells and fades, sparks, smoke, a camera shake and
/// a bang. It leaves its parent when it starts, so a short-lived blast object does not cut it short; its template's timed
/// removal takes it away. Past <see cref="MaxLive"/> effects at once the extra ones show only flash and fireball.</summary>
public class ExplosionFx : Behaviour
{
    [Authored]
    public MeshRenderer flash;
    [Authored]
    public MeshRenderer ball;
    [Authored]
    public ParticleSystem sparks;
    [Authored]
    public ParticleSystem smoke;
    /// <summary>Radius, in metres, the fireball swells to.</summary>
    [Authored(Min = 0, Max = 1000)]
    public float size = 2.5f;
    [Authored(Min = 0)]
    public float flashTime = 0.12f;
    [Authored(Min = 0)]
    public float ballTime = 0.6f;
    [Authored]
    public Color flashColor = Color.FromHex("#FFF6D8");
    [Authored]
    public Color ballColor = Color.FromHex("#FF8A2A");
    [Authored(Min = 0)]
    public float shake = 0.25f;
    [Authored(Min = 0)]
    public float shakeTime = 0.3f;
    [Authored(Min = 0)]
    public float volume = 1f;
    [NoClone] public float age;
    [NoClone] public bool full;
    // The size the effect was made for; a charge may shrink it before it starts.
    [NoClone] float _madeFor;

    /// <summary>Effects that get particles and a sound at the same time; more would cost without reading better.</summary>
    public const int MaxLive = 12;
    /// <summary>The fireball starts at this share of its full radius.</summary>
    public const float BallStart = 0.3f;

    // The host's effects running with particles and sound.
    sealed class LiveFx : List<ExplosionFx> { }
    static List<ExplosionFx> Live => HostState.Current.Get<LiveFx>();
    static readonly Material Glow = new("ExplosionGlow", Color.white, unlit: true);
    static AudioClip[] _bangs;

    /// <summary>Effects running now with particles and sound.</summary>
    public static int LiveCount
    {
        get
        {
            var live = Live;
            live.RemoveAll(f => f == null);
            return live.Count;
        }
    }

    protected override void Awake() => _madeFor = size;

    /// <summary>How much of the made-for smoke and shake a blast of <paramref name="size"/> gets: a small blast does not
    /// bury the fight in smoke; a big one gets no more than made for.</summary>
    public static float Share(float size, float madeFor) => madeFor > 0f ? Math.Clamp(size / madeFor, 0.25f, 1f) : 1f;

    protected override void Start()
    {
        if (transform.parent != null) transform.SetParent(null, true);
        float k = Share(size, _madeFor);
        if (smoke != null && k < 1f)
        {
            smoke.startSize *= k;
            smoke.burstCount = Math.Max(1, (int)MathF.Round(smoke.burstCount * k));
        }
        full = LiveCount < MaxLive;
        if (full) Live.Add(this);
        Prepare(flash, flashColor);
        Prepare(ball, ballColor);
        if (full)
        {
            if (sparks != null) sparks.Play();
            if (smoke != null) smoke.Play();
            if (UnitSounds.sfxOn && volume > 0f)
            {
                _bangs ??= [Synth.Explosion(0), Synth.Explosion(1), Synth.Explosion(2)];
                AudioSource.PlayClipAtPoint(_bangs[Rand.Range(0, _bangs.Length)], transform.position, volume);
            }
        }
        else
        {
            if (sparks != null) sparks.gameObject.SetActive(false);
            if (smoke != null) smoke.gameObject.SetActive(false);
        }
        if (shake > 0f) CameraShake.AddShake(shake * k, shakeTime);
        Animate(0f);
    }

    static void Prepare(MeshRenderer r, Color c)
    {
        if (r == null) return;
        r.material = Glow;
        r.castShadows = false;
        r.color = c;
        r.enabled = true;
    }

    protected override void Update()
    {
        age += Time.deltaTime;
        Animate(age);
    }

    void Animate(float a)
    {
        if (flash != null)
        {
            float k = flashTime > 0f ? a / flashTime : 1f;
            if (k >= 1f) flash.enabled = false;
            else
            {
                flash.transform.localScale = Vector3.One * (size * (0.8f + 0.7f * k));
                flash.color = flashColor with { a = 1f - k };
            }
        }
        if (ball != null)
        {
            float k = ballTime > 0f ? a / ballTime : 1f;
            if (k >= 1f) ball.enabled = false;
            else
            {
                // Fast swell that settles: the blast reads as a pop, not a balloon.
                float grow = 1f - (1f - k) * (1f - k);
                float radius = size * (BallStart + (1f - BallStart) * grow);
                ball.transform.localScale = Vector3.One * (2f * radius);
                ball.color = ballColor with { a = 0.85f * (1f - k) };
            }
        }
    }
}
