using Brawlfield.Engine;

namespace Brawlfield.Game;

/// <summary>Keeps a fixed joint as strong per unit of game time when the game runs slower: the solver pushes harder
/// per step in slow motion, which would otherwise snap joints that hold at normal speed.</summary>
public class JointFixer : MonoBatch
{
    public FixedJoint joint;
    public float startF;
    /// <summary>The break torque at the start; scaled with the force so slow motion cannot twist a joint apart either.</summary>
    public float startT;

    protected override void Start()
    {
        if (joint == null) joint = GetComponent<FixedJoint>();
        if (joint == null) return;
        startF = joint.breakForce;
        startT = joint.breakTorque;
    }

    public override void BatchedUpdate()
    {
        if (joint == null || startF <= 0f) return;
        float scale = Time.timeScale;
        // A paused game holds everything together.
        joint.breakForce = scale > 0f ? startF / scale : float.PositiveInfinity;
        if (startT > 0f) joint.breakTorque = scale > 0f ? startT / scale : float.PositiveInfinity;
    }
}
