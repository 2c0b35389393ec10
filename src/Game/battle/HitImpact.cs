using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game.battle;

/// <summary>Where a blow lands: a puff of dust, a spray of sparks and a jolt of the camera, all growing with the blow's
/// damage. A light blow gets a small puff and no jolt; a giant's club or a catapult stone throws up a cloud and shakes
/// the view. It hears every hit a unit takes, and anything else may report a heavy landing through <see cref="Strike"/>.
/// Its particles draw from their own random stream, so it never changes how a battle goes.</summary>
public sealed class HitImpact : Behaviour
{
    /// <summary>Damage at which a blow gets the full burst and jolt.</summary>
    public const float HeavyHit = 400f;
    /// <summary>Blows below this damage do not move the camera.</summary>
    public const float LightHit = 25f;
    /// <summary>The jolt of the heaviest blow (a unit's death is 0.05, a big blast 0.25).</summary>
    public const float MaxShake = 0.3f;
    public const float ShakeTime = 0.25f;

    [NoClone] public ParticleSystem dust, sparks;

    static readonly Quaternion Up = MathX.Euler(-90f, 0f, 0f);

    sealed class Live { internal HitImpact current; }
    static Live L => HostState.Current.Get<Live>();

    /// <summary>How heavy a blow of <paramref name="damage"/> reads, from 0 to 1: square-root shaped, so a blow twice as
    /// hard does not need twice the cloud to read as harder.</summary>
    public static float Weight(float damage) => MathF.Sqrt(Math.Clamp(damage / HeavyHit, 0f, 1f));

    // Dust grows with the damage itself: a line of middling blows must not hide the fight in a haze.
    public static int DustCount(float damage) => 1 + (int)MathF.Round(24f * Math.Clamp(damage / HeavyHit, 0f, 1f));
    public static int SparkCount(float damage) => 1 + (int)MathF.Round(30f * Weight(damage));
    public static float Shake(float damage) => damage < LightHit ? 0f : MaxShake * Weight(damage);

    protected override void Awake()
    {
        dust = Emitter("HitDust", 0.9f, 0.45f, 2f, 80f, 0.4f, Color.FromHex("#A89B84C0"), Color.FromHex("#A89B8400"), 2.2f, false);
        sparks = Emitter("HitSparks", 0.45f, 0.1f, 0.4f, 110f, 1.4f, Color.FromHex("#FFE08A"), Color.FromHex("#FF7A2A00"), 1.5f, true);
    }

    ParticleSystem Emitter(string name, float life, float size, float endSize, float angle, float gravity, Color from, Color to,
        float drag, bool unlit)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        var p = go.AddComponent<ParticleSystem>();
        (p.playOnAwake, p.looping, p.rateOverTime, p.burstCount) = (false, false, 0f, 0);
        (p.startLifetime, p.startSize, p.endSizeMultiplier, p.shapeAngle) = (life, size, endSize, angle);
        (p.gravityModifier, p.startColor, p.endColor, p.drag, p.unlit) = (gravity, from, to, drag, unlit);
        (p.randomness, p.maxParticles) = (0.4f, 800);
        return p;
    }

    protected override void OnEnable()
    {
        L.current = this;
        CharacterControllers.Damaged -= OnHit;
        CharacterControllers.Damaged += OnHit;
    }

    protected override void OnDisable()
    {
        if (L.current == this) L.current = null;
        CharacterControllers.Damaged -= OnHit;
    }

    // A hit with no place of its own (a kill zone's) shows nothing.
    static void OnHit(CharacterControllers unit, DamageEvent hit)
    {
        if (hit.position != Vector3.Zero) Strike(hit.position, hit.amount);
    }

    /// <summary>A blow of <paramref name="damage"/> lands at <paramref name="at"/>.</summary>
    public static void Strike(Vector3 at, float damage)
    {
        var fx = L.current;
        if (fx == null || !fx.isActiveAndEnabled || !(damage > 0f)) return;
        float w = Weight(damage);
        Burst(fx.dust, at, DustCount(damage), 1f + 4f * w, 0.3f + 0.7f * w);
        Burst(fx.sparks, at, SparkCount(damage), 3f + 9f * w, 0.06f + 0.12f * w);
        float shake = Shake(damage);
        if (shake > 0f) CameraShake.AddShake(shake, ShakeTime);
    }

    static void Burst(ParticleSystem p, Vector3 at, int count, float speed, float size)
    {
        if (p == null) return;
        // The cone opens upwards from wherever the blow lands, however the camera rig that carries it is turned.
        p.transform.SetPositionAndRotation(at, Up);
        (p.startSpeed, p.startSize) = (speed, size);
        p.Emit(count);
    }
}
