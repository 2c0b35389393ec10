using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game.weapons;

/// <summary>A shockwave's look: a flat ring that races out to the stomp's reach and fades, with a puff of dust at its
/// heart. One copy serves every stomp of its owner, so a crowd of stompers makes no garbage.</summary>
public class NovaRing : Behaviour
{
    /// <summary>A line in its own object's space; its points are laid on a unit circle when it has none.</summary>
    [Authored]
    public LineRenderer ring;
    [Authored]
    public ParticleSystem dust;
    /// <summary>Seconds the ring takes to reach its radius and fade.</summary>
    [Authored(Min = 0.05, Max = 10)]
    public float duration = 0.6f;
    /// <summary>Width of the ring's band, in metres, as it starts.</summary>
    [Authored(Min = 0, Max = 10)]
    public float width = 0.35f;
    [Authored]
    public Color color = Color.FromHex("#E8F4B0");
    [NoClone] public float age;
    [NoClone] public float radius;
    [NoClone] public bool playing;

    /// <summary>The ring starts at this share of its radius.</summary>
    public const float StartShare = 0.15f;
    public const int Points = 40;

    protected override void Awake()
    {
        if (ring == null) return;
        ring.useWorldSpace = false;
        ring.loop = true;
        if (ring.positionCount < 3)
        {
            ring.positionCount = Points;
            for (int i = 0; i < Points; i++)
            {
                float a = 2f * MathF.PI * i / Points;
                ring.SetPosition(i, new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)));
            }
        }
        ring.enabled = false;
    }

    public void Play(Vector3 at, float toRadius)
    {
        transform.SetPositionAndRotation(at, Quaternion.Identity);
        radius = toRadius;
        age = 0f;
        playing = true;
        if (ring != null) ring.enabled = true;
        if (dust != null) dust.Play();
        Animate();
    }

    protected override void Update()
    {
        if (!playing) return;
        age += Time.deltaTime;
        Animate();
    }

    /// <summary>How far out the ring is, in metres.</summary>
    public float Reach => radius * (StartShare + (1f - StartShare) * Grow(age / duration));

    // Fast at first and settling, as a shock front slows.
    static float Grow(float k)
    {
        k = Math.Clamp(k, 0f, 1f);
        return 1f - (1f - k) * (1f - k);
    }

    void Animate()
    {
        float k = age / duration;
        if (k >= 1f)
        {
            playing = false;
            if (ring != null) ring.enabled = false;
            return;
        }
        if (ring == null) return;
        float r = Reach;
        ring.transform.localScale = new Vector3(r, 1f, r);
        var c = color with { a = color.a * (1f - k) };
        ring.startColor = ring.endColor = c;
        ring.startWidth = ring.endWidth = width * (1f - 0.5f * k);
    }
}
