using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.weapons;

/// <summary>A thrown blossom that homes on its thrower's target. The first enemy it touches takes <see cref="dmg"/>, and
/// at once every living team-mate of the thrower (the thrower itself when it has none) gets <see cref="heal"/> health,
/// never past full; a healing orb flies from the strike to each one healed, to at most <see cref="maxOrbs"/> of them.
/// A blossom that has struck waits switched off for its thrower's side to throw it again (<see cref="Throw"/>).</summary>
public class BlossomAmmo : MonoBatch
{
    [Authored(Min = 0, Max = 1e6)]
    public float dmg = 50f;
    /// <summary>The push on the part it strikes, along its flight.</summary>
    [Authored(Min = 0, Max = 1e6)]
    public float attackForce = 2000f;
    [Authored(Min = 0, Max = 1e6)]
    public float heal = 30f;
    /// <summary>Metres a second toward the target.</summary>
    [Authored(Min = 0, Max = 1000)]
    public float speed = 15f;
    /// <summary>The orb template (carrying <see cref="HealingOrb"/>).</summary>
    [Authored]
    public GameObject healFx;
    /// <summary>Left on the struck unit.</summary>
    [Authored]
    public GameObject healImpact;
    /// <summary>A big side heals whole, but only this many orbs fly, so dozens of medics stay cheap to draw.</summary>
    [Authored(Min = 0, Max = 1000)]
    public int maxOrbs = 8;
    /// <summary>Degrees a second the blossom turns as it flies.</summary>
    [Authored(Min = -10000, Max = 10000)]
    public float spin = 540f;
    /// <summary>The thrower, set by <see cref="BlossomHeal"/>.</summary>
    public CharacterControllers handler;
    [NoClone] public SphereCollider sphereCollider;
    [NoClone] Vector3 _heading = Vector3.UnitZ;
    [NoClone] bool _spent;
    [NoClone] GameObject _template;
    [NoClone] TrailRenderer[] _trails;

    sealed class Pool { internal readonly Dictionary<GameObject, Stack<BlossomAmmo>> spent = new(); }

    /// <summary>Throws a blossom of <paramref name="template"/> from <paramref name="from"/> for
    /// <paramref name="thrower"/>: one that has struck before when one waits, else a new copy.</summary>
    public static BlossomAmmo Throw(GameObject template, Vector3 from, CharacterControllers thrower)
    {
        if (template == null) return null;
        BlossomAmmo b = null;
        if (HostState.Current.Get<Pool>().spent.TryGetValue(template, out var stack))
            while (b == null && stack.Count > 0) b = stack.Pop(); // blossoms cleared with the field compare as gone
        if (b == null)
        {
            b = Instantiate(template, from, Quaternion.Identity, null).GetComponent<BlossomAmmo>();
            if (b == null) return null;
            b._template = template;
        }
        b.transform.SetPositionAndRotation(from, Quaternion.Identity);
        b.handler = thrower;
        b._spent = false;
        b._heading = Vector3.UnitZ;
        if (b.sphereCollider != null) b.sphereCollider.enabled = true;
        b._trails ??= b.GetComponentsInChildren<TrailRenderer>(true);
        foreach (var t in b._trails) t.Clear();
        // Its wilting countdown starts afresh as it wakes.
        b.gameObject.SetActive(true);
        return b;
    }

    /// <summary>The damage source of its strike.</summary>
    public const string DamagerName = "blossom";

    public override void LoadInAwake() => sphereCollider = GetComponent<SphereCollider>();

    public override void BatchedUpdate()
    {
        float dt = Time.deltaTime;
        if (spin != 0f) transform.rotation = transform.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, spin * dt * Mathf.Deg2Rad);
        // A blossom whose thrower has fallen or has no target waits where it is until it wilts.
        if (_spent || handler == null || handler.target == null) return;
        Vector3 to = handler.target.position - transform.position;
        float d = to.Length();
        if (d < 1e-5f) return;
        _heading = to / d;
        float step = speed * dt;
        transform.position = d <= step ? handler.target.position : transform.position + _heading * step;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_spent || other == null || handler == null) return;
        var rb = other.attachedRigidbody;
        if (rb == null) return;
        var struck = other.transform.root.GetComponent<CharacterControllers>();
        if (struck == null || struck.dead || struck.team == handler.team) return;
        Strike(struck, rb);
    }

    void Strike(CharacterControllers struck, Rigidbody part)
    {
        _spent = true;
        if (sphereCollider != null) sphereCollider.enabled = false;
        if (part.mass > 0.5f) part.AddForce(_heading * attackForce);
        Vector3 at = transform.position;
        struck.TakeDamage(dmg, _heading, DamagerName, at, dmg, handler);
        if (healImpact != null)
        {
            var on = struck.ownBox != null ? struck.ownBox : struck.transform;
            Instantiate(healImpact, on.position, Quaternion.Identity, on);
        }
        HealSide(at);
        Retire();
    }

    /// <summary>Put away for the next throw; a copy made some other way simply goes.</summary>
    void Retire()
    {
        handler = null;
        if (_template == null) { Destroy(gameObject); return; }
        gameObject.SetActive(false);
        var pool = HostState.Current.Get<Pool>().spent;
        if (!pool.TryGetValue(_template, out var stack)) pool[_template] = stack = new Stack<BlossomAmmo>();
        stack.Push(this);
    }

    void HealSide(Vector3 at)
    {
        int orbs = 0;
        bool anyMate = false;
        foreach (var m in handler.listTeamMate)
        {
            if (m == null || m.dead) continue;
            anyMate = true;
            if (m.Heal(heal) > 0f && orbs < maxOrbs) { SendOrb(at, m.ownBox); orbs++; }
        }
        if (!anyMate && handler.Heal(heal) > 0f && maxOrbs > 0) SendOrb(at, null);
    }

    void SendOrb(Vector3 at, Transform to) => HealingOrb.Launch(healFx, at, handler, to);
}
