using Brawlfield.Engine;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.battle;

/// <summary>Keeps a fixed joint as strong per unit of game time when the game runs slower: the solver pushes harder
/// per step in slow motion, which would otherwise snap joints that hold at normal speed.</summary>
public class JointFixer : MonoBatch, ITimeScaleFollower
{
    [Authored]
    public FixedJoint joint;
    public float startF;
    /// <summary>The break torque at the start; scaled with the force so slow motion cannot twist a joint apart either.</summary>
    public float startT;
    [NoClone] int _slot = -1;

    int ITimeScaleFollower.Slot { get => _slot; set => _slot = value; }
    bool ITimeScaleFollower.Active => isActiveAndEnabled;

    public override void LoadInAwake() => TimeScaleFollowers.Instance.Add(this);

    protected override void Start()
    {
        if (joint == null) joint = GetComponent<FixedJoint>();
        if (joint == null) return;
        startF = joint.breakForce;
        startT = joint.breakTorque;
        Follow(Time.timeScale);
    }

    protected override void OnEnable()
    {
        if (joint != null) Follow(Time.timeScale);
    }

    public void Follow(float timeScale)
    {
        if (joint == null || startF <= 0f) return;
        // A paused game holds everything together.
        joint.breakForce = timeScale > 0f ? startF / timeScale : float.PositiveInfinity;
        if (startT > 0f) joint.breakTorque = timeScale > 0f ? startT / timeScale : float.PositiveInfinity;
    }

    protected override void OnDestroy()
    {
        TimeScaleFollowers.Unregister(this);
        base.OnDestroy();
    }
}
