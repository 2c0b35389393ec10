using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>A lobbed energy ball in its thrower's team look: follows an arc to its target and on along the same parabola,
/// and blasts the thrower's enemies when anything but a weapon enters it.</summary>
public class EnergyBallAmmo : Behaviour
{
    /// <summary>Team looks: element 0 team 1, element 1 team 2.</summary>
    [Authored]
    public GameObject[] ammo = new GameObject[2];
    /// <summary>Team impact effects, in the same order.</summary>
    [Authored]
    public ParticleSystem[] impactAmmo = new ParticleSystem[2];
    [Authored(Min = -1e6, Max = 1e6)]
    public float dmg = 10000f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float speed = 1f;
    [Authored(Min = 0, Max = 1000)]
    public float range = 10f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float attackForce = 100f;
    public CharacterControllers thisCharacter;
    public Transform target;
    public float t = 0.1f;
    [NoClone] public SphereCollider col;
    [NoClone] bool _burst;
    public Vector3 startPoint, controlPoint, endPoint;

    public const string DamagerName = "EnergyBall";

    protected override void Start()
    {
        col = GetComponent<SphereCollider>();
        if (thisCharacter != null)
        {
            int mine = TeamIndex;
            for (int i = 0; i < (ammo?.Length ?? 0); i++)
                if (ammo[i] != null) ammo[i].SetActive(i == mine);
        }
        startPoint = transform.position;
        endPoint = HouseBomb.EndOf(target, transform.position);
    }

    int TeamIndex => thisCharacter != null && thisCharacter.team == 2 ? 1 : 0;

    protected override void Update() => CurveCaculate();

    public void CurveCaculate()
    {
        t += Time.deltaTime * speed;
        controlPoint = (startPoint + endPoint) * 0.5f + Vector3.UnitY * HouseBomb.ArcHeight;
        // The ball lands a little short and low of the aim point; the arc's peak stays over the true midpoint.
        var end = endPoint + new Vector3(-0.5f, -0.5f, 0f);
        transform.position = BezierCurve.QuadraticBezier(startPoint, controlPoint, end, t);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || other.gameObject.tag == "weapon") return;
        // Thrown from the hands, it starts against its thrower's own arms.
        if (thisCharacter != null && other.transform.root == thisCharacter.transform.root) return;
        Explode();
    }

    /// <summary>Bursts once: the other entries of the step that set it off still arrive.</summary>
    public void Explode()
    {
        if (_burst) return;
        _burst = true;
        Explosion.UnitBlast(transform.position, range, dmg, attackForce, thisCharacter, DamagerName, Blasted);
        if (thisCharacter != null && impactAmmo != null && TeamIndex < impactAmmo.Length && impactAmmo[TeamIndex] != null)
            impactAmmo[TeamIndex].Play();
    }

    void Blasted()
    {
        if (col != null) col.enabled = false;
    }
}
