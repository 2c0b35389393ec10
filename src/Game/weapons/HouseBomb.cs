using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>A lobbed charge: flies along an arc to its target (or to a random nearby point) and blasts the thrower's
/// enemies when it strikes anything but a weapon. It stops at the end of its arc.</summary>
public class HouseBomb : Behaviour
{
    [Authored]
    public GameObject explodeFx;
    [Authored(Min = -1e6, Max = 1e6)]
    public float force = 1000f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float upForce;
    [Authored(Min = -1e6, Max = 1e6)]
    public float dmg = 10000f;
    [Authored(Min = 0, Max = 1000)]
    public float range = 10f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float attackForce = 100f;
    public CharacterControllers thisCharacter;
    [Authored]
    public List<GameObject> boxAmmos = new();
    [NoClone] public int boxVal;
    [NoClone] public Rigidbody rig;
    [NoClone] public BoxCollider col;
    public Transform target;
    public Vector3 startPoint, controlPoint, endPoint;
    public float t = 0.1f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float speed = 1f;
    /// <summary>A shell that reaches the end of its arc without striking anything bursts there instead of hanging.</summary>
    [Authored]
    public bool burstAtEnd;
    /// <summary>Aims where a moving target will be when the charge comes down, not where it stood at the throw.</summary>
    [Authored]
    public bool leadTarget;
    [NoClone] bool _blasted;

    public const string DamagerName = "HouseBomb";
    /// <summary>Height of the arc's control point above the midpoint.</summary>
    public const float ArcHeight = 10f;

    protected override void Start()
    {
        rig = GetComponent<Rigidbody>();
        col = GetComponent<BoxCollider>();
        boxVal = TimerBomb.ShowOne(boxAmmos);
        startPoint = transform.position;
        endPoint = EndOf(target, transform.position);
        if (leadTarget && target != null && target.GetComponentInParent<Rigidbody>() is { } body)
        {
            var v = body.velocity;
            endPoint += new Vector3(v.X, 0f, v.Z) * FlightTime;
        }
    }

    /// <summary>Seconds from the throw (a tenth along the arc) to the arc's end.</summary>
    public float FlightTime => speed > 0f ? (1f - 0.1f) / (0.5f * speed) : 0f;

    /// <summary>The target's position, or a random point up to 9 along +x and +z when there is none.</summary>
    internal static Vector3 EndOf(Transform target, Vector3 from) =>
        target != null ? target.position : from + new Vector3(Rand.Range(0, 10), 0f, Rand.Range(0, 10));

    protected override void Update() => CurveCaculate();

    public void CurveCaculate()
    {
        if (t >= 1f)
        {
            if (burstAtEnd) Explode();
            return;
        }
        t += Time.deltaTime * 0.5f * speed;
        controlPoint = (startPoint + endPoint) * 0.5f + Vector3.UnitY * ArcHeight;
        transform.position = BezierCurve.QuadraticBezier(startPoint, controlPoint, endPoint, t);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject == null || collision.gameObject.tag == "weapon") return;
        Explode();
    }

    public void Explode()
    {
        // The collider goes off with the first blast, but contacts of the same step still arrive.
        if (_blasted) return;
        _blasted = true;
        Explosion.UnitBlast(transform.position, range, dmg, attackForce, thisCharacter, DamagerName, Blasted);
    }

    void Blasted()
    {
        if ((uint)boxVal < (uint)boxAmmos.Count && boxAmmos[boxVal] != null) boxAmmos[boxVal].SetActive(false);
        if (col != null) col.enabled = false;
        if (explodeFx != null) explodeFx.SetActive(true);
    }
}
