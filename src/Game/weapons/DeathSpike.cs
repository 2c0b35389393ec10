using System.Collections;
using Brawlfield.Engine;

namespace Brawlfield.Game.weapons;

/// <summary>A spike that turns to its victim, and a moment later pulls the victim's body onto itself and holds it there.
/// The spawner sets <see cref="target"/> and deals the damage of the attack itself.</summary>
public class DeathSpike : Behaviour
{
    [Authored]
    public Rigidbody target;
    [NoClone] public Rigidbody rig;
    [NoClone] public Coroutine spike;

    public const float ImpaleDelay = 0.2f;

    protected override void Start()
    {
        rig = GetComponentInChildren<Rigidbody>();
        if (spike != null) StopCoroutine(spike);
        spike = StartCoroutine(Spike());
    }

    public IEnumerator Spike()
    {
        if (target != null) transform.LookAt(target.position);
        yield return new WaitForSeconds(ImpaleDelay);
        if (target == null || rig == null) yield break;
        target.position = rig.position;
        // A joint the template put on the spike body, still free, keeps its authored break limits.
        var joint = rig.GetComponent<FixedJoint>();
        if (joint == null || joint.connectedBody != null) joint = rig.gameObject.AddComponent<FixedJoint>();
        joint.connectedBody = target;
    }
}
