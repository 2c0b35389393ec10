using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>A bolt from the sky where it is put: on its first frame it hurts and throws back every enemy of its
/// <see cref="owner"/> within <see cref="range"/>, each once, and draws its bolt down to the ground. Friends are
/// neither hurt nor pushed; with no owner it hurts nobody. <see cref="Strike"/> may strike it again where it has been
/// moved to.</summary>
public class LightningStrike : Behaviour
{
    [Authored(Min = 0, Max = 1e6)]
    public float dmg = 200f;
    [Authored(Min = 0, Max = 100)]
    public float range = 2.5f;
    /// <summary>Speed given to a struck unit's part, away from the strike.</summary>
    [Authored(Min = 0, Max = 1000)]
    public float push = 4f;
    /// <summary>Seconds a struck walker stays stunned.</summary>
    [Authored(Min = 0, Max = 10)]
    public float stun = 0.6f;
    /// <summary>The bolt drawn from the sky to the ground under the strike.</summary>
    [Authored]
    public LightningBolt bolt;
    /// <summary>How high above the strike its bolt starts.</summary>
    [Authored(Min = 0, Max = 1000)]
    public float height = 14f;
    [Authored]
    public ParticleSystem sparks;
    /// <summary>The unit that called it; set by the caller.</summary>
    public CharacterControllers owner;

    public const string DamagerName = "lightning";

    /// <summary>Layers a strike looks on: not the dead (8), not the ground (9), not the previews (2).</summary>
    const int LivingLayers = Physics.DefaultRaycastLayers & ~(1 << CharacterControllers.DeadLayer) & ~(1 << 9);

    [ThreadStatic] static List<Collider> t_found;
    [ThreadStatic] static List<CharacterControllers> t_done;

    protected override void Start() => Strike();

    public void Strike()
    {
        var at = transform.position;
        var ground = at;
        if (Physics.Raycast(at + Vector3.UnitY, -Vector3.UnitY, out var hit, 50f, 1 << 9)) ground = hit.point;
        if (bolt != null) bolt.Strike(null, ground + Vector3.UnitY * height, null, ground);
        if (sparks != null)
        {
            sparks.transform.position = ground;
            sparks.Play();
        }
        if (UnitSounds.sfxOn) AudioSource.PlayClipAtPoint(SoundBanks.Clip(SoundBanks.beyondInfinity, 2), at, 0.8f);
        if (owner == null) return;
        var found = t_found ??= new();
        var done = t_done ??= new();
        Physics.OverlapSphere(at, range, found, LivingLayers);
        done.Clear();
        foreach (var c in found)
        {
            if (c == null) continue;
            var u = c.transform.root.GetComponent<CharacterControllers>();
            if (u == null || u.dead || u.team == owner.team || done.Contains(u)) continue;
            done.Add(u);
            var centre = u.ownBox != null ? u.ownBox.position : u.transform.position;
            var away = centre - at;
            away.Y = 0f;
            away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.Zero;
            u.TakeDamage(dmg, away, DamagerName, centre, dmg, owner);
            var torso = u.anim != null ? u.anim.torso : null;
            var body = torso != null ? torso : c.attachedRigidbody;
            if (body != null) body.AddForce((away + Vector3.UnitY) * push, ForceMode.VelocityChange);
            if (u.anim != null) u.anim.stunTime = MathF.Max(u.anim.stunTime, stun);
        }
        found.Clear();
    }
}
