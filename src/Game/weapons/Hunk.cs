using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>The brute's stomp: a shockwave every 1.5–2 s that hurts every enemy around him once, whether or not he is
/// fighting. It starts 4.5 s after he arrives and lasts as long as he lives.</summary>
public class Hunk : Behaviour
{
    /// <summary>The shockwave's look (a <see cref="NovaRing"/>); one copy per brute, played again at every stomp.</summary>
    [Authored]
    public GameObject novaParticle;
    /// <summary>Where the shockwave starts: under his feet.</summary>
    [Authored]
    public Transform spawnPos;
    [Authored(Min = 0, Max = 1000)]
    public float range = 4f;
    /// <summary>Dealt once per enemy unit per stomp, however many of its parts are in range.</summary>
    [Authored(Min = 0, Max = 1e6)]
    public float damage = 50f;
    [NoClone] public CharacterControllers thisCharacterController;
    /// <summary>Seconds between stomps, drawn once per brute.</summary>
    [NoClone] public float every;
    /// <summary>Seconds until the next stomp.</summary>
    [NoClone] public float untilNext = FirstAfter;
    [NoClone] public NovaRing ring;

    public const float FirstAfter = 4.5f, EveryMin = 1.5f, EveryMax = 2f;
    public const string DamagerName = "nova";

    // Scratch for one stomp; per thread, since hosts may run on several.
    [ThreadStatic] static List<Collider> t_found;
    [ThreadStatic] static HashSet<CharacterControllers> t_struck;
    [ThreadStatic] static List<CharacterControllers> t_victims;

    protected override void Start()
    {
        thisCharacterController = transform.root.GetComponent<CharacterControllers>();
        every = Rand.Range(EveryMin, EveryMax);
    }

    protected override void Update() => Tick(Time.deltaTime);

    public void Tick(float dt)
    {
        if (thisCharacterController == null || !thisCharacterController.Alive || thisCharacterController.mIdle) return;
        untilNext -= dt;
        if (untilNext > 0f) return;
        untilNext += every;
        Nova();
    }

    /// <summary>The point the stomp is measured from: the middle of his body.</summary>
    public Vector3 Centre => thisCharacterController != null && thisCharacterController.ownBox != null
        ? thisCharacterController.ownBox.position : transform.position;

    public void Nova()
    {
        ShowRing();
        var at = Centre;
        var found = t_found ??= new();
        var struck = t_struck ??= new();
        var victims = t_victims ??= new();
        Physics.OverlapSphere(at, range, found, Physics.AllLayers);
        // A struck unit may die and set off charges that query the world again: collect first, then strike.
        struck.Clear();
        victims.Clear();
        foreach (var c in found)
        {
            if (c == null || c.GetComponent<Rigidbody>() == null) continue;
            var unit = c.transform.root.GetComponent<CharacterControllers>();
            if (unit == null || unit == thisCharacterController || !unit.Alive) continue;
            if (thisCharacterController != null && unit.team == thisCharacterController.team) continue;
            if (struck.Add(unit)) victims.Add(unit);
        }
        foreach (var unit in victims) unit.TakeDamage(damage, Vector3.UnitY, DamagerName, at, damage, thisCharacterController);
        if (UnitSounds.sfxOn && thisCharacterController != null)
            SoundBanks.Play(thisCharacterController.charSound, SoundBanks.beyondInfinity, 2);
    }

    void ShowRing()
    {
        if (ring == null)
        {
            if (novaParticle == null) return;
            // Not under the brute: the ring stays flat on the ground however he sways.
            var copy = Instantiate(novaParticle, Vector3.Zero, Quaternion.Identity, null);
            ring = copy.GetComponent<NovaRing>();
            if (ring == null) { Destroy(copy); return; }
        }
        var from = spawnPos != null ? spawnPos.position : transform.position;
        ring.Play(from, range);
    }

    protected override void OnDestroy()
    {
        // The last ring spreads out before it goes.
        if (ring != null) Destroy(ring.gameObject, ring.duration);
    }
}
