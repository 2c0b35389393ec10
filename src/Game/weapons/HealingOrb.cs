using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.weapons;

/// <summary>The sign of a blossom's heal: an orb arcing from the strike to the one healed (to its thrower when it has
/// no <see cref="target"/>), following it as it moves, and bursting there. It only shows; the health is given at the
/// strike. Spent orbs wait switched off for the next strike (<see cref="Launch"/>), so a field of medics copies none
/// once it has its fill.</summary>
public class HealingOrb : MonoBatch
{
    /// <summary>What it flies to; none means its thrower's body box.</summary>
    public Transform target;
    public CharacterControllers handler;
    /// <summary>Curve parameter a second; from <see cref="StartT"/> at speed 1 it arrives after 0.9 s.</summary>
    [Authored(Min = 0.01, Max = 100)]
    public float speed = 1f;
    /// <summary>How far above the middle of its path the curve is pulled.</summary>
    [Authored(Min = 0, Max = 100)]
    public float arcHeight = 10f;
    /// <summary>Seconds it may fly at most: with its target and thrower both gone it waits where it is until then.</summary>
    [Authored(Min = 0.1, Max = 60)]
    public float lifetime = 3f;
    /// <summary>Played where it arrives.</summary>
    [Authored]
    public ParticleSystem heal;
    /// <summary>Hidden once it has arrived, while its burst plays out.</summary>
    [Authored]
    public GameObject look;
    public Vector3 startPoint, controlPoint, endPoint;
    public float t = StartT;
    [NoClone] float _age, _spentFor = -1f;
    [NoClone] GameObject _template;
    [NoClone] TrailRenderer[] _trails;

    public const float StartT = 0.1f;
    /// <summary>Seconds its burst is left to play once it has arrived.</summary>
    public const float BurstSeconds = 0.6f;

    sealed class Pool { internal readonly Dictionary<GameObject, Stack<HealingOrb>> spent = new(); }

    /// <summary>Sends an orb of <paramref name="template"/> from <paramref name="from"/>: a spent one when one waits, else
    /// a new copy.</summary>
    public static HealingOrb Launch(GameObject template, Vector3 from, CharacterControllers thrower, Transform to)
    {
        if (template == null) return null;
        HealingOrb orb = null;
        var pool = HostState.Current.Get<Pool>().spent;
        if (pool.TryGetValue(template, out var stack))
            while (orb == null && stack.Count > 0) orb = stack.Pop(); // orbs cleared with the field compare as gone
        if (orb == null)
        {
            orb = Instantiate(template, from, Quaternion.Identity, null).GetComponent<HealingOrb>();
            if (orb == null) return null;
            orb._template = template;
        }
        orb.transform.position = from;
        orb.handler = thrower;
        orb.target = to;
        orb.startPoint = from;
        orb.t = StartT;
        orb._age = 0f;
        orb._spentFor = -1f;
        if (orb.look != null)
        {
            orb.look.SetActive(true);
            orb._trails ??= orb.look.GetComponentsInChildren<TrailRenderer>(true);
            foreach (var trail in orb._trails) trail.Clear();
        }
        orb.gameObject.SetActive(true);
        return orb;
    }

    protected override void Start() => startPoint = transform.position;

    /// <summary>Out of flight: arrived and burst, or past its lifetime.</summary>
    public bool Spent => !gameObject.activeSelf;

    public override void BatchedUpdate()
    {
        float dt = Time.deltaTime;
        _age += dt;
        if (_spentFor >= 0f)
        {
            _spentFor += dt;
            if (_spentFor >= BurstSeconds) Retire();
            return;
        }
        if (_age >= lifetime) { Retire(); return; }
        CurveCaculate();
    }

    Transform End => target != null ? target : handler != null ? handler.ownBox : null;

    public void CurveCaculate()
    {
        var end = End;
        if (end == null) return;
        t += Time.deltaTime * speed;
        endPoint = end.position;
        controlPoint = (startPoint + endPoint) * 0.5f + Vector3.UnitY * arcHeight;
        transform.position = BezierCurve.QuadraticBezier(startPoint, controlPoint, endPoint, MathF.Min(t, 1f));
        if (t >= 1f) Arrive();
    }

    void Arrive()
    {
        _spentFor = 0f;
        if (look != null) look.SetActive(false);
        if (heal != null) heal.Play();
    }

    void Retire()
    {
        target = null;
        handler = null;
        gameObject.SetActive(false);
        if (_template == null) { Destroy(gameObject); return; }
        var pool = HostState.Current.Get<Pool>().spent;
        if (!pool.TryGetValue(_template, out var stack)) pool[_template] = stack = new Stack<HealingOrb>();
        stack.Push(this);
    }
}
