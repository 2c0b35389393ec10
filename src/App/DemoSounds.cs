using Brawlfield.Engine;

namespace Brawlfield.App;

/// <summary>The demo's sounds, made once at start-up.</summary>
internal static class DemoSounds
{
    static AudioClip[] _knocks;
    static AudioClip _click;

    public static AudioClip Click => _click ??= Synth.Click(1);

    public static AudioClip Knock(int i)
    {
        _knocks ??= [Synth.Hit(11), Synth.Hit(12), Synth.Hit(13), Synth.Hit(14)];
        return _knocks[(i & int.MaxValue) % _knocks.Length];
    }
}

/// <summary>A knock where the body hits something, louder the harder the hit.</summary>
internal sealed class ImpactSound : Behaviour
{
    public float minSpeed = 1.2f;
    [NoClone] float _quietUntil;

    protected override void OnCollisionEnter(Collision collision)
    {
        float speed = collision.relativeVelocity.Length();
        if (speed < minSpeed || Time.time < _quietUntil) return;
        _quietUntil = Time.time + 0.08f; // a rattle of contacts in one landing is one knock
        var at = collision.contactCount > 0 ? collision.GetContact(0).point : transform.position;
        AudioSource.PlayClipAtPoint(DemoSounds.Knock(GetHashCode() + Time.frameCount), at,
            Mathf.Clamp01(speed / 8f), Rand.Range(0.85f, 1.15f));
    }
}
