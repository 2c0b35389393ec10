using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.weapons;

/// <summary>The sign of a blossom's heal: an orb arcing from the strike to the one healed (to its thrower when it has
/// no <see cref="target"/>), following it as it moves, and bursting there. It only shows; the health is given at the
/// strike.</summary>
public class HealingOrb : MonoBatch
{
    /// <summary>What it flies to; none means its thrower's body box.</summary>
    public Transform target;
    public CharacterControllers handler;
    /// <summary>Curve parameter a second; from <see cref="t"/> 0.1 at speed 1 it arrives after 0.9 s.</summary>
    [Authored(Min = 0.01, Max = 100)]
    public float speed = 1f;
    /// <summary>How far above the middle of its path the curve is pulled.</summary>
    [Authored(Min = 0, Max = 100)]
    public float arcHeight = 10f;
    /// <summary>Played where it arrives.</summary>
    [Authored]
    public ParticleSystem heal;
    /// <summary>Hidden once it has arrived, while its burst plays out.</summary>
    [Authored]
    public GameObject look;
    public Vector3 startPoint, controlPoint, endPoint;
    public float t = 0.1f;
    [NoClone] bool _arrived;

    /// <summary>Seconds its burst is left to play once it has arrived.</summary>
    public const float BurstSeconds = 0.6f;

    protected override void Start() => startPoint = transform.position;

    public override void BatchedUpdate() => CurveCaculate();

    Transform End => target != null ? target : handler != null ? handler.ownBox : null;

    public void CurveCaculate()
    {
        if (_arrived) return;
        var end = End;
        // With its target and thrower both gone it waits where it is until it fades.
        if (end == null) return;
        t += Time.deltaTime * speed;
        endPoint = end.position;
        controlPoint = (startPoint + endPoint) * 0.5f + Vector3.UnitY * arcHeight;
        transform.position = BezierCurve.QuadraticBezier(startPoint, controlPoint, endPoint, MathF.Min(t, 1f));
        if (t >= 1f) Arrive();
    }

    void Arrive()
    {
        _arrived = true;
        if (look != null) look.SetActive(false);
        if (heal != null) heal.Play();
        Destroy(gameObject, BurstSeconds);
    }
}
