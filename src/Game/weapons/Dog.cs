using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>A fighter who is his own bomb: 5.4–6.6 s after he arrives he goes up, hurting every unit in a wide radius,
/// friend and foe alike and himself included, throwing every body there away from him, and dies. A glow swells and
/// pulses faster as the moment comes. Killed before it, he leaves no bomb behind: the charge dies with him.</summary>
public class Dog : Behaviour
{
    [Authored]
    public CharacterControllers controller;
    [Authored(Min = 0, Max = 1000)]
    public float range = 100f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float attackForce = 10000f;
    /// <summary>Dealt once to every unit in range, however many of its parts are there.</summary>
    [Authored(Min = 0, Max = 1e6)]
    public float damage = 100f;
    /// <summary>The swelling glow: hidden until the fuse burns, then grows to <see cref="glowSize"/> across.</summary>
    [Authored]
    public MeshRenderer glow;
    [Authored(Min = 0, Max = 100)]
    public float glowSize = 1.4f;
    [Authored]
    public Color glowColor = Color.FromHex("#FFF2B0");
    /// <summary>Seconds from his arrival to the blast, drawn once.</summary>
    [NoClone] public float delay;
    [NoClone] public float untilBlast = float.PositiveInfinity;
    [NoClone] public bool exploded;
    [NoClone] float _phase;

    public const float DelayMin = 5.4f, DelayMax = 6.6f;
    public const string DamagerName = "explode";
    public const string SelfDamager = "self";
    public const float SelfDamage = 10000f;
    /// <summary>Entry of the shared effect list shown at the blast.</summary>
    public const int BlastFxIndex = 7;
    public const float BlastFxSeconds = 3f;
    /// <summary>The blast's fireball is never drawn wider than this radius, however far the blast reaches.</summary>
    public const float MaxFireball = 4f;
    const string FallbackFx = "fx/Blast";

    static readonly Material Glow = new("FuseGlow", Color.white, unlit: true);

    [ThreadStatic] static List<Collider> t_found;
    [ThreadStatic] static HashSet<CharacterControllers> t_struck;

    protected override void Start()
    {
        delay = Rand.Range(DelayMin, DelayMax);
        untilBlast = delay;
        if (glow != null)
        {
            glow.material = Glow;
            glow.castShadows = false;
            glow.color = glowColor with { a = 0f };
        }
    }

    protected override void Update() => Tick(Time.deltaTime);

    public void Tick(float dt)
    {
        if (exploded || controller == null || !controller.Alive || controller.mIdle) return;
        untilBlast -= dt;
        if (untilBlast <= 0f) Explode();
        else ShowFuse(dt);
    }

    /// <summary>How far the fuse has burnt, 0 at his arrival, 1 at the blast.</summary>
    public float Burnt => delay > 0f ? Math.Clamp(1f - untilBlast / delay, 0f, 1f) : 1f;

    void ShowFuse(float dt)
    {
        if (glow == null) return;
        float k = Burnt;
        // The pulse quickens from one a second to eight as the moment comes.
        _phase += dt * (1f + 7f * k * k) * 2f * MathF.PI;
        float beat = 0.5f + 0.5f * MathF.Sin(_phase);
        float size = glowSize * (0.35f + 0.65f * k * k) * (0.9f + 0.2f * beat);
        glow.transform.localScale = Vector3.One * size;
        glow.color = glowColor with { a = k * (0.25f + 0.35f * beat) };
    }

    public void Explode()
    {
        if (exploded) return;
        exploded = true;
        if (glow != null) glow.enabled = false;
        var at = transform.position;
        var found = t_found ??= new();
        var struck = t_struck ??= new();
        Physics.OverlapSphere(at, range, found, Physics.AllLayers);
        struck.Clear();
        // Walk a copy: a unit dying here may set off charges that query the world again.
        foreach (var c in found.ToArray())
        {
            if (c == null) continue;
            var d = c.transform.position - at;
            float distance = d.Length();
            if (distance <= 1e-5f) continue;
            var body = c.GetComponent<Rigidbody>();
            if (body == null) continue;
            var unit = c.transform.root.GetComponent<CharacterControllers>();
            if (unit != null && struck.Add(unit)) unit.TakeDamage(damage, Vector3.UnitY, DamagerName, at, damage, controller);
            Explosion.KnockBack(body, at, range, attackForce, distance);
        }
        ShowBlast(at);
        if (controller != null) controller.TakeDamage(SelfDamage, Vector3.Zero, SelfDamager, at, SelfDamage, controller);
    }

    void ShowBlast(Vector3 at)
    {
        var fx = BlastFx();
        if (fx == null) return;
        var copy = Instantiate(fx, at, Quaternion.Identity);
        if (copy.GetComponent<ExplosionFx>() is { } look) look.size = Math.Min(range, MaxFireball);
        Destroy(copy, BlastFxSeconds);
    }

    protected override void OnDestroy()
    {
        // A carrier killed before his time takes his charge with him; no glow is left on the body.
        if (glow != null) glow.enabled = false;
    }

    static GameObject BlastFx()
    {
        var list = ResourcesManager.instance != null ? ResourcesManager.instance.fx : null;
        if (list != null && list.Count > BlastFxIndex && list[BlastFxIndex] != null) return list[BlastFxIndex];
        return Resources.Load(FallbackFx);
    }
}
